using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The packing station. Garments dropped in its drop zone are tested against the order list: accepted ones
/// ride the belt into the machine and are counted, refused ones are thrown onto the trash heap. Once a second
/// it packs <see cref="CountRequired"/> counted garments into one pack on its shelf, worth their sum.
/// </summary>
public sealed partial class Packer : Component
{
    // Glossary: Pickcheck is the pack hand-out's cooldown (set for 0.1 s after each pack leaves).

    /// <summary>The carrier last met in one of the zones; its flight and sounds are borrowed for our own moves.</summary>
    public PickDrop? pickDrop;

    /// <summary>Packs on the shelf, oldest first.</summary>
    public List<SceneObject> Packed = new(16);

    /// <summary>Refused garments lying on the trash heap.</summary>
    // Refused garments wait on the heap until the hall is cleared: room for a whole order's worth.
    public List<SceneObject> Trashed = new(128);

    /// <summary>The shelf: Total is the pack capacity, its Prefab the pack template.</summary>
    public Stacking PacksPos = null!;

    /// <summary>Only its object's world position is used: where refused garments land.</summary>
    public Stacking TrashPos = null!;

    /// <summary>Belt entry: where a dropped garment lands, in the station's local space.</summary>
    public SceneObject ShirtPos = null!;

    public SceneObject PickPos = null!;

    public SceneObject DropPos = null!;

    /// <summary>Spawn pose of new packs, under its parent (the shelf's frame).</summary>
    public SceneObject PackPrefab = null!;

    /// <summary>The belt object; its material is the one that scrolls.</summary>
    public SceneObject? body;

    public Material? BeltMat;

    private bool check;

    private int shirtCount;

    public int CountRequired = 10;

    public bool purchased;

    public WorldLabel? DropText;

    public WorldLabel? PickText;

    /// <summary>Worth of every counted garment not yet packed, in acceptance order.</summary>
    public List<int> Values = new(16);

    /// <summary>The belt's looping sound.</summary>
    public SoundSource? audioSource;

    /// <summary>The current order list; empty accepts everything.</summary>
    public Order[] orders = Array.Empty<Order>();

    /// <summary>Raised when a garment is refused and thrown onto the trash heap (the bonus hall tells the player).</summary>
    public EventHook Refused = new();

    private bool beltPause;

    private bool Pickcheck;

    /// <summary>
    /// Texture offset the belt moves by each second. The stripes run across the belt and repeat along the
    /// texture's U axis, which lies along the belt: scrolling U moves them toward the machine.
    /// </summary>
    public static readonly Vector2 BeltScroll = new(-2f, 0f);

    private const float HandOutCooldown = 0.1f;
    private const float BeltStopDelay = 1f;

    private Stack<ShirtRide> freeRides = new();
    private readonly Vector3[] packPath = new Vector3[2];
    private bool beltRunning;
    private int shownRequired = -1;
    private int shownTotal = -1;
    private RoutineHandle pauseCountdown;
    private Action? playBelt;
    private Action? pauseBelt;
    private Action? endPause;
    private Action? clearPickcheck;
    private Action? pack;

    /// <summary>Garments counted and waiting to be packed (never negative).</summary>
    public int ShirtCount => shirtCount;

    /// <summary>The belt is scrolling (run, and not yet stopped by a pause countdown).</summary>
    public bool BeltRunning => beltRunning;

    protected override void OnCreated() => BindCallbacks();

    private void BindCallbacks()
    {
        playBelt ??= PlayBelt;
        pauseBelt ??= PauseBelt;
        endPause ??= EndPause;
        clearPickcheck ??= () => Pickcheck = false;
        pack ??= Pack;
    }

    // Garments riding the belt at once: a full carrier's drop, twice over, with room to spare.
    internal const int ReservedRides = 48;

    // The rides are made at load; each is bound to this packer, so a copy makes its own.
    protected override void OnPrepare()
    {
        FillRides();
        BindCallbacks();
        // Riding garments hang under the station itself.
        Object.ReserveChildren(Object.ChildCount + ReservedRides);
        Values.EnsureCapacity(PacksPos?.Total * Math.Max(1, CountRequired) ?? 16);
        // The director's station list is searched when a station starts: its comparer is made now, not then.
        _ = EqualityComparer<Packer>.Default;
    }

    protected override void OnCopied()
    {
        freeRides = new Stack<ShirtRide>(ReservedRides);
        playBelt = pauseBelt = endPause = clearPickcheck = pack = null;
    }

    private void FillRides()
    {
        freeRides.EnsureCapacity(ReservedRides);
        while (freeRides.Count < ReservedRides) freeRides.Push(new ShirtRide(this));
    }

    protected override void OnActivated()
    {
        // A cooldown cut short by deactivation must not block the zones for good.
        Pickcheck = false;
    }

    // Packs on the shelf, in hands and in the truck, with room to spare.
    internal const int ReservedPacks = 16;

