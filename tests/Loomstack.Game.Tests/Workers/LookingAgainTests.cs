using Loomstack.Engine;
using static Loomstack.Game.PickStatus;

namespace Loomstack.Game.Tests.Workers;

/// <summary>
/// A worker with nothing to walk to keeps looking, and a crew leaves rolls at the cutter once the machines'
/// room is in its hands. Either fault freezes the floor in play: a worker that stops looking stands for the rest
/// of the session, a crew all holding rolls no machine can take never fetches the garments that free them.
/// </summary>
public class LookingAgainTests
{
    public static TheoryData<string, PickStatus, string[], string, AI.Task> NothingInPlay => new()
    {
        // case, held, out of play at first, brought into play later, the task then
        { "garments and no packing station", Shirts, new[] { "packer0", "packer1" }, "packer1", AI.Task.DropShirts },
        { "rolls and no machine", Cloths, new[] { "machine0", "machine1", "machine2" }, "machine1", AI.Task.DropRolls },
        { "packs and no truck", Packs, new[] { "truck" }, "truck", AI.Task.DropPacks },
        { "nothing, machines out of rolls and no cutter", Empty, new[] { "cutter0", "cutter1", "cutter2" }, "cutter2", AI.Task.PickRolls },
    };

    /// <summary>The start-up decision and several after it find nothing; a station bought later is served within a wait.</summary>
    [Theory]
    [MemberData(nameof(NothingInPlay))]
    public void A_worker_with_nowhere_to_go_keeps_looking_and_goes_once_a_station_is_in_play(
        string @case, PickStatus held, string[] outOfPlay, string later, AI.Task task)
    {
        var rig = new WorkersRig(unbought: outOfPlay);
        if (outOfPlay.Contains("truck")) rig.Truck.Object.SetActive(false);
        if (held != Empty) rig.Hold(held);
        rig.Rig.Seconds(rig.Worker.Time * 4.5);
        Assert.True(rig.Worker.CurrentTask == AI.Task.None, @case);
        Assert.False(rig.Worker.IsWalking);
        Assert.Equal(held, rig.Carrier.pickStatus);

        rig.Station(later).Object.SetActive(true);
        rig.Rig.Seconds(rig.Worker.Time + 0.1);
        Assert.True(task == rig.Worker.CurrentTask, @case);
        Assert.Equal(later, rig.NameOf(rig.Worker.TargetStation));
        Assert.True(rig.Worker.IsWalking);
    }

    public static TheoryData<string, int, int, bool, int, string, bool> CrewRolls => new()
    {
        // case, rolls already in machine 0 (room 6, the only machine bought), mate 0 holds, mate 0 on its way to a
        // cutter, mate 1 holds, mate 1 is, rolls wanted
        { "a worker alone fetches even into full machines", 6, 4, false, 2, "alone", true },
        { "a crew with empty hands fetches", 0, 0, false, 0, "hired", true },
        { "the mates' hands fill the room", 0, 4, false, 2, "hired", false },
        { "one roll of room is left", 0, 3, false, 2, "hired", true },
        { "rolls in the machine take room", 3, 2, false, 1, "hired", false },
        { "a mate on its way counts a full load", 0, 0, true, 2, "hired", false },
        { "a mate not hired yet is not counted", 0, 4, false, 2, "not hired", true },
        { "a mate without a carrier is passed over", 0, 4, false, 0, "without carrier", true },
    };

    [Theory]
    [MemberData(nameof(CrewRolls))]
    public void A_crew_fetches_rolls_only_while_the_machines_have_room_beyond_its_hands(
        string @case, int inMachine, int mate0, bool mate0Fetching, int mate1, string mate1Is, bool wanted)
    {
        var rig = new WorkersRig(unbought: new[] { "machine1", "machine2" }, tune: s => s.CanPickShirts = false, mates: 2);
        if (mate1Is == "alone") rig.Worker.Crew = Array.Empty<AI>();
        for (int i = 0; i < inMachine; i++) rig.Machines[0].Picked.Add(rig.World.Create("Roll"));
        for (int i = 0; i < mate0; i++) rig.Hold(rig.Mates[0].pickDrop!, Cloths);
        if (mate0Fetching) rig.Mates[0].PickRolls();
        for (int i = 0; i < mate1; i++) rig.Hold(rig.Mates[1].pickDrop!, Cloths);
        if (mate1Is == "not hired") rig.Mates[1].Object.Parent!.SetActive(false);
        if (mate1Is == "without carrier") rig.Mates[1].pickDrop = null;

        Assert.True(wanted == rig.Worker.RollsWanted(), @case);
        // The machine out of rolls sends the worker to a cutter, or, the rolls spoken for, nowhere.
        Assert.True((wanted ? AI.Task.PickRolls : AI.Task.None) == rig.Decide().Task, @case);
    }

    [Fact]
    public void A_worker_kept_from_rolls_by_the_crews_hands_goes_for_them_once_they_are_delivered()
    {
        var rig = new WorkersRig(unbought: new[] { "machine1", "machine2" }, tune: s => s.CanPickShirts = false, mates: 2);
        for (int i = 0; i < 4; i++) rig.Hold(rig.Mates[0].pickDrop!, Cloths);
        for (int i = 0; i < 2; i++) rig.Hold(rig.Mates[1].pickDrop!, Cloths);
        rig.Rig.Seconds(rig.Worker.Time * 3.5);
        Assert.Equal(AI.Task.None, rig.Worker.CurrentTask);

        while (rig.Mates[0].pickDrop!.DropRawCloth() != null) { }
        rig.Rig.Seconds(rig.Worker.Time + 0.1);
        Assert.Equal(AI.Task.PickRolls, rig.Worker.CurrentTask);
        Assert.True(rig.Worker.IsWalking);
    }

    /// <summary>Packs go to a truck in play, each of them in turn by chance; one not in play is never chosen.</summary>
    [Fact]
    public void Packs_go_to_any_truck_in_play_and_never_to_one_out_of_it()
    {
        var rig = new WorkersRig();
        var trucks = new[]
        {
            PackingBuilders.Truck(rig.World, null, 6f, null, new TruckSetup { Capacity = 4 }),
            rig.Truck,
            PackingBuilders.Truck(rig.World, null, 12f, null, new TruckSetup { Capacity = 4 }),
        };
        trucks[0].Object.SetActive(false);
        rig.Worker.truck = trucks;
        rig.Hold(Packs);
        var chosen = new HashSet<Component?>();
        for (int i = 0; i < 40; i++)
        {
            var (task, station) = rig.Decide();
            Assert.Equal(AI.Task.DropPacks, task);
            chosen.Add(station);
        }
        Assert.Equal(new HashSet<Component?> { trucks[1], trucks[2] }, chosen);
    }
}
