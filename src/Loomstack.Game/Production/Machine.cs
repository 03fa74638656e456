using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A sewing machine: takes rolls in at its drop zone, sews each into garments on its hangers, and hands
/// garments out at its pick zone, newest first. It tires with every garment; coffee restores its pace.
/// </summary>
public sealed partial class Machine : Component
{
    // Glossary: Pickcheck is the garment hand-out's cooldown (set for 0.1 s after each garment leaves).

    /// <summary>What the machine wants, for the workers.</summary>
    public enum IdleStatus
    {
        /// <summary>No roll to sew.</summary>
        Rolls = 0,
        /// <summary>Started sewing a roll.</summary>
        Working = 1,
        /// <summary>Has rolls, but every hanger is taken.</summary>
        Space = 2,
    }

    /// <summary>The carrier last met in one of the zones.</summary>
    public PickDrop? pickDrop;

    /// <summary>Rolls waiting in the machine, oldest first.</summary>
    public List<SceneObject> Picked = new(16);

    /// <summary>Garments on the hangers: entry i hangs on hanger i.</summary>
    public List<SceneObject> Shirts = new(16);

    public Stacking? RollsPos;

    /// <summary>Garment template (shared by the machines of a kind); garments go under <see cref="Rack"/>, at its local height.</summary>
    public SceneObject? ShirtPrefab;

    /// <summary>Where this machine's garments hang; the template's parent when not set.</summary>
    public SceneObject? Rack;

    private SceneObject? GarmentParent => Rack ?? ShirtPrefab?.Parent;

    /// <summary>Optional cloth display that takes the material of the roll being sewn.</summary>
    public SceneObject? Dummy;

    /// <summary>The hangers; a hanger shows while a garment hangs on it.</summary>
    public SceneObject[] HangerPos = Array.Empty<SceneObject>();

    private bool CheckShirt;

    public int MakeShirtsFromOneRoll = 5;

    /// <summary>The tailor, with its "Sleep" flag.</summary>
    public PoseFlags? TailorAnimator;

    /// <summary>The garment under the needle, shown while a roll is sewn.</summary>
    public SceneObject? AnimatedShirt;

    /// <summary>Material of the roll being sewn; its garments take it.</summary>
    public Material? ProductMat;

    private readonly List<Visual> meshRenderers = new();

    public ParticleEffect? SleepingParticle;

    public SceneObject? CoffeePos;
    public SceneObject? DropPos;
    public SceneObject? PickPos;

    /// <summary>Coffee timer.</summary>
    public UiImage? Fill;

    /// <summary>Current time per garment and tick interval.</summary>
    public float MakingTime = Tuning.MachinePace;

    public float Increment = Tuning.MachineTiring;

    public float CoffeeBoost = Tuning.MachineCoffeePace;

    public IdleStatus idleStatus = IdleStatus.Rolls;

    /// <summary>Set on the first frame; a machine not bought yet is inactive and keeps false.</summary>
    public bool purchased;

    public WorldLabel? RollsText;
    public WorldLabel? ClothsText;

    public int ProductValue;
    public ClothType clothType;

    /// <summary>Kind of the roll being sewn.</summary>
    public RollType rollType;

    /// <summary>Glows while sewing (the look's "machines light up"); optional.</summary>
    public SceneObject? WorkLight;

    private bool DropCheck;
    private bool Pickcheck;
    /// <summary>The coffee slot: the cup standing here, its hop and its timer.</summary>
    private readonly StationCoffee Coffee = new();

    public const float MakingTimeCeiling = Tuning.MachinePaceCeiling;
    public const float Cooldown = 0.1f;
    public const string SleepParam = "Sleep";

    private SoundSource? workSound;
    private int rollWorth;
    private Action? makeOne;
    private Action? endRoll;
    private Action<SceneObject>? consumed;
    private SceneObject? sewn;
    private Func<bool>? rollSettled;
    private Action? shrinkRoll;
    private Action? clearDrop;
    private Action? clearPick;
    private readonly List<SceneObject> onHold = new(16);

    private ObjectPool Pool => GamePool.Of(World);

    /// <summary>A cup is standing here (a destroyed cup counts as none).</summary>
    public bool HasCoffee => Coffee.HasCup;

