using System.Diagnostics;
using System.Globalization;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Host.Tests;

/// <summary>
/// Kills the real host (Process.Kill, no chance to save) at random moments and checks that every next start
/// reads a whole store: never damaged, never half of one save and half of another, never behind by more than
/// the game's last second.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "loomstack-kill-" + Guid.NewGuid().ToString("N"));

    public KillTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static readonly string FirstZoneRemainder = SaveKeys.PurchaseMoney("Production", "Sewing Machine 2");

    /// <summary>A saved game: a balance, a half-paid zone, panel levels, and enough padding that a write takes a while.</summary>
    private static Dictionary<string, int> SavedGame(int generation)
    {
        var s = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            [SaveKeys.Money] = 700 + generation,
            [FirstZoneRemainder] = 60 - 2 * generation,
            [SaveKeys.CapacityUpgrade] = 2,
            [SaveKeys.TutorialCompleted] = 1,
        };
        for (int i = 0; i < 400; i++) s["Padding " + i.ToString(CultureInfo.InvariantCulture)] = i * 10 + generation;
        return s;
    }

    private static void Write(string folder, Dictionary<string, int> state)
    {
        var store = new FileStore(folder, new RecordingLog());
        store.DeleteAll();
        foreach (var (k, v) in state) store.SetInt(k, v);
        store.Flush();
    }

    /// <summary>Lays out a save folder the way a crash or an earlier kill can leave it.</summary>
    private void Seed(string folder, string layout)
    {
        Directory.CreateDirectory(folder);
        switch (layout)
        {
            case "main":
                Write(folder, SavedGame(1));
                break;
            case "backup only": // the main file vanished: the previous save is all there is
                Write(folder, SavedGame(1));
                File.Move(Path.Combine(folder, FileStore.FileName), Path.Combine(folder, FileStore.FileName + ".bak"));
                break;
            case "interrupted": // killed after the new file was complete, before it was renamed into place
                Write(folder, SavedGame(0));
                var other = Path.Combine(root, "other-" + Guid.NewGuid().ToString("N"));
                Write(other, SavedGame(1));
                File.Copy(Path.Combine(other, FileStore.FileName), Path.Combine(folder, FileStore.FileName + ".tmp"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(layout));
        }
    }

    /// <summary>What the next start reads, without letting the reading change the folder (a copy is opened).</summary>
    private (FileStore Store, RecordingLog Log) NextStart(string folder)
    {
        var copy = Path.Combine(root, "look-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(folder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        var log = new RecordingLog();
        return (new FileStore(copy, log), log);
    }

    private static void AssertWhole(string folder, FileStore store, RecordingLog log, Dictionary<string, int> expected, string when)
    {
        Assert.True(Directory.GetFiles(folder, "*.damaged-*").Length == 0, $"{when}: a store file was found damaged");
        Assert.True(store.LoadedFrom != StoreSource.Empty, $"{when}: the next start finds no saved game");
        Assert.True(log.Errors.Count == 0, $"{when}: {string.Join(" | ", log.Errors)}");
        // Every saved value from the one same save: a mix of two saves would differ in some key.
        var wrong = expected.Where(kv => store.GetInt(kv.Key, int.MinValue) != kv.Value).Select(kv => kv.Key).ToList();
        Assert.True(wrong.Count == 0, $"{when}: the store differs from the saved game in {wrong.Count} keys, e.g. {wrong.FirstOrDefault()}");
    }

    /// <summary>
    /// Starts the host, lets it run for <paramref name="ms"/> milliseconds, then kills it outright. Returns the
    /// host's error output; a host that ended on its own before the kill fails the test (it was meant to run on).
    /// </summary>
    private static string RunAndKill(IEnumerable<string> args, int ms)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(HostProcess.HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (error) error.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ended = p.WaitForExit(ms);
        if (!ended) p.Kill(entireProcessTree: true);
        Assert.True(p.WaitForExit(30_000), "the killed host did not go away");
        // Every line the host wrote before it died reaches the handlers first.
        p.WaitForExit();
        lock (error)
        {
            Assert.False(ended, $"the host ended on its own (exit {p.ExitCode}) before it was killed:\n{error}");
            return error.ToString();
        }
    }

    [SkippableTheory]
    [InlineData("main", 11)]
    [InlineData("backup only", 12)]
    [InlineData("interrupted", 13)]
    public void Killed_at_random_moments_the_next_start_always_reads_the_whole_saved_game(string layout, int seed)
    {
        Skip.IfNot(File.Exists(HostProcess.HostDll), "the host was not built next to the tests");
        var folder = Path.Combine(root, "save");
        Seed(folder, layout);
        var expected = SavedGame(1);
        var rnd = new Random(seed);
        for (int kill = 0; kill < 6; kill++)
        {
            // From before the store opens (process start-up) through building the level to running frames.
            int ms = rnd.Next(50, 2500);
            RunAndKill(new[] { "--headless", "--save-dir", folder }, ms);
            var (store, log) = NextStart(folder);
            AssertWhole(folder, store, log, expected, $"{layout}, kill {kill} after {ms} ms");
        }

        // A start that runs and quits normally still finds the same game.
        var r = HostProcess.Run(new[] { "--headless", "--frames", "120", "--save-dir", folder });
        Assert.True(r.ExitCode == 0, r.Error);
        var (last, lastLog) = NextStart(folder);
        AssertWhole(folder, last, lastLog, expected, $"{layout}, after a normal run");
    }

    // ------------------------------------------------------------------ killed while playing

    private static bool HostHasAutoplay()
    {
        var r = HostProcess.Run(new[] { "--help" });
        return r.ExitCode == 0 && r.Output.Contains("--autoplay", StringComparison.Ordinal);
    }

    // The workroom's cutters have upgrade prices of their own; their stable ids come from the level as built.
    private static readonly Lazy<HashSet<int>> WorkroomCutterIds = new(() =>
    {
        var world = new World();
        world.Services.Log = new RecordingLog();
        var scene = FactoryLevel.Build(world);
        return scene.Cutters.Where(c => c.Object.Parent == scene.Workroom).Select(c => c.Object.Id).ToHashSet();
    });

    /// <summary>The price of the zone a remainder key belongs to (normal money mode), or null for a key this test does not know.</summary>
    private static int? PriceOfRemainder(string key)
    {
        if (!key.EndsWith(SaveKeys.MoneySuffix, StringComparison.Ordinal) || key == SaveKeys.Money) return null;
        foreach (var plan in Tuning.Cutters.Select(c => (c.Name, c.Price)).Concat(Tuning.Machines.Select(m => (m.Name, m.Price))))
        {
            if (key == SaveKeys.PurchaseMoney("Production", plan.Name)) return plan.Price;
        }
        if (key == SaveKeys.PurchaseMoney("Hall", "Area 2")) return Tuning.AnnexPrice;
        if (key == SaveKeys.PurchaseMoney("Hall", "Area 3")) return Tuning.WingPrice;
        foreach (var plan in Tuning.AnnexMachines)
        {
            if (key == SaveKeys.PurchaseMoney("Area 2", plan.Name)) return plan.Price;
        }
        foreach (var plan in Tuning.WingMachines)
        {
            if (key == SaveKeys.PurchaseMoney("Area 3", plan.Name)) return plan.Price;
        }
        if (key == SaveKeys.PurchaseMoney("Area 2", Tuning.AnnexWorker.Name)) return Tuning.AnnexWorker.Price;
        foreach (var worker in Tuning.WingWorkers)
        {
            if (key == SaveKeys.PurchaseMoney("Area 3", worker.Name)) return worker.Price;
        }
        if (key == SaveKeys.PurchaseMoney("Hall", "Area 4")) return Tuning.WorkroomPrice;
        foreach (var (name, price) in Tuning.WorkroomCutters.Select(c => (c.Name, c.Price)).Concat(Tuning.WorkroomMachines.Select(m => (m.Name, m.Price))).Concat(Tuning.WorkroomWorkers.Select(w => (w.Name, w.Price))))
        {
            if (key == SaveKeys.PurchaseMoney("Area 4", name)) return price;
        }
        if (key == SaveKeys.PurchaseMoney("Production", "Packing Station")) return Tuning.PackerPrice;
        if (key == SaveKeys.PurchaseMoney("Shipping", "Truck")) return Tuning.TruckPrice;
        foreach (var worker in Tuning.Workers)
        {
            if (key == SaveKeys.PurchaseMoney("Workers", worker.Name)) return worker.Price;
        }
        // Upgrade zones: the station's identity (which may be negative), then "Speed" and the level.
        var m = System.Text.RegularExpressions.Regex.Match(key, @"^-?\d+Speed(\d+)Money$");
        if (m.Success)
        {
            int level = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            int station = int.Parse(key[..key.IndexOf("Speed", StringComparison.Ordinal)], CultureInfo.InvariantCulture);
            var prices = WorkroomCutterIds.Value.Contains(station) ? Tuning.WorkroomUpgradePrices : Tuning.CutterUpgradePrices;
            if (level >= 1 && level <= prices.Count) return prices[level - 1];
        }
        return -1;
    }

    /// <summary>Everything the saved game has spent: paid parts of zones, the panel's levels (level L cost L x 1000 to leave) and the shop.</summary>
    private static int Spent(FileStore store)
    {
        int spent = 0;
        foreach (var key in store.Entries.Keys)
        {
            var price = PriceOfRemainder(key);
            if (price == null) continue;
            Assert.True(price > 0, $"the store holds the remainder '{key}' of a zone this test does not know the price of");
            spent += price.Value - store.GetInt(key);
        }
        foreach (var track in new[] { SaveKeys.CapacityUpgrade, SaveKeys.SpeedUpgrade })
        {
            int level = store.GetInt(track, 1);
            for (int l = 1; l < level; l++) spent += l * UpgradeManager.CostPerLevel;
        }
        // The shop's themes and outfits beyond the free first one. A fast run reaches the shop within a few kills.
        for (int i = 1; i < 3; i++)
        {
            if (store.GetInt(SaveKeys.Theme(i)) == 1) spent += ThemeManager.Price;
            if (store.GetInt(SaveKeys.Player(i)) == 1) spent += ThemeManager.Price;
        }
        return spent;
    }

    /// <summary>The smallest step income comes in: the floor's notes and every VIP tier's notes are its multiples.</summary>
    private static int IncomeUnit()
    {
        int unit = Tuning.NoteValue;
        for (int tier = 0; tier <= Tuning.VipTopTier; tier++) unit = (int)System.Numerics.BigInteger.GreatestCommonDivisor(unit, Tuning.VipNoteValue(tier));
        return unit;
    }

    [SkippableFact]
    public void Killed_while_the_scripted_player_earns_and_buys_every_next_start_holds_a_consistent_game()
    {
        Skip.IfNot(File.Exists(HostProcess.HostDll), "the host was not built next to the tests");
        Skip.IfNot(HostHasAutoplay(), "the host has no --autoplay option yet: nothing plays in a headless run, so a kill cannot land in a purchase");
        var folder = Path.Combine(root, "play");
        const int seedBalance = 150; // enough for the first purchase straight away
        Directory.CreateDirectory(folder);
        Write(folder, TutorialSeed.With(new Dictionary<string, int> { [SaveKeys.Money] = seedBalance }));

        var rnd = new Random(21);
        int earnedBefore = 0;
        var remaindersBefore = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int kill = 0; kill < 8; kill++)
        {
            int ms = rnd.Next(800, 4000);
            RunAndKill(new[] { "--headless", "--autoplay", "--seed", "7", "--save-dir", folder }, ms);
            var (store, log) = NextStart(folder);
            string when = $"kill {kill} after {ms} ms";
            Assert.True(Directory.GetFiles(folder, "*.damaged-*").Length == 0, $"{when}: a store file was found damaged");
            Assert.True(log.Errors.Count == 0, $"{when}: {string.Join(" | ", log.Errors)}");
            Assert.NotEqual(StoreSource.Empty, store.LoadedFrom);

            // The balance and the paid parts come from one moment: all income arrives in whole notes, so what the
            // game has earned (balance plus spending, less the seed) is a whole number of notes and never shrinks.
            int balance = store.GetInt(SaveKeys.Money, seedBalance);
            int earned = balance + Spent(store) - seedBalance;
            Assert.True(earned % IncomeUnit() == 0,
                $"{when}: balance {balance} and spending {Spent(store)} do not add up to whole notes: they are from different moments");
            Assert.True(earned >= earnedBefore, $"{when}: the game went back from {earnedBefore} earned to {earned}");
            Assert.True(balance >= 0, $"{when}: balance {balance}");
            foreach (var key in store.Entries.Keys.Where(k => PriceOfRemainder(k) != null))
            {
                int left = store.GetInt(key);
                if (remaindersBefore.TryGetValue(key, out int before))
                {
                    Assert.True(left <= before, $"{when}: '{key}' went back up from {before} to {left} left to pay");
                }
                remaindersBefore[key] = left;
            }
            earnedBefore = earned;
        }
        Assert.True(earnedBefore > 0, "the scripted player never earned anything: the kills landed in an idle game");
    }

    // ------------------------------------------------------------------ killed in a stream of notes

    private static readonly string LateGame = Path.Combine(AppContext.BaseDirectory, "Fixtures", "late-game-settings.dat");

    private static readonly System.Text.RegularExpressions.Regex MoneyLine = new(@"^money t=([0-9.]+) balance=(-?\d+)");

    /// <summary>
    /// Runs the scripted late game at five times the clock's speed (so the writer's milliseconds stay small next to a
    /// second of play), reading the balance it traces as it goes, and kills it outright once a stream of notes has
    /// run for <paramref name="streamSeconds"/> of play. Returns every balance the game had, in order.
    /// </summary>
    private static List<(double At, int Balance)> KillInStream(string folder, double streamSeconds)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(HostProcess.HostDll);
        foreach (var a in new[] { "--headless", "--autoplay", "--seed", "9", "--pace", "5", "--trace-money", "--save-dir", folder })
            psi.ArgumentList.Add(a);
        var trace = new List<(double At, int Balance)>();
        var other = new System.Text.StringBuilder();
        using var inStream = new ManualResetEventSlim();
        double streamFrom = double.NaN;
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var m = MoneyLine.Match(e.Data);
            lock (trace)
            {
                if (!m.Success)
                {
                    other.AppendLine(e.Data);
                    return;
                }
                double at = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                // Notes of one stream land a frame or two apart; a pause of a fifth of a second ends it.
                if (trace.Count == 0 || at - trace[^1].At > 0.2) streamFrom = at;
                trace.Add((at, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
                if (at - streamFrom >= streamSeconds) inStream.Set();
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool found = inStream.Wait(TimeSpan.FromSeconds(90));
        bool ended = p.HasExited;
        p.Kill(entireProcessTree: true);
        Assert.True(p.WaitForExit(30_000), "the killed host did not go away");
        p.WaitForExit();
        lock (trace)
        {
            Assert.False(ended, $"the host ended on its own before it was killed:\n{other}");
            Assert.True(found, $"no stream of notes ran for {streamSeconds} s in 90 s:\n{other}");
            return trace.ToList();
        }
    }

    [SkippableFact]
    public void Killed_in_a_stream_of_notes_the_next_start_has_lost_at_most_the_last_second_of_them()
    {
        Skip.IfNot(File.Exists(HostProcess.HostDll), "the host was not built next to the tests");
        Skip.IfNot(HostHasAutoplay(), "the host has no --autoplay option yet: nothing earns in a headless run");
        var folder = Path.Combine(root, "stream");
        Directory.CreateDirectory(folder);
        // A late game (every area, workers, trucks): the scripted player collects piles of fifty notes and more.
        File.Copy(LateGame, Path.Combine(folder, FileStore.FileName));

        for (int kill = 0; kill < 2; kill++)
        {
            int startBalance = NextStart(folder).Store.GetInt(SaveKeys.Money);
            // Killed 1.5 s of play into a stream: a save that waits for the stream to end would have lost all of it.
            var trace = KillInStream(folder, 1.5);
            var (store, log) = NextStart(folder);
            Assert.True(log.Errors.Count == 0, $"kill {kill}: {string.Join(" | ", log.Errors)}");

            // The disk holds the balance as it stood after some change; the changes after it are what was lost.
            int onDisk = store.GetInt(SaveKeys.Money, int.MinValue);
            int saved = trace.FindLastIndex(t => t.Balance == onDisk);
            Assert.True(saved >= 0 || onDisk == startBalance, $"kill {kill}: the disk holds {onDisk}, a balance the game never had");
            if (saved == trace.Count - 1) continue;
            double lastAt = trace[^1].At, lostFrom = trace[saved + 1].At;
            Assert.True(lastAt - lostFrom <= 1.0,
                $"kill {kill}: the disk holds {onDisk}; the {trace.Count - 1 - saved} changes from {lostFrom:0.000} s to {lastAt:0.000} s of play are lost");
        }
    }
}