    protected override void OnBegin()
    {
        BeltMat = body?.Visual?.Material;
        BeltScrolling();
        purchased = true;
        var director = this.Game().Director;
        if (director != null && !director.packers.Contains(this)) director.packers.Add(this);
        if (PacksPos?.Prefab != null) GamePool.Of(World).Reserve(PacksPos.Prefab, ReservedPacks, ItemMotion.Preparer);
        Values.Clear();
        shirtCount = 0;
        Repeat(nameof(Pack), pack!, 1f, 1f);
        RefreshDropText();
        RefreshPickText();
    }

    // Upgrades and VIP orders change the capacities while the station runs: the labels follow at once.
    protected override void OnTick()
    {
        if (CountRequired != shownRequired) RefreshDropText();
        if (PacksPos != null && PacksPos.Total != shownTotal) RefreshPickText();
    }

    // ---------------------------------------------------------------- garments in

    /// <summary>Stay hook of the drop zone: takes at most one garment from the dwelling body's carrier.</summary>
    public void OnTriggerStayDrop(SceneObject other)
    {
        if (check || other == null) return;
        var carrier = PickDrop.On(other);
        if (carrier == null) return;
        pickDrop = carrier;
        var shirt = carrier.DropShirts(this);
        if (shirt == null) return;
        check = true;
        shirt.SetParent(Object, keepWorld: true);
        var tag = shirt.Find<Value>();
        shirtCount += 1;
        Values.Add(tag?.value ?? 0);
        MoveShirt(shirt);
        RefreshDropText();
    }

    /// <summary>Tests a garment against the order list; an accepted match counts its line down.</summary>
    public bool CheckOrders(SceneObject trans)
    {
        if (orders == null || orders.Length == 0) return true;
        var tag = trans?.Find<Value>();
        // An untagged garment has the unset kinds, which only an Any/Any line asks for.
        var roll = tag?.rollType ?? RollType.Any;
        var cloth = tag?.clothType ?? ClothType.Any;
        for (int i = 0; i < orders.Length; i++)
        {
            ref var line = ref orders[i];
            if (line.Quantity > 0 && line.rollType == roll && line.clothType == cloth)
            {
                line.Quantity -= 1;
                this.Game().Director?.UpdateOrderDailogue();
                return true;
            }
        }
        return false;
    }

    /// <summary>Throws a refused garment onto the trash heap, where it stays until <see cref="ClearTrash"/>.</summary>
    public void Discard(SceneObject trans)
    {
        if (trans == null) return;
        trans.SetParent(null, keepWorld: true);
        Trashed.Add(trans);
        var target = TrashPos != null ? TrashPos.Object.Position : trans.Position;
        if (pickDrop != null) pickDrop.DoPath(trans, target, null, Vector3.Zero, false);
        else trans.Position = target;
        Refused.Invoke();
    }

    /// <summary>Rides an accepted garment onto the belt entry and along the belt into the machine.</summary>
    public void MoveShirt(SceneObject shirt)
    {
        ArgumentNullException.ThrowIfNull(shirt);
        var ride = freeRides.Count > 0 ? freeRides.Pop() : new ShirtRide(this);
        ride.Shirt = shirt;
        ride.Carrier = pickDrop;
        var q = shirt.LocalPosition;
        var p = ShirtPos.LocalPosition;
        var mid = (q + p) / 2f;
        mid.Y += 0.01f;
        ride.Path[0] = mid;
        ride.Path[1] = p;
        shirt.PathTo(ride.Path, 0.15f, PathKind.Linear, PathSpace.Local, 10)
            .SetEase(Ease.Default)
            .OnStart(ride.Started)
            .OnComplete(ride.Landed);
        shirt.LocalMoveTo(Vector3.Zero, 0.5f)
            .SetEase(Ease.InQuad)
            .SetDelay(0.15f)
            .OnComplete(ride.Swallowed);
        shirt.LocalRotateTo(ShirtPos.LocalEulerAngles, 0.1f);
    }

    // ---------------------------------------------------------------- packing

    /// <summary>Once a second: makes one pack when enough garments are counted and the shelf has room.</summary>
    public void Pack()
    {
        if (PacksPos == null || shirtCount < CountRequired || Packed.Count >= PacksPos.Total) return;
        var template = PacksPos.Prefab;
        if (template == null || PackPrefab == null) return; // nothing to pack into: the garments stay counted
        shirtCount -= CountRequired;
        // The newest garments go into this pack; when garments piled up, the oldest stay counted.
        int worth = 0;
        for (int i = 0; i < CountRequired && Values.Count > 0; i++)
        {
            int last = Values.Count - 1;
            worth += Values[last];
            Values.RemoveAt(last);
        }
        RefreshDropText();

        var pack = GamePool.Of(World).Take(template, PackPrefab.Parent);
        pack.LocalPosition = PackPrefab.LocalPosition;
        pack.LocalEulerAngles = PackPrefab.LocalEulerAngles;
        pack.SetActive(true);
        var tag = Value.On(pack);
        tag.value = worth;
        tag.clothType = ClothType.Any;
        tag.rollType = RollType.Any;

        var at = pack.LocalPosition;
        var slot = PacksPos.GetStackPos(Packed.Count);
        packPath[0] = new Vector3(0, at.Y, at.Z);
        packPath[1] = slot;
        pack.PathTo(packPath, 0.5f, PathKind.Linear, PathSpace.Local, 10)
            .SetEase(Ease.Default)
            .OnStart(playBelt!)
            .OnComplete(pauseBelt!);
        Packed.Add(pack);
        RefreshPickText();
    }

