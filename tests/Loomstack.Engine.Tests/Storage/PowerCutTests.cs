using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

/// <summary>
/// Power cuts at every step of a player's first sessions: a fresh install's first saves, the tutorial's end and a
/// purchase handed over at once, a save killed before its data was synced and finished by the next start. After
/// each cut the store must open, and load a whole state that was once reported durable, or a later one; a cut
/// while it recovers from the first must not cost that either.
/// </summary>
public sealed class PowerCutTests
{
    private static readonly string Parent = Path.GetFullPath("/sim/home/.local/share");
    private static readonly string Folder = Path.Combine(Parent, "loomstack-" + Guid.NewGuid().ToString("N"));
    private static string Temp => Path.Combine(Folder, FileStore.FileName + ".tmp");

    /// <summary>Every state the player was shown, in order, and from which operation on each one was reported durable.</summary>
    private sealed class Timeline
    {
        public readonly List<Dictionary<string, StoreValue>> States = new() { new(StringComparer.Ordinal) };
        public readonly List<(int Ops, int State)> Durable = new() { (0, 0) };

        public int Add(IReadOnlyDictionary<string, StoreValue> entries)
        {
            States.Add(StoreAssert.Snapshot(entries));
            return States.Count - 1;
        }

        public int Floor(int prefix) => Durable.Where(d => d.Ops <= prefix).Max(d => d.State);

        public int IndexOf(IReadOnlyDictionary<string, StoreValue> entries) => States.FindLastIndex(s => StoreAssert.SameContent(s, entries));
    }

    private static FileStore Open(StoreFiles disk, ILog? log = null) => new(Folder, log ?? new RecordingLog(), disk);

    private static void Durably(FileStore store, SimulatedDisk disk, Timeline line)
    {
        Assert.False(store.IsDirty);
        line.Durable.Add((disk.Log.Count, line.IndexOf(store.Entries)));
    }

    /// <summary>Plays the sessions on a fresh disk and returns what they did to it.</summary>
    private static (SimulatedDisk Disk, Timeline Line) PlayFirstSessions()
    {
        var disk = new SimulatedDisk(new Dictionary<string, byte[]?> { [Parent] = null });
        var line = new Timeline();

        // A fresh install: the store makes its folder, the tutorial's first steps are saved.
        var first = Open(disk);
        first.SetInt("TutorialStep", 1);
        line.Add(first.Entries);
        first.Flush();
        Durably(first, disk, line);
        first.SetInt("TutorialStep", 2);
        first.SetInt("Money", 40);
        line.Add(first.Entries);
        first.Flush();
        Durably(first, disk, line);

        // The tutorial's end and a purchase, each handed to the writer at once.
        first.SetInt("TutorialCompleted", 1);
        line.Add(first.Entries);
        first.WriteNow();
        first.Settle();
        Durably(first, disk, line);
        first.SetInt("Money", 15);
        first.SetInt("SpeedUpgrade", 1);
        line.Add(first.Entries);
        first.WriteNow();
        first.Settle();
        Durably(first, disk, line);

        // Killed after writing a save, before syncing it: the data may sit only in memory.
        disk.KillBefore = op => op.Kind == SimulatedDisk.Kind.SyncFile && op.Path == Temp;
        first.SetInt("Money", 90);
        line.Add(first.Entries);
        first.WriteNow();
        Assert.Throws<SimulatedKill>(first.Settle);

        // The next start finishes that save and plays from it.
        var second = Open(disk);
        Assert.Equal(StoreSource.Interrupted, second.LoadedFrom);
        Durably(second, disk, line);
        second.SetInt("Money", 120);
        line.Add(second.Entries);
        second.Flush();
        Durably(second, disk, line);
        return (disk, line);
    }

    [Fact]
    public void After_a_power_cut_at_any_step_the_store_loads_a_durable_state_or_a_later_one()
    {
        var (disk, line) = PlayFirstSessions();
        int states = 0;
        for (int prefix = 0; prefix <= disk.Log.Count; prefix++)
        {
            int floor = line.Floor(prefix);
            foreach (var crashed in disk.CrashStates(prefix))
            {
                states++;
                string where = $"power cut after {prefix} of: {string.Join("; ", disk.Log.Take(prefix))}\non disk: {SimulatedDisk.Describe(crashed)}";

                // The start after the cut, itself recorded: a second cut while it recovers must not undo it.
                var again = new SimulatedDisk(crashed);
                var store = Open(again);
                int loaded = Loaded(store, line, floor, where);
                int floor2 = store.IsDirty ? floor : Math.Max(floor, loaded);
                for (int p2 = 0; p2 <= again.Log.Count; p2++)
                {
                    foreach (var twice in again.CrashStates(p2))
                    {
                        states++;
                        Loaded(Open(new SimulatedDisk(twice)), line, floor2,
                            $"{where}\nthen a second cut after {p2} of: {string.Join("; ", again.Log.Take(p2))}\non disk: {SimulatedDisk.Describe(twice)}");
                    }
                }
            }
        }
        Assert.True(states > 100, $"only {states} states were explored");
    }

    private static int Loaded(FileStore store, Timeline line, int floor, string where)
    {
        int index = line.IndexOf(store.Entries);
        Assert.True(index >= 0, $"loaded a state that was never written: {StoreAssert.Describe(store.Entries)}\n{where}");
        Assert.True(index >= floor,
            $"loaded state {index} {StoreAssert.Describe(store.Entries)} but state {floor} {StoreAssert.Describe(line.States[floor])} was reported durable\n{where}");
        return index;
    }
}
