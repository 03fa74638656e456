using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Watches a session's progress through the factory and logs one line per milestone as it is reached:
/// <c>milestone name=NAME t=SECONDS</c> (simulated seconds since the session started). It also keeps what the
/// economy's goals are measured on: every purchase with its time, the longest wait between purchases in the first
/// hour, and the longest stretch in which neither income nor a purchase happened. Milestones a save has already
/// passed when the session starts are counted as reached and not logged again.
/// </summary>
public sealed class Milestones : Component
{
    public FactoryScene Scene = null!;

    /// <summary>Log milestone lines (the bench reads the lists instead).</summary>
    public bool Print = true;

    /// <summary>Milestones in the order they were reached, with their times.</summary>
    public List<(string Name, float Time)> Reached { get; } = new();

    /// <summary>Every purchase of the session: what, when and its price.</summary>
    public List<(float Time, string What, int Price)> Purchases { get; } = new();

    /// <summary>
    /// Longest wait between two purchases (or from the tutorial's end to the first) within the first hour; a wait
    /// that runs past the hour counts up to it.
    /// </summary>
    public float LongestPurchaseGapFirstHour { get; private set; }

    /// <summary>Longest stretch after the tutorial with neither a note earned nor anything bought.</summary>
    public float LongestQuiet { get; private set; }

    private readonly HashSet<string> passed = new();
    private readonly List<PayZone> tutorialZones = new();
    private float lastPurchase = -1;
    private float lastActivity;
    private int lastBalance;
    private int capacityLevel, speedLevel;
    private int themesOwned;
    private bool tutorialDone;

    public const float FirstHour = 3600f;

    protected override void OnBegin()
    {
        var s = Scene;
        tutorialDone = !s.Tutorial.Object.ActiveSelf;
        if (tutorialDone) Pass("tutorial-done");
        else
        {
            foreach (var go in new[] { s.Tutorial.Buy1, s.Tutorial.Buy2, s.Tutorial.Buy3, s.Tutorial.Buy4 })
            {
                if (go?.Find<BuyMachine>() is { } z) tutorialZones.Add(z);
            }
            s.Tutorial.OnComplete.AddListener(() =>
            {
                tutorialDone = true;
                Reach("tutorial-done");
                lastPurchase = Now;
                lastActivity = Now;
            });
        }
        foreach (var z in s.PurchaseZones) Watch(z);
        foreach (var z in s.UpgradeZones) Watch(z);
        s.Director.VipOrderCompleted.AddListener(() => Reach("first-vip"));
        capacityLevel = s.Panel.Manager.CapacityLevel;
        speedLevel = s.Panel.Manager.SpeedLevel;
        themesOwned = ThemesOwned();
        if (themesOwned > 1) Pass("first-theme");
        if (capacityLevel > 1 || speedLevel > 1) Pass("first-panel");
        lastBalance = s.Wallet.Money;
        lastActivity = Now;
        Check(silent: true);
    }

    private float Now => (float)World.Time.GameTime;

    private void Watch(PayZone zone)
    {
        if (zone.IsPurchased) return;
        zone.OnPurchase.AddListener(() => Bought(zone));
    }

    private void Bought(PayZone zone)
    {
        if (tutorialZones.Contains(zone)) return;
        Purchased(zone.Object.Name.Replace(" Zone", "", StringComparison.Ordinal), zone.ConfiguredPrice);
        if (zone is Upgrade) Reach("first-upgrade");
        if (zone == Scene.AnnexZone) Reach("annex");
        if (zone == Scene.WingZone) Reach("wing");
        if (zone is BuyMachine b && IsWorker(b)) Reach("first-worker");
        Check(silent: false);
    }

    private bool IsWorker(BuyMachine zone)
    {
        foreach (var w in Scene.Workers)
        {
            if (zone.MachineToBuy == w.Object || zone.MachineToBuy == w.Object.Parent) return true;
        }
        return false;
    }

