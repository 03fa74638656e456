using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// What purchase and upgrade zones share: a pad on the floor that takes its price from the player while the
/// player stands in it, in steps from the wallet (normal mode) or note by note from the carrier's back
/// (stacking mode), shows the remaining amount and the paid fraction, and remembers being bought.
/// </summary>
public abstract class PayZone : Component
{
    /// <summary>The price; from the first frame on, the amount still to pay (it can end below zero).</summary>
    public int Money;

    /// <summary>The remaining amount, written as <see cref="Prefix"/> followed by <see cref="Money"/>.</summary>
    public WorldLabel? MoneyText;

    /// <summary>The paid fraction, 1 minus remaining over price.</summary>
    public PaidFill? Fill;

    /// <summary>The pay step.</summary>
    public int Dec = Tuning.DefaultPayStep;

    public string Prefix = MoneyManager.Yen;

    public SoundSource? audioSource;

    /// <summary>The paying sound.</summary>
    public string Counting = "tick";

    /// <summary>Raised at completion and whenever an already bought zone starts.</summary>
    public EventHook Purchased = new();

    /// <summary>Raised once, at the moment of completion, before <see cref="Purchased"/>.</summary>
    public EventHook OnPurchase = new();

    /// <summary>End rotation of effect notes; added to a carried note's rotation when it is paid in.</summary>
    public Vector3 MoneyRot;

    /// <summary>The effect note of a normal-mode step.</summary>
    public SceneObject? MoneyPrefab;

    /// <summary>Offset from the carrier's topmost object at which an effect note starts.</summary>
    public Vector3 MoneyOffset = new(0, 1.2f, 0);

    public bool DontScale;

    private protected bool purchased;
    private protected bool check;
    private protected float total;
    private protected float need;
    private protected PickDrop? pickDrop;
    private protected bool priced;
    private int configuredPrice;

    /// <summary>The zone has been bought (in this run or an earlier one).</summary>
    public bool IsPurchased => purchased;

    /// <summary>
    /// Changes whenever any zone is bought, restored or takes its price, so a figure worked out over all the zones
    /// (the cheapest thing left) can be kept until it does. Shared by every world in the process: a change in one only
    /// makes the others work theirs out again.
    /// </summary>
    internal static int Changes => changes;

    private static int changes;

    private static void Changed() => Interlocked.Increment(ref changes);

    /// <summary>The price as the scene configured it, whatever remains to be paid.</summary>
    public int ConfiguredPrice => priced ? configuredPrice : Money;

    internal float Total => total;

    internal float Need => need;

    internal PickDrop? Payer => pickDrop;

    /// <summary>The zone's store keys, made from what it sells.</summary>
    private protected abstract ZoneKey Key { get; }

    private Ledger? ledger;

    /// <summary>The world's ledger, found when the zone starts: a zone in a world without one fails there.</summary>
    private protected Ledger Ledger => ledger ??= GameServices.NeedLedger(this);

    private MoneyManager? wallet;

    private MoneyManager Wallet => wallet ??= GameServices.Need(this, GameServices.Of(World).Wallet);

    /// <summary>Takes the configured price once, before any stored remainder replaces <see cref="Money"/>.</summary>
    private protected void TakePrice()
    {
        if (priced) return;
        priced = true;
        configuredPrice = Money;
        Changed();
    }

    private protected bool Stacking => Wallet.useStacking;

