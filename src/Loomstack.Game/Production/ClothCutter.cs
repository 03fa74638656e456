using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The first station of the line: cuts a roll every cycle into its ready stack and hands rolls to a carrier
/// in its pick zone, but only as many as the sewing machines in play can still take. It tires with every cut;
/// coffee restores a short cycle; upgrades raise its stack and shorten its cycle.
/// </summary>
public sealed partial class ClothCutter : Component
{
    /// <summary>The carrier last met in one of the zones.</summary>
    public PickDrop? pickDrop;

    /// <summary>Ready rolls, oldest first.</summary>
    public List<SceneObject> ClothReady = new(64);

    public Stacking? RollsPos;

    /// <summary>Roll template taken from the pool for each new roll.</summary>
    public SceneObject? ClothObject;

    /// <summary>Rolls made at once on the first frame.</summary>
    public int OnStart;

    /// <summary>The cloth sheets of the cutting animation (grown along local Z).</summary>
    public SceneObject? Cloth1;
    public SceneObject? Cloth2;

    /// <summary>The blade (moved along local X).</summary>
    public SceneObject? Cutter;

    public Visual? RollMesh;
    public Visual? CurvedMesh;
    public Visual? Cloth1Mesh;

    public ParticleEffect? SleepingParticle;

    public float CuttingTime = 3f;
    public float BaseCuttingTime = 3f;
    public float Increment = Tuning.CutterTiring;
    public float CoffeeBoost = Tuning.CutterCoffeePace;

    public SceneObject? CoffeePos;

    /// <summary>Where a new roll starts (its local position in the stack parent's frame).</summary>
    public SceneObject? Pos;

    public SceneObject? PickPos;

    public UiImage? Fill;

    public int CurrentUpgrade;

    /// <summary>"ready/capacity" over the station.</summary>
    public WorldLabel? text;

    public int ProductValue;
    public RollType rollType;

    /// <summary>Clip played as the blade cuts (on the cutter's own sound source).</summary>
    public string CutSound = "cutter";

    private bool PickCheck;
    /// <summary>The coffee slot: the cup standing here, its hop and its timer.</summary>
    private readonly StationCoffee Coffee = new();

    public const float CuttingTimeCeiling = Tuning.CutterCycleCeiling;
    public const float Cooldown = 0.1f;

    private Action? bladeDown;
    private Action? cut;
    private Action? clearPick;
    private Action? refreshText;
    private SoundSource? sound;

    private ObjectPool Pool => GamePool.Of(World);

    // Rolls of one kind a full line keeps in the stack, in hands and in the machines, with room to spare: made
    // when the cutter is built (or at the latest when it starts), so a running line never copies a template.
    internal const int ReservedRolls = 64;

    /// <summary>A cup is standing here (a destroyed cup counts as none).</summary>
    public bool HasCoffee => Coffee.HasCup;

    protected override void OnPrepare()
    {
        BindCallbacks();
        preparedRoutine ??= ClothCuttingAnimation();
        if (ClothObject != null) Pool.Reserve(ClothObject, Math.Max(ReservedRolls, PoolBounds.Rolls(World, ClothObject, MostRolls)), ItemMotion.Preparer);
        // The pile grows with the upgrades: its parent has room for the last one's rolls from the start.
        RollsPos?.ParentObject?.ReserveChildren(RollsPos.ParentObject.ChildCount + MostRolls);
        ClothReady.EnsureCapacity(MostRolls);
    }

    // Bound once, at load or at the first start of a cutter the level did not prepare.
    private void BindCallbacks()
    {
        bladeDown ??= BladeDown;
        cut ??= Cut;
        clearPick ??= () => PickCheck = false;
        refreshText ??= RefreshText;
    }

    /// <summary>The most rolls the pile holds, after the last upgrade.</summary>
    internal int MostRolls => Math.Max(RollsPos?.Total ?? 0, Tuning.CutterRollsPerUpgrade * (Tuning.CutterUpgradePrices.Count + 1));

    private IEnumerator<Wait>? preparedRoutine;

