namespace Loomstack.Game;

/// <summary>What a carrier holds. <see cref="Cloths"/> covers every roll and <see cref="Shirts"/> every garment.</summary>
public enum PickStatus
{
    Empty = 0,
    Cloths = 1,
    Shirts = 2,
    Packs = 3,
    Coffee = 4,
    Money = 5,
}
