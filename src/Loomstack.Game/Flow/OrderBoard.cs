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

    public int LineQuantity = Tuning.OrderLineQuantity;

    /// <summary>The order card (opened at the start).</summary>
    public UiPanel? Card;

    /// <summary>Orders completed this run.</summary>
    public int Completed;

    /// <summary>Plays the card's feedback: a tick when a line is filled, a pop when a new order comes.</summary>
    public SoundSource? Sound;

    public string FilledSound = "tick";

    public string NewOrderSound = "pop";

    /// <summary>The card's note in the rows' place while every garment is taken.</summary>
    public const string AllOpenText = "All orders open";

    public const string AllOpenNode = "All Open";

    public const string DoneNode = "Done";

    public const float CardWidth = 150f;

    // Wide enough for the all-open note in one line.
    public const float AllOpenWidth = 210f;

    private UiNode? allOpen, done;
    private Action? hideDone;
    private bool begun;
    // More kinds are made than an order lists: the card says every garment is taken.
    private bool allKinds;
    private double begunAt;
    private const double SettleSeconds = 0.5;

    // Every roll kind by every garment kind: room for all of them from the start.
    private readonly List<(RollType roll, ClothType cloth)> kinds = new(16);
    private int kindsKey = -1;
    private int rotation;
    // One list per length, refilled in place; a copy writes into lists of its own.
    private Order[]?[] ownLines = new Order[]?[GameManager.DialogueLines + 1];

    protected override void OnCopied()
    {
        ownLines = new Order[]?[GameManager.DialogueLines + 1];
        hideDone = null;
    }

    // The order lines of every length an order can have, made at load.
    protected override void OnPrepare()
    {
        for (int n = 1; n < ownLines.Length; n++) ownLines[n] ??= new Order[n];
        hideDone ??= () => { if (done != null) done.Visible = false; };
    }

    protected override void OnBegin()
    {
        allOpen = Card?.FindNode(AllOpenNode);
        done = Card?.FindNode(DoneNode);
        Card?.Open();
        NewOrder();
        begun = true;
        begunAt = World.Time.GameTime;
    }

    /// <summary>Shown when a garment the order does not want goes to the trash.</summary>
    public const string RefusedMessage = "Not in the order";

    private int trashSeen;

    protected override void OnTick()
    {
        if (Packer == null) return;
        if (VipShowing)
        {
            cardLent = true;
            if (allOpen != null) allOpen.Visible = false; // the card's rows are the VIP order's now
        }
        else if (cardLent)
        {
            cardLent = false;
            FitCard();
        }
        if (Packer.Trashed.Count > trashSeen) this.Game().Director?.ShowMessage(RefusedMessage);
        trashSeen = Packer.Trashed.Count;
        // What the stations make changes only when one is switched on or off: the walk over them waits for that.
        int version = World.ComponentsVersion;
        if (version != kindsVersion)
        {
            kindsVersion = version;
            currentKinds = KindsKey();
        }
        if (currentKinds != kindsKey)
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
                ShowFilled();
                NewOrder();
                return;
            }
        }
    }

    /// <summary>What the registered stations can make: every roll kind cut times every garment kind sewn.</summary>
    private int KindsKey()
    {
        var gm = this.Game().Director;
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
    private static bool InBonusHall(Component station) => station.Game().Bonus?.Owns(station) ?? false;

    // While a VIP order runs the card shows it; the board's own order comes back with the card afterwards.
    private bool VipShowing => this.Game().Director is { } director && director.VipState != VipOrderState.Idle;

    private bool cardLent;
    private int kindsVersion = -1;
    private int currentKinds;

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
        bool alreadyAllOpen = allKinds;
        allKinds = kinds.Count > GameManager.DialogueLines;
        if (kinds.Count == 0 || allKinds)
        {
            // Nothing can be made yet (the card waits), or more kinds than an order can list: take every garment
            // rather than trash what the player could not have sorted, and say so in the rows' place.
            Packer.orders = Array.Empty<Order>();
            if (!VipShowing) this.Game().Director?.UpdateOrderDailogue();
            FitCard();
            if (allKinds && !alreadyAllOpen) Announce();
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
        this.Game().Director?.UpdateOrderDailogue();
        Announce();
    }

    /// <summary>A new order (or the all-open note) arrived: the card pulses with a pop.</summary>
    private void Announce()
    {
        // The opening order is simply there, and so is one that follows stations restored from the save in the
        // first frames; only later ones are news.
        if (!begun || World.Time.GameTime - begunAt < SettleSeconds) return;
        Pulse();
        Sound?.PlayOnce(NewOrderSound);
    }

    /// <summary>A line was filled: a check pops over the card with a tick, then goes.</summary>
    private void ShowFilled()
    {
        Sound?.PlayOnce(FilledSound);
        if (done == null) return;
        World.Tweens.Kill(done);
        done.Visible = true;
        done.Opacity = 1f;
        done.Scale = 1f;
        done.PunchScale(0.5f, 0.35f, 6, 0.6f);
        this.Wait(0.9f, hideDone ??= () => { if (done != null) done.Visible = false; });
    }

    private void Pulse()
    {
        if (Card == null || !Card.IsOpen) return;
        World.Tweens.Kill(Card);
        Card.Scale = 1f;
        Card.PunchScale(0.08f, 0.3f, 6, 0.5f);
    }

    /// <summary>
    /// Sizes the card to the order's rows (the title, then 46 pixels a row), or to the note that every garment is
    /// taken; with nothing to make yet it is put away. The card is the VIP order's while one runs.
    /// </summary>
    private void FitCard()
    {
        if (Card == null || Packer == null || VipShowing) return;
        int rows = Math.Min(Packer.orders.Length, GameManager.DialogueLines);
        if (allOpen != null) allOpen.Visible = rows == 0 && allKinds;
        if (rows == 0 && !allKinds)
        {
            Card.Close();
            return;
        }
        if (!Card.IsOpen) Card.Open();
        Card.Size = rows == 0 ? new System.Numerics.Vector2(AllOpenWidth, 48 + 34) : new System.Numerics.Vector2(CardWidth, 48 + 46 * rows);
    }
}
