namespace Loomstack.Game;

/// <summary>The garment kind a sewing machine makes. <see cref="Any"/> is the unset value and matches only itself.</summary>
public enum ClothType
{
    Any = 0,
    Shirt = 1,
    Pent = 2,
    Frock = 3,
}

/// <summary>The roll kind a cutter produces. <see cref="Any"/> is the unset value and matches only itself.</summary>
public enum RollType
{
    Any = 0,
    Roll1 = 1,
    Roll2 = 2,
    Roll3 = 3,
}

/// <summary>
/// The tag that travels with a roll, garment or pack: its worth accumulated along the line and its kinds.
/// Producers reuse a tag already on a pooled object and write only the fields they own.
/// </summary>
public sealed class Value : Loomstack.Engine.Component
{
    public int value;
    public ClothType clothType;
    public RollType rollType;

    /// <summary>The tag on <paramref name="item"/>, added when the item has none yet.</summary>
    public static Value On(Loomstack.Engine.SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.Find<Value>() ?? item.Add<Value>();
    }
}

/// <summary>One line of an order list: garments of this roll kind and garment kind still wanted.</summary>
public struct Order
{
    public RollType rollType;
    public ClothType clothType;
    public int Quantity;

    public Order(RollType rollType, ClothType clothType, int quantity)
    {
        this.rollType = rollType;
        this.clothType = clothType;
        Quantity = quantity;
    }
}
