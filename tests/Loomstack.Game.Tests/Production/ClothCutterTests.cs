/*
 * Exercises the cloth cutter, a station that cuts rolls on a timer, stacks them up to a capacity
 * and hands them to carriers. Tests build a cutter through Cutter, move simulated time on with the
 * rig, and read the cutter's list, label and cutting time. Where a carrier should get rolls,
 * MachineHolding must also be called, because the room left in the machines limits what a carrier
 * may hold. Coffee, upgrades and clearing are called directly, without walking anyone into a zone.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Production;

public class ClothCutterTests
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, theory rows included, so a
    /// world, its pool and its messages do not carry over.
    /// </summary>
    private readonly Rig rig = new();

    /// <summary>
    /// Runs one frame before returning, so tests see the cutter after its start: the opening rolls
    /// are already in ClothReady.
    /// </summary>
    private ClothCutter Cutter(int capacity = 10, int onStart = 0, float cuttingTime = 3f)
    {
        var c = StationBuilders.ClothCutter(rig.World, null, Vector3.Zero,
            new CutterSetup { Capacity = capacity, OnStart = onStart, CuttingTime = cuttingTime, RollType = RollType.Roll3, ProductValue = 12 });
        rig.Frames(1);
        return c;
    }

    /// <summary>
    /// Puts bare objects straight into Picked, skipping the hand-in, so the free room is simply
    /// capacity minus held. With no hangers the machine starts no roll, which keeps that room
    /// constant during a test.
    /// </summary>
    private Machine MachineHolding(int held, int capacity)
    {
        var m = StationBuilders.Machine(rig.World, null, new Vector3(10, 0, 0), new MachineSetup { RollCapacity = capacity, Hangers = 0 });
        rig.Frames(1);
        for (int i = 0; i < held; i++) m.Picked.Add(rig.World.Create("held"));
        return m;
    }

    [Fact]
    public void Cutters_of_a_kind_share_one_roll_reserve_that_holds_all_their_piles_full()
    {
        var world = rig.World;
        var a = StationBuilders.ClothCutter(world, null, Vector3.Zero, new CutterSetup { RollType = RollType.Roll2, Capacity = 80 });
        var b = StationBuilders.ClothCutter(world, null, new Vector3(5, 0, 0), new CutterSetup { RollType = RollType.Roll2, Capacity = 80 });
        var other = StationBuilders.ClothCutter(world, null, new Vector3(10, 0, 0), new CutterSetup { RollType = RollType.Roll1, Capacity = 80 });
        world.PrepareComponents();
        rig.Frames(1);
        Assert.Same(a.ClothObject, b.ClothObject);
        Assert.NotSame(a.ClothObject, other.ClothObject);
        var pool = GamePool.Of(world);
        // The reserve has to cover both stacks at once, so it is compared with the sum; one sized
        // for a single cutter would fail here.
        Assert.True(pool.CopiesOf(a.ClothObject!) >= a.MostRolls + b.MostRolls, $"{pool.CopiesOf(a.ClothObject!)} copies for two piles of {a.MostRolls}");
        Assert.True(pool.CopiesOf(other.ClothObject!) >= other.MostRolls);
    }

    [Fact]
    public void Starts_with_no_more_rolls_than_fit_and_labels_them()
    {
        // Five are asked for and three fit, so the start count is cut down to the capacity.
        var c = Cutter(capacity: 3, onStart: 5);
        Assert.Equal(3, c.ClothReady.Count);
        rig.Seconds(0.5);
        Assert.Equal("3/3", c.text!.Text);
        var tag = c.ClothReady[0].Find<Value>()!;
        Assert.Equal(12, tag.value);
        Assert.Equal(RollType.Roll3, tag.rollType);
        // A roll is not tied to a garment kind; the machine that sews it decides that.
        Assert.Equal(ClothType.Any, tag.clothType);
        Assert.Contains(c, rig.Director.clothCutters);
    }

    [Fact]
    public void An_empty_cutter_reads_zero_of_its_capacity()
    {
        var c = Cutter(capacity: 10);
        Assert.Equal("0/10", c.text!.Text);
    }

    [Fact]
    public void Rolls_settle_into_their_stack_slots()
    {
        var c = Cutter(capacity: 4, onStart: 2);
        // A second lets the rolls finish moving; the position check needs a tolerance, while the
        // scale must match exactly.
        rig.Seconds(1);
        for (int i = 0; i < 2; i++)
        {
            Assert.True(Vector3.Distance(c.RollsPos!.GetStackPos(i), c.ClothReady[i].LocalPosition) < 1e-3f);
            Assert.Equal(c.RollsPos.Prefab!.LocalScale, c.ClothReady[i].LocalScale);
        }
    }

    [Fact]
    public void Cuts_a_roll_two_thirds_into_each_cycle_and_tires_to_its_ceiling()
    {
        var c = Cutter(capacity: 40, cuttingTime: 3f);
        // Two thirds of a 3 s cycle is 2 s, so the checks at 1.9 s and 2.1 s bracket the first
        // roll. That roll then adds 0.1 to the cutting time.
        rig.Seconds(1.9);
        Assert.Empty(c.ClothReady);
        rig.Seconds(0.2);
        Assert.Single(c.ClothReady);
        Assert.Equal(3.1f, c.CuttingTime, 5);
        rig.Seconds(200);
        float expected = 3f;
        // Adding step by step repeats the float rounding that the exact comparison depends on; 31
        // steps lead from 3.0 to about 6.1. Those cycles take roughly 140 s and 31 rolls, so
        // neither the 200 s nor the capacity of 40 cuts the growth short.
        for (int i = 0; i < 31; i++) expected += 0.1f;
        Assert.Equal(expected, c.CuttingTime);
    }

    [Fact]
    public void A_full_stack_sleeps_and_cutting_resumes_at_the_next_tick_after_a_pick()
    {
        MachineHolding(0, 10);
        var c = Cutter(capacity: 2, onStart: 2, cuttingTime: 1f);
        rig.Seconds(0.2);
        Assert.True(c.SleepingParticle!.IsPlaying);
        var pd = rig.Player(new Vector3(2, 0, 2));
        c.PickRawCloth(pd.Object.Parent!);
        Assert.Single(c.ClothReady);
        // The cutter notices the free slot only at its next tick, and 1.15 s is just over one 1 s
        // cycle. The second after that covers the cut itself.
        rig.Seconds(1.15);
        Assert.False(c.SleepingParticle.IsPlaying);
        rig.Seconds(1);
        Assert.Equal(2, c.ClothReady.Count);
    }

    [Fact]
    public void Hands_out_newest_first_one_per_cooldown()
    {
        MachineHolding(0, 10);
        var c = Cutter(capacity: 10, onStart: 6);
        var newest = c.ClothReady[^1];
        var pd = rig.Player(new Vector3(2, 0, 2), new CarrierLoad { Rolls = 10 });
        rig.Dwell(c.PickRawCloth, pd, 0.35);
        Assert.Same(newest, pd.RawCloths[0]);
        // With a cooldown of a tenth of a second, picks fall at about 0, 0.1, 0.2 and 0.3 s; frame
        // rounding may lose the last one.
        Assert.InRange(pd.RawCloths.Count, 3, 4);
        // The dwell ends well before the first cut at about 2 s, so the stack can only have shrunk
        // by what was picked.
        Assert.Equal(6 - pd.RawCloths.Count, c.ClothReady.Count);
        Assert.Equal(PickStatus.Cloths, pd.pickStatus);
    }

    [Fact]
    public void Without_machines_no_roll_can_be_taken()
    {
        var c = Cutter(onStart: 3);
        var pd = rig.Player(new Vector3(2, 0, 2));
        rig.Dwell(c.PickRawCloth, pd, 0.5);
        Assert.Empty(pd.RawCloths);
        // Having no room in machines is a silent refusal; "Max" is kept for a carrier that is
        // full.
        Assert.Null(rig.Message);
    }

    [Fact]
    public void Refuses_once_the_machines_are_full()
    {
        MachineHolding(10, 10);
        var c = Cutter(onStart: 3);
        var pd = rig.Player(new Vector3(2, 0, 2));
        rig.Dwell(c.PickRawCloth, pd, 0.5);
        Assert.Empty(pd.RawCloths);
        Assert.Equal(3, c.ClothReady.Count);
    }

    [Theory]
    [InlineData(5, false)] // room 2 reached, carrier not full: no roll and no message
    [InlineData(2, true)] // room 2 reached and the carrier is full: "Max"
    public void Machine_room_caps_what_a_carrier_may_hold(int carrierCapacity, bool max)
    {
        // Ten places with eight taken leave room for two. Five rolls on the stack and a one second
        // dwell are more than enough, so only that room or the carrier's own capacity can stop the
        // picking.
        MachineHolding(8, 10);
        var c = Cutter(onStart: 5);
        var pd = rig.Player(new Vector3(2, 0, 2), new CarrierLoad { Rolls = carrierCapacity });
        rig.Dwell(c.PickRawCloth, pd, 1);
        Assert.Equal(2, pd.RawCloths.Count);
        Assert.Equal(max ? "Max" : null, rig.Message);
    }

    [Fact]
    public void A_full_worker_is_never_told_Max_and_a_carrier_of_garments_gets_nothing()
    {
        MachineHolding(0, 10);
        var c = Cutter(onStart: 5);
        var worker = rig.Worker(new Vector3(2, 0, 2), new CarrierLoad { Rolls = 1 });
        // The first roll fills the worker, and the remaining calls of the dwell are the ones that
        // must stay silent.
        rig.Dwell(c.PickRawCloth, worker, 0.5);
        Assert.Single(worker.RawCloths);
        Assert.Null(rig.Message);

        var holder = rig.Player(new Vector3(4, 0, 2));
        holder.PickShirts(rig.Item("shirt"));
        rig.Dwell(c.PickRawCloth, holder, 0.5);
        Assert.Empty(holder.RawCloths);
        Assert.Null(rig.Message);
    }

    [Fact]
    public void Upgrades_replace_the_cycle_time_and_grow_the_stack()
    {
        var c = Cutter();
        // An odd value shows that an upgrade overwrites the current time instead of subtracting
        // from it.
        c.CuttingTime = 5.5f;
        c.Upgrade();
        Assert.Equal(10, c.RollsPos!.Total);
        Assert.Equal(2.75f, c.CuttingTime);
        c.Upgrade();
        c.Upgrade();
        c.Upgrade();
        // The fourth upgrade gives 40 rolls and 2 s, which fits steps of 10 rolls and 0.25 s from
        // the first one's 10 and 2.75.
        Assert.Equal(40, c.RollsPos.Total);
        Assert.Equal(2f, c.CuttingTime);
    }

    [Fact]
    public void A_delivered_cup_hops_onto_the_coffee_spot_in_a_second_with_a_whoosh_and_a_pop()
    {
        var c = Cutter();
        var audio = new RecordingAudio();
        rig.World.Services.Audio = audio;
        var pd = rig.Player(new Vector3(2, 0, 2));
        var cup = rig.Item("cup");
        pd.OnCoffeePick(cup);
        // The cup's flight into the hands must end first; clearing the log then leaves only the
        // sounds of the drop.
        rig.Seconds(0.6);
        audio.Log.Clear();
        var from = cup.Position;
        c.OnCoffeeDrop(pd.Object.Parent!);
        float peak = float.MinValue;
        // At 60 frames a second the hop lasts 60 frames: after 59 only the whoosh may have
        // sounded, and the next one brings the pop.
        for (int i = 0; i < 59; i++)
        {
            rig.Frames(1);
            peak = MathF.Max(peak, cup.Position.Y);
        }
        string[] Flight() => audio.Log.Where(e => e is "oneshot whoosh" or "oneshot pop").ToArray();
        Assert.Equal(new[] { "oneshot whoosh" }, Flight());
        rig.Frames(1);
        Assert.Equal(new[] { "oneshot whoosh", "oneshot pop" }, Flight());
        Assert.Same(c.CoffeePos!.Parent, cup.Parent);
        Assert.True(Vector3.Distance(c.CoffeePos.LocalPosition, cup.LocalPosition) < 1e-3f, $"at {cup.LocalPosition}");
        // A soft hop: it rises about one unit above the line between the two places.
        float middle = (from.Y + c.CoffeePos.Position.Y) / 2f;
        Assert.InRange(peak - middle, 0.9f, 1.05f);
    }

    [Fact]
    public void Coffee_gives_a_short_cycle_and_blocks_a_second_cup()
    {
        var c = Cutter();
        var pd = rig.Player(new Vector3(2, 0, 2));
        pd.OnCoffeePick(rig.Item("cup"));
        pd.OnCoffeePick(rig.Item("cup2"));
        c.OnCoffeeDrop(pd.Object.Parent!);
        Assert.Equal(c.CoffeeBoost, c.CuttingTime);
        Assert.Single(pd.CoffeePicked);
        // The carrier still has a cup, but the first one occupies the spot, so this call must
        // leave it in hand.
        c.OnCoffeeDrop(pd.Object.Parent!);
        Assert.Single(pd.CoffeePicked);
    }

    [Fact]
    public void Clearing_leaves_the_label_until_the_next_roll()
    {
        var c = Cutter(capacity: 10, onStart: 3, cuttingTime: 3f);
        rig.Seconds(0.6);
        c.ClearAll();
        Assert.Empty(c.ClothReady);
        // ClearAll empties the list without rewriting the label, so the old count stays until a
        // cut refreshes it.
        Assert.Equal("3/10", c.text!.Text);
        // This reaches about 3.6 s: past the first cut at 2 s and before the second at about 5 s,
        // hence exactly one roll.
        rig.Seconds(3);
        Assert.Equal("1/10", c.text.Text);
    }

    [Fact]
    public void Clearing_gives_the_rolls_back_to_the_pool_so_later_ones_reuse_them()
    {
        var c = Cutter(capacity: 10, onStart: 3, cuttingTime: 3f);
        var pool = GamePool.Of(rig.World);
        rig.Seconds(0.1);
        // ToList takes a copy, since ClearAll empties the cutter's own list.
        var cleared = c.ClothReady.ToList();
        int copies = pool.CopiesOf(c.ClothObject!);
        c.ClearAll();
        Assert.All(cleared, r => Assert.False(r.IsDestroyed || pool.IsInUse(r) || r.ActiveSelf));
        for (int order = 0; order < 3; order++)
        {
            rig.Seconds(10);
            c.ClearAll();
        }
        // An unchanged count means that three more rounds of cutting and clearing made the pool
        // create no further copies.
        Assert.Equal(copies, pool.CopiesOf(c.ClothObject!));
    }
}