    /// <summary>Rolls the machine can still take.</summary>
    public int RollRoom => RollsPos == null ? 0 : Math.Max(0, RollsPos.Total - Picked.Count);

    // Garments of one machine on the rack, in hands and on the packing belt, with room to spare.
    internal const int ReservedGarments = 24;

    protected override void OnPrepare()
    {
        BindCallbacks();
        preparedPicked ??= new List<SceneObject>(Math.Max(4, RollsPos?.Total ?? 0));
        preparedRoutine ??= MakeShirt();
        if (ShirtPrefab != null) Pool.Reserve(ShirtPrefab, Math.Max(ReservedGarments, PoolBounds.Garments(World, ShirtPrefab, HangerPos.Length)), ItemMotion.Preparer);
        // Garments are made under the rack: the full hangers and a roll's worth waiting for them.
        int made = HangerPos.Length + MakeShirtsFromOneRoll + 2;
        GarmentParent?.ReserveChildren(GarmentParent.ChildCount + made);
        onHold.EnsureCapacity(MakeShirtsFromOneRoll + 2);
        if (AnimatedShirt != null) meshRenderers.EnsureCapacity(meshRenderers.Count + CountVisuals(AnimatedShirt));
    }

    // Bound once, at load or at the first start of a machine the level did not prepare.
    private void BindCallbacks()
    {
        makeOne ??= MakeOneShirt;
        endRoll ??= EndRoll;
        clearDrop ??= () => DropCheck = false;
        clearPick ??= () => Pickcheck = false;
        rollSettled ??= () => sewn == null || !World.Tweens.IsTweening(sewn);
        shrinkRoll ??= ShrinkRoll;
        consumed ??= Consumed;
    }

    private static int CountVisuals(SceneObject o)
    {
        int n = o.Visual != null ? 1 : 0;
        for (int i = 0; i < o.ChildCount; i++) n += CountVisuals(o.GetChild(i));
        return n;
    }

    private List<SceneObject>? preparedPicked;
    private IEnumerator<Wait>? preparedRoutine;

    protected override void OnBegin()
    {
        Picked = preparedPicked ?? new List<SceneObject>();
        preparedPicked = null;
        purchased = true;
        this.Game().Director?.machines.Add(this);
        workSound = Object.Find<SoundSource>();
        if (ShirtPrefab != null) Pool.Reserve(ShirtPrefab, ReservedGarments, ItemMotion.Preparer);
        BindCallbacks();
        Run(preparedRoutine ?? MakeShirt());
        preparedRoutine = null;
        if (AnimatedShirt != null) CollectRenderers(AnimatedShirt);
        RefreshRollsText();
        RefreshClothsText();
    }

    // Callbacks and collected renderers belong to this machine; a copy gathers its own.
    protected override void OnCopied()
    {
        makeOne = endRoll = clearDrop = clearPick = null;
        preparedPicked = null;
        preparedRoutine = null;
        consumed = null;
        rollSettled = null;
        shrinkRoll = null;
        sewn = null;
        meshRenderers.Clear();
        onHold.Clear();
    }

    private void CollectRenderers(SceneObject o)
    {
        if (o.Visual != null) meshRenderers.Add(o.Visual);
        for (int i = 0; i < o.ChildCount; i++) CollectRenderers(o.GetChild(i));
    }

    // ---------------------------------------------------------------- sewing

    private IEnumerator<Wait> MakeShirt()
    {
        while (true)
        {
            Tick();
            yield return Wait.ForSeconds(MakingTime);
        }
    }

    private void Tick()
    {
        if (Picked.Count == 0)
        {
            // It wants rolls even while it sews its last one, but the tailor keeps working until that roll ends.
            if (!CheckShirt) Rest();
            idleStatus = IdleStatus.Rolls;
            return;
        }
        if (CheckShirt) return;
        if (Shirts.Count < HangerPos.Length) StartRoll();
        else
        {
            Rest();
            idleStatus = IdleStatus.Space;
        }
    }

    private void Rest()
    {
        TailorAnimator?.SetBool(SleepParam, true);
        workSound?.Stop();
        Glow(false);
    }

