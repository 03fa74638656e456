using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A cash pile: the truck pays notes into it, and a carrier standing in its zone collects them one by one,
/// newest first, into the wallet or (stacking mode) onto its back. Each note is worth <see cref="money"/>.
/// </summary>
public sealed class Money : Component
{
    // Glossary: damageNumber is the note's value popup, moneyTrans a note on its way to the wallet, Pickcheck the one-note-a-frame gate.

    /// <summary>Value of each note.</summary>
    public int money = Tuning.NoteValue;

    /// <summary>The notes lying in the pile, oldest first; the last is taken first.</summary>
    public List<SceneObject> MoneyCreated = new(ReservedNotes);

    /// <summary>The pile's grid: its prefab is the note, its parent object holds the notes.</summary>
    public Stacking? MoneyStack;

    /// <summary>Where a new note starts (its local position under the grid's parent).</summary>
    public SceneObject? MoneyPoint;

    public Vector3 MoneyRot;

    public Vector3 ExtraRot;

    /// <summary>The carrier that collects this pile; found on the first dwelling body when not set.</summary>
    public PickDrop? pickDrop;

    /// <summary>The floating amount shown when a note flies to the wallet.</summary>
    public NumberPopup? damageNumber;

    /// <summary>Each new note goes straight to the wallet instead of joining the pile.</summary>
    public bool AutoPick;

    /// <summary>The pile's own sound source: the coin plays here when no carrier is at hand.</summary>
    public SoundSource? audioSource;

    public string CoinSound = "coin";

    private bool Pickcheck;
    private Action? clearPickcheck;

    // Notes on their way to the wallet that have not been credited yet.
    private int inFlight;
    private bool closed;

    /// <summary>Money lying in the pile or flying to the wallet, not yet in the balance.</summary>
    public int Uncredited => (MoneyCreated.Count + inFlight) * money;

    /// <summary>The truck pays one note: it flies into the pile's next slot (or, with <see cref="AutoPick"/>, to the wallet).</summary>
    public void IncreaseMoney()
    {
        if (MoneyStack?.Prefab == null || closed) return;
        var parent = MoneyStack.ParentObject ?? Object;
        var note = GamePool.Of(World).Take(MoneyStack.Prefab, parent);
        if (MoneyPoint != null) note.LocalPosition = MoneyPoint.LocalPosition;
        var slot = MoneyStack.GetStackPos(MoneyCreated.Count);
        note.SetActive(true);
        if (AutoPick)
        {
            PickingMoney(note);
            return;
        }
        // A pile without its carrier still lays the note in its slot, quietly, to wait for the next carrier.
        flights.Carrier = pickDrop;
        flights.IntoPile(note, slot, parent, MoneyStack.Prefab.LocalEulerAngles);
        MoneyCreated.Add(note);
        ShowWorth();
    }

    private NoteFlights flights = new();

    /// <summary>The zone's dwell report: at most one note leaves the pile.</summary>
    public void PickMoney(SceneObject Other)
    {
        ArgumentNullException.ThrowIfNull(Other);
        pickDrop ??= PickDrop.On(Other);
        // Without a carrier nobody is collecting: the notes stay for the next one.
        if (pickDrop == null) return;
        if (Pickcheck || MoneyCreated.Count == 0) return;
        var note = MoneyCreated[^1];
        MoneyCreated.RemoveAt(MoneyCreated.Count - 1);
        ShowWorth();
        // Notes ride beside the goods, so a carrier with goods on its back collects onto it all the same.
        bool onBack = Wallet.useStacking && pickDrop.OnMoneyPick(note, money);
        // A back with no room left for another note sends it to the wallet instead: it is never dropped.
        if (!onBack) PickingMoney(note);
        Pickcheck = true;
        this.Wait(0f, clearPickcheck ??= () => Pickcheck = false);
    }

    /// <summary>Empties the whole pile into the wallet, one note every 0.01 s.</summary>
    public void PickMoneyInOneStep()
    {
        Run(EmptyPile());
    }

    private IEnumerator<Wait> EmptyPile()
    {
        while (MoneyCreated.Count > 0)
        {
            var note = MoneyCreated[^1];
            MoneyCreated.RemoveAt(MoneyCreated.Count - 1);
            ShowWorth();
            PickingMoney(note);
            yield return Wait.ForSeconds(0.01);
        }
    }

