using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Why the balance moved.</summary>
public enum MoneySource : byte
{
    /// <summary>Set directly (a test, the scene, the autopilot).</summary>
    Adjusted,
    /// <summary>A banknote collected from a pile or onto the back.</summary>
    Note,
    /// <summary>Money the pile or the truck still owed when the game quit.</summary>
    Owed,
    /// <summary>A price or a part of one.</summary>
    Spent,
}

/// <summary>One move of the balance, as the wallet's counter is told of it.</summary>
public readonly record struct BalanceChange(int Before, int After, MoneySource Source, float CountSeconds)
{
    public int Amount => unchecked(After - Before);
}

/// <summary>
/// The world's money: the balance and every store write of it. Nothing else writes the balance key or a purchase
/// key. A spend and what it buys go into the store together, so whichever write a killed game made last, it never
/// holds money spent on something it does not also hold bought (or the other way round). Every other change of the
/// balance reaches the disk within a second of the first change not yet saved: a deadline, not a wait for the
/// balance to settle, so a long stream of notes is saved as it lands.
/// In stacking mode the balance is neither loaded nor saved.
/// </summary>
public sealed class Ledger : Component
{
    /// <summary>
    /// How long after the first unsaved change the balance is handed to the disk. Less than a second by the time
    /// the writer takes, so the change is on the disk within the second.
    /// </summary>
    public const double SaveDeadline = 0.95;

    public const string ObjectName = "Ledger";

    private int balance;
    private bool opened;
    private bool closed;
    private double unsavedSince = double.NaN;
    private ISettingsStore? store;

    /// <summary>The balance. Before the wallet opens the ledger it is the scene's starting value.</summary>
    public int Balance => balance;

    /// <summary>False in stacking mode: the balance lives for one run.</summary>
    public bool Persistent { get; private set; } = true;

    /// <summary>True once the balance has been read from the store (or taken from the scene in stacking mode).</summary>
    public bool IsOpen => opened;

    /// <summary>True while a change of the balance has not been written to the store yet.</summary>
    public bool SavePending => !double.IsNaN(unsavedSince);

    /// <summary>Every move of the balance, after it is made.</summary>
    public event Action<BalanceChange>? BalanceChanged;