    private void StartRoll()
    {
        idleStatus = IdleStatus.Working;
        var roll = Picked[^1];
        ProductMat = Visuals.First(roll)?.Material;
        CheckShirt = true;
        Picked.RemoveAt(Picked.Count - 1);
        var tag = roll.Find<Value>();
        rollWorth = ProductValue + (tag?.value ?? 0);
        rollType = tag?.rollType ?? RollType.Any;
        // A roll still flying in (or squashing into its slot) lands and pops first, then shrinks from there.
        sewn = roll;
        if (World.Tweens.IsTweening(roll)) this.Wait(rollSettled ??= () => sewn == null || !World.Tweens.IsTweening(sewn), shrinkRoll ??= ShrinkRoll);
        else ShrinkRoll();
        TailorAnimator?.SetBool(SleepParam, false);
        if (SleepingParticle != null && SleepingParticle.IsPlaying) SleepingParticle.Stop();
        if (workSound != null && !workSound.IsPlaying) workSound.Play();
        Glow(true);
        if (ProductMat != null)
        {
            for (int i = 0; i < meshRenderers.Count; i++) meshRenderers[i].Material = ProductMat;
            if (Dummy?.Visual != null) Dummy.Visual.Material = ProductMat;
        }
        AnimatedShirt?.SetActive(true);
        // Spacing uses the pace at the roll's start; later changes move nothing already scheduled.
        float pace = MakingTime;
        // The first garment comes at the next resumption, not inside this tick: the tick's own wait keeps today's pace.
        this.Wait(0f, makeOne!);
        for (int k = 1; k < MakeShirtsFromOneRoll; k++) this.Wait(pace * k, makeOne!);
        this.Wait(pace * MakeShirtsFromOneRoll, endRoll!);
    }

    private void ShrinkRoll()
    {
        var roll = sewn;
        sewn = null;
        if (roll == null || roll.IsDestroyed) return;
        consumed ??= Consumed;
        ItemMotion.On(roll).ShrinkAway(1f, consumed);
    }

    private void Consumed(SceneObject roll)
    {
        Pool.Give(roll);
        RefreshRollsText();
    }

    private void EndRoll()
    {
        AnimatedShirt?.SetActive(false);
        SleepingParticle?.Play();
        TailorAnimator?.SetBool(SleepParam, true);
        CheckShirt = false;
    }

    private void MakeOneShirt()
    {
        if (ShirtPrefab == null) return;
        var go = Pool.Take(ShirtPrefab, GarmentParent);
        var look = Visuals.First(go);
        if (look != null && ProductMat != null) look.Material = ProductMat;
        var tag = Value.On(go);
        tag.value = rollWorth;
        tag.clothType = clothType;
        tag.rollType = rollType;
        int i = Shirts.Count;
        if (i >= HangerPos.Length)
        {
            TailorAnimator?.SetBool(SleepParam, true);
            SleepingParticle?.Play();
            // Out of sight until a hanger frees.
            go.SetActive(false);
            onHold.Add(go);
            return;
        }
        var h = HangerPos[i];
        float y = RestHeight(h);
        go.LocalPosition = new Vector3(h.LocalPosition.X, y + 3f, h.LocalPosition.Z);
        var e = go.LocalEulerAngles;
        go.LocalEulerAngles = new Vector3(e.X, h.LocalEulerAngles.Y, e.Z);
        go.SetActive(true);
        go.LocalMoveYTo(y, 0.5f);
        h.SetActive(true);
        Shirts.Add(go);
        RefreshClothsText();
        if (MakingTime < MakingTimeCeiling) MakingTime += Increment;
    }

    // Garments waiting for a hanger take each one as it frees, oldest first, in the frame it frees.
    protected override void OnTick()
    {
        while (onHold.Count > 0 && Shirts.Count < HangerPos.Length)
        {
            var go = onHold[0];
            onHold.RemoveAt(0);
            ShirtOnHold(go);
        }
    }

    // A garment lies on its own shelf: the template's height above the first shelf, carried up to this one. Left at
    // the template's height, garments on the upper shelves sink inside the lower ones and only the shelves show.
    private float RestHeight(SceneObject hanger) =>
        ShirtPrefab!.LocalPosition.Y + hanger.LocalPosition.Y - HangerPos[0].LocalPosition.Y;

    private void ShirtOnHold(SceneObject go)
    {
        var h = HangerPos[Shirts.Count];
        go.LocalPosition = new Vector3(h.LocalPosition.X, RestHeight(h), h.LocalPosition.Z);
        go.LocalRotation = h.LocalRotation;
        go.SetActive(true);
        h.SetActive(true);
        Shirts.Add(go);
        RefreshClothsText();
    }