    /// <summary>
    /// Reads the zone's state from the store (a first run stores it): the bought flag, then, with the configured
    /// price taken once, the step and the remainder. A zone found bought is shown bought. Run on the first frame
    /// and whenever the zone comes back on.
    /// </summary>
    private protected void Restore(bool stepInStacking)
    {
        var key = Key;
        var (bought, _) = Ledger.Restore(key, purchased, Money);
        purchased = bought;
        Changed();
        if (purchased)
        {
            ShowBought();
            Purchased.Invoke();
        }
        // The step and the full price come from the configured price, once: a stored remainder below 50 would
        // otherwise give a step of 0 and a zone that can never be finished.
        if (!priced)
        {
            TakePrice();
            if (stepInStacking || !Stacking) Dec = Tuning.PayStep(Money);
            total = Money;
        }
        Money = Ledger.Restore(key, purchased, Money).Remaining;
        // Resumed from a stored remainder, the notes already paid count as sent: no more notes than the rest needs.
        need = MathF.Max(0f, total - Money);
        UpdateFill();
        UpdateLabel();
    }

    /// <summary>A zone found bought at start: what it sells shows, the zone hides.</summary>
    private protected abstract void ShowBought();

    // ------------------------------------------------------------------ paying

    /// <summary>
    /// The zone's dwell report: at most one pay step (normal mode) or one sent note (stacking mode).
    /// Workers never pay.
    /// </summary>
    public void Purchasing(SceneObject Other)
    {
        ArgumentNullException.ThrowIfNull(Other);
        if (check || IsWorker(Other) || purchased) return;
        pickDrop ??= PickDrop.On(Other);
        // A body without a carrier has nothing to pay with.
        if (pickDrop == null) return;
        var wallet = Wallet;

        if (wallet.useStacking)
        {
            // A note on the back is wallet money: it leaves the balance as it leaves the back, so nothing else
            // can spend it on the way. Goods carried beside the notes do not stop the paying.
            if (pickDrop.MoneyPicked.Count >= 1 && Money >= 1 && need < total && wallet.Money >= Dec)
            {
                var note = pickDrop.OnMoneyDrop();
                if (note != null)
                {
                    // Paid as it leaves; the remainder drops (and is stored) when the note lands.
                    Ledger.Spend(Dec, Purchase.None);
                    SendNote(note);
                }
                Gate(0.02f);
            }
        }
        else if (wallet.Money >= Dec && Money >= 1)
        {
            Purchasing();
            MoneyParticle();
            Gate(0.01f);
        }
        UpdateFill();
    }

    /// <summary>
    /// One pay step: takes <see cref="Dec"/> from the wallet and completes the purchase when nothing is left.
    /// Nothing is refused: the caller checks the balance first.
    /// </summary>
    public void Purchasing() => Paid(charge: true);

    /// <summary>
    /// One step arrived: the remainder drops by <see cref="Dec"/>. The remainder and the balance go into the store
    /// together at every step, so whichever write a killed game last made, it never holds money spent on a price
    /// that is still unpaid.
    /// </summary>
    private void Paid(bool charge)
    {
        Money -= Dec;
        if (!priced) Changed(); // the price is still read from what remains
        UpdateLabel();
        if (audioSource != null && !audioSource.IsPlaying) audioSource.PlayOnce(Counting);
        if (purchased)
        {
            if (charge) Ledger.Spend(Dec, Purchase.None);
            return;
        }
        if (Money > 0)
        {
            var step = Purchase.Step(Key, Money);
            if (charge) Ledger.Spend(Dec, step);
            else Ledger.Record(step);
            return;
        }
        // Paid off. What the completion's hooks store goes with the bought flag, the last remainder and the
        // balance into one write, given to the disk at once.
        purchased = true;
        Changed();
        if (charge) Ledger.Spend(Dec, Purchase.None);
        Complete();
        Ledger.Record(Purchase.Bought(Key, Money));
    }

    private Action? clearGate;

    private void Gate(float seconds)
    {
        if (!Object.ActiveInTree) return;
        check = true;
        this.Wait(seconds, clearGate ??= () => check = false);
    }

    // Switched off, the zone's delayed actions end unfired: a gate left shut would refuse every payment after.
    protected override void OnDeactivated() => check = false;

    /// <summary>The leave report of the zone's trigger: keeps a partial payment across a restart.</summary>
    public void OnZoneLeft(SceneObject body)
    {
        if (purchased) return;
        Ledger.KeepRemainder(Key, Money);
    }

