using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The coffee bar. When its pick zone fires it hands its carrier one cup for every station it serves that is in
/// play, 0.02 s apart, then closes for <see cref="Wait"/> seconds while its timer bar fills. The cups are delivered
/// at the stations' coffee zones, where each station takes one and gets its pace back.
/// </summary>
public sealed class Cafe : Component
{
    // Glossary: Cafe is the factory's coffee bar.

    /// <summary>The carrier that receives the cups (the one the bar's zone admits).</summary>
    public PickDrop? pickDrop;

    /// <summary>Cups of the current brew.</summary>
    public int totalCoffees;

    /// <summary>The cup; each cup is a pooled copy of it, taken where it stands.</summary>
    public SceneObject? CoffeePrefab;

    /// <summary>The pick zone; hidden during the cool-down.</summary>
    public SceneObject? Pick;

    /// <summary>Seconds the bar stays closed after a brew.</summary>
    public float Wait = Tuning.CoffeeBarWait;

    /// <summary>The cool-down display; shown during the cool-down.</summary>
    public SceneObject? UI;

    /// <summary>The cool-down bar; its fill runs to 1 over the cool-down.</summary>
    public UiImage? Timer;

    /// <summary>
    /// The stations this bar brews for: only these count, so cups are never brewed for a hall the carrier cannot
    /// reach. Unbought (inactive) ones do not count.
    /// </summary>
    public List<ClothCutter> ServedCutters = new();
    public List<Machine> ServedMachines = new();

    /// <summary>Shows the time left while the bar is closed ("m:ss").</summary>
    public WorldLabel? TimeLeftText;

    /// <summary>Seconds between two cups of one brew.</summary>
    public const float CupInterval = 0.02f;

    private Action? handOne;
    private Action? reopen;
    private int toHand;
    private double closedAt;
    private int shownSeconds = -1;

    /// <summary>Cooling down: the pick zone is hidden until the timer completes.</summary>
    public bool IsCoolingDown { get; private set; }

    protected override void OnCreated()
    {
        handOne = HandOne;
        reopen = Reopen;
    }

    protected override void OnCopied()
    {
        handOne = HandOne;
        reopen = Reopen;
    }

    // Cups come from the pool and go back when their timer is full: a cup for every slot in hand and every
    // station served, made at load.
    protected override void OnPrepare()
    {
        if (CoffeePrefab == null) return;
        int cups = (pickDrop?.CoffeePos?.list.Count ?? 16) + ServedCutters.Count + ServedMachines.Count + 2;
        GamePool.Of(World).Reserve(CoffeePrefab, cups);
    }

    /// <summary>Brews one cup per served station in play for <see cref="pickDrop"/> and starts the cool-down.</summary>
    public void OnPick()
    {
        if (IsCoolingDown || pickDrop == null) return;
        if (pickDrop.pickStatus is not (PickStatus.Empty or PickStatus.Coffee)) return;
        totalCoffees = CountServed();
        // A cup the carrier has no anchor for is not brewed: it would have nowhere to go.
        int room = FreeCoffeeSlots(pickDrop);
        int cups = Math.Min(totalCoffees, room);
        if (cups <= 0) return;

        IsCoolingDown = true;
        closedAt = Time.GameTime;
        Pick?.SetActive(false);
        toHand = cups;
        HandOne();
        for (int i = 1; i < cups; i++) this.Wait(CupInterval * i, handOne!);

        UI?.SetActive(true);
        if (Timer != null)
        {
            Timer.FillAmount = 0f;
            Timer.FillTo(1f, Wait).OnComplete(reopen!);
        }
        else this.Wait(Wait, reopen!);
    }

    /// <summary>Seconds until the bar opens again (0 while open).</summary>
    public float SecondsLeft => IsCoolingDown ? MathF.Max(0f, Wait - (float)(Time.GameTime - closedAt)) : 0f;

    protected override void OnTick()
    {
        if (TimeLeftText == null || !IsCoolingDown) return;
        int s = (int)MathF.Ceiling(SecondsLeft);
        if (s == shownSeconds) return;
        shownSeconds = s;
        CountLabel.WriteClock(TimeLeftText, s);
    }

    /// <summary>Active served stations: bought cutters and machines on this bar's floor.</summary>
    public int CountServed()
    {
        int n = 0;
        for (int i = 0; i < ServedCutters.Count; i++)
        {
            var c = ServedCutters[i];
            if (c != null && c.IsActive && c.Object.ActiveInTree) n++;
        }
        for (int i = 0; i < ServedMachines.Count; i++)
        {
            var m = ServedMachines[i];
            if (m != null && m.IsActive && m.Object.ActiveInTree) n++;
        }
        return n;
    }

    private static int FreeCoffeeSlots(PickDrop carrier)
    {
        if (carrier.CoffeePos == null) return 0;
        // Cups hang from anchor 1 up; anchor 0 stays empty.
        return Math.Max(0, carrier.CoffeePos.list.Count - 1 - carrier.CoffeePicked.Count);
    }

    private void HandOne()
    {
        if (toHand <= 0 || CoffeePrefab == null || pickDrop == null) return;
        toHand--;
        if (!pickDrop.HasCoffeeSlot) return;
        var pool = GamePool.Of(World);
        var cup = pool.Take(CoffeePrefab, CoffeePrefab.Parent);
        cup.Position = CoffeePrefab.Position;
        cup.Rotation = CoffeePrefab.Rotation;
        if (!pickDrop.OnCoffeePick(cup)) pool.Give(cup);
    }

    private void Reopen()
    {
        if (Timer != null) Timer.FillAmount = 0f;
        Pick?.SetActive(true);
        UI?.SetActive(false);
        IsCoolingDown = false;
        shownSeconds = -1;
    }
}
