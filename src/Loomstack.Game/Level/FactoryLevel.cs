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

/// <summary>
/// The built factory: the typed handles each area leaves for the areas built after it, the host and the tests.
/// An area reads what earlier areas set and never looks objects up by name.
/// </summary>
public sealed class FactoryScene
{
    public required World World { get; init; }
    public required LevelOptions Options { get; init; }

    /// <summary>The object holding the world's one-of-a-kind services (haptics, analytics, ads; later notifications).</summary>
    public required SceneObject Services { get; init; }

    // The hall (HallArea).
    public SceneObject Hall { get; set; } = null!;
    /// <summary>The wall piece in the gateway to the annex; buying the annex removes it.</summary>
    public SceneObject Gate { get; set; } = null!;
    /// <summary>The hall's production line: every hall station is its child.</summary>
    public SceneObject Line { get; set; } = null!;
    public SceneObject Player { get; set; } = null!;
    public PickDrop PlayerCarrier { get; set; } = null!;
    public PlayerMover PlayerMover { get; set; } = null!;
    public GameManager Director { get; set; } = null!;
    public List<ClothCutter> Cutters { get; } = new();
    public List<Machine> Machines { get; } = new();

    // The HUD (HudArea).
    public MoneyManager Wallet { get; set; } = null!;
    public SceneObject NotePrefab { get; set; } = null!;
    public EconomyBuilders.UpgradePanelUi Panel { get; set; } = null!;
    public GlobalEvent<int> CapacityEvent { get; } = new();

    // Shipping (ShippingArea).
    public SceneObject Shipping { get; set; } = null!;
    public Packer Packer { get; set; } = null!;
    public Truck Truck { get; set; } = null!;
    public Money? CashPile { get; set; }
    public OrderBoard Orders { get; set; } = null!;

    // The annex (AnnexArea).
    public SceneObject? Annex { get; set; }
    public BuyMachine? AnnexZone { get; set; }

    // The wing (WingArea).
    /// <summary>The wall piece in the gateway to the wing; buying the wing removes it.</summary>
    public SceneObject WingGate { get; set; } = null!;
    public SceneObject? Wing { get; set; }
    public BuyMachine? WingZone { get; set; }

    // The workroom (WorkroomArea).
    /// <summary>The wall piece in the gateway from the wing to the workroom; buying the workroom removes it.</summary>
    public SceneObject WorkroomGate { get; set; } = null!;
    public SceneObject? Workroom { get; set; }
    public BuyMachine? WorkroomZone { get; set; }

    // Workers and the coffee bar (WorkersArea).
    public SceneObject? WorkersArea { get; set; }
    public List<AI> Workers { get; } = new();
    public Cafe? CoffeeBar { get; set; }

    // The shop, the settings and the reminders (ShopArea).
    public SharedInt ThemeVar { get; } = new();
    public SelectionEvent ThemeEvent { get; } = new();
    public SelectionEvent PlayerEvent { get; } = new();
    public ThemeManager Shop { get; set; } = null!;
    public UiPanel ShopPanel { get; set; } = null!;
    public ShopConfirm ShopConfirm { get; set; } = null!;
    public ThemeStyler Styler { get; set; } = null!;
    public PlayerLook PlayerLook { get; set; } = null!;
    public SettingsManager Settings { get; set; } = null!;
    public UiPanel SettingsPanel { get; set; } = null!;

    // The first run (TutorialArea).
    public required Tutorial Tutorial { get; init; }
    public VirtualCamera GameplayCamera { get; set; } = null!;
    public AreaReveal? WingReveal { get; set; }

    public List<BuyMachine> PurchaseZones { get; } = new();
    public List<Upgrade> UpgradeZones { get; } = new();

    /// <summary>The normal-mode step of a station zone before it knows its price; one note in stacking mode.</summary>
    public int PayStep => Options.StackingMoney ? Tuning.NoteValue : Tuning.DefaultPayStep;

    // The bonus hall and the VIP client (BonusHallArea).
    public BonusHall Bonus { get; set; } = null!;
}

/// <summary>
/// Composes the factory, area by area, in one build order. Each area is one file with a static Build taking the
/// world and the scene; the numbers live in <see cref="Tuning"/>.
/// </summary>
public static class FactoryLevel
{
    public const string PlayerTag = Tags.Player;