    protected override void OnBegin()
    {
        BindCallbacks();
        sound = Object.Find<SoundSource>();
        if (ClothObject != null) Pool.Reserve(ClothObject, ReservedRolls, ItemMotion.Preparer);
        for (int i = 0; i < OnStart; i++) MakeCloth();
        Run(preparedRoutine ?? ClothCuttingAnimation());
        preparedRoutine = null;
        RefreshText();
        this.Game().Director?.clothCutters.Add(this);
    }

    // Callbacks are bound to this cutter; a copy binds its own.
    protected override void OnCopied()
    {
        bladeDown = cut = clearPick = refreshText = null;
        preparedRoutine = null;
    }

    // ---------------------------------------------------------------- cycle

    private IEnumerator<Wait> ClothCuttingAnimation()
    {
        while (true)
        {
            Tick();
            yield return Wait.ForSeconds(CuttingTime + 0.1f);
        }
    }

    private void Tick()
    {
        if (RollsPos == null) return;
        if (ClothReady.Count >= RollsPos.Total)
        {
            if (SleepingParticle != null && !SleepingParticle.IsPlaying) SleepingParticle.Play();
            return;
        }
        if (SleepingParticle != null && SleepingParticle.IsPlaying) SleepingParticle.Stop();
        float d = CuttingTime / 3f;
        Scroll(World, RollMesh, new Vector2(1, 0), d);
        Scroll(World, CurvedMesh, new Vector2(0, 1), d);
        Scroll(World, Cloth1Mesh, new Vector2(-1, 0), d);
        if (Cloth1Mesh != null)
        {
            Cloth1Mesh.Material.Tiling = new Vector2(0, 1);
            Cloth1Mesh.Material.TilingTo(World, Vector2.One, d).SetEase(Ease.Linear);
        }
        if (Cloth1 != null) Cloth1.ScaleZTo(1.055f, d).SetEase(Ease.Linear).OnComplete(bladeDown!);
        else World.Routines.Delay(this, d, bladeDown!, realTime: false);
    }

    private static void Scroll(World world, Visual? mesh, Vector2 to, float d)
    {
        if (mesh == null) return;
        mesh.Material.Offset = Vector2.Zero;
        mesh.Material.OffsetTo(world, to, d).SetEase(Ease.Linear);
    }

    private void BladeDown()
    {
        if (!IsActive) return;
        float d = CuttingTime / 3f;
        if (Cutter != null) Cutter.LocalMoveXTo(-0.006f, d).SetEase(Ease.Linear).OnComplete(cut!);
        else World.Routines.Delay(this, d, cut!, realTime: false);
    }

    private void Cut()
    {
        if (!IsActive) return;
        MakeCloth();
        sound?.PlayOnce(CutSound);
        if (Cloth1 != null) SetScaleZ(Cloth1, 0f);
        if (Cloth2 != null) SetScaleZ(Cloth2, 0f);
        if (Cutter != null)
        {
            var p = Cutter.LocalPosition;
            Cutter.LocalPosition = new Vector3(0.0075f, p.Y, p.Z);
        }
        if (CuttingTime < CuttingTimeCeiling) CuttingTime += Increment;
    }

    private static void SetScaleZ(SceneObject o, float z)
    {
        var s = o.LocalScale;
        o.LocalScale = new Vector3(s.X, s.Y, z);
    }

    /// <summary>Makes one roll into the ready stack, when it has room.</summary>
    public void MakeCloth()
    {
        if (RollsPos == null || ClothObject == null || ClothReady.Count >= RollsPos.Total) return;
        var roll = Pool.Take(ClothObject, RollsPos.ParentObject);
        var p = Pos?.LocalPosition ?? Vector3.Zero;
        roll.LocalPosition = p;
        roll.LocalScale = Vector3.Zero;
        roll.SetActive(true);
        var tag = Value.On(roll);
        tag.value = ProductValue;
        tag.rollType = rollType;
        var s = RollsPos.GetStackPos(ClothReady.Count);
        var m = (p + s) / 2f + new Vector3(0, 1f, 0);
        var endRot = RollsPos.Prefab?.LocalEulerAngles ?? RollsPos.Rot;
        var endScale = RollsPos.Prefab?.LocalScale ?? Vector3.One;
        refreshText ??= RefreshText;
        ItemMotion.On(roll).ArriveInStack(m, s, endRot, endScale, 0.25f, refreshText);
        ClothReady.Add(roll);
    }

