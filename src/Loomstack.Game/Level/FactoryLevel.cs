using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>What the host asks of the factory scene.</summary>
public sealed class LevelOptions
{
    /// <summary>Notes ride on the carrier's back and are paid into zones note by note.</summary>
    public bool StackingMoney;

    /// <summary>A scripted player plays the chain on its own (attract mode, benchmarks, the kill test).</summary>
    public bool Autoplay;
}

/// <summary>The objects of the built factory the host and the tests reach for.</summary>
public sealed class FactoryScene
{
    public required World World { get; init; }
    public required SceneObject Player { get; init; }
    public required PickDrop PlayerCarrier { get; init; }
    public required GameManager Director { get; init; }
    public List<ClothCutter> Cutters { get; } = new();
    public List<Machine> Machines { get; } = new();
    public MoneyManager Wallet { get; set; } = null!;
    public SceneObject NotePrefab { get; set; } = null!;
    public Money? CashPile { get; set; }
    public Packer Packer { get; set; } = null!;
    public Truck Truck { get; set; } = null!;
    public OrderBoard Orders { get; set; } = null!;
    public List<BuyMachine> PurchaseZones { get; } = new();
    public List<Upgrade> UpgradeZones { get; } = new();
    public EconomyBuilders.UpgradePanelUi Panel { get; set; } = null!;
    public GlobalEvent<int> CapacityEvent { get; } = new();
    public SceneObject? Annex { get; set; }
}

/// <summary>
/// Composes the factory: floor and walls, the player, every station, zone and HUD element, and the wiring between
/// them. The numbers live in <see cref="Tuning"/>.
/// </summary>
public static partial class FactoryLevel
{
    public const string PlayerTag = "Player";

    public static FactoryScene Build(World world, LevelOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new LevelOptions();

        var services = world.Create("Services");
        services.Add<HapticsManager>();

        BuildHall(world);

        var player = BuildPlayer(world);
        var director = GameManagerBuilder.Build(world, player.Object.Parent!);

        var scene = new FactoryScene { World = world, Player = player.Object.Parent!, PlayerCarrier = player, Director = director };

        var line = world.Create("Production");
        foreach (var c in Tuning.Cutters)
        {
            var cutter = StationBuilders.ClothCutter(world, line, c.Position, c.Setup, active: c.StartsBought);
            cutter.Object.Name = c.Name;
            FaceCamera(cutter.Object);
            scene.Cutters.Add(cutter);
        }
        foreach (var m in Tuning.Machines)
        {
            var machine = StationBuilders.Machine(world, line, m.Position, m.Setup, active: m.StartsBought);
            machine.Object.Name = m.Name;
            FaceCamera(machine.Object);
            scene.Machines.Add(machine);
        }

        BuildWallet(world, scene, options);
        BuildShipping(world, scene, options);
        BuildPurchases(world, scene, options);
        if (options.Autoplay) AutopilotScripts.PlayChain(scene, buy: true);
        SaveNotice.Attach(world);
        return scene;
    }

    /// <summary>The packing station, the truck and its cash pile.</summary>
    static partial void BuildShipping(World world, FactoryScene scene, LevelOptions options);

    private static PickDrop BuildPlayer(World world)
    {
        var carrier = CarrierBuilder.Character(world, "Player", PlayerTag, Tuning.PlayerStart, Tuning.PlayerLoad, body: true);
        var player = carrier.Object.Parent!;
        var mover = player.Add<PlayerMover>();
        mover.BaseSpeed = Tuning.WalkSpeed;
        mover.SpeedVariable = new SharedFloat { Value = 1f };
        Pile(carrier.RollsPos, Tuning.RollPile);
        Pile(carrier.ShirtsPos, Tuning.ShirtPile);
        Pile(carrier.PacksPos, Tuning.PackPile);
        CharacterLook.Dress(player, Rgba.FromHex(0x3A7BD5), Rgba.FromHex(0xFFCC80));
        return carrier;
    }

    /// <summary>Stations are built with their zones on their +Z side; turned round, the zones face the camera.</summary>
    internal static void FaceCamera(SceneObject station)
    {
        station.LocalEulerAngles = new Vector3(0, 180, 0);
        // No coffee bar serves this floor yet: an empty coffee pad would only confuse.
        station.FindChild("CoffeeZone")?.SetActive(false);
    }

    private static void Pile(Stacking? grid, (int Base, int Step) plan)
    {
        if (grid == null) return;
        grid.BaseValue = plan.Base;
        grid.Inc = plan.Step;
        grid.Upgrade(1);
    }

    private static void BuildHall(World world)
    {
        var hall = world.Create("Hall");
        var size = Tuning.HallSize;
        var floor = world.Create("Floor", hall);
        floor.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(size.X, 1, size.Y),
            Material = new Material { Color = Rgba.FromHex(0xE9E1D3), Texture = "grid", Tiling = new Vector2(size.X / 2, size.Y / 2) },
            CastsShadow = false,
        };
        floor.LocalPosition = Tuning.HallCentre;

