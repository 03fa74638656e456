using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The wallet: the player's balance as the scene and the HUD see it. The balance itself and every save of it
/// belong to the world's <see cref="Ledger"/>; this is its face (the counter, the notes on the back in stacking
/// mode) and the names the scene's callers use. In stacking mode the balance is neither loaded nor saved: every
/// run starts from the scene value.
/// </summary>
public sealed class MoneyManager : Component
{
    /// <summary>The "￥" sign (fullwidth yen, U+FFE5).</summary>
    public const string Yen = "\uFFE5";

    /// <summary>The current world's wallet.</summary>
    public static MoneyManager? Instance => WorldSlot<MoneyManager>.Get();

    private int sceneMoney;
    private Ledger? ledger;

    /// <summary>
    /// The balance. Its scene value (set before the wallet starts) is the starting balance of a first run (or of
    /// every run, stacking mode); set later, it moves the ledger's balance, which saves it.
    /// </summary>
    public int Money
    {
        get => ledger?.Balance ?? sceneMoney;
        set
        {
            if (ledger == null || !ledger.IsOpen) sceneMoney = value;
            ledger?.Set(value);
        }
    }

    public UiText? MoneyText;

    public string Prefix = Yen;

    public bool useStacking;

    /// <summary>Belongs to stacking mode; hidden on the first frame in normal mode.</summary>
    public SceneObject? MoneyStack;

    /// <summary>Where collected notes fly when they are paid into the wallet (a world point under the HUD).</summary>
    public SceneObject? MoneyTarget;

    /// <summary>The balance icon beside the counter; punched when a note arrives.</summary>
    public UiImage? BalanceIcon;

    /// <summary>The rectangle in which a collected note's floating amount appears.</summary>
    public UiNode? PopupArea;

    /// <summary>The world's ledger, which this wallet shows.</summary>
    public Ledger Ledger => ledger ?? throw new InvalidOperationException($"'{Object?.Name}': the wallet has not joined a world yet.");

    private WalletHud? hud;

    private WalletHud Hud => hud ??= new WalletHud(this);

    // Every pile's popups may rise here at once: room for them from the start.
    protected override void OnPrepare()
    {
        PopupArea?.ReserveChildren(PopupArea.Children.Count + 4 * Loomstack.Game.Money.ReservedPopups);
    }

    protected override void OnCreated()
    {
        WorldSlot<MoneyManager>.Claim(this);
        // The ledger is the world's: a wallet brings one along where the world has none yet.
        ledger = Ledger.For(World);
        if (!ledger.IsOpen) ledger.Set(sceneMoney);
        ledger.BalanceChanged += Hud.Changed;
        ledger.BalanceChanged += OnBalanceChanged;
    }

    protected override void OnBegin()
    {
        var l = Ledger;
        if (!l.IsOpen) l.Open(sceneMoney, persistent: !useStacking);
        // Shown at once, so the counter reads as money before its first count tick.
        Hud.Show(l.Balance);
        if (!useStacking) MoneyStack?.SetActive(false);
        Count(0, l.Balance, 1f);
    }

    /// <summary>Changes the balance by <paramref name="money"/>, counting the label over one second.</summary>
    public void AddMoney(int money) => AddMoney(money, 1f);

    /// <summary>
    /// Changes the balance by <paramref name="money"/> (negative to spend). With <paramref name="time"/> above 0
    /// the label counts to the new balance; otherwise it shows it at once. Nothing is refused: callers check first.
    /// </summary>
    public void AddMoney(int money, float time)
    {
        var l = Ledger;
        if (money >= 0) l.Credit(money, MoneySource.Adjusted, time);
        else l.Adjust(money, MoneySource.Spent, time);
        // Switched off, the wallet's owner may be on its way out: the change goes into the store as it comes.
        if (!Object.ActiveInTree || State == ComponentState.Removed) l.SaveNow();
    }

    // The counter moves toward the balance every frame.
    protected override void OnTick() => Hud.Tick(Time.Delta);

    /// <summary>The amount the counter shows now (it trails the balance while counting).</summary>
    public int ShownMoney => Hud.Shown;

    private void OnBalanceChanged(BalanceChange change)
    {
        // Stacking mode: the notes on the back are this balance, shown; a spend from elsewhere takes them off.
        if (useStacking && change.Amount < 0) NoteCarrier?.TrimNotes(change.After);
    }

    /// <summary>The carrier whose back shows this wallet's notes (stacking mode).</summary>
    internal PickDrop? NoteCarrier { get; set; }

    /// <summary>Counts the label from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> seconds.</summary>
    public void Count(int start, int end, float time) => Hud.Count(start, end, time);

    /// <summary>True while a change of the balance waits for its save.</summary>
    public bool SavePending => ledger?.SavePending ?? false;

    /// <summary>Writes the balance at once if a save is pending (normal mode).</summary>
    public void FlushSave() => ledger?.SaveNow();

    protected override void OnDeactivated() => ledger?.SaveNow();

    protected override void OnRemoved()
    {
        if (ledger == null) return;
        ledger.SaveNow();
        ledger.BalanceChanged -= Hud.Changed;
        ledger.BalanceChanged -= OnBalanceChanged;
    }

    /// <summary>The balance as the counter writes it: the prefix, then the amount with its sign ("￥-50").</summary>
    public string Format(int amount) => Prefix + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