    public static FactoryScene Build(World world, LevelOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new LevelOptions();
        // The builders colour with the palette of the world being built; components find theirs in their own world.
        world.MakeCurrent();
        // Before anything loads: an unfinished tutorial starts the game from an empty store.
        var tutorial = TutorialArea.Begin(world);

        var services = world.Create("Services");
        services.Add<HapticsManager>();
        var scene = new FactoryScene { World = world, Options = options, Services = services, Tutorial = tutorial };

        HallArea.Build(world, scene);
        HudArea.Build(world, scene);
        ShippingArea.Build(world, scene);
        HallArea.BuildPurchases(world, scene);
        AnnexArea.Build(world, scene);
        WingArea.Build(world, scene);
        WorkroomArea.Build(world, scene);
        HallArea.BuildCutterUpgrades(world, scene);
        HudArea.BuildUpgradePanel(world, scene);
        BonusHallArea.Build(world, scene);
        VipGrowth.Attach(scene);
        WorkersArea.Build(world, scene);
        ShopArea.Build(world, scene);
        // Later areas plug in here, after everything they build on.
        // The tutorial stays last: it holds back every pay zone built before it while it runs.
        TutorialArea.Build(world, scene);

        if (options.Autoplay)
        {
            AutopilotScripts.TrackMilestones(scene);
            AutopilotScripts.PlayVipOrders(scene, AutopilotScripts.Play(scene));
        }
        SaveNotice.Attach(world);
        return scene;
    }

    /// <summary>Stations are built with their zones on their +Z side; turned round, the zones face the camera.</summary>
    internal static void FaceCamera(SceneObject station) => station.LocalEulerAngles = new Vector3(0, 180, 0);

    /// <summary>A hall or annex cutter from its plan, named and turned to the camera.</summary>
    internal static ClothCutter Cutter(World world, SceneObject parent, StationPlan<CutterSetup> plan)
    {
        var cutter = StationBuilders.ClothCutter(world, parent, plan.Position, plan.Setup, active: plan.StartsBought,
            coffeePad: Tuning.CoffeeServed);
        cutter.Object.Name = plan.Name;
        FaceCamera(cutter.Object);
        return cutter;
    }

    /// <summary>A hall or annex sewing machine from its plan, named and turned to the camera.</summary>
    internal static Machine Machine(World world, SceneObject parent, StationPlan<MachineSetup> plan)
    {
        var machine = StationBuilders.Machine(world, parent, plan.Position, plan.Setup, active: plan.StartsBought,
            coffeePad: Tuning.CoffeeServed);
        machine.Object.Name = plan.Name;
        FaceCamera(machine.Object);
        return machine;
    }

    /// <summary>A purchase zone on <paramref name="target"/>'s spot that switches it on once paid.</summary>
    internal static BuyMachine AddPurchase(FactoryScene scene, string name, Vector3 position, int price, SceneObject target,
        SceneObject area)
    {
        var zone = EconomyBuilders.BuildPurchaseZone(scene.World, name, position, price, target, area, scene.NotePrefab,
            scene.PayStep, activate: false);
        scene.PurchaseZones.Add(zone);
        var (icon, title, tint, garment) = PadDisplay.Describe(target);
        PadDisplay.Describe(zone, icon, title, tint, garment);
        return zone;
    }

    /// <summary>
    /// A room bought as a whole on a zone at <paramref name="zonePosition"/> in the hall: kept inactive, its floor
    /// laid, until paid; meanwhile a darker empty lot shows in its place, and the <paramref name="gate"/> piece closes
    /// its gateway. Buying it pops the room in and opens the gate (on every later start too). The caller adds walls
    /// and stations to the room and switches the zone on.
    /// </summary>
    internal static (SceneObject Room, BuyMachine Zone) BoughtRoom(FactoryScene scene, string name, Vector3 centre, Vector2 size,
        Vector2 lotMargin, Vector3 zonePosition, int price, SceneObject gate)
    {
        var world = scene.World;
        var room = world.Create(name, null, active: false);
        room.Position = centre;
        var floor = world.Create("Floor", room);
        floor.Visual = Ground(size, GameServices.Of(scene.World).Palette.AnnexFloor, "grid", 2);
        floor.LocalPosition = new Vector3(0, -0.002f, 0);
        var zone = AddPurchase(scene, name + " Zone", zonePosition, price, room, scene.Hall);
        var lot = world.Create(name + " Lot", scene.Hall);
        lot.Position = centre + new Vector3(0, -0.004f, 0);
        lot.Visual = Ground(size + lotMargin, GameServices.Of(scene.World).Palette.AnnexLot, "grid", 2);
        zone.Purchased.Wire(() =>
        {
            gate.SetActive(false);
            lot.SetActive(false);
        });
        return (room, zone);
    }

    /// <summary>A flat ground of <paramref name="size"/> (X by Z) with its texture repeated every <paramref name="tile"/> units.</summary>
    internal static Visual Ground(Vector2 size, Rgba color, string texture, float tile) => new()
    {
        Mesh = MeshKind.Plane,
        Size = new Vector3(size.X, 1, size.Y),
        Material = new Material { Color = color, Texture = texture, Tiling = size / tile },
        CastsShadow = false,
    };

    /// <summary>A low pale wall that stops the player; the camera sees over it.</summary>
    internal static SceneObject Wall(SceneObject parent, string name, Vector3 position, Vector3 size, Rgba? color = null)
    {
        var w = parent.World.Create(name, parent);
        w.Position = position;
        w.Visual = new Visual { Mesh = MeshKind.Box, Size = size, Material = new Material { Color = color ?? GameServices.Of(parent.World).Palette.Wall } };
        Collider.AddBox(w, size, isStatic: true);
        return w;
    }
}
