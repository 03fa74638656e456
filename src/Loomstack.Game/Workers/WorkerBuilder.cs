using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>What a worker is built with: where it serves, how it walks and what it carries.</summary>
public sealed class WorkerSetup
{
    public ClothCutter[] Cutters = Array.Empty<ClothCutter>();
    public Machine[] Machines = Array.Empty<Machine>();
    public Packer[] Packers = Array.Empty<Packer>();
    public Truck[] Trucks = Array.Empty<Truck>();
    public float Speed = Tuning.WorkerSpeed;
    public float DecisionTime = 1f;
    public CarrierLoad Load = new() { Rolls = 4, Shirts = 10, Packs = 2, MaxLoad = 10, CoffeeCups = 1, Notes = 1 };
    public bool CanPickRolls = true;
    public bool CanPickShirts = true;
    public bool CanPickPacks = true;
    /// <summary>The shirt's colour; unset, the world palette's worker colour.</summary>
    public Rgba? Shirt;
}

/// <summary>
/// Builds a hired worker: a tagged body that a <see cref="NavAgent"/> walks, its carrier on a child object (so
/// stations know it for a worker), the <see cref="AI"/>, and the goal marker it walks to, which lives beside the
/// worker rather than under it so that it stays where a task put it.
/// </summary>
public static class WorkerBuilder
{
    public const string WorkerTag = Tags.Worker;

    /// <summary>
    /// A worker at <paramref name="position"/> under <paramref name="parent"/>; created inactive when
    /// <paramref name="active"/> is false (a worker not hired yet).
    /// </summary>
    public static AI Build(World world, SceneObject? parent, string name, Vector3 position, WorkerSetup setup, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(setup);
        var root = world.Create(name, parent, active: false);
        var carrier = CarrierBuilder.Character(world, "Body", WorkerTag, position, setup.Load, body: true);
        var worker = carrier.Object.Parent!;
        worker.SetParent(root, keepWorld: true);
        carrier.Haptics = false;
        var agent = worker.Add(new NavAgent { Speed = setup.Speed, StoppingDistance = 0.05f });
        WorkerLook.Dress(worker, setup.Shirt ?? GameServices.Of(world).Palette.WorkerBody);

        var markerObj = world.Create("Goal", root);
        markerObj.Position = position;
        var marker = markerObj.Add(new GoalMarker { Owner = worker, Radius = 0.35f });

        var ai = worker.Add(new AI
        {
            animalAIControl = agent,
            Checker = marker,
            clothCutters = setup.Cutters,
            machines = setup.Machines,
            packer = setup.Packers,
            truck = setup.Trucks,
            pickDrop = carrier,
            CanPickRolls = setup.CanPickRolls,
            CanPickShirts = setup.CanPickShirts,
            CanPickPacks = setup.CanPickPacks,
            Time = setup.DecisionTime,
        });
        if (active) root.SetActive(true);
        return ai;
    }
}

/// <summary>A worker's look: the player's build in another shirt, a hard hat instead of the cap.</summary>
public static class WorkerLook
{
    public static void Dress(SceneObject character, Rgba shirt)
    {
        ArgumentNullException.ThrowIfNull(character);
        var palette = GameServices.Of(character.World).Palette;
        CharacterLook.Dress(character, shirt, palette.WorkerSkin);
        var cap = character.FindChild("Head")?.FindChild("Cap");
        if (cap == null) return;
        cap.Name = "HardHat";
        cap.LocalPosition = new Vector3(0, 0.08f, 0);
        cap.Visual = new Visual { Mesh = MeshKind.Sphere, Size = new Vector3(0.4f, 0.26f, 0.4f), Material = new Material { Color = palette.HardHat } };
        var brim = character.World.Create("Brim", cap);
        brim.LocalPosition = new Vector3(0, -0.06f, 0.04f);
        brim.Visual = new Visual { Mesh = MeshKind.Cylinder, Size = new Vector3(0.46f, 0.03f, 0.46f), Material = new Material { Color = palette.HardHat } };
    }
}