    /// <summary>The ledger of <paramref name="world"/>, made there on first use.</summary>
    public static Ledger For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Slot<Ledger>() ?? world.Create(ObjectName).Add<Ledger>();
    }

    protected override void OnCreated() => World.SetSlot(this);

    private ISettingsStore Store => store ??= Services.Store;

    /// <summary>
    /// Takes the balance from the store (<paramref name="persistent"/>) or from <paramref name="sceneBalance"/>;
    /// a first run stores the scene's starting balance.
    /// </summary>
    public void Open(int sceneBalance, bool persistent)
    {
        Persistent = persistent;
        store = Services.Store;
        balance = persistent ? Store.Load(SaveKeys.Money, sceneBalance) : sceneBalance;
        unsavedSince = double.NaN;
        opened = true;
    }

    /// <summary>
    /// What the store holds of a zone: its bought flag and its remainder, <paramref name="bought"/> and
    /// <paramref name="remaining"/> where it holds nothing yet (a first run stores them).
    /// </summary>
    public (bool Bought, int Remaining) Restore(ZoneKey zone, bool bought, int remaining)
    {
        ArgumentNullException.ThrowIfNull(zone);
        return (Store.Load(zone.Bought, bought), Store.Load(zone.Remaining, remaining));
    }

    /// <summary>The stored level of a panel track (<paramref name="first"/> on a first run, which stores it).</summary>
    public int LevelOf(string track, int first) => Store.Load(track, first);

    /// <summary>Whether the shop item under <paramref name="key"/> is owned (<paramref name="first"/> on a first run, which stores it).</summary>
    public bool Owns(string key, bool first) => Store.Load(key, first);

    /// <summary>
    /// Keeps a part-paid zone's remainder across a restart (the player walked off it) and gives it to the disk
    /// now, with the balance, so neither is ahead of the other.
    /// </summary>
    public void KeepRemainder(ZoneKey zone, int remaining)
    {
        ArgumentNullException.ThrowIfNull(zone);
        Store.SetInt(zone.Remaining, remaining);
        SaveNow();
        Store.WriteNow();
    }

    /// <summary>Adds <paramref name="amount"/> (earned money) to the balance.</summary>
    public void Credit(int amount, MoneySource source, float countSeconds = 1f)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "A credit is never negative.");
        Move(amount, source, countSeconds);
    }

    /// <summary>
    /// Takes <paramref name="amount"/> for <paramref name="purchase"/> if the balance holds it; the lower balance and
    /// the purchase reach the store in the same write. False, and nothing changes, when the balance is short.
    /// </summary>
    public bool TrySpend(int amount, in Purchase purchase, float countSeconds = 0f)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "A price is never negative.");
        if (balance < amount) return false;
        Spend(amount, purchase, countSeconds);
        return true;
    }

    /// <summary>As <see cref="TrySpend"/>, without the check: the caller has made it (the balance may go below zero).</summary>
    public void Spend(int amount, in Purchase purchase, float countSeconds = 0f)
    {
        Move(-amount, MoneySource.Spent, countSeconds);
        Record(purchase);
    }

    /// <summary>
    /// Writes what a purchase bought without taking money now (a note paid in earlier lands), together with the
    /// balance as it stands.
    /// </summary>
    public void Record(in Purchase purchase)
    {
        if (purchase.Kind == PurchaseKind.None) return;
        purchase.WriteTo(Store);
        SaveNow();
        if (purchase.Commits) Store.WriteNow();
    }

    /// <summary>Moves the balance by <paramref name="amount"/> either way, refusing nothing (the wallet's AddMoney).</summary>
    public void Adjust(int amount, MoneySource source = MoneySource.Adjusted, float countSeconds = 1f) =>
        Move(amount, source, countSeconds);

    /// <summary>Sets the balance outright (a scene or test value); saved as any change is.</summary>
    public void Set(int value, float countSeconds = 0f) => Move(unchecked(value - balance), MoneySource.Adjusted, countSeconds);

    private void Move(int amount, MoneySource source, float countSeconds)
    {
        int before = balance;
        balance = unchecked(before + amount);
        if (opened && Persistent)
        {
            // Nobody ticks a closed or switched-off ledger: the change is written as it comes.
            if (closed || !IsActive) WriteBalance();
            else if (double.IsNaN(unsavedSince)) unsavedSince = Time.RealTime;
        }
        BalanceChanged?.Invoke(new BalanceChange(before, balance, source, countSeconds));
    }

    /// <summary>Writes the balance now if a change of it is waiting (the disk write follows with the store's next one).</summary>
    public void SaveNow()
    {
        if (SavePending) WriteBalance();
    }

    private void WriteBalance()
    {
        unsavedSince = double.NaN;
        if (opened && Persistent) Store.SetInt(SaveKeys.Money, balance);
    }

    protected override void OnTick()
    {
        // A small allowance for the frame clock's rounding: the deadline falls on the frame it is due.
        if (SavePending && Time.RealTime - unsavedSince >= SaveDeadline - 1e-6)
        {
            WriteBalance();
            // Handed to the writer now, not at the store's next round: that would add up to half a second.
            Store.WriteNow();
        }
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus || !SavePending) return;
        // The player may never come back: what waits for its deadline goes to disk now.
        WriteBalance();
        Store.Flush();
    }

    protected override void OnQuit()
    {
        // Money paid in later in the quit (what the piles still owe) is written as it comes.
        closed = true;
        SaveNow();
    }

    protected override void OnDeactivated() => SaveNow();

    protected override void OnRemoved() => SaveNow();
}