    private void Glow(bool on)
    {
        if (WorkLight?.Visual == null) return;
        WorkLight.Visual.Material.Emission = on ? this.Game().Palette.WorkLightGlow : default;
    }

    // ---------------------------------------------------------------- zones

    /// <summary>Drop zone: takes at most one roll from the dwelling carrier.</summary>
    public void OnTriggerStayDrop(SceneObject other)
    {
        if (DropCheck || RollsPos == null) return;
        pickDrop = PickDrop.On(other);
        if (pickDrop == null) return;
        if (Picked.Count >= RollsPos.Total) return;
        var roll = pickDrop.DropRawCloth();
        if (roll == null) return;
        var s = RollsPos.GetStackPos(Picked.Count);
        var endRot = RollsPos.Prefab?.LocalEulerAngles ?? RollsPos.Rot;
        var endScale = RollsPos.Prefab?.LocalScale ?? roll.LocalScale;
        pickDrop.DoPath(roll, s, RollsPos.ParentObject, endRot, true);
        ItemMotion.On(roll).SquashInto(endScale, 0.25f);
        Picked.Add(roll);
        RefreshRollsText();
        DropCheck = true;
        this.Wait(Cooldown, clearDrop!);
    }

    /// <summary>Pick zone: hands at most one garment to the dwelling carrier; a full player hears "Max".</summary>
    public void OnTriggerStayPick(SceneObject other)
    {
        if (Pickcheck) return;
        pickDrop = PickDrop.On(other);
        if (pickDrop == null || pickDrop.ShirtsPos == null) return;
        if (pickDrop.pickStatus is not (PickStatus.Empty or PickStatus.Shirts)) return;
        int capacity = pickDrop.ShirtsPos.Total;
        if (Shirts.Count > 0 && pickDrop.ShirtsPicked.Count < capacity)
        {
            var shirt = PickShirts();
            if (shirt != null && !pickDrop.PickShirts(shirt)) TakeBack(shirt);
            Pickcheck = true;
            this.Wait(Cooldown, clearPick!);
            return;
        }
        if (pickDrop.ShirtsPicked.Count >= capacity && !pickDrop.IsWorker) this.Game().Director?.ShowMessage("Max");
    }

    /// <summary>Takes the newest garment off its hanger, or null when none hangs.</summary>
    public SceneObject? PickShirts()
    {
        if (Shirts.Count == 0) return null;
        var shirt = Shirts[^1];
        int i = Shirts.Count - 1;
        if (i < HangerPos.Length) HangerPos[i].SetActive(false);
        Shirts.RemoveAt(i);
        RefreshClothsText();
        return shirt;
    }

    // A carrier out of anchors refused the garment: it goes back on its hanger.
    private void TakeBack(SceneObject shirt)
    {
        int i = Shirts.Count;
        if (i < HangerPos.Length) HangerPos[i].SetActive(true);
        Shirts.Add(shirt);
        RefreshClothsText();
    }

    /// <summary>Coffee zone: takes one cup and restores the pace; one cup at a time, for ten minutes.</summary>
    public void OnCoffeeDrop(SceneObject other)
    {
        pickDrop = PickDrop.On(other);
        if (pickDrop != null && Coffee.Take(pickDrop, CoffeePos, Fill)) MakingTime = CoffeeBoost;
    }

    /// <summary>Removes every roll and garment (the bonus hall's reset). A roll being sewn still delivers.</summary>
    public void ClearAll()
    {
        for (int i = 0; i < Picked.Count; i++) GamePool.Release(World, Picked[i]);
        Picked.Clear();
        for (int i = 0; i < Shirts.Count; i++) GamePool.Release(World, Shirts[i]);
        Shirts.Clear();
        for (int i = 0; i < HangerPos.Length; i++) HangerPos[i].SetActive(false);
    }

    private void RefreshRollsText()
    {
        if (RollsText != null && RollsPos != null) CountLabel.Write(RollsText, Picked.Count, RollsPos.Total);
    }

    private void RefreshClothsText()
    {
        if (ClothsText != null) CountLabel.Write(ClothsText, Shirts.Count, HangerPos.Length);
    }
}
