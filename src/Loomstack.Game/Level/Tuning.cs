using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>A station's place in the factory, whether a fresh game starts with it, and else what it costs.</summary>
public sealed record StationPlan<TSetup>(string Name, Vector3 Position, TSetup Setup, bool StartsBought, int Price = 0);

/// <summary>
/// The factory's numbers on one page: layout, capacities, worths, timings, prices. The level reads these and
/// nothing else, so the economy of the whole game can be read here.
/// </summary>
public static class Tuning
{
    // ---------------------------------------------------------------- layout
    /// <summary>The main hall: centre and size (X by Z). +Z is up the screen.</summary>
    public static readonly Vector3 HallCentre = new(0, 0, 2);
    public static readonly Vector2 HallSize = new(24, 18);

    /// <summary>The loading yard south of the hall, where the truck parks at Z -12.</summary>
    public static readonly Vector3 YardCentre = new(0, 0, -11);
    public static readonly Vector2 YardSize = new(24, 8);
    public const float YardOpening = 12f;

    public static readonly Vector3 PlayerStart = new(1, 0, 3.5f);

    // ---------------------------------------------------------------- the player
    /// <summary>Walking speed at the panel's top speed level; level 1 walks at <see cref="SpeedAtLevel1"/> of it.</summary>
    public const float WalkSpeed = 7.5f;

    /// <summary>Speed multiplier at level 1; each level adds 0.1.</summary>
    public const float SpeedAtLevel1 = 0.6f;
    public const int SpeedLevels = 5;

    /// <summary>Carrying-capacity levels of the panel; each raises every back pile by its step.</summary>
    public const int CapacityLevels = 5;

    /// <summary>
    /// Back piles: capacity at level L is Base + L x Step, so level 1 carries Base + Step. Anchors are built for
    /// the top level, so no pick ever reaches past them.
    /// </summary>
    public static readonly (int Base, int Step) RollPile = (2, 2), ShirtPile = (6, 4), PackPile = (2, 1);

    public static readonly CarrierLoad PlayerLoad = new()
    {
        Rolls = RollPile.Base,
        Shirts = ShirtPile.Base,
        Packs = PackPile.Base,
        MaxLoad = Math.Max(RollPile.Base + CapacityLevels * RollPile.Step,
            Math.Max(ShirtPile.Base + CapacityLevels * ShirtPile.Step, PackPile.Base + CapacityLevels * PackPile.Step)),
        // A cup for every floor station the bar serves, with one to spare.
        CoffeeCups = 20,
        Notes = 80,
    };

    // ---------------------------------------------------------------- money
    /// <summary>
    /// The first run: the tutorial has a new player buy the hall's first cutter and machine, the packing station and
    /// the truck, and a fresh game's balance pays for exactly those four, so nobody is stuck before the first pack.
    /// Normal-mode prices are multiples of 50, so each pays off in whole steps with nothing left over.
    /// </summary>
    public const int FirstCutterPrice = 50;
    public const int FirstMachinePrice = 50;
    public const int PackerPrice = 100;
    public const int TruckPrice = 100;

    /// <summary>A fresh game's balance.</summary>
    public const int StartingBalance = FirstCutterPrice + FirstMachinePrice + PackerPrice + TruckPrice;

    /// <summary>Worth of one banknote. In stacking mode a note also pays this much into a zone.</summary>
    public const int NoteValue = 10;

    /// <summary>A zone in normal mode takes a fiftieth of its price per step: a zone priced below 50 never finishes.</summary>
    public const int PayStepsPerPrice = 50;

    /// <summary>What a normal-mode zone takes from the wallet per step (the remainder is dropped).</summary>
    public static int PayStep(int price) => price / PayStepsPerPrice;

    /// <summary>What standing in a purchase zone takes per step before the zone knows its price.</summary>
    public const int DefaultPayStep = 10;

    /// <summary>Worth of a pack that makes one note on the truck's pile (a pack of worth 120 gives 2).</summary>
    public const int PackWorthPerNote = 50;

    /// <summary>The upgrade panel: leaving level L costs L times this, for capacity and speed alike.</summary>
    public const int PanelCostPerLevel = 1000;