    // ---------------------------------------------------------------- packs out

    /// <summary>Stay hook of the pick zone: hands at most one pack to the dwelling body's carrier.</summary>
    public void OnTriggerStayPick(SceneObject other)
    {
        if (Pickcheck || other == null) return;
        var carrier = PickDrop.On(other);
        if (carrier == null) return;
        pickDrop = carrier;
        if (carrier.pickStatus != PickStatus.Empty && carrier.pickStatus != PickStatus.Packs) return;
        int room = carrier.PacksPos != null ? carrier.PacksPos.Total : 0;
        if (Packed.Count > 0 && carrier.PackPicked.Count < room)
        {
            var pack = PickPack();
            // A carrier out of anchors refuses the pack: it stays on the shelf rather than vanish from both.
            if (pack != null && !carrier.PickShirtPack(pack)) PutBack(pack);
            Pickcheck = true;
            this.Wait(HandOutCooldown, clearPickcheck!);
            return;
        }
        if (carrier.PackPicked.Count >= room && !carrier.IsWorker) this.Game().Director?.ShowMessage("Max");
    }

    /// <summary>Removes and returns the newest pack, or null when the shelf is empty.</summary>
    public SceneObject? PickPack()
    {
        if (Packed.Count == 0) return null;
        var last = Packed[^1];
        Packed.RemoveAt(Packed.Count - 1);
        RefreshPickText();
        return last;
    }

    private void PutBack(SceneObject pack)
    {
        Packed.Add(pack);
        RefreshPickText();
    }

    // ---------------------------------------------------------------- belt

    /// <summary>Creates the endless belt scroll, paused until something moves on the belt.</summary>
    public void BeltScrolling()
    {
        if (BeltMat != null)
        {
            BeltMat.OffsetTo(World, BeltScroll, 1f)
                .SetLoops(-1, LoopKind.Incremental)
                .SetEase(Ease.Linear);
            World.Tweens.Pause(BeltMat);
        }
        beltRunning = false;
        audioSource?.Pause();
    }

    public void PlayBelt()
    {
        beltPause = false;
        beltRunning = true;
        if (BeltMat != null) World.Tweens.Play(BeltMat);
        if (audioSource != null && !audioSource.IsPlaying) audioSource.Play();
    }

    /// <summary>Stops the belt a second from now unless it is run again before.</summary>
    public void PauseBelt()
    {
        beltPause = true;
        pauseCountdown.Stop();
        pauseCountdown = World.Routines.Delay(this, BeltStopDelay, endPause!, realTime: false);
    }

    private void EndPause()
    {
        if (!beltPause) return;
        beltRunning = false;
        if (BeltMat != null) World.Tweens.Pause(BeltMat);
        audioSource?.Pause();
    }

    /// <summary>Removes every garment from the trash heap; the counts stay as they are.</summary>
    public void ClearTrash()
    {
        var pool = GamePool.Of(World);
        for (int i = 0; i < Trashed.Count; i++)
        {
            var shirt = Trashed[i];
            if (shirt.IsDestroyed) continue;
            if (pool.IsInUse(shirt)) pool.Give(shirt);
            else shirt.Destroy();
        }
        Trashed.Clear();
    }

    // ---------------------------------------------------------------- labels

    private void RefreshDropText()
    {
        shownRequired = CountRequired;
        if (DropText != null) CountLabel.Write(DropText, shirtCount, CountRequired);
    }

    private void RefreshPickText()
    {
        shownTotal = PacksPos?.Total ?? 0;
        if (PickText != null) CountLabel.Write(PickText, Packed.Count, shownTotal);
    }

    private static void PlayCarrierClip(PickDrop? carrier, bool flying) =>
        carrier?.PlayOnce(flying ? carrier.FlyingSound : carrier.PickSound);

    /// <summary>One garment's ride from the drop to the machine; reused so a busy belt allocates nothing.</summary>
    private sealed class ShirtRide
    {
        private readonly Packer owner;
        public SceneObject? Shirt;
        public PickDrop? Carrier;
        public readonly Vector3[] Path = new Vector3[2]; // copied by the path tween, so reuse is safe
        public readonly Action Started;
        public readonly Action Landed;
        public readonly Action Swallowed;

        public ShirtRide(Packer owner)
        {
            this.owner = owner;
            Started = () => PlayCarrierClip(Carrier, flying: true);
            Landed = () =>
            {
                owner.check = false;
                PlayCarrierClip(Carrier, flying: false);
                owner.PlayBelt();
            };
            Swallowed = () =>
            {
                var shirt = Shirt;
                Shirt = null;
                Carrier = null;
                owner.freeRides.Push(this);
                if (shirt != null && !shirt.IsDestroyed) GamePool.Of(owner.World).Give(shirt);
                owner.PauseBelt();
            };
        }
    }
}