    /// <summary>Stores the remaining amount.</summary>
    public void Save() => Ledger.KeepRemainder(Key, Money);

    /// <summary>The zone has just been paid off (and stored so): what it sells appears.</summary>
    protected abstract void Complete();

    // ------------------------------------------------------------------ notes

    private NoteFlights flights = new();

    /// <summary>Stacking mode: flies one carried note into the zone; it pays its step when it lands.</summary>
    private void SendNote(SceneObject note)
    {
        if (DetachSentNotes) note.SetParent(null, keepWorld: true);
        var rnd = Services.Random;
        var start = note.Position;
        var zone = Object.Position;
        var mid = (start + zone) * 0.5f;
        mid += new Vector3(rnd.Range(-2f, 2f), 1f + rnd.Range(0f, 2f), rnd.Range(-2f, 2f));
        need += Dec;
        flights.Carrier = pickDrop;
        flights.IntoZone(note, mid, zone, MoneyRot, sentLanded ??= OnSentNoteLanded);
    }

    private Action<SceneObject>? sentLanded;

    private void OnSentNoteLanded(SceneObject note)
    {
        note.SetActive(false);
        ReleaseSentNote(note);
        Paid(charge: false);
        audioSource?.PlayOnce(Counting);
    }

    protected override void OnPrepare()
    {
        PrepareKeys();
        _ = Ledger;
        _ = Wallet;
        clearGate ??= () => check = false;
        sentLanded ??= OnSentNoteLanded;
    }

    /// <summary>Builds the zone's save keys and event names ahead of play, where they can be known at load.</summary>
    private protected virtual void PrepareKeys()
    {
    }

    protected override void OnCopied()
    {
        // A copy must not share the template's flight records.
        flights = new NoteFlights();
        sentLanded = null;
        clearGate = null;
    }

    /// <summary>Whether a carried note leaves the carrier's stack before it flies.</summary>
    private protected virtual bool DetachSentNotes => true;

    /// <summary>A landed carried note is done with.</summary>
    private protected virtual void ReleaseSentNote(SceneObject note) => GamePool.Of(World).Give(note, 1f);

    /// <summary>One effect note from the carrier to the zone (normal mode); it pays nothing.</summary>
    public void MoneyParticle()
    {
        if (MoneyPrefab == null || pickDrop == null) return;
        var note = TakeEffectNote(MoneyPrefab);
        note.Position = pickDrop.Object.Root.Position + MoneyOffset;
        var rnd = Services.Random;
        var target = Object.Position + new Vector3(rnd.Range(-0.5f, 0.5f), 0, rnd.Range(-0.5f, 0.5f));
        note.SetActive(true);
        DoPath(note, target, null, MoneyRot);
        ReleaseEffectNote(note);
    }

    private protected virtual SceneObject TakeEffectNote(SceneObject prefab) => GamePool.Of(World).Take(prefab, null);

    private protected virtual void ReleaseEffectNote(SceneObject note) => GamePool.Of(World).Give(note, 0.6f);

    /// <summary>The zone's arc flight: scale in, arc 3 units above the higher end, a short final move and a bounce.</summary>
    public void DoPath(SceneObject go, Vector3 pos, SceneObject? newParent, Vector3 endRot)
    {
        flights.Carrier = pickDrop;
        flights.OntoPad(go, pos, newParent, endRot);
    }

    // ------------------------------------------------------------------ display

    private protected void UpdateFill()
    {
        if (Fill == null) return;
        Fill.FillAmount = total > 0 ? 1f - Money / total : 1f;
    }

    private protected void UpdateLabel()
    {
        if (MoneyText != null) CountLabel.WriteAmount(MoneyText, Prefix, Money);
    }

    /// <summary>A worker's body carries the worker component itself; its children are not searched.</summary>
    internal static bool IsWorker(SceneObject body) => body.Find<IWorker>() != null;
}