    /// <summary>
    /// Cutter upgrades, one zone per level. An upgrade zone pays price / 50 per step in both modes, so in stacking
    /// mode its price must be 50 notes' worth for a note to pay exactly one note value: there every level costs
    /// <see cref="StackingUpgradePrice"/>.
    /// </summary>
    public static readonly IReadOnlyList<int> CutterUpgradePrices = [30 * NoteValue, 35 * NoteValue, 50 * NoteValue, 65 * NoteValue, 80 * NoteValue, 95 * NoteValue, 110 * NoteValue, 125 * NoteValue];

    /// <summary>Every upgrade's price in stacking mode: 50 notes, so each carried note pays in exactly its value.</summary>
    public const int StackingUpgradePrice = PayStepsPerPrice * NoteValue;

    /// <summary>Each cutter upgrade level holds this many more ready rolls...</summary>
    public const int CutterRollsPerUpgrade = 10;

    /// <summary>...and cuts this much faster than the cutter's base time, per level.</summary>
    public const float CutterSecondsOffPerUpgrade = 0.25f;

    /// <summary>The workroom's cutters are the late game's: their levels cost about three times the others'.</summary>
    public static readonly IReadOnlyList<int> WorkroomUpgradePrices = [900, 1050, 1500, 1950, 2250, 2500, 2750, 3000];

    public static int CutterUpgradePrice(int level, bool stacking, bool workroom = false) =>
        stacking ? StackingUpgradePrice : (workroom ? WorkroomUpgradePrices : CutterUpgradePrices)[level];

    /// <summary>Upgrade zones stand beside their cutter, on the camera's side.</summary>
    public static readonly Vector3 CutterUpgradeOffset = new(2.7f, 0, -0.2f);

    // ---------------------------------------------------------------- production
    /// <summary>A cutter tires: each roll adds this to its cycle, up to the ceiling; a coffee cup sets the cycle to the coffee pace.</summary>
    public const float CutterTiring = 0.1f;
    public const float CutterCycleCeiling = 6f;
    public const float CutterCoffeePace = 0.1f;

    /// <summary>A sewing machine's first time per garment, its tiring per garment, its ceiling and its coffee pace.</summary>
    public const float MachinePace = 1f;
    public const float MachineTiring = 0.1f;
    public const float MachinePaceCeiling = 5f;
    public const float MachineCoffeePace = 1f;

    /// <summary>Whether stations show their coffee pad: the coffee bar serves the whole floor.</summary>
    public const bool CoffeeServed = true;

    /// <summary>Seconds a coffee cup keeps a station going.</summary>
    public const float CupLife = 600f;

    public static readonly IReadOnlyList<StationPlan<CutterSetup>> Cutters =
    [
        new("Cloth Cutter 1", new Vector3(8, 0, 7), new CutterSetup { RollType = RollType.Roll1, ProductValue = 20, Capacity = 10, OnStart = 2, CuttingTime = 2.5f }, false, Price: FirstCutterPrice),
        new("Cloth Cutter 2", new Vector3(8, 0, 2.5f), new CutterSetup { RollType = RollType.Roll2, ProductValue = 25, Capacity = 10, OnStart = 2, CuttingTime = 3f }, false, Price: 200),
    ];

