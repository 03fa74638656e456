using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The dispatch truck at the end of the line. Each pack loaded pays one note per 50 of its worth into the
/// cash pile; a complete load hides the drop zone, drives off along the road and comes back empty.
/// </summary>
public sealed class Truck : Component
{
    /// <summary>World Z of the parking place and of the turning point down the road.</summary>
    public const float ParkedZ = -12f;
    public const float AwayZ = -22f;

    /// <summary>Worth that pays one note.</summary>
    public const int WorthPerNote = Tuning.PackWorthPerNote;

    public PickDrop? pickDrop;

    /// <summary>Packs loaded, in loading order.</summary>
    public List<SceneObject> Packs = new(16);

    /// <summary>The load grid: Total completes the truck, ParentObject holds the load, Prefab gives its rotation.</summary>
    public Stacking PacksPos = null!;

    /// <summary>The cash pile the payments go to.</summary>
    public Money? money;

    /// <summary>The drop zone; hidden while the truck is away.</summary>
    public SceneObject? DropPoint;

    /// <summary>Notes paid for the pack loaded last.</summary>
    public int GiveMoney = 1;

    public SceneObject? DropPos;

    public WorldLabel? text;

    /// <summary>Invoked 10 s after the truck leaves with a complete load.</summary>
    public EventHook OnOrderComplete = new();

    private bool DropCheck;

    private const float LoadCooldown = 0.1f;
    private const float NoteInterval = 0.2f;
    private const float DriveTime = 3f;
    private const float AwayWait = 10f;

    private int shownTotal = -1;
    private Action? payNote;
    private Action? clearDropCheck;
    private Action? unload;
    private Action? orderComplete;
    private Action? showDropPoint;

    /// <summary>Notes scheduled for loaded packs that have not reached the pile yet.</summary>
    public int NotesDue { get; private set; }

    /// <summary>True from the moment a load completes until the truck is parked again.</summary>
    public bool IsAway { get; private set; }

    protected override void OnCreated() => BindCallbacks();

    // Bound at load too: a truck first shown in play (the bonus hall's) makes none of them then.
    protected override void OnPrepare()
    {
        BindCallbacks();
        // An order's load can be larger than the pile was built for: room for the largest.
        PacksPos?.ParentObject?.ReserveChildren(PacksPos.ParentObject.ChildCount + MostPacks);
        Packs.EnsureCapacity(MostPacks);
    }

    private const int MostPacks = 64;

    // A copy binds its own.
    protected override void OnCopied() => payNote = clearDropCheck = unload = orderComplete = showDropPoint = null;

    private void BindCallbacks()
    {
        payNote ??= PayNote;
        clearDropCheck ??= () => DropCheck = false;
        unload ??= Unload;
        orderComplete ??= () => OnOrderComplete.Invoke();
        showDropPoint ??= () =>
        {
            IsAway = false;
            DropPoint?.SetActive(true);
        };
    }

    protected override void OnActivated()
    {
        // A cooldown cut short by deactivation must not block the drop zone for good.
        DropCheck = false;
    }

    protected override void OnBegin() => RefreshLabel();

    // A VIP order resizes the load while the truck waits: the label follows at once.
    protected override void OnTick()
    {
        if (PacksPos != null && PacksPos.Total != shownTotal) RefreshLabel();
    }

    /// <summary>Stay hook of the drop zone: loads at most one pack from the dwelling body's carrier and pays for it.</summary>
    public void OnPackDrop(SceneObject other)
    {
        if (DropCheck || other == null) return;
        var carrier = PickDrop.On(other);
        if (carrier == null) return;
        pickDrop = carrier;
        var pack = carrier.DropShirtPack();
        if (pack == null) return;
        DropCheck = true;

        var slot = PacksPos.GetStackPos(Packs.Count);
        var turn = PacksPos.Prefab != null ? PacksPos.Prefab.LocalEulerAngles : Vector3.Zero;
        carrier.DoPath(pack, slot, PacksPos.ParentObject, turn, true);
        Packs.Add(pack);
        RefreshLabel();

        int worth = pack.Find<Value>()?.value ?? 0;
        GiveMoney = worth / WorthPerNote;
        if (worth >= WorthPerNote)
        {
            float delay = 0f;
            for (int i = 0; i < GiveMoney; i++)
            {
                NotesDue++;
                this.Wait(delay, payNote!);
                delay += NoteInterval;
            }
        }

        if (Packs.Count == PacksPos.Total) Depart();

        this.Wait(LoadCooldown, clearDropCheck!);
    }

    /// <summary>Adds one note to the cash pile (scene hooks only).</summary>
    public void ShowMoney() => money?.IncreaseMoney();

    private void PayNote()
    {
        // After quit the due notes have already been credited.
        if (NotesDue <= 0) return;
        NotesDue--;
        money?.IncreaseMoney();
    }

    private void Depart()
    {
        IsAway = true;
        DropPoint?.SetActive(false);
        var at = Object.Position;
        Object.MoveTo(new Vector3(at.X, at.Y, AwayZ), DriveTime).SetEase(Ease.InQuad);
        this.Wait(DriveTime, unload!);
        this.Wait(AwayWait, orderComplete!);
    }

    private void Unload()
    {
        var pool = GamePool.Of(World);
        for (int i = 0; i < Packs.Count; i++)
        {
            // Packs come from the pool: handing them back keeps the pool from holding dead copies forever.
            var pack = Packs[i];
            if (pack.IsDestroyed) continue;
            if (pool.IsInUse(pack)) pool.Give(pack);
            else pack.Destroy();
        }
        Packs.Clear();
        RefreshLabel();
        var at = Object.Position;
        Object.MoveTo(new Vector3(at.X, at.Y, ParkedZ), DriveTime)
            .SetEase(Ease.InQuad)
            .SetDelay(AwayWait)
            .OnComplete(showDropPoint!);
    }

    /// <summary>
    /// Notes still due when the game ends are paid into the wallet's final save rather than lost with the
    /// delayed actions that would have laid them out.
    /// </summary>
    protected override void OnQuit()
    {
        if (NotesDue <= 0) return;
        int notes = NotesDue;
        NotesDue = 0;
        money?.CreditNow(notes);
    }

    private void RefreshLabel()
    {
        shownTotal = PacksPos?.Total ?? 0;
        if (text != null) CountLabel.Write(text, Packs.Count, shownTotal);
    }
}
