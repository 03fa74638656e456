using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Workers;

/// <summary>
/// A small floor for workers: three cutters, three machines, two packing stations and a truck in a row, and one
/// worker serving them. Stations listed in <c>unbought</c> stay inactive as the level keeps unbought ones.
/// </summary>
internal sealed class WorkersRig
{
    public readonly Rig Rig = new();
    public readonly ClothCutter[] Cutters = new ClothCutter[3];
    public readonly Machine[] Machines = new Machine[3];
    public readonly Packer[] Packers = new Packer[2];
    public readonly Truck Truck;
    public readonly AI Worker;

    /// <summary>The worker's crewmates, if asked for: they share its stations and make no decision of their own.</summary>
    public readonly AI[] Mates;

    public WorkersRig(string[]? unbought = null, Action<WorkerSetup>? tune = null, int mates = 0)
    {
        bool Bought(string name) => unbought == null || Array.IndexOf(unbought, name) < 0;
        for (int i = 0; i < 3; i++)
        {
            // Slow, empty cutters: the tests set their ready rolls.
            Cutters[i] = StationBuilders.ClothCutter(World, null, new Vector3(-8 + 4 * i, 0, 8),
                new CutterSetup { OnStart = 0, CuttingTime = 1000f }, active: Bought("cutter" + i));
            Machines[i] = StationBuilders.Machine(World, null, new Vector3(-8 + 4 * i, 0, 2), active: Bought("machine" + i));
        }
        for (int i = 0; i < 2; i++)
        {
            Packers[i] = PackingBuilders.PackingStation(World, null, new Vector3(-6 + 10 * i, 0, -4), active: Bought("packer" + i));
        }
        Truck = PackingBuilders.Truck(World, null, 0f, null, new TruckSetup { Capacity = 4 });
        var setup = new WorkerSetup { Cutters = Cutters, Machines = Machines, Packers = Packers, Trucks = new[] { Truck } };
        tune?.Invoke(setup);
        Worker = WorkerBuilder.Build(World, null, "Worker", new Vector3(0, 0, 5), setup);
        Mates = new AI[mates];
        for (int i = 0; i < mates; i++)
        {
            Mates[i] = WorkerBuilder.Build(World, null, "Mate" + i, new Vector3(14 + 3 * i, 0, -10), setup);
            Mates[i].DecideOnStart = false;
        }
        if (mates > 0)
        {
            var crew = Mates.Prepend(Worker).ToArray();
            foreach (var w in crew) w.Crew = crew;
        }
        Rig.Frames(2);
    }

    public World World => Rig.World;

    public PickDrop Carrier => Worker.pickDrop!;

    /// <summary>A station by its name in the tests: "cutter0", "machine2", "packer1", "truck".</summary>
    public Component Station(string name) => name switch
    {
        "truck" => Truck,
        _ when name.StartsWith("cutter", StringComparison.Ordinal) => Cutters[name[^1] - '0'],
        _ when name.StartsWith("machine", StringComparison.Ordinal) => Machines[name[^1] - '0'],
        _ => Packers[name[^1] - '0'],
    };

    public string NameOf(Component? station) => station switch
    {
        ClothCutter c => "cutter" + Array.IndexOf(Cutters, c),
        Machine m => "machine" + Array.IndexOf(Machines, m),
        Packer p => "packer" + Array.IndexOf(Packers, p),
        Loomstack.Game.Truck => "truck",
        _ => "none",
    };

    /// <summary>Puts the station states in place (overriding what the stations' own cycles set) and decides once.</summary>
    public (AI.Task Task, Component? Station) Decide()
    {
        Worker.CheckStatus();
        return (Worker.CurrentTask, Worker.TargetStation);
    }

    public void Status(params Machine.IdleStatus[] status)
    {
        for (int i = 0; i < status.Length; i++) Machines[i].idleStatus = status[i];
    }

    public void Garments(params int[] counts)
    {
        for (int i = 0; i < counts.Length; i++) Fill(Machines[i].Shirts, counts[i]);
    }

    public void ReadyRolls(params int[] counts)
    {
        for (int i = 0; i < counts.Length; i++) Fill(Cutters[i].ClothReady, counts[i]);
    }

    public void Packs(int packer, int count) => Fill(Packers[packer].Packed, count);

    private void Fill(List<SceneObject> list, int count)
    {
        list.Clear();
        for (int i = 0; i < count; i++) list.Add(World.Create("Item"));
    }

    /// <summary>Gives the worker's carrier one item of a kind.</summary>
    public void Hold(PickStatus kind) => Hold(Carrier, kind);

    public void Hold(PickDrop carrier, PickStatus kind)
    {
        var item = World.Create("Held");
        switch (kind)
        {
            case PickStatus.Cloths: carrier.PickRawCloth(item); break;
            case PickStatus.Shirts: carrier.PickShirts(item); break;
            case PickStatus.Packs: carrier.PickShirtPack(item); break;
            case PickStatus.Coffee: carrier.OnCoffeePick(item); break;
            case PickStatus.Money:
                // Notes ride beside goods and leave the status alone; a carrier can only be told it holds cash.
                carrier.MoneyPicked.Add(item);
                carrier.pickStatus = PickStatus.Money;
                break;
        }
        Assert.Equal(kind, carrier.pickStatus);
    }
}