    public static readonly IReadOnlyList<StationPlan<MachineSetup>> Machines =
    [
        new("Sewing Machine 1", new Vector3(2.5f, 0, 7.5f), new MachineSetup { ClothType = ClothType.Shirt, ProductValue = 15, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false, Price: FirstMachinePrice),
        new("Sewing Machine 2", new Vector3(-1.5f, 0, 7.5f), new MachineSetup { ClothType = ClothType.Shirt, ProductValue = 15, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false, Price: 100),
        new("Sewing Machine 3", new Vector3(-1.5f, 0, 3f), new MachineSetup { ClothType = ClothType.Pent, ProductValue = 20, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false, Price: 300),
    ];

    // ---------------------------------------------------------------- packing and shipping
    /// <summary>Floor position of the packing station (its belt runs along X) and its turn.</summary>
    public static readonly Vector3 PackerPosition = new(-7, 0, 2);
    /// <summary>Turned round so its zones face the camera and garments ride from screen left to right.</summary>
    public const float PackerYaw = 180f;

    /// <summary>The packing station's purchase zone, on the floor in front of it (clear of its body).</summary>
    public static readonly Vector3 PackerZonePosition = new(-7, 0, 0);

    public static readonly PackingSetup Packing = new() { ShelfCapacity = 6, CountRequired = 10 };

    /// <summary>Garments each line of a factory order asks for.</summary>
    public const int OrderLineQuantity = 10;

    /// <summary>The truck parks at world Z -12 on a road along Z; its drop zone is behind it at the hall's mouth.</summary>
    public const float TruckX = -3f;
    public static readonly TruckSetup TruckLoad = new() { Capacity = 4 };

    /// <summary>The truck's cash pile, beside its drop zone; notes start from over the truck's cargo box.</summary>
    public static readonly Vector3 CashPilePosition = new(0.5f, 0, -8.2f);
    public static readonly Vector3 CashSpawnFromPile = new(-3.5f, 2f, -2.5f);

    /// <summary>Layers of six notes the floor's cash pile holds.</summary>
    public const int CashPileLayers = 120;

    // ---------------------------------------------------------------- the camera
    /// <summary>The game camera, as the host's default view: this far from the player, this many degrees down.</summary>
    public const float CameraPitch = 52f;
    public const float CameraDistance = 17f;
    public const float CameraFov = 38f;

    public static Vector3 CameraOffset
    {
        get
        {
            float p = CameraPitch * MathF.PI / 180f;
            return new Vector3(0, MathF.Sin(p), -MathF.Cos(p)) * CameraDistance;
        }
    }

    // ---------------------------------------------------------------- the annex (Area 2)
    /// <summary>The annex north of the hall, bought as a whole; its stations come with it.</summary>
    public static readonly Vector3 AnnexCentre = new(0, 0, 17);
    public static readonly Vector2 AnnexSize = new(16, 12);
    public const float AnnexGateWidth = 4f;
    public const float AnnexGateX = -6f;
    public const int AnnexPrice = 400;

    /// <summary>Where the annex's purchase zone lies: inside the hall, in front of the gate.</summary>
    public static readonly Vector3 AnnexZonePosition = new(-6, 0, 9.4f);

    public static readonly StationPlan<CutterSetup> AnnexCutter =
        new("Cloth Cutter 3", new Vector3(3.5f, 0, 19), new CutterSetup { RollType = RollType.Roll3, ProductValue = 30, Capacity = 10, OnStart = 2, CuttingTime = 3f }, true);

    /// <summary>The price of the hall's station named <paramref name="station"/> (0 for one a fresh game starts with).</summary>
    public static int PriceOf(string station) =>
        Cutters.FirstOrDefault(c => c.Name == station)?.Price ??
        Machines.FirstOrDefault(m => m.Name == station)?.Price ??
        throw new ArgumentException($"No station named '{station}' in the hall.", nameof(station));

    public static readonly IReadOnlyList<StationPlan<MachineSetup>> AnnexMachines =
    [
        new("Sewing Machine 4", new Vector3(-1, 0, 19.5f), new MachineSetup { ClothType = ClothType.Frock, ProductValue = 25, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, true),
        new("Sewing Machine 5", new Vector3(-5, 0, 19.5f), new MachineSetup { ClothType = ClothType.Shirt, ProductValue = 15, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, true),
        // Bought late, where the annex has room: in front of its first machine.
        new("Sewing Machine 13", new Vector3(-1, 0, 14.8f), new MachineSetup { ClothType = ClothType.Pent, ProductValue = 25, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false, Price: 3000),
    ];

    // ---------------------------------------------------------------- the wing (Area 3)
    /// <summary>
    /// The wing east of the hall, through a gate in the hall's east wall. It is offered once the annex is bought and
    /// comes with its cutter and first machine; its other machines are bought inside it.
    /// </summary>
    public static readonly Vector3 WingCentre = new(19.4f, 0, 2);
    public static readonly Vector2 WingSize = new(14, 14);
    public const float WingGateZ = 0.2f;
    public const float WingGateWidth = 3.2f;
    public const int WingPrice = 800;

    /// <summary>Where the wing's purchase zone lies: inside the hall, in front of the gate.</summary>
    public static readonly Vector3 WingZonePosition = new(10.3f, 0, WingGateZ);

    public static readonly StationPlan<CutterSetup> WingCutter =
        new("Cloth Cutter 4", new Vector3(23.5f, 0, 6), new CutterSetup { RollType = RollType.Roll2, ProductValue = 40, Capacity = 10, OnStart = 2, CuttingTime = 2.5f }, true);

    public static readonly IReadOnlyList<StationPlan<MachineSetup>> WingMachines =
    [
        new("Sewing Machine 6", new Vector3(17.5f, 0, 6.5f), new MachineSetup { ClothType = ClothType.Pent, ProductValue = 30, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, true),
        new("Sewing Machine 7", new Vector3(17.5f, 0, 1.5f), new MachineSetup { ClothType = ClothType.Frock, ProductValue = 35, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false, Price: 2500),
        new("Sewing Machine 8", new Vector3(22.5f, 0, 0.8f), new MachineSetup { ClothType = ClothType.Shirt, ProductValue = 20, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false, Price: 800),
    ];

    // ---------------------------------------------------------------- the workroom (Area 4)
    /// <summary>
    /// The workroom north of the wing, through a gate in the wing's north wall: the late game's room. It is offered
    /// once the wing is bought and comes with a cutter and a machine; its other stations are bought inside it, and
    /// its cutters' upgrades cost <see cref="WorkroomUpgradePrices"/>.
    /// </summary>
    public static readonly Vector3 WorkroomCentre = new(19.4f, 0, 17.4f);
    public static readonly Vector2 WorkroomSize = new(14, 16);
    public const float WorkroomGateX = 20.5f;
    public const float WorkroomGateWidth = 3.2f;
    public const int WorkroomPrice = 2500;

    /// <summary>Where the workroom's purchase zone lies: inside the wing, in front of the gate.</summary>
    public static readonly Vector3 WorkroomZonePosition = new(WorkroomGateX, 0, 7.9f);

    public static readonly IReadOnlyList<StationPlan<CutterSetup>> WorkroomCutters =
    [
        new("Cloth Cutter 5", new Vector3(23.5f, 0, 22), new CutterSetup { RollType = RollType.Roll3, ProductValue = 45, Capacity = 10, OnStart = 2, CuttingTime = 2.5f }, true),
        new("Cloth Cutter 6", new Vector3(23.5f, 0, 17), new CutterSetup { RollType = RollType.Roll1, ProductValue = 40, Capacity = 10, OnStart = 2, CuttingTime = 2.5f }, false, Price: 3000),
    ];

    public static readonly IReadOnlyList<StationPlan<MachineSetup>> WorkroomMachines =
    [
        new("Sewing Machine 9", new Vector3(17.5f, 0, 22.5f), new MachineSetup { ClothType = ClothType.Frock, ProductValue = 40, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, true),
        new("Sewing Machine 10", new Vector3(17.5f, 0, 17.5f), new MachineSetup { ClothType = ClothType.Shirt, ProductValue = 30, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false, Price: 3000),
        new("Sewing Machine 11", new Vector3(23, 0, 12f), new MachineSetup { ClothType = ClothType.Pent, ProductValue = 35, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false, Price: 3000),
        new("Sewing Machine 12", new Vector3(17.5f, 0, 12.5f), new MachineSetup { ClothType = ClothType.Frock, ProductValue = 40, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false, Price: 3000),
    ];

    // ---------------------------------------------------------------- the bonus hall and VIP orders
    /// <summary>The bonus hall: the factory hall's footprint, 30 units along -x (its stations mirror the floor's places).</summary>
    public static readonly Vector2 BonusHallSize = HallSize;

    /// <summary>The VIP client's place on the factory floor; its pad lies in front of it, on the camera's side.</summary>
    /// <summary>Clear of every pick pad on the way: a player walking to it with empty hands keeps them empty.</summary>
    public static readonly Vector3 VipClientPosition = new(2.5f, 0, -3.5f);

    /// <summary>The floor's bin, beside the client's pad; the hall's bin, in the open south of the hall.</summary>
    public static readonly Vector3 FloorBinPosition = new(4.6f, 0, -5f);
    public static readonly Vector3 BonusBinPosition = new(-30f, 0, -3f);

    /// <summary>Seconds a player stands on the client's pad before the offer opens.</summary>
    public const float VipPadDwell = 0.25f;

    public static readonly IReadOnlyList<StationPlan<CutterSetup>> BonusCutters =
    [
        new("Bonus Cutter 1", new Vector3(-22, 0, 7), new CutterSetup { RollType = RollType.Roll1, ProductValue = 125, Capacity = 10, OnStart = 4, CuttingTime = 1.5f }, true),
        new("Bonus Cutter 2", new Vector3(-22, 0, 2.5f), new CutterSetup { RollType = RollType.Roll2, ProductValue = 150, Capacity = 10, OnStart = 4, CuttingTime = 1.5f }, true),
    ];

    public static readonly IReadOnlyList<StationPlan<MachineSetup>> BonusMachines =
    [
        new("Bonus Sewing Machine 1", new Vector3(-27.5f, 0, 7.5f), new MachineSetup { ClothType = ClothType.Shirt, ProductValue = 100, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, true),
        new("Bonus Sewing Machine 2", new Vector3(-31.5f, 0, 7.5f), new MachineSetup { ClothType = ClothType.Pent, ProductValue = 110, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, true),
        new("Bonus Sewing Machine 3", new Vector3(-31.5f, 0, 3f), new MachineSetup { ClothType = ClothType.Frock, ProductValue = 125, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, true),
    ];

    /// <summary>
    /// The hall's machines do not tire: it has no coffee bar, and a timed order that crawls at a tired machine's pace
    /// would keep the player off the floor for minutes.
    /// </summary>
    public const float BonusMachineTiring = 0f;

    public static readonly Vector3 BonusPackerPosition = new(-37, 0, 2);

    /// <summary>Five garments a pack: the truck's load is an order's total over five.</summary>
    public const int GarmentsPerVipPack = 5;
    public static readonly PackingSetup BonusPacking = new() { ShelfCapacity = 6, CountRequired = GarmentsPerVipPack };

    /// <summary>Seconds after an order (or after a launch with orders unlocked) before the client comes back.</summary>
    public const float VipRecallDelay = 600f;

    /// <summary>
    /// VIP orders grow with the factory: a tier for the wing, one for the workroom, one for the finished factory and
    /// one for each of the first orders made after that. At each tier every line asks for this many more garments
    /// (an order stays within the hall truck's 16 packs) and each of the hall's notes is worth this much, so an
    /// order played well pays more than the floor earns meanwhile.
    /// </summary>
    public const int VipTopTier = 5;
    private static readonly int[] VipExtraGarments = { 0, 0, 5, 5, 10, 15 };
    // Multiples of the floor's note, so every balance stays a whole number of notes.
    private static readonly int[] VipNoteValues = { 10, 20, 20, 30, 40, 50 };

    public static int VipExtraPerLine(int tier) => VipExtraGarments[Math.Clamp(tier, 0, VipTopTier)];
    public static int VipNoteValue(int tier) => VipNoteValues[Math.Clamp(tier, 0, VipTopTier)];

    /// <summary>The first order after a launch: the hall station's own list.</summary>
    public static Order[] BonusSceneOrder() => new[]
    {
        new Order(RollType.Roll1, ClothType.Shirt, 5), new Order(RollType.Roll2, ClothType.Pent, 5), new Order(RollType.Roll1, ClothType.Frock, 5),
    };

    /// <summary>The five prepared lists, in the order the second to sixth orders use them (the last repeats).</summary>
    public static readonly IReadOnlyList<IReadOnlyList<Order>> BonusOrders =
    [
        [new Order(RollType.Roll2, ClothType.Shirt, 5), new Order(RollType.Roll1, ClothType.Pent, 5), new Order(RollType.Roll2, ClothType.Frock, 10)],
        [new Order(RollType.Roll1, ClothType.Shirt, 10), new Order(RollType.Roll2, ClothType.Pent, 5), new Order(RollType.Roll2, ClothType.Frock, 5)],
        [new Order(RollType.Roll1, ClothType.Pent, 10), new Order(RollType.Roll2, ClothType.Shirt, 5), new Order(RollType.Roll1, ClothType.Frock, 10)],
        [new Order(RollType.Roll2, ClothType.Pent, 10), new Order(RollType.Roll1, ClothType.Shirt, 10), new Order(RollType.Roll2, ClothType.Frock, 5)],
        [new Order(RollType.Roll1, ClothType.Frock, 10), new Order(RollType.Roll2, ClothType.Shirt, 10), new Order(RollType.Roll1, ClothType.Pent, 10)],
    ];

    // ---------------------------------------------------------------- workers and the coffee bar
    /// <summary>Workers for hire, their zones in two rows by the west wall; the first is cheap enough to help early.</summary>
    public static readonly IReadOnlyList<WorkerPlan> Workers =
    [
        new("Worker 1", new Vector3(-10.2f, 0, -2.2f), 150),
        new("Worker 2", new Vector3(-7.4f, 0, -2.2f), 300),
        new("Worker 3", new Vector3(-10.2f, 0, -5f), 700),
        new("Worker 4", new Vector3(-7.4f, 0, -5f), 800),
    ];

    /// <summary>
    /// Workers hired inside an area, for that area's own stations (and the hall's packing station and truck); their
    /// zones show once the area is bought.
    /// </summary>
    public static readonly WorkerPlan AnnexWorker = new("Worker 5", new Vector3(6.2f, 0, 13.4f), 800);
    public static readonly IReadOnlyList<WorkerPlan> WingWorkers = [new("Worker 6", new Vector3(19.6f, 0, -3.3f), 1100), new("Worker 9", new Vector3(16.6f, 0, -3.3f), 2500)];
    public static readonly IReadOnlyList<WorkerPlan> WorkroomWorkers =
    [
        new("Worker 7", new Vector3(14.2f, 0, 11.4f), 3000), new("Worker 8", new Vector3(14.2f, 0, 14.2f), 3000),
        new("Worker 10", new Vector3(14.2f, 0, 17f), 3000), new("Worker 11", new Vector3(14.2f, 0, 19.8f), 3000),
    ];

    /// <summary>A worker walks a little slower than the player at level 1, and waits this long at a station.</summary>
    public const float WorkerSpeed = 3.6f;
    public const float WorkerDecisionTime = 1f;

    /// <summary>What a worker carries: no capacity upgrades, no coffee and no notes (those are the player's).</summary>
    public static readonly CarrierLoad WorkerLoad = new() { Rolls = 4, Shirts = 10, Packs = 2, MaxLoad = 10, CoffeeCups = 1, Notes = 1 };

    /// <summary>
    /// Where in a zone each worker stands: the pad's corners, a body's width apart, so workers sharing a zone stand
    /// side by side and the pad's middle, where the player steps, stays clear of them.
    /// </summary>
    public static readonly IReadOnlyList<Vector3> WorkerStandOffsets = [new(-0.42f, 0, 0.2f), new(0.42f, 0, 0.2f), new(-0.42f, 0, -0.26f), new(0.42f, 0, -0.26f)];

    /// <summary>The coffee bar in the hall's south-east corner, clear of the VIP client, and how long it stays closed after a brew.</summary>
    public static readonly Vector3 CoffeeBarPosition = new(9.5f, 0, -3.5f);
    public const float CoffeeBarWait = 1200f;

    // ---------------------------------------------------------------- shop, settings and props
    /// <summary>What one theme or character costs in the shop.</summary>
    public const int ThemePrice = 5000;

    /// <summary>The scripted player buys a theme once nothing on the floor is affordable and it holds this much.</summary>
    public const int ThemeWhenBalance = 2 * ThemePrice;


    /// <summary>Standing fans in the hall's far corners, and how fast their heads turn (degrees a second).</summary>
    public static readonly IReadOnlyList<Vector3> FanPositions = [new(-11.2f, 0, 10.2f), new(11.2f, 0, 10.2f)];
    public const float FanSpin = 100f;
}
