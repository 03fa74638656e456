using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The tutorial's steps, in the order a new player meets them.</summary>
public enum TutorialStep
{
    None,
    BuyCutter,
    BuyMachine,
    BuyPackingMachine,
    BuyTruck,
    PickRolls,
    DropRolls,
    PickShirts,
    DropShirts,
    PickPacks,
    DropPacks,
    Complete,
}

/// <summary>
/// The first-run tutorial: leads a new player once through the whole chain, from buying the four stations to the
/// first pack loaded on the truck. Each step moves the pointer to the place to go, shows that place with the
/// tutorial camera for a moment and waits for the player. Until the tutorial is finished every launch starts from
/// an empty store (nothing of value exists before the first pack); once finished it is remembered and skipped.
/// </summary>
public sealed class Tutorial : Component
{
    /// <summary>The pointer: a trigger zone moved from step to step (its own hooks belong to the scene).</summary>
    public OnTrigger? Pointer;

    /// <summary>The purchase zones of the cloth cutter, a sewing machine, the packing station and the truck.</summary>
    public SceneObject? Buy1;
    public SceneObject? Buy2;
    public SceneObject? Buy3;
    public SceneObject? Buy4;

    /// <summary>Markers of where rolls, garments and packs are picked up and dropped.</summary>
    public SceneObject? PickRolls;
    public SceneObject? DropRolls;
    public SceneObject? PickShirts;
    public SceneObject? DropShirts;
    public SceneObject? PickPacks;
    public SceneObject? DropPacks;

    public VirtualCamera? GameplayCamera;

    /// <summary>Shows a step's place while it is enabled.</summary>
    public VirtualCamera? TutorialCamera;

    /// <summary>The player's carrier, whose stacks the carrying steps watch.</summary>
    public PickDrop? pickDrop;

    /// <summary>The tutorial's sewing machine: it sews fast while the player learns to wait for garments.</summary>
    public Machine? machine;

    public const float FirstWait = 5f;
    public const float StepWait = 2f;
    public const float ShowTime = 2f;
    public const float CompleteWait = 2f;
    public const float RemoveDelay = 1f;
    public const float FastMakingTime = 0.25f;
    public const float NormalMakingTime = 1f;
    public const float PickShirtsStayTime = 5f;
    public const float DropShirtsStayTime = 1f;

    /// <summary>Raised once the finished tutorial has been stored.</summary>
    public EventHook OnComplete = new();

    /// <summary>The step the chain stands at (None before the first frame).</summary>
    public TutorialStep Step { get; private set; }

    /// <summary>The marker objects, in the order of their steps.</summary>
    public IEnumerable<SceneObject?> Markers => new[] { PickRolls, DropRolls, PickShirts, DropShirts, PickPacks, DropPacks };

    protected override void OnCreated()
    {
        if (!SaveSystem.KeyExists(SaveKeys.TutorialCompleted))
        {
            // Before any component loads: money, purchases, remainders, settings, everything starts afresh.
            SaveSystem.DeleteFile();
            return;
        }
        Object.SetActive(false);
        World.Destroy(Object, RemoveDelay);
    }

    protected override void OnBegin()
    {
        foreach (var m in Markers) m?.SetActive(false);
        HidePointer();
        Begin(BuyCutter());
    }

    // ------------------------------------------------------------------ the steps

    private IEnumerator<Wait> BuyCutter() => Purchase(TutorialStep.BuyCutter, Buy1, FirstWait, BuyMachine);

    private IEnumerator<Wait> BuyMachine() => Purchase(TutorialStep.BuyMachine, Buy2, StepWait, BuyPackingMachine);

    private IEnumerator<Wait> BuyPackingMachine() => Purchase(TutorialStep.BuyPackingMachine, Buy3, StepWait, BuyTruck);

    private IEnumerator<Wait> BuyTruck() => Purchase(TutorialStep.BuyTruck, Buy4, StepWait, _PickRolls);

    private IEnumerator<Wait> _PickRolls() => Carry(TutorialStep.PickRolls, PickRolls,
        () => Carried(c => c.RawCloths) > 1, _DropRolls, null, null);

    private IEnumerator<Wait> _DropRolls() => Carry(TutorialStep.DropRolls, DropRolls,
        () => Carried(c => c.RawCloths) == 0, _PickShirts,
        () => SetMakingTime(FastMakingTime), null);

    private IEnumerator<Wait> _PickShirts() => Carry(TutorialStep.PickShirts, PickShirts,
        () => Carried(c => c.ShirtsPicked) > 9, _DropShirts,
        null, () => SetMakingTime(NormalMakingTime), stayTime: PickShirtsStayTime);

