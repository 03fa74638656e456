using System.Diagnostics;
using System.Globalization;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Benchmarks;

/// <summary>
/// A long headless run of the factory: the scripted player plays the whole game from a fresh save for the given
/// simulated time (the tutorial, the chain, every purchase, the panel, VIP orders, a theme). Prints the milestones,
/// every purchase and VIP order (with the wallet before and after it) and the economy's figures, every simulated
/// hour the managed heap and that hour's allocations per frame, the simulated-to-real-time ratio and the allocations
/// per frame over the steady state (everything after the warm-up), and how much money the chain earned.
/// Usage: <c>dotnet run -c Release --project bench/Loomstack.Benchmarks -- --factory-run 600 [--warmup 240] [--list-frames] [--late-game]</c>; with <c>--late-game</c> the
/// chain script plays a store with everything bought instead;
/// <c>--list-frames</c> prints every steady-state frame that allocated.
/// </summary>
public static class FactoryRun
{
    public static int Run(double seconds, double warmup, bool listFrames = false, bool lateGame = false)
    {
        const float dt = FactoryBench.Dt;
        warmup = Math.Clamp(warmup, 0, seconds);
        int total = (int)Math.Round(seconds / dt);
        int warmFrames = (int)Math.Round(warmup / dt);

        var buildClock = Stopwatch.StartNew();
        var scene = lateGame ? FactoryBench.BuildFactory(lateGame) : FactoryBench.BuildPlayedFactory();
        buildClock.Stop();
        var milestones = scene.Services.Find<Milestones>() ?? AutopilotScripts.TrackMilestones(scene);
        milestones.Print = false;
        var world = scene.World;
        var log = (QuietLog)world.Services.Log;
        int startBalance = scene.Wallet.Money;
        var pilot = scene.Player.Find<Autopilot>()!;
        int trips = 0;
        scene.Truck.OnOrderComplete.AddListener(() => trips++);
        // VIP orders take the player off the floor: their times explain the gaps between purchases.
        var vipOrders = new List<(double Start, double End, int WalletBefore, int WalletAfter)>(64);
        double vipStart = 0;
        int vipMoney = 0;
        scene.Director.VipOrderStarted.AddListener(() => { vipStart = world.Time.GameTime; vipMoney = scene.Wallet.Money; });
        scene.Director.VipOrderCompleted.AddListener(() => { if (vipOrders.Count < vipOrders.Capacity) vipOrders.Add((vipStart, world.Time.GameTime, vipMoney, scene.Wallet.Money)); });

        // What the floor pays into the wallet each second (outside VIP orders), to weigh each order's pay against.
        var floorIncome = new double[(int)Math.Ceiling(seconds) + 2];
        int lastMoney = scene.Wallet.Money;
        void Track()
        {
            int money = scene.Wallet.Money;
            if (money > lastMoney && scene.Director.VipState == VipOrderState.Idle)
                floorIncome[Math.Min(floorIncome.Length - 1, (int)world.Time.GameTime)] += money - lastMoney;
            lastMoney = money;
        }
        double FloorRate(double before)
        {
            int from = Math.Max(0, (int)before - 600), to = Math.Max(from + 1, (int)before);
            double sum = 0;
            for (int k = from; k < to; k++) sum += floorIncome[k];
            return sum / (to - from);
        }
        var vipTiers = new List<int>(64);
        scene.Director.VipOrderStarted.AddListener(() => { if (vipTiers.Count < vipTiers.Capacity) vipTiers.Add(scene.Director.OrderTier); });

        var clock = Stopwatch.StartNew();
        var hours = new List<string>();
        int hourFrames = (int)Math.Round(3600 / dt);
        long hourStart = GC.GetAllocatedBytesForCurrentThread();
        void Hourly(int frame)
        {
            if ((frame + 1) % hourFrames != 0) return;
            long now = GC.GetAllocatedBytesForCurrentThread();
            hours.Add(string.Create(CultureInfo.InvariantCulture,
                $"  hour {(frame + 1) / hourFrames,2}: heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, working set {Environment.WorkingSet / 1048576.0:0} MB, {(double)(now - hourStart) / hourFrames:0.##} B/frame"));
            hourStart = GC.GetAllocatedBytesForCurrentThread();
        }
        for (int i = 0; i < warmFrames; i++)
        {
            world.Step(dt);
            Track();
            Hourly(i);
        }
        double warmReal = clock.Elapsed.TotalSeconds;

        // Room for the allocating frames, made before the measurement so that listing them allocates nothing.
        var listedFrames = new (int Frame, int Leg, long Bytes)[listFrames ? 100_000 : 0];
        int listed = 0;
        int gen0 = GC.CollectionCount(0);
        int allocatingFrames = 0;
        long worstFrame = 0;
        var steady = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = warmFrames; i < total; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            world.Step(dt);
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            Track();
            if ((i + 1) % hourFrames == 0)
            {
                // The hourly line itself allocates: it is taken out of the frame's figure.
                long h = GC.GetAllocatedBytesForCurrentThread();
                Hourly(i);
                before += GC.GetAllocatedBytesForCurrentThread() - h;
            }
            if (b > 0)
            {
                if (listed < listedFrames.Length) listedFrames[listed++] = (i, pilot.LegIndex, b);
                allocatingFrames++;
                if (b > worstFrame) worstFrame = b;
            }
        }
        steady.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.Stop();
        int steadyFrames = total - warmFrames;
        int collections = GC.CollectionCount(0) - gen0;

