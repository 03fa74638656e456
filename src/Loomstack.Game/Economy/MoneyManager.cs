using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The wallet: the player's balance, its HUD counter and its one-second-later save.
/// In stacking mode the balance is neither loaded nor saved: every run starts from the scene value.
/// </summary>
public sealed class MoneyManager : Component
{
    /// <summary>The "￥" sign (fullwidth yen, U+FFE5).</summary>
    public const string Yen = "\uFFE5";

    /// <summary>The current world's wallet.</summary>
    public static MoneyManager? Instance => WorldSlot<MoneyManager>.Get();

    /// <summary>The balance. Its scene value is the starting balance of a first run (or of every run, stacking mode).</summary>
    public int Money;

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

    // The balance a scheduled save is waiting to write; null when nothing is pending.
    private int? pendingSave;

    // Each scheduled save's balance, in the order they fire (all wait the same second): one bound callback
    // serves them all, so a zone paying every physics step allocates nothing.
    // Room for every change a second of rapid paying and collecting makes, so it never grows in play.
    private readonly Queue<int> scheduled = new(1024);
    private Action? fireSave;

    // Every pile's popups may rise here at once: room for them from the start.
    protected override void OnPrepare()
    {
        PopupArea?.ReserveChildren(PopupArea.Children.Count + 4 * Loomstack.Game.Money.ReservedPopups);
        fireSave ??= FireSave;
    }

    protected override void OnCreated()
    {
        WorldSlot<MoneyManager>.Claim(this);
    }

    protected override void OnBegin()
    {
        if (!useStacking)
        {
            Money = SaveSystem.Load(SaveKeys.Money, Money);
            ShowAmount(Money);
            MoneyStack?.SetActive(false);
        }
        // Stacking mode starts from the scene value: the counter reads as money before its first count tick.
        else ShowAmount(Money);
        Count(0, Money, 1f);
    }

    /// <summary>Changes the balance by <paramref name="money"/>, counting the label over one second.</summary>
    public void AddMoney(int money) => AddMoney(money, 1f);

    /// <summary>
    /// Changes the balance by <paramref name="money"/> (negative to spend). With <paramref name="time"/> above 0
    /// the label counts to the new balance; otherwise it shows it at once. Nothing is refused: callers check first.
    /// </summary>
    public void AddMoney(int money, float time)
    {
        int old = Money;
        int now = unchecked(old + money);
        if (time > 0)
        {
            Count(old, now, time);
        }
        else
        {
            StopCounting();
            ShowAmount(now);
        }
        Money = now;
        // Stacking mode: the notes on the back are this balance, shown; a spend from elsewhere takes them off.
        if (useStacking && money < 0) NoteCarrier?.TrimNotes(now);
        SaveMoney(now);
    }

    /// <summary>The carrier whose back shows this wallet's notes (stacking mode).</summary>
    internal PickDrop? NoteCarrier { get; set; }

    /// <summary>Counts the label from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> seconds.</summary>
    public void Count(int start, int end, float time)
    {
        if (MoneyText == null) return;
        // An older count would keep writing its own end over this one: the label must settle on the true balance.
        StopCounting();
        MoneyText.CountTo(start, end, time, Prefix);
        if (end > start && start != 0) Flash();
    }

    /// <summary>A small bounce of the wallet's plate when money comes in, so a gain is seen at a glance.</summary>
    private void Flash()
    {
        var plate = PopupArea;
        if (plate == null) return;
        // Restart rather than stack bounces: a stream of notes keeps the plate lively but never growing.
        World.Tweens.Kill(plate);
        plate.Scale = 1f;
        plate.PunchScale(0.12f, 0.3f, 6, 0.5f);
    }

    /// <summary>Schedules the save of <paramref name="money"/> one second from now, if the balance is still that then.</summary>
    public void SaveMoney(int money)
    {
        if (useStacking) return;
        pendingSave = money;
        // Switched off, the wallet's delayed actions never run: nothing would ever write this change.
        if (!Object.ActiveInTree || State == ComponentState.Removed)
        {
            if (Money == money) WriteBalance();
            return;
        }
        scheduled.Enqueue(money);
        this.Wait(1f, fireSave ??= FireSave);
    }

    private void FireSave()
    {
        if (scheduled.Count == 0) return;
        int money = scheduled.Dequeue();
        if (Money == money) WriteBalance();
    }

    protected override void OnDeactivated()
    {
        // A deactivated owner's delayed actions end unfired; their balances must not pair up with later saves.
        scheduled.Clear();
        FlushSave();
    }

    /// <summary>True while a change of the balance waits for its delayed save.</summary>
    public bool SavePending => pendingSave.HasValue;

    /// <summary>
    /// Writes the balance at once if a save is pending (normal mode). Purchases call this before flushing the store,
    /// so the money spent and the thing bought reach the disk in the same write.
    /// </summary>
    public void FlushSave()
    {
        if (useStacking || !pendingSave.HasValue) return;
        WriteBalance();
    }

    private void WriteBalance()
    {
        pendingSave = null;
        SaveSystem.Store.SetInt(SaveKeys.Money, Money);
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus) return;
        // The player may never come back: what waits for its one-second save goes to disk now.
        if (pendingSave.HasValue)
        {
            FlushSave();
            SaveSystem.Store.Flush();
        }
    }

    protected override void OnQuit()
    {
        FlushSave();
    }

    protected override void OnRemoved()
    {
        FlushSave();
    }

    private void StopCounting()
    {
        if (MoneyText != null && Object != null) World.Tweens.Kill(MoneyText);
    }

    // Written into the label's own buffer: a purchase paying down the balance every step allocates nothing.
    private void ShowAmount(int amount)
    {
        if (MoneyText == null) return;
        Span<char> buffer = stackalloc char[80];
        if (Prefix.Length > 64)
        {
            MoneyText.Text = Format(amount);
            return;
        }
        Prefix.AsSpan().CopyTo(buffer);
        amount.TryFormat(buffer[Prefix.Length..], out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        MoneyText.SetChars(buffer[..(Prefix.Length + n)]);
    }

    /// <summary>The balance as the counter writes it: the prefix, then the amount with its sign ("￥-50").</summary>
    public string Format(int amount) => Prefix + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