    private IEnumerator<Wait> _DropShirts() => Carry(TutorialStep.DropShirts, DropShirts,
        () => Carried(c => c.ShirtsPicked) == 0, _PickPacks, null, null, stayTime: DropShirtsStayTime);

    private IEnumerator<Wait> _PickPacks() => Carry(TutorialStep.PickPacks, PickPacks,
        () => Carried(c => c.PackPicked) >= 1, _DropPacks, null, null);

    private IEnumerator<Wait> _DropPacks() => Carry(TutorialStep.DropPacks, DropPacks,
        () => Carried(c => c.PackPicked) == 0, _TutorialComplete, null, null);

    private IEnumerator<Wait> _TutorialComplete()
    {
        Step = TutorialStep.Complete;
        yield return Wait.ForSeconds(CompleteWait);
        SaveSystem.Store.SetInt(SaveKeys.TutorialCompleted, 1);
        // This key decides whether the next launch erases everything: it goes to disk now, with the balance.
        MoneyManager.Instance?.FlushSave();
        SaveSystem.Store.Flush();
        OnComplete.Invoke();
        // A show still waiting to switch back ends with this object: leave the game on its own camera.
        UseCamera(GameplayCamera, TutorialCamera);
        Object.SetActive(false);
        World.Destroy(Object, RemoveDelay);
    }

    // ------------------------------------------------------------------ how a step runs

    /// <summary>
    /// A purchase step. The listener goes on at the step's start, and a zone already paid advances at once: a
    /// player who buys ahead of the pointer must never leave the chain waiting for a purchase that has happened.
    /// </summary>
    private IEnumerator<Wait> Purchase(TutorialStep step, SceneObject? target, float wait, Func<IEnumerator<Wait>> next)
    {
        Step = step;
        var zone = target?.Find<BuyMachine>();
        if (zone == null || IsPaid(zone))
        {
            Advance(next);
            yield break;
        }
        Action? listener = null;
        listener = () =>
        {
            zone.OnPurchase.RemoveListener(listener!);
            if (Step != step) return;
            Advance(next);
        };
        zone.OnPurchase.AddListener(listener);
        yield return Wait.ForSeconds(wait);
        if (Step != step || IsPaid(zone)) yield break;
        var show = Show(target!, null);
        while (show.MoveNext()) yield return show.Current;
    }

    /// <summary>A carrying step: shows its marker and watches the carrier until <paramref name="done"/> holds.</summary>
    private IEnumerator<Wait> Carry(TutorialStep step, SceneObject? target, Func<bool> done, Func<IEnumerator<Wait>> next,
        Action? whenShown, Action? whenDone, float? stayTime = null)
    {
        Step = step;
        yield return Wait.ForSeconds(StepWait);
        if (Step != step) yield break;
        var show = Show(target, () =>
        {
            if (stayTime is float s && Pointer != null) Pointer.StayTime = s;
            target?.SetActive(true);
            Run(Watch(step, done, next, whenDone));
            whenShown?.Invoke();
        });
        while (show.MoveNext()) yield return show.Current;
    }

    /// <summary>Checks once a frame until the carrier condition holds, then moves the chain on.</summary>
    private IEnumerator<Wait> Watch(TutorialStep step, Func<bool> done, Func<IEnumerator<Wait>> next, Action? whenDone)
    {
        yield return Wait.Until(done);
        if (Step != step) yield break;
        Advance(next);
        whenDone?.Invoke();
    }

    /// <summary>Puts the pointer on the place, does the step's extras, and shows the place for a moment.</summary>
    private IEnumerator<Wait> Show(SceneObject? target, Action? extras)
    {
        if (Pointer != null && target != null)
        {
            Pointer.Object.Position = target.Position;
            Pointer.Object.SetActive(true);
        }
        extras?.Invoke();
        UseCamera(TutorialCamera, GameplayCamera);
        yield return Wait.ForSeconds(ShowTime);
        UseCamera(GameplayCamera, TutorialCamera);
    }

    private void Advance(Func<IEnumerator<Wait>> next)
    {
        HidePointer();
        Begin(next());
    }

    private void Begin(IEnumerator<Wait> step)
    {
        if (Object.ActiveInTree) Run(step);
    }

    private void HidePointer() => Pointer?.Object.SetActive(false);

    private static void UseCamera(VirtualCamera? on, VirtualCamera? off)
    {
        if (off != null) off.Enabled = false;
        if (on != null) on.Enabled = true;
    }

    private void SetMakingTime(float seconds)
    {
        if (machine != null) machine.MakingTime = seconds;
    }

    private int Carried(Func<PickDrop, List<SceneObject>> list) => pickDrop == null ? 0 : list(pickDrop).Count;

    private static bool IsPaid(BuyMachine zone) => zone.IsPurchased || zone.Money < 1;
}
