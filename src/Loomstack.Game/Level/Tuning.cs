using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>A station's place in the factory and whether a fresh game starts with it.</summary>
public sealed record StationPlan<TSetup>(string Name, Vector3 Position, TSetup Setup, bool StartsBought);

/// <summary>
/// The factory's numbers on one page: layout, capacities, worths, timings, prices. The level reads these and
/// nothing else, so the economy of the whole game can be read here.
/// </summary>
public static class Tuning
{
    // ---------------------------------------------------------------- layout
    /// <summary>The main hall: centre and size (X by Z). +Z is up the screen.</summary>
    public static readonly Vector3 HallCentre = new(0, 0, 2);
    public static readonly Vector2 HallSize = new(26, 18);

    /// <summary>The loading yard south of the hall, where the truck parks at Z -12.</summary>
    public static readonly Vector3 YardCentre = new(0, 0, -11);
    public static readonly Vector2 YardSize = new(26, 8);
    public const float YardOpening = 12f;

    public static readonly Vector3 PlayerStart = new(0, 0, 0);

    // ---------------------------------------------------------------- the player
    public const float WalkSpeed = 5.5f;

    /// <summary>Walking-speed multiplier the upgrade panel raises level by level.</summary>
    public static SharedFloat SpeedVariable { get; } = new() { Value = 1f };

    public static readonly CarrierLoad PlayerLoad = new()
    {
        Rolls = 6,
        Shirts = 10,
        Packs = 4,
        MaxLoad = 30,
        CoffeeCups = 8,
        Notes = 80,
    };

    // ---------------------------------------------------------------- production
    public static readonly StationPlan<CutterSetup>[] Cutters =
    {
        new("Cloth Cutter 1", new Vector3(-9, 0, 7), new CutterSetup { RollType = RollType.Roll1, ProductValue = 10, Capacity = 10, OnStart = 2, CuttingTime = 2.5f }, true),
        new("Cloth Cutter 2", new Vector3(-9, 0, 2), new CutterSetup { RollType = RollType.Roll2, ProductValue = 15, Capacity = 10, OnStart = 2, CuttingTime = 3f }, false),
    };

    public static readonly StationPlan<MachineSetup>[] Machines =
    {
        new("Sewing Machine 1", new Vector3(-2, 0, 7.5f), new MachineSetup { ClothType = ClothType.Shirt, ProductValue = 5, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, true),
        new("Sewing Machine 2", new Vector3(2, 0, 7.5f), new MachineSetup { ClothType = ClothType.Shirt, ProductValue = 5, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false),
        new("Sewing Machine 3", new Vector3(-2, 0, 3.5f), new MachineSetup { ClothType = ClothType.Pent, ProductValue = 8, RollCapacity = 6, Hangers = 10, ShirtsPerRoll = 5 }, false),
    };
}
