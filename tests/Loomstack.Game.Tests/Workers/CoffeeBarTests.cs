using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Workers;

/// <summary>The coffee bar: brewing for the stations it serves, its cool-down, and cups waking stations up.</summary>
public class CoffeeBarTests
{
    private readonly Rig rig = new();
    private readonly ClothCutter cutter;
    private readonly Machine[] machines = new Machine[2];
    private readonly Cafe bar;
    private readonly PickDrop player;

    public CoffeeBarTests()
    {
        cutter = StationBuilders.ClothCutter(rig.World, null, new Vector3(0, 0, 6), new CutterSetup { OnStart = 0 });
        machines[0] = StationBuilders.Machine(rig.World, null, new Vector3(5, 0, 6));
        machines[1] = StationBuilders.Machine(rig.World, null, new Vector3(10, 0, 6));
        player = rig.Player(new Vector3(0, 0, -3), new CarrierLoad { CoffeeCups = 8 });
        bar = CoffeeBarBuilder.Build(rig.World, null, new Vector3(0, 0, -3), new CoffeeBarSetup { Wait = 1200f, Tags = new[] { "Player" } });
        // OnPick hands cups to the carrier set here, so a test that wants another carrier served
        // replaces it before the pick.
        bar.pickDrop = player;
        bar.ServedCutters.Add(cutter);
        bar.ServedMachines.AddRange(machines);
        // Each station gets its cup timer by hand here; the zone test reads a machine's FillAmount
        // from it.
        cutter.Fill = CoffeeBarBuilder.StationTimer(cutter.Object, cutter.CoffeePos!);
        foreach (var m in machines) m.Fill = CoffeeBarBuilder.StationTimer(m.Object, m.CoffeePos!);
        rig.Frames(1);
    }