    // ---------------------------------------------------------------- zones

    /// <summary>Rolls the registered machines can still take (rolls already in carriers' hands are not subtracted).</summary>
    public static int MachineRoom() => MachineRoom(null);

    /// <summary>
    /// Rolls the carriers that serve this cutter's machines hold between them, where the level knows them. Set, a
    /// carrier takes a roll only while the machines have room beyond every roll in hand: otherwise every carrier can
    /// end up holding rolls no machine takes, and hands full of rolls never free the machines' hangers.
    /// </summary>
    public Func<int>? RollsInHands;

    /// <summary>
    /// Rolls the machines on <paramref name="cutter"/>'s side of the bonus hall's walls can still take: the hall's
    /// idle machines are no room for a floor cutter's rolls (nobody can carry them there), nor the floor's for the hall's.
    /// </summary>
    public static int MachineRoom(ClothCutter? cutter)
    {
        // A cutter asks its own world; the scene's callers ask the current one.
        var services = cutter != null ? cutter.Game() : World.Current is { } w ? GameServices.Of(w) : null;
        var director = services?.Director;
        if (director == null) return 0;
        var bonus = services!.Bonus;
        bool inHall = cutter != null && bonus != null && bonus.Owns(cutter);
        int room = 0;
        var machines = director.machines;
        for (int i = 0; i < machines.Count; i++)
        {
            if (cutter != null && bonus != null && bonus.Owns(machines[i]) != inHall) continue;
            room += machines[i].RollRoom;
        }
        return room;
    }

    /// <summary>Pick zone: hands at most one roll to the dwelling carrier; a full player hears "Max".</summary>
    public void PickRawCloth(SceneObject other)
    {
        if (PickCheck) return;
        pickDrop = PickDrop.On(other);
        if (pickDrop == null || pickDrop.RollsPos == null) return;
        if (pickDrop.pickStatus is not (PickStatus.Empty or PickStatus.Cloths)) return;
        int held = pickDrop.RawCloths.Count;
        int capacity = pickDrop.RollsPos.Total;
        if (ClothReady.Count > 0 && (RollsInHands?.Invoke() ?? held) < MachineRoom(this) && held < capacity)
        {
            var roll = ClothReady[^1];
            ClothReady.RemoveAt(ClothReady.Count - 1);
            // A carrier out of anchors refuses: the roll stays ready.
            if (!pickDrop.PickRawCloth(roll)) ClothReady.Add(roll);
            RefreshText();
            PickCheck = true;
            this.Wait(Cooldown, clearPick!);
            return;
        }
        if (held >= capacity && !pickDrop.IsWorker) this.Game().Director?.ShowMessage("Max");
    }

    /// <summary>Coffee zone: takes one cup and restores a short cycle; one cup at a time, for ten minutes.</summary>
    public void OnCoffeeDrop(SceneObject other)
    {
        pickDrop = PickDrop.On(other);
        if (pickDrop != null && Coffee.Take(pickDrop, CoffeePos, Fill)) CuttingTime = CoffeeBoost;
    }

    /// <summary>One upgrade step: ten more rolls of stack, a quarter second off the cycle.</summary>
    public void Upgrade()
    {
        CurrentUpgrade += 1;
        if (RollsPos != null) RollsPos.Total = Tuning.CutterRollsPerUpgrade * CurrentUpgrade;
        CuttingTime = BaseCuttingTime - Tuning.CutterSecondsOffPerUpgrade * CurrentUpgrade;
    }

    /// <summary>Removes every ready roll (the bonus hall's reset). The label shows the new count at the next roll.</summary>
    public void ClearAll()
    {
        for (int i = 0; i < ClothReady.Count; i++) GamePool.Release(World, ClothReady[i]);
        ClothReady.Clear();
    }

    private void RefreshText()
    {
        if (text != null && RollsPos != null) CountLabel.Write(text, ClothReady.Count, RollsPos.Total);
    }
}
