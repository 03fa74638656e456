using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Flow;

/// <summary>The tutorial in the real factory: the floor it expects, and a new player's whole first run, headless.</summary>
public sealed class TutorialLevelTests : IDisposable
{
    private readonly LevelSession session = new();

    public void Dispose() => session.Dispose();

    private FactoryScene OpenFresh(bool stacking = false)
    {
        var world = new World();
        world.Services.Log = new RecordingLog();
        var store = new FileStore(session.Folder, world.Services.Log);
        StoreDriver.Attach(world, store);
        return FactoryLevel.Build(world, new LevelOptions { StackingMoney = stacking });
    }

    [Fact]
    public void A_fresh_floor_offers_the_four_stations_the_starting_balance_pays_for_and_has_room_for_what_the_steps_wait_for()
    {
        var scene = OpenFresh();
        scene.World.RunFrames(2);
        var t = scene.Tutorial;
        var zones = new[] { t.Buy1, t.Buy2, t.Buy3, t.Buy4 }.Select(b => b!.Find<BuyMachine>()!).ToArray();
        Assert.Equal(new[] { scene.Cutters[0].Object, scene.Machines[0].Object, scene.Packer.Object, scene.Truck.Object },
            zones.Select(z => z.MachineToBuy));
        Assert.All(zones, z => Assert.False(z.MachineToBuy!.ActiveSelf));
        Assert.Equal(Tuning.StartingBalance, zones.Sum(z => z.Money));
        Assert.Equal(Tuning.StartingBalance, scene.Wallet.Money);
        // Normal-mode steps divide every price exactly: the balance runs out with the last step, not before.
        Assert.All(zones, z => Assert.Equal(0, z.Money % Tuning.PayStepsPerPrice));
        Assert.False(scene.Truck.DropPoint!.ActiveInTree); // no packs onto a truck that is not there
        // Nothing else takes money meanwhile: spent elsewhere, the balance could no longer pay for all four.
        Assert.All(scene.PurchaseZones.Except(zones).Cast<PayZone>().Concat(scene.UpgradeZones), z => Assert.False(z.Object.ActiveSelf, z.Object.Name));

        // The garment step waits for more than 9 garments, the roll step for more than 1 roll.
        var carrier = scene.PlayerCarrier;
        Assert.True(carrier.RollsPos!.Total >= 2, $"the player carries {carrier.RollsPos.Total} rolls");
        Assert.True(carrier.ShirtsPos!.Total >= 10, $"the player carries {carrier.ShirtsPos.Total} garments");
        var machine = t.machine!;
        Assert.Same(scene.Machines[0], machine);
        Assert.True(machine.HangerPos.Length >= 10, $"the tutorial machine has {machine.HangerPos.Length} hangers");
        Assert.True(2 * machine.MakeShirtsFromOneRoll >= 10, "two rolls do not make ten garments");
        Assert.True(machine.RollsPos!.Total >= 2);
        Assert.True(scene.Cutters[0].RollsPos!.Total >= 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the starting balance rides on the back as notes
    public void A_scripted_new_player_finishes_the_tutorial_in_under_five_minutes_and_the_next_launch_skips_it(bool stacking)
    {
        var scene = OpenFresh(stacking);
        if (stacking)
        {
            Assert.Equal(Tuning.StartingBalance / Tuning.NoteValue, scene.PlayerCarrier.MoneyPicked.Count);
            scene.World.RunFrames(80); // the notes land and count into the balance, once
            Assert.Equal(Tuning.StartingBalance, scene.Wallet.Money);
        }
        var w = scene.World;
        var pilot = AutopilotScripts.PlayTutorial(scene, scene.Tutorial);
        var shown = new HashSet<TutorialStep>();
        bool Done()
        {
            if (scene.Tutorial.Pointer is { } p && p.Object.ActiveInTree) shown.Add(scene.Tutorial.Step);
            return w.Services.Store.HasKey(SaveKeys.TutorialCompleted);
        }
        Assert.True(LevelSession.RunUntil(w, Done, 5 * 60),
            $"the tutorial stood at {scene.Tutorial.Step} after five minutes (leg {pilot.LegIndex})");
        double took = w.Time.GameTime;
        Assert.Contains(((RecordingLog)w.Services.Log).Infos, l => l.StartsWith("milestone name=tutorial-done t=", StringComparison.Ordinal));
        // The pointer showed every carrying step (purchases can be quick enough to skip the first pointer).
        foreach (var step in new[] { TutorialStep.PickRolls, TutorialStep.DropRolls, TutorialStep.PickShirts, TutorialStep.DropShirts, TutorialStep.PickPacks, TutorialStep.DropPacks })
            Assert.Contains(step, shown);
        Assert.True(scene.Truck.Packs.Count >= 1, "no pack reached the truck");
        Assert.Empty(scene.Packer.Trashed);
        // It says so, points to the notes the pack paid, then to the first worker's pad, then lets go.
        w.RunFrames(3);
        Assert.Equal(Tutorial.DoneText, scene.Director.MessageText!.Text);
        Assert.True(scene.Tutorial.ShowingAround);
        Assert.Equal(scene.CashPile!.Object.Position, scene.Tutorial.Pointer!.Object.Position);
        var firstWorker = LevelSession.ZoneFor(scene, "Worker 1").Object.Position;
        bool pointedAtWorker = false;
        Assert.True(LevelSession.RunUntil(w, () =>
        {
            pointedAtWorker |= scene.Tutorial.Pointer is { } p && p.Object.ActiveInTree && p.Object.Position == firstWorker;
            return scene.Tutorial.Object.IsDestroyed;
        }, Tutorial.CashWait + Tutorial.HelpWait + 10f), "the pointer never let go");
        Assert.True(pointedAtWorker, "the first worker's pad was never shown");
        // The rest of the factory is on offer now, each upgrade chain from its first level.
        Assert.True(LevelSession.ZoneFor(scene, "Sewing Machine 2").Object.ActiveSelf);
        Assert.True(scene.AnnexZone!.Object.ActiveSelf);
        Assert.True(scene.UpgradeZones.First(u => u.MachineToUpgrade == scene.Cutters[0].Object).Object.ActiveSelf);
        Assert.False(scene.UpgradeZones.Where(u => u.MachineToUpgrade == scene.Cutters[0].Object).ElementAt(1).Object.ActiveSelf);
        Assert.True(scene.GameplayCamera.Enabled);
        // The save a test helper writes for "just past the tutorial" is this one.
        foreach (var key in TutorialSaves.BoughtKeys) Assert.Equal(1, w.Services.Store.GetInt(key));
        w.Quit();
        Assert.True(took < 5 * 60, $"took {took} s");

        var again = OpenFresh(stacking);
        Assert.False(again.Tutorial.Object.ActiveSelf);
        again.World.RunFrames(3);
        Assert.True(again.World.Services.Store.HasKey(SaveKeys.TutorialCompleted));
        Assert.All(new[] { again.Cutters[0].Object, again.Machines[0].Object, again.Packer.Object, again.Truck.Object },
            o => Assert.True(o.ActiveSelf, o.Name + " is gone after the restart"));
        Assert.True(again.Truck.DropPoint!.ActiveInTree);
        Assert.All(again.PurchaseZones.Where(z => z.MachineToBuy == again.Packer.Object || z.MachineToBuy == again.Truck.Object),
            z => Assert.False(z.Object.ActiveSelf));
    }
}
