/*
 * Exercises the machine, a station that sews cloth rolls into garments and hangs them on its rack.
 * Tests set one up with Build, make tagged rolls with Roll and pass them over with Feed, which
 * acts as a carrier in the drop zone; garments leave through OnTriggerStayPick or PickShirts. The
 * machine starts a roll only on its own tick, so time has to be stepped between feeding and
 * checking, and several tests step until idleStatus is Working before they measure. Rolls and
 * garments come from the world's GamePool, which lets tests check reuse by object identity and
 * copy count.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Production;

public class MachineTests
{
    private readonly Rig rig = new();

    /// <summary>
    /// ProductValue 7 is added to a roll's worth, so a roll of 10 gives garments of 17. The single
    /// frame lets the machine register and run its first tick.
    /// </summary>
    private Machine Build(int hangers = 8, int rolls = 6, int perRoll = 5)
    {
        var m = StationBuilders.Machine(rig.World, null, new Vector3(0, 0, 10),
            new MachineSetup { Hangers = hangers, RollCapacity = rolls, ShirtsPerRoll = perRoll, ProductValue = 7 });
        rig.Frames(1);
        return m;
    }

    /// <summary>
    /// Takes a pooled roll, as play does, and writes both tag fields each time, because a reused
    /// object keeps the tag of its earlier use.
    /// </summary>
    private SceneObject Roll(RollType type, int worth)
    {
        var roll = GamePool.Of(rig.World).Take(StationBuilders.RollTemplate(rig.World, type), null);
        var v = Value.On(roll);
        v.value = worth;
        v.rollType = type;
        return roll;
    }

    /// <summary>Hands rolls straight to the machine as a drop zone would.</summary>
    private void Feed(Machine m, params SceneObject[] rolls)
    {
        // The carrier's capacity equals the number of rolls, so it can pick up the whole batch
        // before the hand-in begins.
        var pd = rig.Player(new Vector3(0, 0, 20), new CarrierLoad { Rolls = rolls.Length });
        foreach (var r in rolls) pd.PickRawCloth(r);
        // The drop zone takes one roll per tenth of a second; 0.15 s for each plus 0.1 s leaves
        // slack, for example 0.4 s for two rolls.
        rig.Dwell(m.OnTriggerStayDrop, pd, 0.15 * rolls.Length + 0.1);
    }

    [Fact]
    public void Machines_of_a_kind_share_one_garment_reserve_that_holds_all_their_racks_full()
    {
        var world = rig.World;
        var setup = new MachineSetup { Hangers = 40 };
        var a = StationBuilders.Machine(world, null, new Vector3(0, 0, 10), setup);
        var b = StationBuilders.Machine(world, null, new Vector3(5, 0, 10), setup);
        var trousers = StationBuilders.Machine(world, null, new Vector3(10, 0, 10), new MachineSetup { ClothType = ClothType.Pent, Hangers = 40 });
        world.PrepareComponents();
        rig.Frames(1);
        Assert.Same(a.ShirtPrefab, b.ShirtPrefab);
        Assert.NotSame(a.ShirtPrefab, trousers.ShirtPrefab);
        // Both racks full at once come out of the reserve (one rack's worth each would copy in play).
        var pool = GamePool.Of(world);
        Assert.True(pool.CopiesOf(a.ShirtPrefab!) >= 2 * 40, $"{pool.CopiesOf(a.ShirtPrefab!)} copies for two racks of 40");
        Assert.True(pool.CopiesOf(trousers.ShirtPrefab!) >= 40);
        // Each machine hangs what it makes on its own rack.
        Feed(b, Roll(RollType.Roll1, 10));
        // 150 frames are 2.5 s, enough for the roll to be started at a tick and the first garments
        // to be hung.
        rig.Frames(150);
        Assert.NotEmpty(b.Shirts);
        Assert.All(b.Shirts, g => Assert.Same(b.Rack, g.Parent));
        Assert.Empty(a.Shirts);
    }

    [Fact]
    public void Registers_on_its_first_frame_only_when_active()
    {
        var early = Build();
        var late = StationBuilders.Machine(rig.World, null, new Vector3(5, 0, 10), active: false);
        // Three frames pass while the second machine is inactive, which shows that registration
        // waits for activity, not just for a frame.
        rig.Frames(3);
        Assert.Equal(new[] { early }, rig.Director.machines);
        Assert.False(late.purchased);
        late.Object.SetActive(true);
        rig.Frames(1);
        // Switching it off and on again must not enter it in the director's list twice.
        late.Object.SetActive(false);
        late.Object.SetActive(true);
        rig.Frames(1);
        Assert.Equal(new[] { early, late }, rig.Director.machines);
        Assert.True(late.purchased);
    }

    [Fact]
    public void A_roll_becomes_five_garments_a_second_apart_carrying_its_worth_and_kind()
    {
        var m = Build(hangers: 8);
        Feed(m, Roll(RollType.Roll2, 10));
        // The first tick after the roll arrives starts it; garments follow a second apart.
        int started = -1;
        var counts = new List<int>();
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            rig.World.Step(Rig.Dt);
            if (started < 0 && m.idleStatus == Machine.IdleStatus.Working) started = frame;
            // Sampling half a second after the start, then every 60 frames, reads the count
            // between two garments and not on the frame one appears. The sixth sample repeats 5
            // because the roll is used up.
            if (started >= 0 && (frame - started) % 60 == 30) counts.Add(m.Shirts.Count);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5 }, counts.Take(6));
        foreach (var g in m.Shirts)
        {
            var v = g.Find<Value>()!;
            // The roll's worth of 10 plus the machine's 7. Roll type and colour follow the roll,
            // while the cloth type comes from the machine.
            Assert.Equal(17, v.value);
            Assert.Equal(RollType.Roll2, v.rollType);
            Assert.Equal(ClothType.Shirt, v.clothType);
            Assert.Equal(Palette.Default.Roll2, Visuals.First(g)!.Material.Color);
        }
        // Three hangers are still free, so the tailor sleeps for lack of rolls and not of space.
        Assert.True(m.SleepingParticle!.IsPlaying);
        Assert.True(m.TailorAnimator!.GetBool("Sleep"));
        Assert.Equal("5/8", m.ClothsText!.Text);
    }

    /// <summary>However the machine's tick falls during the hand-in, the roll lands in its slot and pops before it
    /// shrinks away: starting the roll never cancels its flight.</summary>
    [Theory]
    [InlineData(0.05)]  // the tick comes right after the hand-in, mid-flight
    [InlineData(0.3)]
    [InlineData(0.7)]   // the roll has landed before the tick
    public void A_roll_started_while_it_flies_in_still_lands_and_pops_in_its_slot(double beforeTick)
    {
        var m = Build();
        var pd = rig.Player(new Vector3(0, 0, 20));
        var roll = Roll(RollType.Roll1, 1);
        pd.PickRawCloth(roll);
        // The machine ticks on its first frame and then every second: hand in just before a tick.
        rig.Seconds(2 - beforeTick - Rig.Dt);
        // With the frame run by Build, the machine is now 2 s minus beforeTick old; for 0.05 that
        // is 1.95 s, leaving three frames of flight before the tick.
        m.OnTriggerStayDrop(pd.Object.Parent!);
        var slot = m.RollsPos!.GetStackPos(0);
        // The size at the hand-in is the baseline for the pop, which must exceed it by more than 5
        // percent.
        var rest = roll.LocalScale;
        bool landed = false;
        float biggest = 0f;
        // The loop also ends when the roll has shrunk or been switched off, so a lost landing
        // fails the assertion below instead of looping forever.
        while (roll.ActiveSelf && roll.LocalScale.X > 0.01f && !landed)
        {
            rig.World.Step(Rig.Dt);
            biggest = Math.Max(biggest, roll.LocalScale.X);
            // Being close to the slot is not enough: no tween may still run on the roll, so the
            // pop has finished as well.
            landed = Vector3.Distance(roll.LocalPosition, slot) < 1e-3f && !rig.World.Tweens.IsTweening(roll);
        }
        Assert.True(landed, $"the roll stopped at {roll.LocalPosition}, its slot is {slot}");
        Assert.True(biggest > rest.X * 1.05f, "the landing pop was lost");
        rig.Seconds(1.5);
        Assert.Equal(Machine.IdleStatus.Rolls, m.idleStatus);
        Assert.Equal("0/6", m.RollsText!.Text);
    }

    /// <summary>The first garment of a roll comes at the next resumption, so the tick waits at the pace of before
    /// that garment: two rolls start about 6.3 s apart.</summary>
    [Fact]
    public void The_next_roll_starts_after_the_gap_the_pace_gives()
    {
        // Twenty hangers hold all ten garments, so waiting for space cannot stretch the measured
        // gap.
        var m = Build(hangers: 20, rolls: 6);
        Feed(m, Roll(RollType.Roll1, 1), Roll(RollType.Roll1, 1));
        var starts = new List<double>();
        int last = 0;
        for (int f = 0; f < 60 * 16; f++)
        {
            rig.World.Step(Rig.Dt);
            // A roll gives five garments, so counts 1 and 6 mark the first garment of each roll.
            // Comparing with last records each moment once.
            if (m.Shirts.Count != last && (m.Shirts.Count == 1 || m.Shirts.Count == 6)) starts.Add(rig.World.Time.GameTime);
            last = m.Shirts.Count;
        }
        Assert.Equal(2, starts.Count);
        Assert.InRange(starts[1] - starts[0], 6.2, 6.5);
    }

    [Fact]
    public void Sewing_the_last_roll_wants_rolls_but_the_tailor_works_on_until_it_ends()
    {
        var m = Build();
        Feed(m, Roll(RollType.Roll1, 1));
        while (m.idleStatus != Machine.IdleStatus.Working) rig.World.Step(Rig.Dt);
        // The roll is only about half sewn after 2.5 s, yet none is left in the stack. The status
        // already asks for rolls, while the animation and the sound follow the sewing.
        rig.Seconds(2.5);
        Assert.Equal(Machine.IdleStatus.Rolls, m.idleStatus);
        Assert.False(m.TailorAnimator!.GetBool("Sleep"));
        Assert.True(m.Object.Find<SoundSource>()!.IsPlaying);
        // This makes 6.5 s since the start, past the end of the roll.
        rig.Seconds(4);
        Assert.True(m.TailorAnimator.GetBool("Sleep"));
        Assert.False(m.Object.Find<SoundSource>()!.IsPlaying);
    }

    [Fact]
    public void The_roll_label_drops_when_the_roll_has_shrunk()
    {
        var m = Build();
        Feed(m, Roll(RollType.Roll1, 1));
        while (m.idleStatus != Machine.IdleStatus.Working) rig.World.Step(Rig.Dt);
        // The started roll has already left Picked, but the label waits for the shrinking to end,
        // about one second after the start. The checks at 0.9 s and 1.1 s bracket that moment.
        Assert.Equal("1/6", m.RollsText!.Text);
        rig.Seconds(0.9);
        Assert.Equal("1/6", m.RollsText.Text);
        rig.Seconds(0.2);
        Assert.Equal("0/6", m.RollsText.Text);
    }

    [Fact]
    public void Garments_lie_on_their_own_shelf_in_the_roll_colour()
    {
        // Six garments from one roll fill all six hangers, so each shelf gets checked.
        var m = Build(hangers: 6, perRoll: 6);
        var roll = Roll(RollType.Roll1, 1);
        // The colour is read before the hand-in, because sewing uses the roll up.
        var colour = Visuals.First(roll)!.Material.Color;
        Feed(m, roll);
        rig.Seconds(12);
        Assert.Equal(6, m.Shirts.Count);
        for (int i = 0; i < m.Shirts.Count; i++)
        {
            var g = m.Shirts[i];
            float shelf = m.HangerPos[i].LocalPosition.Y;
            // Above its own shelf and below the next one up, so no shelf cuts through it.
            Assert.InRange(g.LocalPosition.Y, shelf + 0.01f, shelf + 0.1f);
            Assert.Equal(colour, Visuals.First(g)!.Material.Color);
        }
    }

    [Fact]
    public void Waiting_garments_take_each_freed_hanger_at_once()
    {
        // Five garments for two hangers leave three waiting, ready to take a hanger as it is
        // freed.
        var m = Build(hangers: 2);
        Feed(m, Roll(RollType.Roll1, 1));
        rig.Seconds(6);
        Assert.Equal(2, m.Shirts.Count);
        var pd = rig.Player(new Vector3(3, 0, 20));
        m.OnTriggerStayPick(pd.Object.Parent!);
        // Two frames are far shorter than a garment's making time, so the refill must be a waiting
        // garment and not a newly sewn one.
        rig.Frames(2);
        Assert.Equal(2, m.Shirts.Count);
        // Picking takes the newest garment, the one on the last hanger, so the refill appears at
        // index 1.
        var refill = m.Shirts[1];
        Assert.True(refill.ActiveSelf);
        Assert.Equal(m.ShirtPrefab!.LocalPosition.Y, refill.LocalPosition.Y, 4);
        Assert.Equal(m.HangerPos[1].LocalPosition.X, refill.LocalPosition.X, 4);
        Assert.True(m.HangerPos[1].ActiveSelf);
    }

    [Fact]
    public void Status_reports_rolls_space_and_working()
    {
        var m = Build(hangers: 2, perRoll: 2);
        // This passes a tick with an empty stack, which sets the status to Rolls.
        rig.Seconds(1.1);
        Assert.Equal(Machine.IdleStatus.Rolls, m.idleStatus);
        Feed(m, Roll(RollType.Roll1, 1), Roll(RollType.Roll3, 1));
        rig.Seconds(1.2);
        Assert.Equal(Machine.IdleStatus.Working, m.idleStatus);
        rig.Seconds(6);
        // One roll made two garments and filled both hangers; the other waits for space.
        Assert.Equal(Machine.IdleStatus.Space, m.idleStatus);
        Assert.True(m.TailorAnimator!.GetBool("Sleep"));
        // The second roll was never started, so it still lies in Picked; a full rack holds back
        // the start of a roll.
        Assert.Single(m.Picked);
    }

    [Fact]
    public void Tires_a_little_per_garment_up_to_its_ceiling_and_coffee_restores_it()
    {
        // Ten rolls of five make 50 garments, fewer than the 60 hangers, so lack of space never
        // interrupts the tiring.
        var m = Build(hangers: 60, rolls: 10, perRoll: 5);
        var rolls = Enumerable.Range(0, 10).Select(_ => Roll(RollType.Roll1, 1)).ToArray();
        Feed(m, rolls);
        rig.Seconds(260);
        Assert.Equal(50, m.Shirts.Count);
        // 41 additions of 0.1 in 32-bit floats: the first one at or over five stops the growth.
        float expected = 1f;
        for (int i = 0; i < 41; i++) expected += 0.1f;
        Assert.Equal(expected, m.MakingTime);

        var pd = rig.Player(new Vector3(0, 0, 12));
        Assert.True(pd.OnCoffeePick(rig.Item("cup")));
        m.OnCoffeeDrop(pd.Object.Parent!);
        // The boost replaces the tired making time outright, however far that had grown.
        Assert.Equal(m.CoffeeBoost, m.MakingTime);
        Assert.Empty(pd.CoffeePicked);
        // A second cup is refused while the first stands there.
        pd.OnCoffeePick(rig.Item("cup2"));
        m.OnCoffeeDrop(pd.Object.Parent!);
        Assert.Single(pd.CoffeePicked);
    }

    [Fact]
    public void Takes_at_most_one_roll_per_tenth_of_a_second()
    {
        var m = Build(rolls: 20);
        var pd = rig.Player(new Vector3(0, 0, 20), new CarrierLoad { Rolls = 20 });
        for (int i = 0; i < 20; i++) pd.PickRawCloth(Roll(RollType.Roll1, 1));
        rig.Dwell(m.OnTriggerStayDrop, pd, 0.5);
        // Calls every frame for half a second: one at once, then one per cooldown.
        Assert.InRange(m.Picked.Count + (m.idleStatus == Machine.IdleStatus.Working ? 1 : 0), 5, 6);
        // What left the carrier must equal what the machine holds, so no roll is lost or taken
        // twice.
        Assert.Equal(20 - pd.RawCloths.Count, m.Picked.Count + (m.idleStatus == Machine.IdleStatus.Working ? 1 : 0));
    }

    [Fact]
    public void A_full_roll_stack_refuses_more_rolls()
    {
        // Without hangers no roll is started, so no place in the stack is freed and the limit of
        // two stays in force.
        var m = Build(rolls: 2, hangers: 0);
        var pd = rig.Player(new Vector3(0, 0, 20), new CarrierLoad { Rolls = 4 });
        for (int i = 0; i < 4; i++) pd.PickRawCloth(Roll(RollType.Roll1, 1));
        rig.Dwell(m.OnTriggerStayDrop, pd, 1);
        Assert.Equal(2, m.Picked.Count);
        Assert.Equal(2, pd.RawCloths.Count);
    }

    [Fact]
    public void Hands_garments_newest_first_and_Max_only_for_a_full_player()
    {
        var m = Build(hangers: 8);
        Feed(m, Roll(RollType.Roll1, 1));
        rig.Seconds(6);
        var newest = m.Shirts[^1];
        var player = rig.Player(new Vector3(3, 0, 20), new CarrierLoad { Shirts = 2 });
        // Half a second allows about five picks against a capacity of two. The calls made once the
        // player is full are the ones that raise "Max".
        rig.Dwell(m.OnTriggerStayPick, player, 0.5);
        Assert.Equal(2, player.ShirtsPicked.Count);
        Assert.Same(newest, player.ShirtsPicked[0]);
        Assert.Equal(PickStatus.Shirts, player.pickStatus);
        Assert.Equal("Max", rig.Message);
    }

    [Fact]
    public void A_full_worker_hears_nothing_and_a_carrier_of_packs_gets_nothing()
    {
        var m = Build(hangers: 8);
        Feed(m, Roll(RollType.Roll1, 1));
        rig.Seconds(6);
        var worker = rig.Worker(new Vector3(3, 0, 20), new CarrierLoad { Shirts = 1 });
        // One garment fills this worker; the later calls meet the same full state as the player's
        // but must raise no message.
        rig.Dwell(m.OnTriggerStayPick, worker, 0.5);
        Assert.Single(worker.ShirtsPicked);
        Assert.Null(rig.Message);

        var packer = rig.Player(new Vector3(6, 0, 20));
        // Four garments still hang there, so the refusal comes from the pack in hand and not from
        // an empty rack.
        packer.PickShirtPack(rig.Item("pack"));
        rig.Dwell(m.OnTriggerStayPick, packer, 0.5);
        Assert.Empty(packer.ShirtsPicked);
        Assert.Null(rig.Message);
    }

    [Fact]
    public void Garments_reuse_the_tag_of_a_pooled_object()
    {
        var m = Build(hangers: 8, perRoll: 1);
        Feed(m, Roll(RollType.Roll1, 3));
        rig.Seconds(3);
        // The garment must leave the machine before it goes back to the pool; otherwise the rack
        // would still list an object the pool can hand out again.
        var first = m.PickShirts()!;
        var tag = first.Find<Value>();
        GamePool.Of(rig.World).Give(first);
        Feed(m, Roll(RollType.Roll3, 4));
        rig.Seconds(3);
        var again = m.Shirts[^1];
        // The check relies on the pool handing out the garment just given back before its other
        // free copies.
        Assert.Same(first, again);
        Assert.Same(tag, again.Find<Value>());
        Assert.Single(again.Components.OfType<Value>());
        // The new worth of 4 plus 7 replaces the earlier 3 plus 7 in the same tag, and no second
        // tag is added.
        Assert.Equal(11, tag!.value);
        Assert.Equal(RollType.Roll3, tag.rollType);
    }

    [Fact]
    public void Clearing_during_a_roll_still_delivers_its_remaining_garments()
    {
        var m = Build(hangers: 8);
        Feed(m, Roll(RollType.Roll1, 1), Roll(RollType.Roll1, 1));
        while (m.Shirts.Count < 2) rig.World.Step(Rig.Dt);
        // Two of the first roll's five garments are hung by now, and the second roll still waits
        // in Picked, so it is cleared along with them.
        m.ClearAll();
        Assert.Empty(m.Shirts);
        Assert.Empty(m.Picked);
        Assert.All(m.HangerPos, h => Assert.False(h.ActiveSelf));
        rig.Seconds(4);
        // Only the roll already under way goes on: five garments minus the two cleared ones leaves
        // three.
        Assert.Equal(3, m.Shirts.Count);
    }

    [Fact]
    public void Clearing_gives_the_garments_back_to_the_pool_so_later_ones_reuse_them()
    {
        var m = Build(hangers: 8);
        var pool = GamePool.Of(rig.World);
        Feed(m, Roll(RollType.Roll1, 1), Roll(RollType.Roll1, 1));
        while (m.Shirts.Count < 2) rig.World.Step(Rig.Dt);
        // A copy is needed because ClearAll empties Shirts, and these same objects are examined
        // afterwards.
        var cleared = m.Shirts.ToList();
        int copies = pool.CopiesOf(m.ShirtPrefab!);
        m.ClearAll();
        // Given back means three things at once: not destroyed, not marked as in use, and switched
        // off.
        Assert.All(cleared, s => Assert.False(s.IsDestroyed || pool.IsInUse(s) || s.ActiveSelf));
        for (int order = 0; order < 3; order++)
        {
            Feed(m, Roll(RollType.Roll1, 1), Roll(RollType.Roll1, 1));
            rig.Seconds(12);
            m.ClearAll();
        }
        // The same count after three more rounds shows that cleared garments were used again
        // instead of new copies being made.
        Assert.Equal(copies, pool.CopiesOf(m.ShirtPrefab!));
    }
}
