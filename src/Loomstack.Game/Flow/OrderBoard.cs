using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Keeps a current order on the factory's packing station: a line for each kind of garment the factory can make
/// right now, ten of each by default. As soon as one line is filled the next order replaces it, so a kind the
/// factory makes is never turned away; garments of other kinds go to the trash. A factory that makes more kinds
/// than an order can list takes every garment. A new cutter or machine brings a new order.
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
    // One list per length, refilled in place; a copy writes into lists of its own.
    private Order[]?[] ownLines = new Order[]?[GameManager.DialogueLines + 1];

    protected override void OnCopied() => ownLines = new Order[]?[GameManager.DialogueLines + 1];

    protected override void OnBegin()
    {
        Card?.Open();
        NewOrder();
    }

    /// <summary>Shown when a garment the order does not want goes to the trash.</summary>
    public const string RefusedMessage = "Not in the order";

    private int trashSeen;

    protected override void OnTick()
    {
        if (Packer == null) return;
        if (VipShowing) cardLent = true;
        else if (cardLent)
        {
            cardLent = false;
            FitCard();
        }
        if (Packer.Trashed.Count > trashSeen) GameManager.Instance?.ShowMessage(RefusedMessage);
        trashSeen = Packer.Trashed.Count;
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
            if (orders[i].Quantity <= 0)
            {
                Completed++;
                NewOrder();
                return;
            }
        }
    }

    /// <summary>What the registered stations can make: every roll kind cut times every garment kind sewn.</summary>
    private int KindsKey()
    {
        var gm = GameManager.Instance;
        if (gm == null) return 0;
        int rolls = 0, cloths = 0;
        for (int i = 0; i < gm.clothCutters.Count; i++)
        {
            if (gm.clothCutters[i].IsActive && !InBonusHall(gm.clothCutters[i])) rolls |= 1 << (int)gm.clothCutters[i].rollType;
        }
        for (int i = 0; i < gm.machines.Count; i++)
        {
            if (gm.machines[i].IsActive && !InBonusHall(gm.machines[i])) cloths |= 1 << (int)gm.machines[i].clothType;
        }
        return rolls | (cloths << 8);
    }

    // The bonus hall's stations make VIP orders, not the floor's.
    private static bool InBonusHall(Component station) => BonusLevelManager.Instance?.Owns(station) ?? false;

    // While a VIP order runs the card shows it; the board's own order comes back with the card afterwards.
    private static bool VipShowing => GameManager.Instance != null && GameManager.Instance.VipState != VipOrderState.Idle;

    private bool cardLent;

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
        if (kinds.Count == 0 || kinds.Count > GameManager.DialogueLines)
        {
            // Nothing can be made yet, or more kinds than an order can list: take every garment rather than
            // trash what the player could not have sorted, and put the card away.
            Packer.orders = Array.Empty<Order>();
            FitCard();
            return;
        }
        int count = Math.Min(kinds.Count, GameManager.DialogueLines);
        var lines = ownLines[count] ??= new Order[count];
        for (int i = 0; i < lines.Length; i++)
        {
            var (roll, cloth) = kinds[(rotation + i) % kinds.Count];
            lines[i] = new Order { rollType = roll, clothType = cloth, Quantity = LineQuantity };
        }
        rotation++;
        Packer.orders = lines;
        FitCard();
        GameManager.Instance?.UpdateOrderDailogue();
    }

    /// <summary>Opens the card as tall as the order's rows (the title, then 46 pixels a row), or puts it away with no order.</summary>
    private void FitCard()
    {
        if (Card == null || Packer == null || VipShowing) return;
        int rows = Math.Min(Packer.orders.Length, GameManager.DialogueLines);
        if (rows == 0)
        {
            Card.Close();
            return;
        }
        if (!Card.IsOpen) Card.Open();
        Card.Size = new System.Numerics.Vector2(Card.Size.X, 48 + 46 * rows);
    }
}