    private bool HasWorkers => Scene.Workers.Count > 0;

    private void Purchased(string what, int price)
    {
        float now = Now;
        if (tutorialDone)
        {
            float from = lastPurchase < 0 ? 0 : lastPurchase;
            if (now <= FirstHour) LongestPurchaseGapFirstHour = Math.Max(LongestPurchaseGapFirstHour, now - from);
            lastPurchase = now;
        }
        Purchases.Add((now, what, price));
        lastActivity = now;
        Reach("first-purchase");
    }

    /// <summary>The milestones that are states of the whole factory rather than single events.</summary>
    private void Check(bool silent)
    {
        bool stations = true, upgrades = true, workers = true, areas = true;
        foreach (var z in Scene.PurchaseZones)
        {
            if (z.IsPurchased) continue;
            stations = false;
            if (z == Scene.AnnexZone || z == Scene.WingZone) areas = false;
            if (IsWorker(z)) workers = false;
        }
        foreach (var z in Scene.UpgradeZones) upgrades &= z.IsPurchased;
        var panel = Scene.Panel.Manager;
        bool panelTop = panel.CapacityLevel >= panel.MaxCapacityLevel && panel.SpeedLevel >= panel.MaxSpeedLevel;
        if (areas) Mark("all-areas", silent);
        if (workers && HasWorkers) Mark("all-workers", silent);
        if (stations) Mark("all-stations", silent);
        if (upgrades) Mark("all-upgrades", silent);
        if (panelTop) Mark("panel-max", silent);
        if (stations && upgrades && panelTop) Mark("factory-complete", silent);
    }

    private void Mark(string name, bool silent)
    {
        if (silent) Pass(name);
        else Reach(name);
    }

    private float pollIn;

    protected override void OnTick()
    {
        var s = Scene;
        int balance = s.Wallet.Money;
        if (balance > lastBalance) lastActivity = Now;
        lastBalance = balance;
        if (tutorialDone) LongestQuiet = Math.Max(LongestQuiet, Now - lastActivity);
        // A wait still open at the hour's end counts up to it, whenever (or whether) the next purchase comes.
        if (tutorialDone && Now <= FirstHour) LongestPurchaseGapFirstHour = Math.Max(LongestPurchaseGapFirstHour, Now - Math.Max(lastPurchase, 0));

        pollIn -= Time.Delta;
        if (pollIn > 0) return;
        pollIn = 0.5f;
        var panel = s.Panel.Manager;
        if (panel.CapacityLevel > capacityLevel)
        {
            capacityLevel = panel.CapacityLevel;
            Purchased("Capacity " + capacityLevel, (capacityLevel - 1) * UpgradeManager.CostPerLevel);
            Reach("first-panel");
            Check(silent: false);
        }
        if (panel.SpeedLevel > speedLevel)
        {
            speedLevel = panel.SpeedLevel;
            Purchased("Speed " + speedLevel, (speedLevel - 1) * UpgradeManager.CostPerLevel);
            Reach("first-panel");
            Check(silent: false);
        }
        int owned = ThemesOwned();
        if (owned > themesOwned)
        {
            themesOwned = owned;
            Purchased("Theme " + owned, ThemeManager.Price);
            Reach("first-theme");
        }
    }

    private int ThemesOwned()
    {
        int n = 0;
        foreach (var slot in Scene.Shop.Themes)
        {
            if (!ThemeManager.IsLocked(slot)) n++;
        }
        return n;
    }

    /// <summary>Marks a milestone as passed without a line (a save that was there already).</summary>
    private void Pass(string name) => passed.Add(name);

    private void Reach(string name)
    {
        if (!passed.Add(name)) return;
        float t = Now;
        Reached.Add((name, t));
        if (Print) World.Services.Log.Info("milestone name=" + name + " t=" + t.ToString("0.0", CultureInfo.InvariantCulture));
    }
}