        for (int k = 0; k < listed; k++)
        {
            var (frame, leg, b) = listedFrames[k];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frame} at {frame * dt:0.00} s, leg {leg}: {b} B"));
        }
        double real = clock.Elapsed.TotalSeconds;
        double steadyReal = steady.Elapsed.TotalSeconds;
        var c = CultureInfo.InvariantCulture;
        if (lateGame) Console.WriteLine($"late game: every zone bought, {scene.Workers.Count(a => a.Object.ActiveInTree)} workers");
        Console.WriteLine("milestones:");
        foreach (var (name, t) in milestones.Reached) Console.WriteLine(string.Create(c, $"  {name,-18} t={t,8:0.0} s  ({t / 60:0.0} min)"));
        Console.WriteLine("purchases:");
        foreach (var (t, what, price) in milestones.Purchases) Console.WriteLine(string.Create(c, $"  {t / 60,6:0.0} min  {what,-28} {price,6}"));
        for (int k = 0; k < vipOrders.Count; k++)
        {
            var (start, end, paid, got) = vipOrders[k];
            double rate = FloorRate(start), floor = rate * (end - start);
            Console.WriteLine(string.Create(c, $"  {start / 60,6:0.0} min  VIP order (tier {(k < vipTiers.Count ? vipTiers[k] : -1)}) to {end / 60:0.0} min, wallet {paid} -> {got}: paid {got - paid} in {end - start:0} s; the floor earned {rate * 60:0}/min before it, {floor:0} in that time ({(floor > 0 ? (got - paid) / floor : 0):0.0}x)"));
        }
        Console.WriteLine(string.Create(c, $"purchases: {milestones.Purchases.Count}; longest wait between purchases in the first hour {milestones.LongestPurchaseGapFirstHour:0} s; longest stretch without income or a purchase {milestones.LongestQuiet:0} s"));
        for (int h = 0; h < Math.Min(milestones.HoursLogged, Milestones.HoursKept); h++)
            Console.WriteLine(string.Create(c, $"  hour {h + 1}: longest wait between purchases {milestones.LongestGapByHour[h]:0} s, balance/cheapest left at most {milestones.BalanceRatioByHour[h]:0.00}"));
        Console.WriteLine(string.Create(c, $"largest balance/cheapest left before completion: {milestones.LargestBalanceRatio:0.00}"));
        var left = scene.PurchaseZones.Cast<PayZone>().Concat(scene.UpgradeZones).Where(z => !z.IsPurchased).Select(z => z.Object.Name).ToList();
        Console.WriteLine(left.Count == 0 ? "left unbought: nothing" : "left unbought: " + string.Join(", ", left));
        foreach (var line in hours) Console.WriteLine(line);
        Console.WriteLine(string.Create(c, $"factory run: {seconds:0} s simulated ({total} frames of 1/60 s), build {buildClock.Elapsed.TotalMilliseconds:0} ms"));
        Console.WriteLine(string.Create(c, $"  whole run:     {real:0.000} s real, {seconds / real:0}x real time"));
        Console.WriteLine(string.Create(c, $"  warm-up:       {warmup:0} s simulated in {warmReal:0.000} s real"));
        if (steadyFrames > 0)
        {
            double steadySim = steadyFrames * (double)dt;
            Console.WriteLine(string.Create(c, $"  steady state:  {steadySim:0} s simulated in {steadyReal:0.000} s real, {steadySim / steadyReal:0}x real time, {steadyReal * 1e9 / steadyFrames:0} ns/frame"));
            Console.WriteLine(string.Create(c, $"  allocations:   {(double)allocated / steadyFrames:0.##} B/frame ({allocated} B in {steadyFrames} frames; {allocatingFrames} frames allocated, worst {worstFrame} B; {collections} gen-0 collections)"));
        }
        Console.WriteLine(string.Create(c, $"  earned:        {scene.Wallet.Money - startBalance} (balance {startBalance} -> {scene.Wallet.Money}); trucks sent {trips}, notes in the pile {scene.CashPile?.MoneyCreated.Count ?? 0}"));
        if (log.Errors > 0) Console.WriteLine($"  errors logged: {log.Errors}");
        return log.Errors > 0 ? 1 : 0;
    }
}
