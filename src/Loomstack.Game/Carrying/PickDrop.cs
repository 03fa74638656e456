using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// What a character (the player or a worker) carries on its back: one pile per kind of good, each laid out by
/// its grid. Stations decide when a hand-over happens; the carrier moves the item between its lists, flies it
/// along the arc and keeps <see cref="pickStatus"/> up to date. An item counts as carried from the moment its
/// pick returns, not from the end of its flight.
/// </summary>
public sealed partial class PickDrop : Component
{
    /// <summary>What a coffee cup is first attached to when picked.</summary>
    public SceneObject? OtherParent;

    /// <summary>Tag of loose rolls this carrier takes up by touching them.</summary>
    public string OtherTag = "Picks";

    // Sized for a full load up front, so the first big armful does not regrow them.
    public List<SceneObject> RawCloths = new(64);
    public List<SceneObject> ShirtsPicked = new(64);
    public List<SceneObject> PackPicked = new(64);
    public List<SceneObject> CoffeePicked = new(16);
    public List<SceneObject> MoneyPicked = new(64);

    /// <summary>Notes: one anchor per layer in its list.</summary>
    public Stacking? MoneyPos;
    public Stacking? RollsPos;
    public Stacking? ShirtsPos;
    public Stacking? PacksPos;
    public Stacking? CoffeePos;

    public SoundSource? audioSource;
    public string FlyingSound = "";
    public string PickSound = "";
    public string CoinSound = "";

    /// <summary>Fired after every successful pick.</summary>
    public EventHook OnPick = new();

    /// <summary>Fired whenever a status check finds the carrier empty.</summary>
    public EventHook OnDrop = new();

    public PickStatus pickStatus = PickStatus.Empty;

    /// <summary>Whether flights into this carrier may vibrate; workers switch it off.</summary>
    public bool Haptics = true;

    /// <summary>Flight length on the arc, then the straight settle; together half a second.</summary>
    public const float ArcTime = 0.4f;
    public const float SettleTime = 0.1f;
    public const float FlightTime = ArcTime + SettleTime;

    /// <summary>How far along its curve an item flies before the straight settle takes over.</summary>
    public const float CurveEnd = 0.9f;

    // ---------------------------------------------------------------- picks

    /// <summary>Takes a roll into the roll pile. Refused (false) when the pile is full or has no anchor left.</summary>
    public bool PickRawCloth(SceneObject? roll)
    {
        if (roll == null || RollsPos == null) return false;
        int count = RawCloths.Count;
        if (count >= RollsPos.Total || count >= RollsPos.list.Count) return false;
        DoPath(roll, Vector3.Zero, RollsPos.list[count], RollsPos.Rot, true);
        RawCloths.Add(roll);
        pickStatus = PickStatus.Cloths;
        OnPick.Invoke();
        return true;
    }

    /// <summary>Takes a garment into the garment pile. Refused (false) when missing, full or out of anchors.</summary>
    public bool PickShirts(SceneObject? shirt)
    {
        if (shirt == null || ShirtsPos == null) return false;
        int count = ShirtsPicked.Count;
        if (count >= ShirtsPos.Total || count >= ShirtsPos.list.Count) return false;
        DoPath(shirt, Vector3.Zero, ShirtsPos.list[count], ShirtsPos.Rot, true);
        ShirtsPicked.Add(shirt);
        pickStatus = PickStatus.Shirts;
        OnPick.Invoke();
        return true;
    }

    /// <summary>Takes a pack. Refused (false) when missing, full or out of anchors.</summary>
    public bool PickShirtPack(SceneObject? pack)
    {
        if (pack == null || PacksPos == null) return false;
        int count = PackPicked.Count;
        if (count >= PacksPos.Total || count >= PacksPos.list.Count) return false;
        DoPath(pack, Vector3.Zero, PacksPos.list[count], PacksPos.Rot, true);
        PackPicked.Add(pack);
        pickStatus = PickStatus.Packs;
        OnPick.Invoke();
        return true;
    }

    /// <summary>True when a further cup has an anchor to go to (cups take anchors from 1 up; anchor 0 stays empty).</summary>
    public bool HasCoffeeSlot => CoffeePos != null && CoffeePicked.Count + 1 < CoffeePos.list.Count;

    /// <summary>
    /// Takes a coffee cup. Cups hang from anchor 1 upward. Refused (false, the cup stays where it is) when the
    /// coffee grid has no anchor left for it.
    /// </summary>
    public bool OnCoffeePick(SceneObject? cup)
    {
        if (cup == null || !HasCoffeeSlot) return false;
        CoffeePicked.Add(cup);
        if (OtherParent != null) cup.SetParent(OtherParent, keepWorld: true);
        cup.LocalScale = new Vector3(2, 2, 2);
        DoPath(cup, Vector3.Zero, CoffeePos!.list[CoffeePicked.Count], CoffeePos.Rot, true);
        pickStatus = PickStatus.Coffee;
        OnPick.Invoke();
        return true;
    }

