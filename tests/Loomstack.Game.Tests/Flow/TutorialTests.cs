/*
 * Plays the tutorial in a tiny world of its own, from a first launch to its removal, and tests the
 * pointer arrow separately. Each test builds a TutorialRig, moves the chain on by paying zones or
 * filling the carrier's lists, then runs simulated time and reads the step, pointer, cameras and
 * store. Paying and holding pass no time by themselves, so a test must run some before it checks
 * anything that waits. The store outlives the rig: a relaunch builds a second world on the same
 * one, which is how erasing and remembering are checked.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Flow;

/// <summary>
/// A small scene for the tutorial alone: four purchase zones selling stand-in stations, a player carrier whose
/// lists the test fills by hand, the tutorial's machine and the two cameras. A launch is a new world on the store.
/// </summary>
internal sealed class TutorialRig
{
    /// <summary>
    /// Sixty steps a second, so a wait can be checked to within about a tenth of a second on either
    /// side.
    /// </summary>
    public const float Dt = 1f / 60f;
    public const int Price = 50; // a pay step of 1: one call of the step pays one unit

    public readonly ISettingsStore Store;
    public readonly World World;
    public readonly Tutorial Tutorial;
    public readonly PickDrop Carrier;
    public readonly Machine Machine;
    public readonly BuyMachine[] Zones = new BuyMachine[4];
    public readonly SceneObject[] Places = new SceneObject[6];
    public readonly VirtualCamera Gameplay;

    /// <summary>
    /// Leaving the store out gives an empty one in memory. Passing one in plays a launch on an
    /// earlier save, and whatever the tutorial erases is gone from the caller's store too.
    /// </summary>
    public TutorialRig(ISettingsStore? store = null)
    {
        Store = store ?? new MemoryStore();
        World = new World(new Services { Log = new RecordingLog(), Store = Store });
        // The tutorial is created ahead of the wallet and the zones, which keep their state in the
        // same store. The tests expect an unfinished save to be erased and the balance and
        // purchases to start anew, so keep this order.
        Tutorial = TutorialBuilder.Create(World);
        GameManagerBuilder.Build(World);
        // The balance of 500 covers all four zones at 50 each, 200 in total, so a test can pay
        // them in whatever order it likes.
        EconomyBuilders.BuildWallet(World, 10 * Price, false, null, null);
        // The player stands 20 units behind the zones, which lie on z = 0, so purchases come from
        // the test's own calls.
        Carrier = CarrierBuilder.Character(World, "Player", "Player", new Vector3(0, 0, -20));
        Machine = StationBuilders.Machine(World, null, new Vector3(10, 0, 10));
        var hall = World.Create("Hall");
        for (int i = 0; i < 4; i++)
        {
            // The names matter: the save keys the tests look up are made of "Hall" and "Station 1"
            // to "Station 4". Renaming either here breaks those lookups.
            var station = World.Create("Station " + (i + 1), hall, active: false);
            Zones[i] = EconomyBuilders.BuildPurchaseZone(World, "Buy " + (i + 1), new Vector3(i * 4, 0, 0), Price, station, hall);
        }
        for (int i = 0; i < 6; i++)
        {
            // The places lie on z = 8 and the zones on z = 0, so the pointer's position alone
            // tells which one it is showing.
            Places[i] = World.Create("Place " + i, hall);
            Places[i].Position = new Vector3(i * 3, 0, 8);
        }
        var cam = World.Create("Game Camera");
        Gameplay = cam.Add<VirtualCamera>();
        Gameplay.Follow = Carrier.Object.Parent;
        // Dressing comes last because it hands the tutorial the carrier, machine, zones, places
        // and camera made above.
        TutorialBuilder.Dress(Tutorial, Carrier, Machine, Zones, Places, Gameplay, "Player");
    }

    /// <summary>The next launch on the same store.</summary>
    public TutorialRig Relaunch() => new(Store);

    public SceneObject Pointer => Tutorial.Pointer!.Object;

    /// <summary>
    /// Both halves are needed: the view counts as the tutorial's only when its camera is on and the
    /// gameplay camera is off.
    /// </summary>
    public bool Showing => Tutorial.TutorialCamera!.Enabled && !Gameplay.Enabled;

    public void Seconds(double s) => World.RunFor(s, Dt);

    /// <summary>
    /// Pays in one go with no world step between the calls: at a price of 50 and one unit a call,
    /// that is 50 calls. The loop ends only with the purchase, so the wallet has to cover the
    /// price.
    /// </summary>
    public void Pay(int zone)
    {
        var z = Zones[zone];
        while (!z.IsPurchased) z.Purchasing();
    }

    /// <summary>Runs until the tutorial stands at <paramref name="step"/> with its place shown, doing each earlier step.</summary>
    public void Reach(TutorialStep step)
    {
        // Sixty turns of half a second give the chain 30 seconds. A step that will not move on
        // then ends in the failed assertion below instead of an endless loop. Repeating a turn
        // does no harm, since Pay and Hold do nothing once their goal is met.
        for (int guard = 0; guard < 60 && Tutorial.Step < step; guard++)
        {
            switch (Tutorial.Step)
            {
                case TutorialStep.BuyCutter: Pay(0); break;
                case TutorialStep.BuyMachine: Pay(1); break;
                case TutorialStep.BuyPackingMachine: Pay(2); break;
                case TutorialStep.BuyTruck: Pay(3); break;
                // Two rolls, as one is not enough to pass the step; the garments below need ten
                // for the same reason.
                case TutorialStep.PickRolls: Hold(Carrier.RawCloths, 2); break;
                case TutorialStep.DropRolls: Hold(Carrier.RawCloths, 0); break;
                case TutorialStep.PickShirts: Hold(Carrier.ShirtsPicked, 10); break;
                case TutorialStep.DropShirts: Hold(Carrier.ShirtsPicked, 0); break;
                case TutorialStep.PickPacks: Hold(Carrier.PackPicked, 1); break;
                case TutorialStep.DropPacks: Hold(Carrier.PackPicked, 0); break;
            }
            Seconds(0.5);
        }
        Assert.Equal(step, Tutorial.Step);
        // StepWait suits the steps after the first. The cutter's zone takes five seconds to
        // appear, so this wait would be too short for BuyCutter.
        Seconds(Tutorial.StepWait + 0.1); // the step's place is shown now
    }

    /// <summary>
    /// Edits the list directly, trimming or filling from its end, and so goes round the carrier's
    /// own picking and dropping. The tutorial notices the new count when the world next runs.
    /// </summary>
    public void Hold(List<SceneObject> list, int count)
    {
        while (list.Count > count) list.RemoveAt(list.Count - 1);
        while (list.Count < count) list.Add(World.Create("Item"));
    }
}

/// <summary>
/// Timings are checked from both sides: just before a wait ends nothing may have changed, and just
/// after it the change must be there.
/// </summary>
public sealed class TutorialTests
{
    [Fact]
    public void A_first_launch_starts_from_an_empty_store_hides_the_markers_and_shows_the_cutters_zone_after_five_seconds()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.Money, 900);
        store.SetInt(SaveKeys.PurchaseMoney("Hall", "Station 2"), 20); // a partial payment
        store.SetInt(SaveKeys.Purchase("Hall", "Station 1"), 1);
        store.SetInt(SaveKeys.CapacityUpgrade, 4);
        store.SetFloat(SaveKeys.QualitySettings, 1f);
        store.SetString("Worker 1 Hired", "yes");
        var rig = new TutorialRig(store);
        // No frame has run yet, so the erase must already have happened while the rig was being
        // built.
        foreach (var key in new[] { SaveKeys.Money, SaveKeys.PurchaseMoney("Hall", "Station 2"), SaveKeys.CapacityUpgrade, SaveKeys.QualitySettings, "Worker 1 Hired" })
            Assert.False(store.HasKey(key), key + " survived the erase");

        rig.Seconds(0.1);
        Assert.False(rig.Zones[0].IsPurchased); // the old purchase went with the store
        // The 500 the rig's wallet starts with, not the 900 saved earlier.
        Assert.Equal(10 * TutorialRig.Price, MoneyManager.Instance!.Money);
        Assert.All(rig.Tutorial.Markers, m => Assert.False(m!.ActiveSelf));
        Assert.Equal(TutorialStep.BuyCutter, rig.Tutorial.Step);

        // The clock now reads 4.9 seconds, just short of five; the next 0.2 carries it to 5.1.
        rig.Seconds(4.8);
        Assert.False(rig.Pointer.ActiveSelf);
        Assert.False(rig.Showing);
        rig.Seconds(0.2);
        Assert.True(rig.Pointer.ActiveSelf);
        Assert.Equal(rig.Zones[0].Object.Position, rig.Pointer.Position);
        Assert.True(rig.Showing);
        rig.Seconds(2);
        Assert.False(rig.Showing);
        Assert.True(rig.Gameplay.Enabled);
        Assert.True(rig.Pointer.ActiveSelf); // the pointer stays until the purchase
    }

    [Fact]
    public void Paying_the_cutter_within_five_seconds_skips_its_pointer_and_two_seconds_later_the_machines_zone_is_shown()
    {
        var rig = new TutorialRig();
        rig.Seconds(1);
        rig.Pay(0);
        Assert.Equal(TutorialStep.BuyMachine, rig.Tutorial.Step);
        bool seenAtCutter = false;
        // Stops at the first frame that shows the pointer, or after six seconds. Looking at every
        // frame also catches a pointer that flashes up at the cutter only briefly.
        for (int i = 0; i < 6 * 60 && !rig.Pointer.ActiveSelf; i++)
        {
            rig.World.Step(TutorialRig.Dt);
            seenAtCutter |= rig.Pointer.ActiveSelf && rig.Pointer.Position == rig.Zones[0].Object.Position;
        }
        Assert.False(seenAtCutter);
        Assert.True(rig.Pointer.ActiveSelf);
        Assert.Equal(rig.Zones[1].Object.Position, rig.Pointer.Position);
        // The purchase fell at one second and the wait is two, so the pointer is due at about
        // three: 2.95 to 3.1 is accepted.
        Assert.InRange(rig.World.Time.GameTime, 1 + Tutorial.StepWait - 0.05, 1 + Tutorial.StepWait + 0.1);
        Assert.True(rig.Showing);
    }

    [Fact]
    public void A_purchase_made_before_its_step_moves_the_chain_on_instead_of_stopping_it()
    {
        var rig = new TutorialRig();
        rig.Seconds(0.5);
        rig.Pay(1); // the machine before the cutter
        // At 6.5 seconds the opening wait is over, yet the chain must still stand at the cutter:
        // an early purchase does not replace the step before it.
        rig.Seconds(6);
        Assert.Equal(TutorialStep.BuyCutter, rig.Tutorial.Step);
        rig.Pay(0);
        rig.Seconds(0.1);
        Assert.Equal(TutorialStep.BuyPackingMachine, rig.Tutorial.Step); // the paid machine's step passed at once

        // Paid during the step's two-second wait, before its pointer ever shows.
        rig.Seconds(1);
        rig.Pay(2);
        Assert.Equal(TutorialStep.BuyTruck, rig.Tutorial.Step);
        rig.Seconds(Tutorial.StepWait + 0.1);
        Assert.Equal(rig.Zones[3].Object.Position, rig.Pointer.Position);
        rig.Pay(3);
        rig.Seconds(0.1);
        Assert.Equal(TutorialStep.PickRolls, rig.Tutorial.Step);
    }

    /// <summary>
    /// Each threshold is tried one below and exactly on it: 1 and 2 rolls, 9 and 10 garments.
    /// </summary>
    [Theory]
    [InlineData(TutorialStep.PickRolls, 1, false)]
    [InlineData(TutorialStep.PickRolls, 2, true)]
    [InlineData(TutorialStep.PickShirts, 9, false)]
    [InlineData(TutorialStep.PickShirts, 10, true)]
    public void The_pick_steps_wait_for_more_than_one_roll_and_more_than_nine_garments(TutorialStep step, int held, bool advances)
    {
        var rig = new TutorialRig();
        rig.Reach(step);
        rig.Hold(step == TutorialStep.PickRolls ? rig.Carrier.RawCloths : rig.Carrier.ShirtsPicked, held);
        // One second is shorter than StepWait. After an advance the next place is therefore not
        // shown yet and the pointer is hidden; without one it still stands at the current place.
        rig.Seconds(1);
        Assert.Equal(advances ? step + 1 : step, rig.Tutorial.Step);
        Assert.Equal(!advances, rig.Pointer.ActiveSelf);
    }

    [Fact]
    public void The_machine_sews_fast_from_the_drop_step_until_the_garments_are_picked_and_the_pointer_dwell_follows_the_steps()
    {
        var rig = new TutorialRig();
        rig.Reach(TutorialStep.DropRolls);
        Assert.Equal(Tutorial.FastMakingTime, rig.Machine.MakingTime);
        Assert.True(rig.Tutorial.DropRolls!.ActiveSelf);
        Assert.Equal(rig.Tutorial.DropRolls.Position, rig.Pointer.Position);

        rig.Reach(TutorialStep.PickShirts);
        Assert.Equal(Tutorial.PickShirtsStayTime, rig.Tutorial.Pointer!.StayTime);
        Assert.Equal(Tutorial.FastMakingTime, rig.Machine.MakingTime);
        rig.Hold(rig.Carrier.ShirtsPicked, 10);
        rig.Seconds(0.1);
        Assert.Equal(TutorialStep.DropShirts, rig.Tutorial.Step);
        // The normal pace returns with the change of step, while the new dwell time is checked
        // only after StepWait, when the pointer is shown again.
        Assert.Equal(Tutorial.NormalMakingTime, rig.Machine.MakingTime);
        rig.Seconds(Tutorial.StepWait);
        Assert.Equal(Tutorial.DropShirtsStayTime, rig.Tutorial.Pointer.StayTime);
    }

    [Fact]
    public void The_finished_tutorial_is_remembered_and_a_later_launch_leaves_the_store_alone()
    {
        var rig = new TutorialRig();
        rig.Reach(TutorialStep.DropPacks);
        Assert.All(rig.Tutorial.Markers, m => Assert.True(m!.ActiveSelf)); // each step's marker stays on
        rig.Hold(rig.Carrier.PackPicked, 0);
        rig.Seconds(0.1);
        Assert.Equal(TutorialStep.Complete, rig.Tutorial.Step);
        Assert.False(rig.Pointer.ActiveSelf);
        // Stops 0.1 seconds before CompleteWait is over, counting the 0.1 already run; the next
        // 0.2 crosses it.
        rig.Seconds(Tutorial.CompleteWait - 0.2);
        Assert.False(rig.Store.HasKey(SaveKeys.TutorialCompleted));
        rig.Seconds(0.2);
        Assert.Equal(1, rig.Store.GetInt(SaveKeys.TutorialCompleted));
        Assert.False(rig.Tutorial.Object.ActiveSelf);
        Assert.True(rig.Gameplay.Enabled); // the game is left on its own camera
        rig.Seconds(Tutorial.RemoveDelay + 0.1);
        Assert.True(rig.Tutorial.Object.IsDestroyed);
        Assert.True(rig.Zones[3].IsPurchased);

        var later = rig.Relaunch();
        // On a finished save the tutorial is already off before the first frame. Its object stays
        // until RemoveDelay has passed.
        Assert.False(later.Tutorial.Object.ActiveSelf);
        later.Seconds(0.1);
        Assert.All(later.Zones, z => Assert.True(z.IsPurchased)); // nothing was erased
        Assert.Equal(TutorialStep.None, later.Tutorial.Step);
        later.Seconds(Tutorial.RemoveDelay);
        Assert.True(later.Tutorial.Object.IsDestroyed);
        Assert.True(later.Gameplay.Enabled);
    }

    [Fact]
    public void Quitting_before_the_end_erases_the_store_again_at_the_next_launch()
    {
        var rig = new TutorialRig();
        rig.Reach(TutorialStep.PickRolls);
        Assert.True(rig.Store.HasKey(SaveKeys.Purchase("Hall", "Station 4")));
        rig.World.Quit();

        var again = rig.Relaunch();
        // Read through the first rig's store, which is the very object the second launch runs on.
        Assert.False(rig.Store.HasKey(SaveKeys.Purchase("Hall", "Station 4")));
        Assert.False(rig.Store.HasKey(SaveKeys.Money));
        again.Seconds(0.1);
        Assert.All(again.Zones, z => Assert.False(z.IsPurchased));
        Assert.Equal(TutorialStep.BuyCutter, again.Tutorial.Step);
    }
}

/// <summary>
/// Needs no tutorial or store: the pointer works with just an arrow and a player to watch.
/// </summary>
public sealed class TutorialPointerTests
{
    [Fact]
    public void The_arrow_rises_clear_of_a_player_walking_under_it_and_settles_back_when_they_go()
    {
        var world = new World();
        // Created inactive, so that its position, arrow and player are set before it is switched
        // on.
        var pointer = world.Create("Pointer", null, active: false);
        pointer.Position = new Vector3(5, 0, 5);
        var arrow = world.Create("Arrow", pointer);
        var player = world.Create("Player");
        player.Position = new Vector3(-10, 0, 0);
        pointer.Add(new TutorialPointer { Arrow = arrow, Player = player });
        pointer.SetActive(true);

        // Gives the arrow's lowest height over a stretch of frames, 60 for each second asked.
        // Comparing lowest points keeps a single frame of its motion from deciding the result.
        float Lowest(double seconds)
        {
            float low = float.MaxValue;
            for (int i = 0; i < seconds * 60; i++)
            {
                world.RunFrames(1);
                low = MathF.Min(low, arrow.LocalPosition.Y);
            }
            return low;
        }

        float far = Lowest(1.5);
        player.Position = pointer.Position + new Vector3(0.3f, 0, 0);
        // The result is dropped on purpose: these frames let the arrow rise, so its old height
        // does not count in the next measurement.
        Lowest(1);
        float near = Lowest(1.5);
        Assert.True(near > far + 1.2f, $"under the player the arrow's lowest point is {near}, alone {far}");
        player.Position = new Vector3(-10, 0, 0);
        Lowest(1.5);
        // Equal to one decimal place, as the arrow need not return to exactly the same height.
        Assert.Equal(far, Lowest(1.5), 1);
    }
}