    /// <summary>Flies one note to the wallet's target, shrinking, and pays it in when it arrives.</summary>
    public void PickingMoney(SceneObject moneyTrans)
    {
        ArgumentNullException.ThrowIfNull(moneyTrans);
        var wallet = Wallet;
        var note = moneyTrans;
        note.SetParent(null, keepWorld: true);
        var start = note.Position;
        var target = wallet.MoneyTarget;
        var rnd = Services.Random;
        var mid = (start + (target?.Position ?? start)) * 0.5f;
        mid.X += rnd.Range(-2f, 2f);
        mid.Z += rnd.Range(-2f, 2f);
        ShowAmount(wallet);
        inFlight++;
        note.LocalRotateTo(MoneyRot + ExtraRot, 1f, RotateMode.FullAngles).SetEase(Ease.InQuad);
        note.ScaleTo(0f, 1.1f).SetEase(Ease.Linear);
        // The target may move (it follows the camera): the note aims at where it is at every step.
        var flight = target != null ? note.ArcTo(mid, target, 0.9f) : note.ArcTo(mid, start, 0.9f, PathSpace.World);
        flight.SetSettle(0.9f, 0.1f)
            .SetEase(Ease.InQuad)
            .OnLand(coinPlayed ??= _ => PlayCoin())
            .OnComplete(arrived ??= Arrive);
    }

    private Action<SceneObject>? coinPlayed;
    private Action<SceneObject>? arrived;

    /// <summary>The local-path variant: flies a note along a short hop to <paramref name="Pos"/> and pays it in.</summary>
    public void PickingMoney(Vector3 Pos, SceneObject moneyTrans)
    {
        ArgumentNullException.ThrowIfNull(moneyTrans);
        var rnd = Services.Random;
        var here = moneyTrans.LocalPosition;
        var mid = (here + Pos) * 0.5f;
        mid.Y = Pos.Y + 1f + rnd.Range(0f, 1f);
        mid.X += rnd.Range(-1f, 1f);
        mid.Z += rnd.Range(-1f, 1f);
        var carrier = pickDrop;
        inFlight++;
        moneyTrans.PathTo(new[] { mid, Pos }, 1f, PathKind.Linear, PathSpace.Local, 10)
            .OnStart(() => PlayOn(carrier, carrier?.FlyingSound))
            .OnComplete(() =>
            {
                Credit();
                PlayOn(carrier, carrier?.PickSound);
            });
        moneyTrans.LocalRotateTo(MoneyRot + ExtraRot, 1f, RotateMode.FullAngles);
    }

    private void Arrive(SceneObject note)
    {
        Credit();
        var icon = Wallet.BalanceIcon;
        if (icon != null)
        {
            World.Tweens.Kill(icon);
            icon.Scale = 1f;
            icon.PunchScale(0.5f, 0.2f, 10, 1f);
        }
        note.SetActive(false);
        GamePool.Of(World).Give(note, 1f);
        haptics?.PlayHaptic();
    }

    private void Credit()
    {
        if (closed) return; // already credited when the game quit
        inFlight--;
        Ledger.Credit(money, MoneySource.Note, 1f);
    }

    /// <summary>
    /// Over a pile grown past its grid (its height no longer says how much it holds): what it holds ("￥12,400").
    /// Hidden while the pile fits its grid.
    /// </summary>
    public WorldLabel? WorthLabel { get; private set; }

    private long shownWorth = -1;

    private void ShowWorth()
    {
        var grid = MoneyStack;
        if (grid == null) return;
        if (MoneyCreated.Count <= grid.Room)
        {
            if (WorthLabel != null) WorthLabel.Visible = false;
            return;
        }
        var label = WorthLabel ??= MakeWorthLabel(grid);
        long worth = (long)MoneyCreated.Count * money;
        if (worth != shownWorth)
        {
            shownWorth = worth;
            Span<char> text = stackalloc char[32];
            MoneyManager.Yen.AsSpan().CopyTo(text);
            worth.TryFormat(text[MoneyManager.Yen.Length..], out int n, "N0", System.Globalization.CultureInfo.InvariantCulture);
            label.SetChars(text[..(MoneyManager.Yen.Length + n)]);
        }
        label.Visible = true;
    }

    // Over the top of the grid, on the pile's own object (made at load, so the first overflow allocates nothing).
    private WorldLabel MakeWorthLabel(Stacking grid)
    {
        float top = (grid.ParentObject ?? grid.Object).LocalPosition.Y + grid.StartingPos.Y + grid.YDis * (grid.YCount + 1);
        var label = new WorldLabel
        {
            Offset = new Vector3(0, top + 0.7f, 0), PixelSize = 30f, Color = this.Game().Palette.CashPad, Visible = false,
        };
        Object.Label ??= label;
        return label;
    }

    /// <summary>Where the floating amount starts in the wallet's rectangle (beside the counter, the template's anchor decides).</summary>
    public Vector2 PopupOffset = new(0, 100);

    /// <summary>Notes leaving within this many seconds of each other add to one floating amount.</summary>
    public const float StreakGap = 0.35f;

    private NumberPopup? popup;
    private long popupSum;
    private double popupAt = double.NegativeInfinity;

