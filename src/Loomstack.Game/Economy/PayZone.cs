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

    /// <summary>The price as the scene configured it, whatever remains to be paid.</summary>
    public int ConfiguredPrice => priced ? configuredPrice : Money;

    internal float Total => total;

    internal float Need => need;

    internal PickDrop? Payer => pickDrop;

    /// <summary>Store key of the bought flag.</summary>
    protected abstract string PurchasedKey { get; }

    /// <summary>Store key of the amount still to pay.</summary>
    protected abstract string RemainingKey { get; }

    /// <summary>Takes the configured price once, before any stored remainder replaces <see cref="Money"/>.</summary>
    private protected void TakePrice()
    {
        if (priced) return;
        priced = true;
        configuredPrice = Money;
    }

    protected static bool Stacking => MoneyManager.Instance?.useStacking ?? false;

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
        var wallet = MoneyManager.Instance;
        // A body without a carrier has nothing to pay with; the wallet is needed in both modes.
        if (pickDrop == null || wallet == null) return;

        if (wallet.useStacking)
        {
            // A note on the back is wallet money: it leaves the balance as it leaves the back, so nothing else
            // can spend it on the way. Goods carried beside the notes do not stop the paying.
            if (pickDrop.MoneyPicked.Count >= 1 && Money >= 1 && need < total && wallet.Money >= Dec)
            {
                var note = pickDrop.OnMoneyDrop();
                if (note != null)
                {
                    wallet.AddMoney(-Dec, 0);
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

    /// <summary>One pay step: takes <see cref="Dec"/> from the wallet and completes the purchase when nothing is left.</summary>
    public void Purchasing()
    {
        MoneyManager.Instance?.AddMoney(-Dec, 0);
        Paid();
    }

    /// <summary>One step arrived: the remainder drops by <see cref="Dec"/>; the wallet was charged already.</summary>
    private void Paid()
    {
        Money -= Dec;
        UpdateLabel();
        if (audioSource != null && !audioSource.IsPlaying) audioSource.PlayOnce(Counting);
        if (Money <= 0 && !purchased) Complete();
        else if (!purchased) KeepStep();
    }

    private string? stepKey;

    /// <summary>
    /// The remainder and the wallet's balance go into the store together at every step, so whichever write of
    /// the store a killed game last made, it never holds money spent on a price that is still unpaid.
    /// </summary>
    private void KeepStep()
    {
        SaveSystem.Save(stepKey ??= RemainingKey, Money);
        MoneyManager.Instance?.FlushSave();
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
        Save();
        // The wallet's balance and the remainder go to disk together, so neither is ahead of the other.
        MoneyManager.Instance?.FlushSave();
        SaveSystem.Store.WriteNow();
    }

    /// <summary>Stores the remaining amount.</summary>
    public void Save()
    {
        SaveSystem.Save(RemainingKey, Money);
    }

    /// <summary>Writes what the completion stored together with the wallet's new balance, at once.</summary>
    private protected static void CommitPurchase()
    {
        MoneyManager.Instance?.FlushSave();
        SaveSystem.Store.WriteNow();
    }

    protected abstract void Complete();

    // ------------------------------------------------------------------ notes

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
        var f = sendRecords.Count > 0 ? sendRecords.Pop() : new SendFlight(this);
        f.note = note;
        f.carrier = pickDrop;
        f.path[0] = mid;
        f.path[1] = zone;
        note.PathTo(f.path, 1f, PathKind.Linear, PathSpace.World, 10)
            .OnStart(f.Started)
            .OnComplete(f.Landed);
        note.LocalRotateTo(note.LocalEulerAngles + MoneyRot, 1f, RotateMode.FullAngles);
    }

    private Stack<SendFlight> sendRecords = new();

    /// <summary>One carried note on its way into the zone; records are reused so paying allocates nothing.</summary>
    private sealed class SendFlight
    {
        private readonly PayZone zone;
        public readonly Vector3[] path = new Vector3[2];
        public SceneObject note = null!;
        public PickDrop? carrier;
        public readonly Action Started;
        public readonly Action Landed;

        public SendFlight(PayZone zone)
        {
            this.zone = zone;
            Started = () => PlayCarrierSound(carrier, carrier?.FlyingSound);
            Landed = OnLanded;
        }

        private void OnLanded()
        {
            var n = note;
            var c = carrier;
            note = null!;
            carrier = null;
            zone.sendRecords.Push(this);
            n.SetActive(false);
            zone.ReleaseSentNote(n);
            zone.Paid();
            zone.audioSource?.PlayOnce(zone.Counting);
            PlayCarrierSound(c, c?.PickSound);
        }
    }

    protected override void OnPrepare()
    {
        PrepareKeys();
        clearGate ??= () => check = false;
        arcStarted ??= () => PlayCarrierSound(pickDrop, pickDrop?.FlyingSound);
        arcLanded ??= OnArcLanded;
    }

    /// <summary>Builds the zone's save keys and event names ahead of play, where they can be known at load.</summary>
    private protected virtual void PrepareKeys()
    {
    }

    protected override void OnCopied()
    {
        // A copy must not share the template's flight records.
        sendRecords = new Stack<SendFlight>();
        arcStarted = null;
        arcLanded = null;
        clearGate = null;
        stepKey = null;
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
        ArgumentNullException.ThrowIfNull(go);
        go.SetParent(newParent, keepWorld: true);
        go.LocalRotateTo(endRot, PickDrop.FlightTime, RotateMode.FullAngles);
        go.LocalScale = Vector3.Zero;
        go.ScaleTo(0.6f, PickDrop.FlightTime);
        PickDrop.Arc(go, pos)
            .OnStart(arcStarted ??= () => PlayCarrierSound(pickDrop, pickDrop?.FlyingSound))
            .OnLand(arcLanded ??= OnArcLanded);
    }

    private void OnArcLanded(SceneObject go)
    {
        PlayCarrierSound(pickDrop, pickDrop?.PickSound);
        go.PunchScale(go.LocalScale * 0.5f, 0.2f, 10, 1f);
    }

    private Action? arcStarted;
    private Action<SceneObject>? arcLanded;

    private static void PlayCarrierSound(PickDrop? carrier, string? clip)
    {
        if (carrier?.audioSource == null || string.IsNullOrEmpty(clip)) return;
        carrier.audioSource.PlayOnce(clip);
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
