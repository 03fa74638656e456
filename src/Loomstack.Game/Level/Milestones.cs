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
    public List<(string Name, float Time)> Reached { get; } = new(32);

    /// <summary>Every purchase of the session: what, when and its price.</summary>
    // Room for a whole game's purchases, so the bot's log never grows in play.
    public List<(float Time, string What, int Price)> Purchases { get; } = new(512);

    /// <summary>
    /// Longest wait between two purchases (or from the tutorial's end to the first) within the first hour; a wait
    /// that runs past the hour counts up to it.
    /// </summary>
    public float LongestPurchaseGapFirstHour { get; private set; }

    /// <summary>Longest stretch after the tutorial with neither a note earned nor anything bought.</summary>
    public float LongestQuiet { get; private set; }

    /// <summary>
    /// Per hour of play up to the factory's completion: the longest wait between purchases that ran in that hour
    /// (a wait across an hour's end counts in both), and the highest balance over the price of the cheapest thing
    /// still for sale: above 1 the player could have bought something and had not yet.
    /// </summary>
    public float[] LongestGapByHour { get; } = new float[HoursKept];
    public float[] BalanceRatioByHour { get; } = new float[HoursKept];

    /// <summary>The highest balance over the cheapest price left, before the factory was complete.</summary>
    public float LargestBalanceRatio { get; private set; }

    /// <summary>Hours of play since the session began that have ended before the factory was complete.</summary>
    public int HoursLogged { get; private set; }

    public const int HoursKept = 12;

    private readonly HashSet<string> passed = new(32);
    private readonly char[] line = new char[160];
    // Names of the panel's and the shop's purchases, made once rather than at each purchase.
    private static readonly string[] CapacityNames = Names("Capacity ", 16), SpeedNames = Names("Speed ", 16), ThemeNames = Names("Theme ", 32);

    private static string[] Names(string prefix, int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    private static string PurchaseName(string[] names, string prefix, int n) =>
        n >= 0 && n < names.Length ? names[n] : prefix + n.ToString(CultureInfo.InvariantCulture);
    private readonly List<PayZone> tutorialZones = new();
    private float lastPurchase = -1;
    private float lastActivity;
    private int lastBalance;
    private int capacityLevel, speedLevel;
    private int themesOwned;
    private bool tutorialDone;

    public const float FirstHour = 3600f;

    // The purchase names are made at load, not at the first panel level bought.
    protected override void OnPrepare() => _ = CapacityNames.Length + SpeedNames.Length + ThemeNames.Length;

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
        // The purchase's name for the log, made now rather than when it is bought.
        string what = zone.Object.Name.Replace(" Zone", "", StringComparison.Ordinal);
        zone.OnPurchase.AddListener(() => Bought(zone, what));
    }

    private void Bought(PayZone zone, string what)
    {
        if (tutorialZones.Contains(zone)) return;
        Purchased(what, zone.ConfiguredPrice);
        if (zone is Upgrade) Reach("first-upgrade");
        if (zone == Scene.AnnexZone) Reach("annex");
        if (zone == Scene.WingZone) Reach("wing");
        if (zone == Scene.WorkroomZone) Reach("workroom");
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
            if (z == Scene.AnnexZone || z == Scene.WingZone || z == Scene.WorkroomZone) areas = false;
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
        if (stations && upgrades && panelTop)
        {
            Mark("factory-complete", silent);
            // The hour the factory was completed in is the last one measured.
            if (!complete && !silent) LogHours((int)(Now / 3600f) + 1);
            complete = true;
        }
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
        if (tutorialDone && !complete) Measure(balance);

        pollIn -= Time.Delta;
        if (pollIn > 0) return;
        pollIn = 0.5f;
        var panel = s.Panel.Manager;
        if (panel.CapacityLevel > capacityLevel)
        {
            capacityLevel = panel.CapacityLevel;
            Purchased(PurchaseName(CapacityNames, "Capacity ", capacityLevel), (capacityLevel - 1) * UpgradeManager.CostPerLevel);
            Reach("first-panel");
            Check(silent: false);
        }
        if (panel.SpeedLevel > speedLevel)
        {
            speedLevel = panel.SpeedLevel;
            Purchased(PurchaseName(SpeedNames, "Speed ", speedLevel), (speedLevel - 1) * UpgradeManager.CostPerLevel);
            Reach("first-panel");
            Check(silent: false);
        }
        int owned = ThemesOwned();
        if (owned > themesOwned)
        {
            themesOwned = owned;
            Purchased(PurchaseName(ThemeNames, "Theme ", owned), ThemeManager.Price);
            Reach("first-theme");
        }
    }

    private bool complete;

    private void Measure(int balance)
    {
        int hour = (int)(Now / 3600f);
        if (hour > HoursLogged) LogHours(hour);
        if (hour >= HoursKept) return;
        LongestGapByHour[hour] = Math.Max(LongestGapByHour[hour], Now - Math.Max(lastPurchase, 0));
        // Worked out over every zone only when a zone or an object's activity changed since.
        var panel = Scene.Panel.Manager;
        var key = (World.ActivationVersion, PayZone.Changes, panel.CapacityLevel, panel.SpeedLevel,
            Scene.PurchaseZones.Count + Scene.UpgradeZones.Count);
        if (key != cheapestKey || !cheapestKnown)
        {
            cheapestKey = key;
            cheapestKnown = true;
            cheapestLeft = CheapestLeft();
        }
        int cheapest = cheapestLeft;
        if (cheapest <= 0) return;
        float ratio = (float)balance / cheapest;
        BalanceRatioByHour[hour] = Math.Max(BalanceRatioByHour[hour], ratio);
        LargestBalanceRatio = Math.Max(LargestBalanceRatio, ratio);
    }

    private (int, int, int, int, int) cheapestKey;
    private bool cheapestKnown;
    private int cheapestLeft;

    /// <summary>The lowest price of an open pad or panel level not bought yet (themes are cosmetics, not growth).</summary>
    private int CheapestLeft()
    {
        int best = int.MaxValue;
        foreach (var z in Scene.PurchaseZones) Consider(z);
        foreach (var z in Scene.UpgradeZones) Consider(z);
        var panel = Scene.Panel.Manager;
        if (panel.CapacityLevel < panel.MaxCapacityLevel) best = Math.Min(best, panel.CapacityLevel * UpgradeManager.CostPerLevel);
        if (panel.SpeedLevel < panel.MaxSpeedLevel) best = Math.Min(best, panel.SpeedLevel * UpgradeManager.CostPerLevel);
        return best == int.MaxValue ? 0 : best;

        void Consider(PayZone z)
        {
            if (z.Object.ActiveInTree && !z.IsPurchased) best = Math.Min(best, z.ConfiguredPrice);
        }
    }

    // "economy hour=H longest-gap=S balance/cheapest=R" for each hour ended, up to the factory's completion.
    private void LogHours(int upTo)
    {
        for (; HoursLogged < upTo; HoursLogged++)
        {
            int h = HoursLogged;
            if (!Print || h >= HoursKept) continue;
            var span = line.AsSpan();
            int n = 0;
            Append(span, ref n, "economy hour=");
            n += Number(span[n..], h + 1, "0");
            Append(span, ref n, " longest-gap=");
            n += Number(span[n..], LongestGapByHour[h], "0");
            Append(span, ref n, " balance/cheapest=");
            n += Number(span[n..], BalanceRatioByHour[h], "0.00");
            World.Services.Log.Info(span[..n]);
        }
    }

    private static int Number(Span<char> into, float value, string format) =>
        into.Length >= 24 && value.TryFormat(into, out int w, format, CultureInfo.InvariantCulture) ? w : 0;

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
        if (Print) World.Services.Log.Info(Line(name, t));
    }

    // "milestone name=NAME t=SECONDS", written into a reused buffer.
    private ReadOnlySpan<char> Line(string name, float t)
    {
        var span = line.AsSpan();
        int n = 0;
        Append(span, ref n, "milestone name=");
        Append(span, ref n, name);
        Append(span, ref n, " t=");
        if (n + 24 > span.Length || !t.TryFormat(span[n..], out int w, "0.0", CultureInfo.InvariantCulture)) return "milestone name=" + name;
        return span[..(n + w)];
    }

    private static void Append(Span<char> span, ref int n, string text)
    {
        int k = Math.Min(text.Length, span.Length - n);
        text.AsSpan(0, k).CopyTo(span[n..]);
        n += k;
    }
}
