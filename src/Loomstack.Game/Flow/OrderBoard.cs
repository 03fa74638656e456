using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Keeps a current order on the factory's packing station: three lines of garments the factory can make right
/// now, ten of each by default. When every line is done, or the factory learns to make something new, the next
/// order replaces it. The order card on the HUD shows what is still wanted.
/// </summary>
public sealed class OrderBoard : Component
{
    public Packer? Packer;

    public int LineQuantity = 10;

    /// <summary>The order card (opened at the start).</summary>
    public UiPanel? Card;

    /// <summary>Orders completed this run.</summary>
    public int Completed;

    private readonly List<(RollType roll, ClothType cloth)> kinds = new();
    private int kindsKey = -1;
    private int rotation;
    private Order[]? ownLines;

    // A copy writes into lists of its own.
    protected override void OnCopied() => ownLines = null;

    protected override void OnBegin()
    {
        Card?.Open();
        NewOrder();
    }

    protected override void OnTick()
    {
        if (Packer == null) return;
        int key = KindsKey();
        if (key != kindsKey)
        {
            // A newly bought cutter or machine: the next order asks for what it makes too.
            NewOrder();
            return;
        }
        var orders = Packer.orders;
        for (int i = 0; i < orders.Length; i++)
        {
            if (orders[i].Quantity > 0) return;
        }
        Completed++;
        NewOrder();
    }

    /// <summary>What the registered stations can make: every roll kind cut times every garment kind sewn.</summary>
    private int KindsKey()
    {
        var gm = GameManager.Instance;
        if (gm == null) return 0;
        int rolls = 0, cloths = 0;
        for (int i = 0; i < gm.clothCutters.Count; i++)
        {
            if (gm.clothCutters[i].IsActive) rolls |= 1 << (int)gm.clothCutters[i].rollType;
        }
        for (int i = 0; i < gm.machines.Count; i++)
        {
            if (gm.machines[i].IsActive) cloths |= 1 << (int)gm.machines[i].clothType;
        }
        return rolls | (cloths << 8);
    }

    private void NewOrder()
    {
        if (Packer == null) return;
        kindsKey = KindsKey();
        kinds.Clear();
        for (int r = 1; r <= 3; r++)
        {
            if ((kindsKey & (1 << r)) == 0) continue;
            for (int c = 1; c <= 3; c++)
            {
                if ((kindsKey & (1 << (c + 8))) != 0) kinds.Add(((RollType)r, (ClothType)c));
            }
        }
        if (kinds.Count == 0)
        {
            // Nothing can be made yet: accept everything rather than trash it.
            Packer.orders = Array.Empty<Order>();
            return;
        }
        // The board refills its own list in place once its order is done; a list someone else installed is left alone.
        var lines = ownLines != null && ReferenceEquals(Packer.orders, ownLines) ? ownLines : new Order[GameManager.DialogueLines];
        ownLines = lines;
        for (int i = 0; i < lines.Length; i++)
        {
            var (roll, cloth) = kinds[(rotation + i) % kinds.Count];
            lines[i] = new Order { rollType = roll, clothType = cloth, Quantity = LineQuantity };
        }
        rotation++;
        Packer.orders = lines;
        GameManager.Instance?.UpdateOrderDailogue();
    }
}