    /// <summary>True when a further note has a layer anchor in the money grid.</summary>
    public bool HasMoneySlot
    {
        get
        {
            if (MoneyPos == null) return false;
            MoneyPos.GetStackPos(MoneyPicked.Count, out var layer);
            return layer != null;
        }
    }

    /// <summary>
    /// Takes a cash note onto the back and credits the wallet with <paramref name="money"/> at once: a note on the
    /// back is the wallet's money, shown. Notes ride beside the goods and never block a pick of goods.
    /// Refused (false, nothing credited) when the money grid has no layer anchor for it: the caller keeps the note.
    /// </summary>
    public bool OnMoneyPick(SceneObject? note, int money)
    {
        if (note == null || MoneyPos == null) return false;
        var pos = MoneyPos.GetStackPos(MoneyPicked.Count, out var layer);
        if (layer == null) return false;
        DoPath(note, new Vector3(pos.X, 0, pos.Z), layer, MoneyPos.Rot, true);
        MoneyPicked.Add(note);
        noteValues.Add(money);
        CarriedMoney += money;
        CreditWallet(money);
        OnPick.Invoke();
        return true;
    }

    private readonly List<int> noteValues = new(64);

    /// <summary>Room for <paramref name="notes"/> notes on the back, so a full back of them grows no list in play.</summary>
    internal void ReserveNotes(int notes)
    {
        MoneyPicked.EnsureCapacity(notes);
        noteValues.EnsureCapacity(notes);
    }

    /// <summary>What the notes on the back are worth together.</summary>
    public int CarriedMoney { get; private set; }

    // A note on the back is in the balance at once; the counter counts up over a second.
    private void CreditWallet(int money)
    {
        var wallet = GameServices.Of(World).Wallet;
        if (wallet == null) return;
        wallet.NoteCarrier = this;
        wallet.Ledger.Credit(money, MoneySource.Note, 1f);
    }

    /// <summary>
    /// The wallet spent money the notes on the back still showed: the newest notes leave the back until what is
    /// carried is no more than <paramref name="balance"/>. They are spent, so they go back to the pool.
    /// </summary>
    public void TrimNotes(int balance)
    {
        bool trimmed = false;
        while (MoneyPicked.Count > 0 && CarriedMoney > Math.Max(0, balance))
        {
            var note = OnMoneyDrop()!;
            World.Tweens.Kill(note);
            note.SetActive(false);
            GamePool.Of(World).Give(note);
            trimmed = true;
        }
        if (trimmed) CheckStatus();
    }

    // ---------------------------------------------------------------- drops

    /// <summary>Hands back the newest roll, or null when none is carried.</summary>
    public SceneObject? DropRawCloth() => DropLast(RawCloths);

    /// <summary>Hands back the newest pack, or null.</summary>
    public SceneObject? DropShirtPack() => DropLast(PackPicked);

    /// <summary>Hands back the newest cup, or null.</summary>
    public SceneObject? OnCoffeeDrop() => DropLast(CoffeePicked);

    /// <summary>Hands back the newest note, or null. Its value leaves <see cref="CarriedMoney"/>, not the wallet.</summary>
    public SceneObject? OnMoneyDrop()
    {
        if (MoneyPicked.Count == 0) return null;
        CarriedMoney -= noteValues[^1];
        noteValues.RemoveAt(noteValues.Count - 1);
        return DropLast(MoneyPicked);
    }

    private SceneObject? DropLast(List<SceneObject> items)
    {
        if (items.Count == 0) return null;
        var item = items[^1];
        items.RemoveAt(items.Count - 1);
        CheckStatus();
        return item;
    }

    /// <summary>Recomputes the status from the piles of goods: the highest of Coffee, Packs, Shirts, Cloths.
    /// Notes on the back are wallet money and leave the status alone.</summary>
    public void CheckStatus()
    {
        if (RawCloths.Count > 0) pickStatus = PickStatus.Cloths;
        else if (ShirtsPicked.Count == 0 && PackPicked.Count == 0 && CoffeePicked.Count == 0)
        {
            OnDrop.Invoke();
            pickStatus = PickStatus.Empty;
            return;
        }
        if (ShirtsPicked.Count > 0) pickStatus = PickStatus.Shirts;
        if (PackPicked.Count > 0) pickStatus = PickStatus.Packs;
        if (CoffeePicked.Count > 0) pickStatus = PickStatus.Coffee;
    }

    // ---------------------------------------------------------------- queries stations share

    /// <summary>A carrier belongs to a worker when its object's parent carries the worker component.</summary>
    public bool IsWorker => Object.Parent?.Find<IWorker>() != null;

    /// <summary>The carrier on a body or any of its children (null when it has none).</summary>
    public static PickDrop? On(SceneObject? body) => body?.FindInChildren<PickDrop>();

    // ---------------------------------------------------------------- touch rule

    protected override void OnZoneEnter(SceneObject body)
    {
        if (body.Tag == OtherTag) PickRawCloth(body);
    }
}