        // Low pale walls so the camera sees over them; they stop the player.
        float h = 0.9f, t = 0.4f;
        var c = Tuning.HallCentre;
        float gateW = Tuning.AnnexGateWidth;
        float northZ = size.Y / 2 + t / 2;
        // The gate into the annex; the wall runs on both sides of it.
        float gx = Tuning.AnnexGateX;
        float left = gx - gateW / 2 - (-size.X / 2 - t), right = size.X / 2 + t - (gx + gateW / 2);
        Wall(hall, "WallNorthE", c + new Vector3(-size.X / 2 - t + left / 2, h / 2, northZ), new Vector3(left, h, t));
        Wall(hall, "WallNorthW", c + new Vector3(size.X / 2 + t - right / 2, h / 2, northZ), new Vector3(right, h, t));
        Wall(hall, "Gate", c + new Vector3(gx, h / 2, northZ), new Vector3(gateW, h, t * 0.6f), Rgba.FromHex(0xC9B79C));
        Wall(hall, "WallWest", c + new Vector3(-size.X / 2 - t / 2, h / 2, 0), new Vector3(t, h, size.Y));
        Wall(hall, "WallEast", c + new Vector3(size.X / 2 + t / 2, h / 2, 0), new Vector3(t, h, size.Y));
        // The south side opens onto the loading yard and the road; only its corners are walled.
        float gap = Tuning.YardOpening;
        float side = (size.X - gap) / 2;
        Wall(hall, "WallSouthW", c + new Vector3(-size.X / 2 + side / 2, h / 2, -size.Y / 2 - t / 2), new Vector3(side, h, t));
        Wall(hall, "WallSouthE", c + new Vector3(size.X / 2 - side / 2, h / 2, -size.Y / 2 - t / 2), new Vector3(side, h, t));

        var yard = world.Create("Yard", hall);
        yard.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(Tuning.YardSize.X, 1, Tuning.YardSize.Y),
            Material = new Material { Color = Rgba.FromHex(0xB8C0C8), Texture = "checker", Tiling = new Vector2(Tuning.YardSize.X / 4, Tuning.YardSize.Y / 4) },
            CastsShadow = false,
        };
        yard.LocalPosition = Tuning.YardCentre + new Vector3(0, -0.005f, 0);
        // The yard is bounded so nobody walks off into the void.
        var yc = Tuning.YardCentre;
        var ys = Tuning.YardSize;
        Wall(hall, "YardSouth", yc + new Vector3(0, 0.3f, -ys.Y / 2 - 0.2f), new Vector3(ys.X, 0.6f, 0.4f), Rgba.FromHex(0x9AA5B1));
        Wall(hall, "YardWest", yc + new Vector3(-ys.X / 2 - 0.2f, 0.3f, 0), new Vector3(0.4f, 0.6f, ys.Y), Rgba.FromHex(0x9AA5B1));
        Wall(hall, "YardEast", yc + new Vector3(ys.X / 2 + 0.2f, 0.3f, 0), new Vector3(0.4f, 0.6f, ys.Y), Rgba.FromHex(0x9AA5B1));
    }

    private static SceneObject Wall(SceneObject parent, string name, Vector3 position, Vector3 size, Rgba? color = null)
    {
        var w = parent.World.Create(name, parent);
        w.Position = position;
        w.Visual = new Visual { Mesh = MeshKind.Box, Size = size, Material = new Material { Color = color ?? Rgba.FromHex(0xF4F1EA) } };
        Collider.AddBox(w, size, isStatic: true);
        return w;
    }
}

/// <summary>Gives a character a friendlier silhouette than a bare capsule: body, head, and a small cap.</summary>
public static class CharacterLook
{
    public static void Dress(SceneObject character, Rgba shirt, Rgba skin)
    {
        ArgumentNullException.ThrowIfNull(character);
        var world = character.World;
        if (character.Visual != null)
        {
            character.Visual.Material.Color = shirt;
            character.Visual.Size = new Vector3(0.6f, 0.8f, 0.5f);
            character.Visual.Offset = new Vector3(0, 0.42f, 0);
        }
        var head = world.Create("Head", character);
        head.LocalPosition = new Vector3(0, 0.98f, 0);
        head.Visual = new Visual { Mesh = MeshKind.Sphere, Size = new Vector3(0.36f), Material = new Material { Color = skin } };
        var cap = world.Create("Cap", head);
        cap.LocalPosition = new Vector3(0, 0.12f, 0.03f);
        cap.Visual = new Visual { Mesh = MeshKind.Cylinder, Size = new Vector3(0.34f, 0.1f, 0.34f), Material = new Material { Color = Rgba.FromHex(0xE53935) } };
        var nose = world.Create("Face", head);
        nose.LocalPosition = new Vector3(0, -0.01f, 0.17f);
        nose.Visual = new Visual { Mesh = MeshKind.Sphere, Size = new Vector3(0.07f), Material = new Material { Color = Rgba.FromHex(0xF4A582) } };
    }
}
