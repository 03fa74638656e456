using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>How big a carrier's piles are: starting capacities and the most anchors each pile can ever need.</summary>
public sealed class CarrierLoad
{
    public int Rolls = 5;
    public int Shirts = 5;
    public int Packs = 5;

    /// <summary>Anchors per back pile: the capacity after the last capacity upgrade.</summary>
    public int MaxLoad = 30;

    /// <summary>Cups carried at once at most (one per station that takes coffee); one anchor more is built.</summary>
    public int CoffeeCups = 8;

    /// <summary>Notes the carrier can hold on its back (one layer anchor each).</summary>
    public int Notes = 80;
}

/// <summary>
/// Builds a carrier on a character: the carrier object with its sound source and its five piles on the back
/// (coffee in the hands), every pile with anchors enough for its largest capacity.
/// </summary>
public static class CarrierBuilder
{
    /// <summary>Height and depth of the back piles on a one-unit character.</summary>
    public static readonly Vector3 BackOffset = new(0, 0.55f, -0.42f);
    public static readonly Vector3 HandsOffset = new(0, 0.5f, 0.42f);
    /// <summary>Where the notes' column stands on the back: in the goods' own column (they ride on top of them).</summary>
    public static readonly Vector3 NotesOffset = Vector3.Zero;

    public static PickDrop Build(SceneObject character, CarrierLoad? load = null)
    {
        ArgumentNullException.ThrowIfNull(character);
        load ??= new CarrierLoad();
        var world = character.World;
        var carrierObj = world.Create(Tags.Carrier, character);
        var pd = carrierObj.Add<PickDrop>();
        pd.audioSource = carrierObj.Add<SoundSource>();
        pd.FlyingSound = "whoosh";
        pd.PickSound = "pop";
        pd.CoinSound = "coin";

        var back = world.Create("Back", carrierObj);
        back.LocalPosition = BackOffset;
        var hands = world.Create("Hands", carrierObj);
        hands.LocalPosition = HandsOffset;
        pd.OtherParent = hands;

        // Rolls lie across the back two by two; garments and packs stack in one column.
        pd.RollsPos = Pile(back, "Rolls", load.Rolls, load.MaxLoad, xCount: 1, xDis: 0.3f, yDis: 0.26f, start: new Vector3(-0.15f, 0, 0));
        pd.ShirtsPos = Pile(back, "Shirts", load.Shirts, load.MaxLoad, xCount: 0, xDis: 0, yDis: 0.1f, start: Vector3.Zero);
        pd.PacksPos = Pile(back, "Packs", load.Packs, load.MaxLoad, xCount: 0, xDis: 0, yDis: 0.34f, start: Vector3.Zero);
        pd.CoffeePos = Pile(hands, "Coffee", load.CoffeeCups + 1, load.CoffeeCups + 1, xCount: 0, xDis: 0, yDis: 0.2f, start: new Vector3(0, -0.2f, 0));

        // Notes: a chained column that sways as one, one anchor per note.
        var money = world.Create("Money", back);
        // In the goods' column: a rider keeps it on top of whatever goods are carried (see NotesOnGoods).
        money.LocalPosition = NotesOffset;
        var grid = money.Add<Stacking>();
        grid.ParentObject = money;
        grid.MakeBones = true;
        grid.YCount = Math.Max(0, load.Notes - 1);
        grid.YDis = 0.045f;
        grid.Total = load.Notes;
        grid.Create();
        pd.MoneyPos = grid;
        pd.ReserveNotes(load.Notes);
        return pd;
    }

    private static Stacking Pile(SceneObject under, string name, int total, int anchors, int xCount, float xDis, float yDis, Vector3 start)
    {
        var world = under.World;
        var obj = world.Create(name, under);
        var grid = obj.Add<Stacking>();
        grid.ParentObject = obj;
        grid.XCount = xCount;
        grid.XDis = xDis;
        grid.YDis = yDis;
        grid.StartingPos = start;
        int layers = (anchors + xCount) / (xCount + 1);
        grid.YCount = Math.Max(0, layers - 1);
        grid.Total = anchors;
        grid.Create();
        grid.Total = total;
        // Capacity upgrades grow from the starting capacity.
        grid.BaseValue = total;
        return grid;
    }

    /// <summary>
    /// A character for tests and simple scenes: a tagged capsule with a carrier; with <paramref name="body"/> it also
    /// gets the capsule collider and rigid body that trigger zones report (movement is the caller's).
    /// </summary>
    public static PickDrop Character(World world, string name, string tag, Vector3 position, CarrierLoad? load = null, bool body = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.Create(name);
        obj.Tag = tag;
        obj.Position = position;
        obj.Visual = new Visual
        {
            Mesh = MeshKind.Capsule,
            Size = new Vector3(0.55f, 1f, 0.55f),
            Offset = new Vector3(0, 0.5f, 0),
            Material = new Material { Color = tag == Tags.Player ? GameServices.Of(world).Palette.PlayerBody : GameServices.Of(world).Palette.WorkerBody },
        };
        if (body)
        {
            Collider.AddCapsule(obj, 0.3f, 1f);
            obj.Add<Body>();
        }
        return Build(obj, load);
    }
}
