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

    /// <summary>Where the pointer goes once the chain is learned: the cash pile the first pack paid into.</summary>
    public SceneObject? CashPile;

    /// <summary>Then the cheapest pad that helps most (the first worker's); the pointer lets go once it is bought.</summary>
    public BuyMachine? FirstHelp;

    public const string DoneText = "Tutorial complete! The factory is yours";
    public const string CashText = "Walk over the notes to collect them";
    public const string HelpText = "Hire a worker: they run the chain with you";

    /// <summary>Longest waits on the cash pile and on the first worker's pad before the pointer lets go anyway.</summary>
    public const float CashWait = 20f;
    public const float HelpWait = 30f;

    /// <summary>The pointer is showing the player around after the chain (the pile, then the first worker).</summary>
    public bool ShowingAround { get; private set; }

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
        if (!Services.Store.HasKey(SaveKeys.TutorialCompleted))
        {
            // Before any component loads: money, purchases, remainders, settings, everything starts afresh.
            Services.Store.DeleteAll();
            return;
        }
        Object.SetActive(false);
        World.Destroy(Object, RemoveDelay);
    }

    protected override void OnPrepare()
    {
        BuildPlans();
        foreach (var p in plans!)
            if (p.IsPurchase) TargetOf(p.Step)?.Find<BuyMachine>()?.OnPurchase.ReserveListeners(1);
    }

    // A copy makes its own steps: these are bound to this tutorial.
    protected override void OnCopied()
    {
        plans = null;
        completeRoutine = null;
    }

    protected override void OnBegin()
    {
        foreach (var m in Markers) m?.SetActive(false);
        HidePointer();
        BuildPlans();
        Begin(plans![0]);
    }

    // ------------------------------------------------------------------ the steps

    /// <summary>
    /// One step, with its routines and callbacks made at load: the tutorial runs in a new player's first minute,
    /// when nothing should be allocated. Each step runs once, so each routine is made once.
    /// </summary>
    private sealed class StepPlan
    {
        public TutorialStep Step;
        public bool IsPurchase;
        public float Wait;
        public float? StayTime;
        public Func<bool>? Done;
        public Action? WhenShown;
        public Action? WhenDone;
        public StepPlan? Next;
        public IEnumerator<Wait>? Routine;
        public IEnumerator<Wait>? Watch;
        public Action? Listener;
        public BuyMachine? Zone;
    }

    private StepPlan[]? plans;
    private IEnumerator<Wait>? completeRoutine;

    private void BuildPlans()
    {
        if (plans != null) return;
        plans =
        [
            PurchasePlan(TutorialStep.BuyCutter, FirstWait),
            PurchasePlan(TutorialStep.BuyMachine, StepWait),
            PurchasePlan(TutorialStep.BuyPackingMachine, StepWait),
            PurchasePlan(TutorialStep.BuyTruck, StepWait),
            CarryPlan(TutorialStep.PickRolls, () => Carried(pickDrop?.RawCloths) > 1, null, null),
            CarryPlan(TutorialStep.DropRolls, () => Carried(pickDrop?.RawCloths) == 0,
                () => SetMakingTime(FastMakingTime), null),
            CarryPlan(TutorialStep.PickShirts, () => Carried(pickDrop?.ShirtsPicked) > 9,
                null, () => SetMakingTime(NormalMakingTime), stayTime: PickShirtsStayTime),
            CarryPlan(TutorialStep.DropShirts, () => Carried(pickDrop?.ShirtsPicked) == 0, null, null,
                stayTime: DropShirtsStayTime),
            CarryPlan(TutorialStep.PickPacks, () => Carried(pickDrop?.PackPicked) >= 1, null, null),
            CarryPlan(TutorialStep.DropPacks, () => Carried(pickDrop?.PackPicked) == 0, null, null),
        ];
        for (int i = 0; i + 1 < plans.Length; i++) plans[i].Next = plans[i + 1];
        completeRoutine = TutorialComplete();
        messageFree = () => GameServices.Of(World).Director is not { IsShowingMessage: true };
        cashCollected = () => Balance > walletAtEnd || PointerArrived || Waited(CashWait);
        helpBought = () => FirstHelp == null || FirstHelp.IsPurchased || !FirstHelp.Object.ActiveInTree || Waited(HelpWait);
    }

    private Func<bool>? messageFree, cashCollected, helpBought;
    private int walletAtEnd;
    private double waitStart;

    private bool Waited(float seconds) => Time.GameTime - waitStart >= seconds;

    private bool PointerArrived => Pointer != null && Pointer.Object.Find<TutorialPointer>() is { Arrived: true };

    /// <summary>Says <paramref name="text"/> as soon as the message line is free.</summary>
    private void Say(string text) => GameServices.Of(World).Director?.ShowMessage(text);

    private int Balance => GameServices.Of(World).Ledger?.Balance ?? 0;

    private StepPlan PurchasePlan(TutorialStep step, float wait)
    {
        var p = new StepPlan { Step = step, IsPurchase = true, Wait = wait };
        p.Routine = Purchase(p);
        p.Listener = () =>
        {
            p.Zone?.OnPurchase.RemoveListener(p.Listener!);
            if (Step != p.Step) return;
            Advance(p.Next);
        };
        return p;
    }

    private StepPlan CarryPlan(TutorialStep step, Func<bool> done, Action? whenShown, Action? whenDone, float? stayTime = null)
    {
        var p = new StepPlan { Step = step, Done = done, WhenShown = whenShown, WhenDone = whenDone, StayTime = stayTime };
        p.Routine = Carry(p);
        p.Watch = Watch(p);
        return p;
    }

    private SceneObject? TargetOf(TutorialStep step) => step switch
    {
        TutorialStep.BuyCutter => Buy1,
        TutorialStep.BuyMachine => Buy2,
        TutorialStep.BuyPackingMachine => Buy3,
        TutorialStep.BuyTruck => Buy4,
        TutorialStep.PickRolls => PickRolls,
        TutorialStep.DropRolls => DropRolls,
        TutorialStep.PickShirts => PickShirts,
        TutorialStep.DropShirts => DropShirts,
        TutorialStep.PickPacks => PickPacks,
        TutorialStep.DropPacks => DropPacks,
        _ => null,
    };

    private IEnumerator<Wait> TutorialComplete()
    {
        Step = TutorialStep.Complete;
        yield return Wait.ForSeconds(CompleteWait);
        var store = Services.Store;
        store.SetInt(SaveKeys.TutorialCompleted, 1);
        // This key decides whether the next launch erases everything: it goes to disk now, with the balance.
        GameServices.Of(World).Ledger?.SaveNow();
        store.WriteNow();
        OnComplete.Invoke();
        // A show still waiting to switch back ends with this object: leave the game on its own camera.
        UseCamera(GameplayCamera, TutorialCamera);
        // The chain is learned; what it earned, and what to spend it on, come next.
        ShowingAround = CashPile != null || FirstHelp != null;
        if (ShowingAround)
        {
            Say(DoneText);
            if (CashPile != null && CashPile.ActiveInTree)
            {
                walletAtEnd = Balance;
                MovePointer(CashPile);
                yield return Wait.Until(messageFree!);
                Say(CashText);
                waitStart = Time.GameTime;
                yield return Wait.Until(cashCollected!);
                HidePointer();
            }
            if (FirstHelp != null && !FirstHelp.IsPurchased && FirstHelp.Object.ActiveInTree)
            {
                MovePointer(FirstHelp.Object);
                yield return Wait.Until(messageFree!);
                Say(HelpText);
                waitStart = Time.GameTime;
                yield return Wait.Until(helpBought!);
            }
            HidePointer();
            ShowingAround = false;
        }
        Object.SetActive(false);
        World.Destroy(Object, RemoveDelay);
    }

    // ------------------------------------------------------------------ how a step runs

    /// <summary>
    /// A purchase step. The listener goes on at the step's start, and a zone already paid advances at once: a
    /// player who buys ahead of the pointer must never leave the chain waiting for a purchase that has happened.
    /// </summary>
    private IEnumerator<Wait> Purchase(StepPlan p)
    {
        Step = p.Step;
        var target = TargetOf(p.Step);
        var zone = target?.Find<BuyMachine>();
        if (zone == null || IsPaid(zone))
        {
            Advance(p.Next);
            yield break;
        }
        p.Zone = zone;
        zone.OnPurchase.AddListener(p.Listener!);
        yield return Wait.ForSeconds(p.Wait);
        if (Step != p.Step || IsPaid(zone)) yield break;
        ShowStart(target);
        yield return Wait.ForSeconds(ShowTime);
        UseCamera(GameplayCamera, TutorialCamera);
    }

    /// <summary>A carrying step: shows its marker and watches the carrier until the step's condition holds.</summary>
    private IEnumerator<Wait> Carry(StepPlan p)
    {
        Step = p.Step;
        yield return Wait.ForSeconds(StepWait);
        if (Step != p.Step) yield break;
        var target = TargetOf(p.Step);
        MovePointer(target);
        if (p.StayTime is float s && Pointer != null) Pointer.StayTime = s;
        target?.SetActive(true);
        Run(p.Watch!);
        p.WhenShown?.Invoke();
        UseCamera(TutorialCamera, GameplayCamera);
        yield return Wait.ForSeconds(ShowTime);
        UseCamera(GameplayCamera, TutorialCamera);
    }

    /// <summary>Checks once a frame until the carrier condition holds, then moves the chain on.</summary>
    private IEnumerator<Wait> Watch(StepPlan p)
    {
        yield return Wait.Until(p.Done!);
        if (Step != p.Step) yield break;
        Advance(p.Next);
        p.WhenDone?.Invoke();
    }

    /// <summary>Puts the pointer on the place and shows the place with the tutorial camera.</summary>
    private void ShowStart(SceneObject? target)
    {
        MovePointer(target);
        UseCamera(TutorialCamera, GameplayCamera);
    }

    /// <summary>How high the arrow's tip floats over a pay pad: over the pad's name and price, which it must not hide.</summary>
    public const float OverPadHeight = 2.9f;

    private void MovePointer(SceneObject? target)
    {
        if (Pointer != null && target != null)
        {
            if (Pointer.Object.Find<TutorialPointer>() is { } motion)
            {
                motion.Height = target.Find<PayZone>() != null ? OverPadHeight : TutorialPointer.PlaceHeight;
            }
            Pointer.Object.Position = target.Position;
            Pointer.Object.SetActive(true);
        }
    }

    private void Advance(StepPlan? next)
    {
        HidePointer();
        Begin(next);
    }

    private void Begin(StepPlan? step)
    {
        if (Object.ActiveInTree) Run(step?.Routine ?? completeRoutine!);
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

    private static int Carried(List<SceneObject>? list) => list?.Count ?? 0;

    private static bool IsPaid(BuyMachine zone) => zone.IsPurchased || zone.Money < 1;
}
