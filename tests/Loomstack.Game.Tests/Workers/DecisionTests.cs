/*
 * Checks which task and station a worker chooses. A test builds a WorkersRig, sets machine states,
 * stock and load, then calls Decide, which runs CheckStatus once and returns the worker's task and
 * target. NameOf turns the target into a name such as "machine1" for comparison. States are set
 * just before Decide because the stations' own cycles change them as the world runs. The tests
 * near the end let time pass instead, to cover waiting, arriving and walking.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;
using static Loomstack.Game.Machine.IdleStatus;

namespace Loomstack.Game.Tests.Workers;

/// <summary>What a worker walks to do, from its load and the stations' states.</summary>
public class DecisionTests
{
    /// <summary>
    /// The test puts 1, 1 and 3 ready rolls on the cutters for each row, so a PickRolls answer is
    /// cutter2. With garments 5, 3, 4, each machine is compared only with the one before it: 3 does
    /// not beat 5, but 4 beats 3, so machine2 is chosen although machine0 holds more. In the second
    /// row machine1 wins over machine2, which is out of rolls, because the lower index comes first.
    /// </summary>
    public static TheoryData<string, Machine.IdleStatus[], int[], int, AI.Task, string> EmptyWorker => new()
    {
        // case, machine states, garments per machine, packs on packer 0, task, target
        { "first machine out of rolls wins", new[] { Rolls, Space, Working }, new[] { 0, 10, 3 }, 0, AI.Task.PickRolls, "cutter2" },
        { "first machine with full hangers wins", new[] { Working, Space, Rolls }, new[] { 2, 10, 0 }, 0, AI.Task.PickShirts, "machine1" },
        { "a full pack load comes before garments", new[] { Working, Working, Working }, new[] { 5, 3, 4 }, 2, AI.Task.PickPacks, "packer0" },
        { "less than a load is left on the shelf", new[] { Working, Working, Working }, new[] { 5, 3, 4 }, 1, AI.Task.PickShirts, "machine2" },
        { "garments: machine i beats machine i-1, not the best", new[] { Working, Working, Working }, new[] { 5, 3, 4 }, 0, AI.Task.PickShirts, "machine2" },
        { "garments before rolls even when none hang", new[] { Working, Working, Working }, new[] { 0, 0, 0 }, 0, AI.Task.PickShirts, "machine0" },
    };

    [Theory]
    [MemberData(nameof(EmptyWorker))]
    public void An_empty_worker_serves_machines_first_then_fetches_packs_garments_rolls(
        string @case, Machine.IdleStatus[] status, int[] garments, int packs, AI.Task task, string target)
    {
        var rig = new WorkersRig();
        rig.Status(status);
        rig.Garments(garments);
        rig.ReadyRolls(1, 1, 3);
        rig.Packs(0, packs);
        var (chosen, station) = rig.Decide();
        // Assert.True is used here because it takes a message, so a failure shows which row broke.
        Assert.True(task == chosen, @case);
        Assert.Equal(target, NameOf(rig, station));
        // The goal marker stands on the station's point and is armed.
        Assert.True(rig.Worker.Checker!.TriggerEnabled);
    }

    /// <summary>
    /// The last row shows that a cutter is still chosen when none has a roll ready: three zeros are
    /// a tie, and the earliest keeps it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 3 }, "cutter2")]
    [InlineData(new[] { 3, 3, 2 }, "cutter0")]
    [InlineData(new[] { 0, 0, 0 }, "cutter0")]
    public void Rolls_come_from_the_cutter_with_the_most_ready_ties_keeping_the_earlier(int[] ready, string target)
    {
        // Garments come before rolls even when none hang, so fetching them must be off for the
        // choice to reach the cutters.
        var rig = new WorkersRig(tune: s => s.CanPickShirts = false);
        rig.Status(Working, Working, Working);
        rig.ReadyRolls(ready);
        var (task, station) = rig.Decide();
        Assert.Equal(AI.Task.PickRolls, task);
        Assert.Equal(target, NameOf(rig, station));
        // The marker must have been moved to the chosen cutter's pick-up point, not only armed.
        Assert.Equal(((ClothCutter)station!).PickPos!.Position, rig.Worker.Checker!.Object.Position);
    }

    [Fact]
    public void Unbought_stations_are_never_chosen()
    {
        // The first station of each kind is unbought, and each is then given the stock or state
        // that would win if it counted.
        var rig = new WorkersRig(unbought: new[] { "cutter0", "machine0", "packer0" });
        rig.Status(Rolls, Working, Working);
        rig.ReadyRolls(5, 1, 2);
        // Machine 0 is out of rolls but not bought: machine 1 is the first that matters, and it works.
        rig.Garments(9, 2, 1);
        // Four packs would be more than a full load, but they lie on the unbought packer, so
        // garments are chosen: machine 1 with 2 against machine 2 with 1.
        rig.Packs(0, 4);
        var (task, station) = rig.Decide();
        Assert.Equal(AI.Task.PickShirts, task);
        Assert.Equal("machine1", NameOf(rig, station));

        // Without garments the choice falls to rolls. Cutter 0 has 5 but is unbought, so 2 beats 1
        // and cutter2 is named.
        rig.Worker.CanPickShirts = false;
        Assert.Equal("cutter2", NameOf(rig, rig.Decide().Station));

        rig.Hold(PickStatus.Shirts);
        Assert.Equal((AI.Task.DropShirts, "packer1"), Named(rig, rig.Decide()));
    }

    /// <summary>
    /// The test sets machines 0 and 2 out of rolls, and the expected target for rolls is the later
    /// one, machine2. This differs from the empty worker, for whom the first such machine wins.
    /// </summary>
    public static TheoryData<PickStatus, AI.Task, string> LoadedWorker => new()
    {
        { PickStatus.Cloths, AI.Task.DropRolls, "machine2" },
        { PickStatus.Shirts, AI.Task.DropShirts, "packer0" },
        { PickStatus.Packs, AI.Task.DropPacks, "truck" },
    };

    [Theory]
    [MemberData(nameof(LoadedWorker))]
    public void A_loaded_worker_takes_its_load_where_it_belongs(PickStatus load, AI.Task task, string target)
    {
        var rig = new WorkersRig();
        rig.Status(Rolls, Working, Rolls);
        rig.Hold(load);
        Assert.Equal((task, target), Named(rig, rig.Decide()));
    }

    [Fact]
    public void Rolls_with_no_machine_out_of_them_go_to_the_first_with_room()
    {
        var rig = new WorkersRig(unbought: new[] { "machine0" });
        rig.Status(Working, Working, Working);
        rig.Hold(PickStatus.Cloths);
        Assert.Equal((AI.Task.DropRolls, "machine1"), Named(rig, rig.Decide()));
        // Six rolls leave machine 1 without room, so the next decision passes on to machine 2.
        for (int i = 0; i < 6; i++) rig.Machines[1].Picked.Add(rig.World.Create("Roll"));
        Assert.Equal((AI.Task.DropRolls, "machine2"), Named(rig, rig.Decide()));
    }

    [Fact]
    public void With_all_fetch_switches_off_and_every_machine_working_the_worker_stands_for_good()
    {
        var rig = new WorkersRig(tune: s => { s.CanPickPacks = false; s.CanPickShirts = false; s.CanPickRolls = false; });
        rig.Status(Working, Working, Working);
        var (task, _) = rig.Decide();
        Assert.Equal(AI.Task.None, task);
        // With no task the marker must also be disarmed, not left armed from an earlier target.
        Assert.False(rig.Worker.Checker!.TriggerEnabled);
    }

    [Theory]
    [InlineData(PickStatus.Coffee)]
    [InlineData(PickStatus.Money)]
    public void A_worker_holding_coffee_or_cash_makes_no_decision(PickStatus held)
    {
        var rig = new WorkersRig();
        rig.Hold(held);
        Assert.Equal(AI.Task.None, rig.Decide().Task);
        Assert.False(rig.Worker.Checker!.TriggerEnabled);
    }

    [Fact]
    public void A_worker_with_nothing_to_serve_waits_and_looks_again()
    {
        var rig = new WorkersRig(unbought: new[] { "cutter0", "cutter1", "cutter2", "packer0", "packer1" });
        rig.Hold(PickStatus.Shirts);
        Assert.Equal(AI.Task.None, rig.Decide().Task);
        // No packing station bought: nothing to walk to, no crash, and a fresh look a moment later.
        rig.Packers[1].Object.SetActive(true);
        // Decide is not called here. The worker has to look again by itself once its wait,
        // Worker.Time, is over; 0.1 s is the margin.
        rig.Rig.Seconds(rig.Worker.Time + 0.1);
        Assert.Equal(AI.Task.DropShirts, rig.Worker.CurrentTask);
        Assert.Same(rig.Packers[1], rig.Worker.TargetStation);
    }

    [Fact]
    public void Empty_station_lists_leave_the_worker_waiting_instead_of_crashing()
    {
        // The tuning runs before the worker is built, so it has empty lists from its first
        // decision on.
        var rig = new WorkersRig(tune: s =>
        {
            s.Cutters = Array.Empty<ClothCutter>();
            s.Machines = Array.Empty<Machine>();
            s.Packers = Array.Empty<Packer>();
            s.Trucks = Array.Empty<Truck>();
        });
        foreach (var load in new[] { PickStatus.Empty, PickStatus.Cloths })
        {
            // A new carrier is already empty, and Hold has no case for that status.
            if (load != PickStatus.Empty) rig.Hold(load);
            Assert.Equal(AI.Task.None, rig.Decide().Task);
        }
        // Five seconds of running also put the worker's own repeated looks through the empty
        // lists.
        rig.Rig.Seconds(5);
        Assert.Equal(AI.Task.None, rig.Worker.CurrentTask);
    }

    [Fact]
    public void Arriving_at_an_empty_cutter_decides_again_at_once_and_at_a_stocked_one_waits()
    {
        var rig = new WorkersRig();
        var cutter = rig.Cutters[0];
        var stand = cutter.PickPos!.Position;
        rig.Status(Rolls, Working, Working);
        rig.Decide();
        // No cutter has rolls, so the tie sends the worker to cutter 0, which is the empty one it
        // must arrive at.
        Assert.Equal("cutter0", NameOf(rig, rig.Worker.TargetStation));
        WalkUntilArrived(rig, stand);

        // Nothing to hand over: the next decision is made at once, so the marker is armed again straight away.
        rig.Rig.Frames(3);
        Assert.True(rig.Worker.IsWalking);

        // Rolls arrive: the worker is served, and after an arrival it stays put for its wait.
        cutter.MakeCloth();
        cutter.MakeCloth();
        rig.Rig.Seconds(0.2);
        Assert.False(rig.Worker.IsWalking);
        rig.Rig.Seconds(0.5);
        Assert.NotEmpty(rig.Carrier.RawCloths);
    }

    [Fact]
    public void A_worker_walks_there_around_the_stations_and_is_served_by_the_zone()
    {
        var rig = new WorkersRig();
        // Two rolls make cutter 1 the best stocked, which gives the worker something to fetch.
        rig.Cutters[1].MakeCloth();
        rig.Cutters[1].MakeCloth();
        rig.Rig.Seconds(40);
        // The machines were out of rolls: the worker fetched rolls and fed a machine.
        Assert.Contains(rig.Machines, m => m.Picked.Count > 0 || m.idleStatus == Working || m.Shirts.Count > 0);
        var body = rig.Carrier.Object.Parent!;
        var grid = rig.World.Physics.GetNavGrid(0.3f);
        // Being in a blocked cell counts only together with HasArrived, so a worker still passing
        // by a station does not fail.
        Assert.False(grid.IsBlocked(body.Position) && rig.Worker.animalAIControl!.HasArrived, "never parked inside a station");
    }

    /// <summary>
    /// Steps one frame at a time and returns on the first one that finds the body within 0.3 of the
    /// stand, ignoring height, so the caller's next frames begin right at arrival. It fails the
    /// test after 1200 frames.
    /// </summary>
    private static void WalkUntilArrived(WorkersRig rig, Vector3 stand)
    {
        var body = rig.Carrier.Object.Parent!;
        for (int i = 0; i < 60 * 20; i++)
        {
            rig.Rig.Frames(1);
            if (MathX.Flat(body.Position - stand).Length() < 0.3f) return;
        }
        Assert.Fail("the worker never reached " + stand);
    }

    private static (AI.Task, string) Named(WorkersRig rig, (AI.Task Task, Component? Station) d) => (d.Task, NameOf(rig, d.Station));

    /// <summary>
    /// The number is the station's index in the rig's arrays, so names match those given in
    /// unbought. The truck has none because the rig holds one, and a null station gives "none".
    /// </summary>
    private static string NameOf(WorkersRig rig, Component? station) => station switch
    {
        ClothCutter c => "cutter" + Array.IndexOf(rig.Cutters, c),
        Machine m => "machine" + Array.IndexOf(rig.Machines, m),
        Packer p => "packer" + Array.IndexOf(rig.Packers, p),
        Truck => "truck",
        _ => "none",
    };
}
