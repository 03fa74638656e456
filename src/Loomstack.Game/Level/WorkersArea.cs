using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Hired workers and the coffee bar. Workers are bought on purchase zones like stations and serve every station of
/// the factory floor that is bought; the coffee bar brews for the same stations and only the player may use it, and
/// only the player collects notes, so a worker never ends up holding coffee or cash.
/// </summary>
public static class WorkersArea
{
    public static void Build(World world, FactoryScene scene)
    {
        var area = world.Create("Workers");
        scene.WorkersArea = area;

        var cutters = new List<ClothCutter>(scene.Cutters);
        var machines = new List<Machine>(scene.Machines);
        BuildCoffeeBar(world, scene, area, cutters, machines);

        var setup = new WorkerSetup
        {
            Cutters = cutters.ToArray(),
            Machines = machines.ToArray(),
            Packers = new[] { scene.Packer },
            Trucks = new[] { scene.Truck },
            Speed = Tuning.WorkerSpeed,
            DecisionTime = Tuning.WorkerDecisionTime,
            Load = Tuning.WorkerLoad,
            Shirt = GameServices.Of(world).Palette.WorkerBody,
        };
        for (int i = 0; i < Tuning.Workers.Count; i++) Hire(world, scene, area, Tuning.Workers[i], setup, area, i);
        // Each bought area has a worker of its own for its stations; its zone stands in the area.
        int n = Tuning.Workers.Count;
        if (scene.Annex != null)
        {
            foreach (var plan in Tuning.AnnexWorkers) Hire(world, scene, area, plan, For(setup, scene.Annex, scene), scene.Annex, n++);
        }
        if (scene.Wing != null)
        {
            foreach (var plan in Tuning.WingWorkers) Hire(world, scene, area, plan, For(setup, scene.Wing, scene), scene.Wing, n++);
        }
        if (scene.Workroom != null)
        {
            foreach (var plan in Tuning.WorkroomWorkers) Hire(world, scene, area, plan, For(setup, scene.Workroom, scene), scene.Workroom, n++);
        }
        var crew = scene.Workers.ToArray();
        foreach (var w in crew) w.Crew = crew;
        var player = scene.PlayerCarrier;
        int InHands()
        {
            int n = player.RawCloths.Count;
            foreach (var w in crew)
            {
                if (w.pickDrop != null && w.Object.ActiveInTree) n += w.pickDrop.RawCloths.Count;
            }
            return n;
        }
        foreach (var c in scene.Cutters) c.RollsInHands = InHands;
    }

    private static void Hire(World world, FactoryScene scene, SceneObject area, WorkerPlan plan, WorkerSetup setup, SceneObject zoneParent, int i)
    {
        var worker = WorkerBuilder.Build(world, area, plan.Name, plan.Position, setup, active: false);
        worker.StandOffset = Tuning.WorkerStandOffsets[i % Tuning.WorkerStandOffsets.Count];
        scene.Workers.Add(worker);
        worker.animalAIControl!.ReserveFloor(WalkableFloor.Min, WalkableFloor.Max);
        var zone = FactoryLevel.AddPurchase(scene, plan.Name + " Zone", plan.Position, plan.Price, worker.Object.Parent!, zoneParent);
        // The worker's group sits at the origin: scaling it would fly the worker in from there. The body pops instead.
        zone.DontScale = true;
        var body = worker.Object;
        zone.OnPurchase.Wire(() =>
        {
            body.LocalScale = Vector3.Zero;
            body.ScaleTo(Vector3.One, 0.3f).SetEase(Ease.OutBack);
        });
        zone.Object.SetActive(true);
    }

    /// <summary>The floor's worker setup narrowed to the stations standing in <paramref name="room"/>.</summary>
    private static WorkerSetup For(WorkerSetup floor, SceneObject room, FactoryScene scene) => new()
    {
        Cutters = scene.Cutters.Where(c => c.Object.Parent == room).ToArray(),
        Machines = scene.Machines.Where(m => m.Object.Parent == room).ToArray(),
        Packers = floor.Packers,
        Trucks = floor.Trucks,
        Speed = floor.Speed,
        DecisionTime = floor.DecisionTime,
        Load = floor.Load,
        Shirt = floor.Shirt,
    };

    private static void BuildCoffeeBar(World world, FactoryScene scene, SceneObject area, List<ClothCutter> cutters, List<Machine> machines)
    {
        var bar = CoffeeBarBuilder.Build(world, area, Tuning.CoffeeBarPosition,
            new CoffeeBarSetup { Wait = Tuning.CoffeeBarWait, Tags = new[] { FactoryLevel.PlayerTag } });
        FactoryLevel.FaceCamera(bar.Object);
        bar.pickDrop = scene.PlayerCarrier;
        bar.ServedCutters.AddRange(cutters);
        bar.ServedMachines.AddRange(machines);
        scene.CoffeeBar = bar;
        foreach (var c in cutters) c.Fill = CoffeeBarBuilder.StationTimer(c.Object, c.CoffeePos!);
        foreach (var m in machines) m.Fill = CoffeeBarBuilder.StationTimer(m.Object, m.CoffeePos!);
    }
}

/// <summary>A worker for hire: its name (also its purchase key), where its zone lies and where it starts, and its price.</summary>
public sealed record WorkerPlan(string Name, Vector3 Position, int Price);
