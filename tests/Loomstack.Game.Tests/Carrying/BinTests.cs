/*
 * Checks that a bin pad empties a carrier's goods one at a time, and that the hall's pads leave a
 * clear walk to the client. The first test builds a bare rig and hands body reports straight to
 * the bin's handler, so its timing is counted in reports and frames. The other two use the factory
 * scene. There the bin case moves the player and lets the running world do the rest, while the
 * walk case is pure geometry on pad positions and runs no frames of its own.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Carrying;

/// <summary>The bin pad: the way out for hands holding what no station takes.</summary>
public class BinTests
{
    [Fact]
    public void The_bin_takes_every_good_top_pile_first_gives_pooled_ones_back_and_leaves_the_notes()
    {
        var rig = new Rig();
        var world = rig.World;
        // The bin stands three units from the carrier, which does not matter here: the reports
        // below go to the handler directly, not through an overlap.
        var bin = BonusHallArea.BuildBin(world, world.Create("Floor"), "Bin", new Vector3(3, 0, 0));
        var carrier = rig.Player(Vector3.Zero, new CarrierLoad { Rolls = 4, Shirts = 6, Packs = 2, MaxLoad = 6, CoffeeCups = 3, Notes = 10 });
        var pool = GamePool.Of(world);
        var template = world.Create("Roll Template", null, active: false);
        var rolls = new[] { pool.Take(template, null), pool.Take(template, null) };
        foreach (var r in rolls) Assert.True(carrier.PickRawCloth(r));
        Assert.True(carrier.PickShirts(rig.Item("Shirt")));
        Assert.True(carrier.PickShirtPack(rig.Item("Pack")));
        var cup = rig.Item("Cup");
        Assert.True(carrier.OnCoffeePick(cup));
        for (int i = 0; i < 3; i++) Assert.True(carrier.OnMoneyPick(rig.Item("Note"), 10));
        rig.Seconds(1);

        // One item a report, the top pile's newest first.
        bin.OnTriggerStay(carrier.Object.Parent!);
        Assert.Empty(carrier.CoffeePicked);
        Assert.Single(carrier.PackPicked);
        // This second report comes in the same frame as the first, so it must take nothing.
        // Without that limit, a body reported twice in one frame would lose two items.
        bin.OnTriggerStay(carrier.Object.Parent!);
        Assert.Single(carrier.PackPicked);

        // Sixty reports, one per frame, leave ample time for the four goods still held: the pack,
        // the shirt and the two rolls.
        rig.Dwell(bin.OnTriggerStay, carrier, 1.0);
        rig.Seconds(1);
        Assert.Empty(carrier.RawCloths);
        Assert.Empty(carrier.ShirtsPicked);
        Assert.Empty(carrier.PackPicked);
        // The status describes goods only, so it reads empty although three notes are still on the
        // back.
        Assert.Equal(PickStatus.Empty, carrier.pickStatus);
        // Two rolls, a shirt, a pack and a cup make five; the three notes are not counted.
        Assert.Equal(5, bin.Binned);
        Assert.Equal(3, carrier.MoneyPicked.Count);
        // The two ways out differ: rolls taken from the pool go back to it, while the cup, created
        // outside the pool, is destroyed.
        Assert.All(rolls, r => Assert.False(pool.IsInUse(r)));
        Assert.True(cup.IsDestroyed);

        // Empty hands: nothing more happens, however long the stay.
        rig.Dwell(bin.OnTriggerStay, carrier, 0.5);
        Assert.Equal(5, bin.Binned);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_standing_on_the_floor_or_hall_bin_is_emptied_and_one_crossing_it_is_not(bool inHall)
    {
        var scene = FactoryRunTests.NewFactory();
        var world = scene.World;
        world.RunFor(0.5);
        if (inHall)
        {
            // The hall case starts a VIP order and waits up to five seconds for it to run before
            // looking for an active bin there.
            scene.Director.OnVipOrderStart();
            Assert.True(LevelSession.RunUntil(world, () => scene.Director.VipState == VipOrderState.Running, 5));
        }
        var bins = new List<Bin>();
        world.Roots.ToList().ForEach(r => r.FindAllInChildren(bins));
        // The comparison binds before the equality, so this reads (X < -18) == inHall: the hall's
        // bin lies beyond X = -18 and the floor's does not. Single also fails the test if either
        // side has no active bin or more than one.
        var bin = bins.Single(b => b.Object.Position.X < -18 == inHall && b.Object.ActiveInTree);
        var carrier = scene.PlayerCarrier;
        for (int i = 0; i < 3; i++) Assert.True(carrier.PickRawCloth(world.Create("Roll")));

        scene.Player.Position = bin.Object.Position + new Vector3(0.5f, 0, -0.5f); // a corner of the pad
        // Only 60 % of the dwell passes before the player steps off, so all three rolls must
        // survive the crossing.
        world.RunFor(BonusHallArea.BinDwell * 0.6);
        scene.Player.Position = bin.Object.Position + new Vector3(0, 0, -3f);
        world.RunFor(0.5);
        Assert.Equal(3, carrier.RawCloths.Count);

        scene.Player.Position = bin.Object.Position;
        world.RunFor(2);
        Assert.Empty(carrier.RawCloths);
        Assert.Equal(PickStatus.Empty, carrier.pickStatus);
    }

    [Fact]
    public void The_straight_walk_from_any_pick_pad_to_the_client_crosses_no_other_pick_pad()
    {
        // Walking to the client over a pick pad refills the hands the client wants empty.
        var scene = FactoryRunTests.NewFactory();
        var pad = scene.Bonus.Client.FindChild("VIP Zone")!.Position;
        var triggers = new List<OnTrigger>();
        // Inactive pads are searched too, so a pad that is switched off at the start still counts
        // as an obstacle.
        foreach (var root in scene.World.Roots) root.FindAllInChildren(triggers, includeInactive: true);
        // The hall's own pads: the annex and the wing are walked out of through their gates.
        var hall = new Vector2(Tuning.HallSize.X, Tuning.HallSize.Y) / 2;
        bool InHall(Vector3 p) => MathF.Abs(p.X - Tuning.HallCentre.X) < hall.X && MathF.Abs(p.Z - Tuning.HallCentre.Z) < hall.Y;
        var picks = triggers.Select(t => t.Object).Distinct().Where(o => o.Name == "PickZone" && InHall(o.Position)).ToList();
        // Guards against an empty pass: with no pads found, the loops below would check nothing
        // and succeed.
        Assert.True(picks.Count >= 6);
        const float body = 0.35f;
        foreach (var from in picks)
        {
            // The walk is sampled at steps of 2 % of its length, so a 20-unit walk is tested every
            // 0.4 units.
            for (float t = 0; t <= 1f; t += 0.02f)
            {
                var at = Vector3.Lerp(from.Position, pad, t);
                foreach (var other in picks.Where(o => o != from))
                {
                    // Growing the pad's half size by the body's radius lets the walker be treated
                    // as a point: a pad 2 wide blocks any centre closer than 1 + 0.35 = 1.35 on
                    // that axis.
                    var half = new Vector2(other.Visual!.Size.X, other.Visual.Size.Z) / 2 + new Vector2(body);
                    var d = at - other.Position;
                    Assert.False(MathF.Abs(d.X) < half.X && MathF.Abs(d.Z) < half.Y,
                        $"the walk from {from.Parent?.Name} to the client crosses {other.Parent?.Name}'s pick pad");
                }
            }
        }
    }
}