    [Fact]
    public void A_brew_hands_one_cup_per_served_station_two_hundredths_apart_then_closes()
    {
        bar.OnPick();
        Assert.Equal(3, bar.totalCoffees);
        // The first sample is taken before any step, so the six counts stand for 0 to 0.05 s and
        // show that OnPick itself hands over the first cup.
        var counts = new List<int> { player.CoffeePicked.Count };
        for (int i = 0; i < 5; i++)
        {
            rig.World.Step(0.01f);
            counts.Add(player.CoffeePicked.Count);
        }
        // First cup at once, then at 0.02 and 0.04 s.
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3 }, counts);
        Assert.Equal(PickStatus.Coffee, player.pickStatus);
        Assert.False(bar.Pick!.ActiveSelf);
        Assert.True(bar.UI!.ActiveSelf);

        // Closed: a second try brews nothing.
        bar.OnPick();
        rig.Seconds(0.2);
        Assert.Equal(3, player.CoffeePicked.Count);

        // About 600 of the bar's 1200 s have passed, so the timer is near half. The 601 s that
        // follow take it past the end, where it reads 0 and the pad returns.
        rig.Seconds(600);
        Assert.InRange(bar.Timer!.FillAmount, 0.3f, 0.9f);
        rig.Seconds(601);
        Assert.Equal(0f, bar.Timer.FillAmount);
        Assert.True(bar.Pick.ActiveSelf);
        Assert.False(bar.UI.ActiveSelf);

        // Still holding the first set: the next brew adds a new one.
        bar.OnPick();
        rig.Seconds(0.1);
        Assert.Equal(6, player.CoffeePicked.Count);
    }

    [Fact]
    public void A_carrier_holding_garments_gets_no_cups_and_the_bar_stays_open()
    {
        // The garment makes the carrier unfit for cups. A refused pick must not start the
        // cool-down, or the bar would close without having served anyone.
        player.PickShirts(rig.Item());
        bar.OnPick();
        rig.Seconds(0.2);
        Assert.Empty(player.CoffeePicked);
        Assert.True(bar.Pick!.ActiveSelf);
        Assert.False(bar.IsCoolingDown);
    }

    [Fact]
    public void Only_served_stations_in_play_count_and_no_cup_goes_past_the_carriers_anchors()
    {
        // A station of another hall and an unbought one are not brewed for.
        StationBuilders.Machine(rig.World, null, new Vector3(-30, 0, 0));
        // One cutter and one active machine give 2. The machine at -30 does not count because it
        // was not added to ServedMachines.
        machines[1].Object.SetActive(false);
        Assert.Equal(2, bar.CountServed());

        machines[1].Object.SetActive(true);
        var small = rig.Player(new Vector3(0, 0, -3), new CarrierLoad { CoffeeCups = 2 });
        bar.pickDrop = small;
        bar.OnPick();
        rig.Seconds(0.2);
        // The brew is still sized by the three served stations; only the handing over stops, at
        // the carrier's two anchors.
        Assert.Equal(3, bar.totalCoffees);
        Assert.Equal(2, small.CoffeePicked.Count);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// A brew of no cups (no served station in play, or a carrier with every cup anchor taken) does not close the
    /// bar: closing would keep it shut for twenty minutes having handed out nothing.
    /// </summary>
    [Theory]
    [InlineData("no served station in play")]
    [InlineData("no free cup anchor")]
    public void A_brew_of_no_cups_leaves_the_bar_open_for_the_next_try(string why)
    {
        if (why == "no served station in play")
        {
            cutter.Object.SetActive(false);
            foreach (var m in machines) m.Object.SetActive(false);
        }
        else
        {
            while (player.HasCoffeeSlot) player.OnCoffeePick(rig.Item("Cup"));
        }
        int held = player.CoffeePicked.Count;
        bar.OnPick();
        rig.Seconds(0.2);
        Assert.Equal(held, player.CoffeePicked.Count);
        Assert.False(bar.IsCoolingDown, why);
        Assert.True(bar.Pick!.ActiveSelf);
        Assert.False(bar.UI!.ActiveSelf);

        // Once there is somewhere for a cup to go, the next try brews at once.
        cutter.Object.SetActive(true);
        player.OnCoffeeDrop();
        int before = player.CoffeePicked.Count;
        bar.OnPick();
        rig.Seconds(0.2);
        Assert.Equal(before + 1, player.CoffeePicked.Count);
        Assert.True(bar.IsCoolingDown);
    }

    [Fact]
    public void The_zone_serves_the_player_after_its_dwell_and_cups_wake_the_stations()
    {
        var body = CarrierBuilder.Character(rig.World, "Player", "Player", new Vector3(0, 0, -8), new CarrierLoad { CoffeeCups = 8 }, body: true);
        bar.pickDrop = body;
        // The Body sits on the parent of the carrier's object, so that is where it is looked up.
        var b = body.Object.Parent!.Find<Body>()!;
        b.Teleport(bar.Pick!.Position);
        rig.Seconds(1);
        Assert.Equal(3, body.CoffeePicked.Count);

        // Tired stations get their pace back, one cup each; the station timer runs the cup's life.
        machines[0].MakingTime = 4.5f;
        cutter.CuttingTime = 5.5f;
        b.Teleport(machines[0].Object.FindChild("CoffeeZone")!.Position);
        rig.Seconds(1.5);
        b.Teleport(cutter.Object.FindChild("CoffeeZone")!.Position);
        rig.Seconds(1.5);
        Assert.Equal(machines[0].CoffeeBoost, machines[0].MakingTime);
        // The cutter cuts again at once, tiring from its boost.
        Assert.True(cutter.HasCoffee);
        Assert.True(cutter.CuttingTime < 1f);
        // Three cups less one for each station visited leaves one, which the return to machine 0
        // below uses up.
        Assert.Single(body.CoffeePicked);
        Assert.True(machines[0].HasCoffee);
        Assert.InRange(machines[0].Fill!.FillAmount, 0.001f, 0.01f);

        // Waiting away from the cutter's zone keeps the last cup in hand while the machine's cup
        // runs out.
        b.Teleport(new Vector3(0, 0, -8));
        rig.Seconds(601);
        Assert.False(machines[0].HasCoffee);
        // A later cup restarts the timer from empty.
        b.Teleport(machines[0].Object.FindChild("CoffeeZone")!.Position);
        rig.Seconds(1.5);
        Assert.True(machines[0].HasCoffee);
        Assert.InRange(machines[0].Fill!.FillAmount, 0.001f, 0.01f);
    }

    /// <summary>A station copied with a cup on it starts with an empty coffee spot: the two never share a cup.</summary>
    [Fact]
    public void A_copied_station_has_a_coffee_spot_of_its_own()
    {
        player.OnCoffeePick(rig.Item("Cup"));
        player.OnCoffeePick(rig.Item("Cup"));
        machines[0].OnCoffeeDrop(player.Object);
        Assert.True(machines[0].HasCoffee);

        var copy = rig.World.Copy(machines[0].Object, null).Find<Machine>()!;
        rig.Frames(1);
        Assert.False(copy.HasCoffee);
        copy.OnCoffeeDrop(player.Object);
        Assert.True(copy.HasCoffee);
        Assert.Empty(player.CoffeePicked);
    }

    /// <summary>
    /// A cup's life ends after ten minutes, with the station's timer or without one: the cup goes back to the pool
    /// it came from and the station takes the next cup.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_its_life_a_cup_leaves_the_station_for_the_next_one(bool timer)
    {
        var machine = machines[0];
        if (!timer) machine.Fill = null;
        bar.OnPick();
        rig.Seconds(0.2);
        var pool = GamePool.Of(rig.World);
        var cup = player.CoffeePicked[^1];
        Assert.True(pool.IsInUse(cup));
        machine.OnCoffeeDrop(player.Object);
        Assert.True(machine.HasCoffee);
        rig.Seconds(StationCoffee.CupLife - 1);
        Assert.True(machine.HasCoffee);
        rig.Seconds(1.5);
        Assert.False(machine.HasCoffee);
        if (timer) Assert.False(pool.IsInUse(cup));
        else Assert.True(cup.IsDestroyed);

        machine.OnCoffeeDrop(player.Object);
        Assert.True(machine.HasCoffee);
    }
}