    private void ShowAmount(MoneyManager wallet)
    {
        if (damageNumber == null) return;
        var area = wallet.PopupArea ?? World.Ui;
        // A streak reads as one growing amount ("+￥250") rather than a column of "+￥10" piling up.
        double now = Time.GameTime;
        bool streak = popup != null && ReferenceEquals(popup.Parent, area) && now - popupAt < StreakGap;
        popupSum = streak ? popupSum + money : money;
        popupAt = now;
        // "+￥N" written into the popup's own buffer: a note's value changes with the line's upgrades.
        Span<char> text = stackalloc char[32];
        text[0] = '+';
        MoneyManager.Yen.AsSpan().CopyTo(text[1..]);
        int at = 1 + MoneyManager.Yen.Length;
        popupSum.TryFormat(text[at..], out int n, "N0", System.Globalization.CultureInfo.InvariantCulture);
        var shown = text[..(at + n)];
        if (!streak || !popup!.Renew(shown)) popup = damageNumber.Spawn(area, shown, PopupOffset);
    }

    private void PlayCoin()
    {
        // The coin plays wherever a source exists; the money arrives whether or not it does.
        var source = pickDrop?.audioSource ?? audioSource;
        var clip = pickDrop != null && !string.IsNullOrEmpty(pickDrop.CoinSound) ? pickDrop.CoinSound : CoinSound;
        source?.PlayOnce(clip);
    }

    private static void PlayOn(PickDrop? carrier, string? clip)
    {
        if (carrier?.audioSource == null || string.IsNullOrEmpty(clip)) return;
        carrier.audioSource.PlayOnce(clip);
    }

    /// <summary>
    /// Pays in at once money that was earned but would otherwise be lost (notes in the pile or on their way,
    /// notes the truck still owes). Used when the game quits.
    /// </summary>
    public void CreditNow(int notes)
    {
        if (notes <= 0) return;
        Ledger.Credit(notes * money, MoneySource.Owed, 0f);
        Ledger.SaveNow();
    }

    private Ledger? ledger;
    private MoneyManager? wallet;
    private HapticsManager? haptics;
    private bool resolved;

    private Ledger Ledger
    {
        get
        {
            Resolve();
            return ledger!;
        }
    }

    private MoneyManager Wallet
    {
        get
        {
            Resolve();
            return wallet!;
        }
    }

    // Found once, when the pile starts: a pile in a world without a wallet fails there, naming itself.
    private void Resolve()
    {
        if (resolved) return;
        var services = GameServices.Of(World);
        ledger = GameServices.NeedLedger(this);
        wallet = GameServices.Need(this, services.Wallet);
        haptics = services.Haptics;
        resolved = true;
    }

    protected override void OnBegin()
    {
        Resolve();
        if (MoneyStack != null && WorthLabel == null && !AutoPick) WorthLabel = MakeWorthLabel(MoneyStack);
    }

    // Notes a busy truck keeps in the pile and in the air, with room to spare: made when the pile is built.
    internal const int ReservedNotes = 112;

    /// <summary>Popups made at load per pile: as many as can be rising at once while notes fly in back to back.</summary>
    internal const int ReservedPopups = 48;

    // Notes collected in a rush each wait a moment before going back to the pool: room for a full pile's worth.
    protected override void OnPrepare()
    {
        Resolve();
        var pool = GamePool.Of(World);
        pool.ReserveDelayedGives(64);
        // A pile left alone (the player away on an order) fills up: copies for a full pile beyond those in flight.
        if (MoneyStack?.Prefab != null)
        {
            pool.Reserve(MoneyStack.Prefab, pool.CopiesOf(MoneyStack.Prefab) + MoneyStack.Total);
            MoneyCreated.EnsureCapacity(MoneyStack.Total);
        }
        if (MoneyStack != null && WorthLabel == null && !AutoPick) WorthLabel = MakeWorthLabel(MoneyStack);
        // Bound at load: the first note collected in play makes none of them.
        coinPlayed ??= _ => PlayCoin();
        arrived ??= Arrive;
        clearPickcheck ??= () => Pickcheck = false;
    }

    protected override void OnCopied()
    {
        popup = null;
        WorthLabel = null;
        shownWorth = -1;
        resolved = false;
        flights = new NoteFlights();
        coinPlayed = null;
        arrived = null;
        clearPickcheck = null;
        MoneyCreated = new List<SceneObject>();
    }

    protected override void OnQuit()
    {
        // Earned money is never lost by quitting: what lies here or is still flying goes into the final save.
        if (closed) return;
        int notes = MoneyCreated.Count + inFlight;
        closed = true;
        MoneyCreated.Clear();
        if (WorthLabel != null) WorthLabel.Visible = false;
        inFlight = 0;
        CreditNow(notes);
    }
}
