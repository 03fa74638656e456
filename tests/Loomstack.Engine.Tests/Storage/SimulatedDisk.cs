/*
 * Stands in for the store's file access with a dictionary of paths, and works out afterwards what
 * a power cut could have left. The file operations check their preconditions against the live
 * view, pass through Record, which may kill or fail them, and only then change that view.
 * CrashStates never reads the live view: it replays a prefix of Log over the baseline. A state it
 * returns can be given to a new instance as its durable content, which is how a restart after a
 * cut is played.
 */
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

/// <summary>
/// An in-memory disk under the store that records every operation, and can rebuild each state a power cut after
/// any prefix of them could leave: data not yet synced may be lost, cut short or zero-filled, and a folder's
/// entries not yet synced into it may each be lost or kept, in any combination. A rename is one step (kept or lost
/// as a whole); nothing ever persisted is lost.
/// </summary>
internal sealed class SimulatedDisk : StoreFiles
{
    public enum Kind
    {
        MakeFolder,
        Write,
        SyncFile,
        Rename,
        Delete,
        SyncFolder,
    }

    /// <summary>
    /// To is set only for a rename and Data only for a write; ToString and CrashStates rely on
    /// that.
    /// </summary>
    public sealed record Op(Kind Kind, string Path, string? To = null, byte[]? Data = null)
    {
        public override string ToString() => Kind switch
        {
            Kind.Rename => $"rename {Name(Path)} -> {Name(To!)}",
            Kind.Write => $"write {Name(Path)} ({Data!.Length} bytes)",
            _ => $"{Kind} {Name(Path)}",
        };

        /// <summary>
        /// GetFileName gives an empty string for a root or a path ending in a separator; the full
        /// path is shown then.
        /// </summary>
        private static string Name(string p) => System.IO.Path.GetFileName(p) is { Length: > 0 } n ? n : p;
    }

    /// <summary>
    /// Guards live and the additions to Log, so that an operation's record and its effect stay in
    /// step. The lock is re-entrant, which lets SyncFolder call FolderExists while holding it.
    /// </summary>
    private readonly object sync = new();
    // What sits on the disk when recording starts, all of it durable: a folder is null.
    private readonly Dictionary<string, byte[]?> baseline;
    // What the running processes see.
    private readonly Dictionary<string, byte[]?> live;

    /// <param name="durable">Paths to folders (null) and files, as a power cut left them.</param>
    public SimulatedDisk(IReadOnlyDictionary<string, byte[]?> durable)
    {
        baseline = new Dictionary<string, byte[]?>(durable, StringComparer.Ordinal);
        // Every ancestor of what is there is there.
        foreach (var path in durable.Keys.ToList())
        {
            // For "/a/b/c" this adds "/a/b", "/a" and "/". NeedParent and the reachability check
            // in CrashStates both look ancestors up, so a missing one would make files below it
            // unusable.
            for (string? p = System.IO.Path.GetDirectoryName(path); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p)) baseline[p] = null;
        }
        live = new Dictionary<string, byte[]?>(baseline, StringComparer.Ordinal);
    }

    public List<Op> Log { get; } = new();

    /// <summary>The process dies just before the first operation this accepts (then it is disarmed).</summary>
    public Func<Op, bool>? KillBefore { get; set; }

    /// <summary>Fails the operations this returns an error for, without doing them.</summary>
    public Func<Op, Exception?>? Fail { get; set; }

    public IReadOnlyDictionary<string, byte[]?> Live
    {
        get
        {
            // The dictionary is copied but the byte arrays are shared. Writes replace an array
            // instead of editing it, so the copy keeps its content.
            lock (sync) return new Dictionary<string, byte[]?>(live, StringComparer.Ordinal);
        }
    }

    private void Record(Op op)
    {
        // Runs with the lock held, after the caller's checks and before its change to live. An
        // operation that throws here is not logged, so Log holds only operations that went
        // through. Disarming before the throw lets the next start use the same disk.
        if (KillBefore?.Invoke(op) == true)
        {
            KillBefore = null;
            throw new SimulatedKill();
        }
        if (Fail?.Invoke(op) is Exception e) throw e;
        Log.Add(op);
    }

    private void NeedParent(string path)
    {
        string? parent = System.IO.Path.GetDirectoryName(path);
        // The parent must be present and be a folder, which is a null value. A root has no parent
        // and passes.
        if (parent != null && !(live.TryGetValue(parent, out var p) && p == null)) throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'");
    }

    public override bool FolderExists(string folder)
    {
        lock (sync) return live.TryGetValue(folder, out var v) && v == null;
    }

    public override void MakeFolder(string folder)
    {
        lock (sync)
        {
            // An existing path is left alone and not logged. Only one level is made, so a nested
            // folder takes one operation per level, and a cut can fall between them.
            if (live.ContainsKey(folder)) return;
            NeedParent(folder);
            Record(new Op(Kind.MakeFolder, folder));
            live[folder] = null;
        }
    }

    public override bool Exists(string path)
    {
        lock (sync) return live.ContainsKey(path);
    }

    public override byte[] Read(string path, int limit)
    {
        lock (sync)
        {
            // Reads are not logged, as they change nothing a cut could leave. A file of exactly
            // the limit is accepted, and the caller gets its own copy.
            if (!live.TryGetValue(path, out var data)) throw new FileNotFoundException($"Could not find file '{path}'", path);
            if (data == null) throw new NotAStoreFileException("it is a folder, not a file");
            if (data.Length > limit) throw new NotAStoreFileException("it is too large");
            return data.ToArray();
        }
    }

    public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        lock (sync)
        {
            NeedParent(path);
            if (live.TryGetValue(path, out var old) && old == null) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied");
            // One call makes two log entries, so a cut can fall between write and sync. The live
            // view changes between them too: a kill before the sync leaves the new bytes visible
            // to the next process, though not yet durable.
            Record(new Op(Kind.Write, path, Data: copy));
            live[path] = copy;
            Record(new Op(Kind.SyncFile, path));
        }
    }

    public override void SyncFile(string path)
    {
        lock (sync)
        {
            if (!live.ContainsKey(path)) throw new FileNotFoundException($"Could not find file '{path}'", path);
            Record(new Op(Kind.SyncFile, path));
        }
    }

    public override void Move(string from, string to, bool overwrite)
    {
        lock (sync)
        {
            if (!live.TryGetValue(from, out var data)) throw new FileNotFoundException($"Could not find file '{from}'", from);
            if (data == null) throw new NotSupportedException("the simulated disk renames files only");
            if (live.ContainsKey(to) && !overwrite) throw new IOException($"The file '{to}' already exists");
            // CrashStates keeps one changed folder per operation, so a rename across two folders
            // could not be represented.
            if (System.IO.Path.GetDirectoryName(from) != System.IO.Path.GetDirectoryName(to)) throw new NotSupportedException("renames stay in one folder");
            Record(new Op(Kind.Rename, from, to));
            live.Remove(from);
            live[to] = data;
        }
    }

    public override void Delete(string path)
    {
        lock (sync)
        {
            // Deleting a missing path does nothing and leaves no log entry.
            if (!live.ContainsKey(path)) return;
            Record(new Op(Kind.Delete, path));
            live.Remove(path);
        }
    }

    public override bool SyncFolder(string folder)
    {
        lock (sync)
        {
            if (!FolderExists(folder)) throw new DirectoryNotFoundException($"Could not find a part of the path '{folder}'");
            Record(new Op(Kind.SyncFolder, folder));
            return true;
        }
    }

    // ---------------------------------------------------------------- power cuts

    private sealed class Inode
    {
        public bool Folder;
        public byte[] Live = Array.Empty<byte>();
        /// <summary>
        /// Stays empty for a new file until its first sync, so its name can survive a cut with no
        /// content behind it.
        /// </summary>
        public byte[] Synced = Array.Empty<byte>();
    }

    /// <summary>Every distinct state a power cut after the first <paramref name="prefix"/> operations could leave.</summary>
    public List<Dictionary<string, byte[]?>> CrashStates(int prefix)
    {
        // Works in three stages: replay the operations to learn what each file held and had
        // synced, split the folder changes into durable and pending, then rebuild the tree for the
        // combinations of kept changes and surviving data. The log is copied under the lock and
        // the rest runs on the copy.
        List<Op> ops;
        lock (sync) ops = Log.Take(prefix).ToList();

        // The operations as they ran, with the file each one touched.
        var inodes = new List<Inode>();
        var start = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (path, data) in baseline)
        {
            start[path] = inodes.Count;
            inodes.Add(new Inode { Folder = data == null, Live = data ?? Array.Empty<byte>(), Synced = data ?? Array.Empty<byte>() });
        }
        var entries = new Dictionary<string, int>(start, StringComparer.Ordinal);
        // Index of the inode that operation i created, or -1. The rebuild uses it to attach a name
        // to the same file as in the first replay.
        var made = new int[ops.Count];
        // The folder whose entries operation i changed. Null means that it changed none, as with a
        // sync or a write to an existing file.
        var folderOf = new string?[ops.Count];
        for (int i = 0; i < ops.Count; i++)
        {
            var op = ops[i];
            made[i] = -1;
            switch (op.Kind)
            {
                case Kind.MakeFolder:
                    made[i] = inodes.Count;
                    inodes.Add(new Inode { Folder = true });
                    entries[op.Path] = made[i];
                    folderOf[i] = System.IO.Path.GetDirectoryName(op.Path);
                    break;
                case Kind.Write:
                    if (entries.TryGetValue(op.Path, out int existing))
                    {
                        // Overwriting keeps the inode and its name, so only the data is at risk
                        // and there is no folder change to lose.
                        inodes[existing].Live = op.Data!;
                    }
                    else
                    {
                        made[i] = inodes.Count;
                        inodes.Add(new Inode { Live = op.Data! });
                        entries[op.Path] = made[i];
                        folderOf[i] = System.IO.Path.GetDirectoryName(op.Path);
                    }
                    break;
                case Kind.SyncFile:
                    var node = inodes[entries[op.Path]];
                    // Covers only what was written up to here; a later write changes Live alone.
                    // The state belongs to the inode, so it follows the file through a rename.
                    node.Synced = node.Live;
                    break;
                case Kind.Rename:
                    // Only the name moves. A replaced file's inode stays in the list, because it
                    // is still the target's content wherever this rename is lost.
                    entries[op.To!] = entries[op.Path];
                    entries.Remove(op.Path);
                    folderOf[i] = System.IO.Path.GetDirectoryName(op.Path);
                    break;
                case Kind.Delete:
                    entries.Remove(op.Path);
                    folderOf[i] = System.IO.Path.GetDirectoryName(op.Path);
                    break;
            }
        }

        // A change of a folder's entries is durable once the folder was synced after it.
        var pending = new List<int>();
        var durable = new bool[ops.Count];
        for (int i = 0; i < ops.Count; i++)
        {
            if (folderOf[i] == null) continue;
            // With a rename at index 3 and a sync of its folder at index 5, the rename is pending
            // for prefixes 4 and 5 and durable from prefix 6 on.
            for (int j = i + 1; j < ops.Count && !durable[i]; j++) durable[i] = ops[j].Kind == Kind.SyncFolder && ops[j].Path == folderOf[i];
            if (!durable[i]) pending.Add(i);
        }
        var unsynced = Enumerable.Range(0, inodes.Count).Where(n => !inodes[n].Folder && !inodes[n].Live.AsSpan().SequenceEqual(inodes[n].Synced)).ToList();

        var keptSets = new List<HashSet<int>>();
        // Up to 8 pending changes give every subset, at most 256; mask 5 keeps the first and
        // third. Beyond that the count would double with each change, so only none, all, each one
        // alone and all but one are tried: 20 sets for 9 changes instead of 512.
        if (pending.Count <= 8)
        {
            for (int mask = 0; mask < 1 << pending.Count; mask++)
            {
                keptSets.Add(Enumerable.Range(0, pending.Count).Where(b => (mask & (1 << b)) != 0).Select(b => pending[b]).ToHashSet());
            }
        }
        else
        {
            keptSets.Add(new HashSet<int>());
            keptSets.Add(pending.ToHashSet());
            foreach (int p in pending)
            {
                keptSets.Add(new HashSet<int> { p });
                keptSets.Add(pending.Where(q => q != p).ToHashSet());
            }
        }

        // Unsynced data: as last synced (nothing, for a new file), whole, cut in half, or zeros of its length.
        var dataChoices = new List<int[]>();
        int combos = 1;
        // Four outcomes per file, capped at 4096, which covers six files in full. With no unsynced
        // file one empty pick remains, so the rebuild still runs once.
        foreach (var _ in unsynced) combos = Math.Min(combos * 4, 1 << 12);
        for (int c = 0; c < combos; c++)
        {
            var pick = new int[unsynced.Count];
            int rest = c;
            for (int u = 0; u < unsynced.Count; u++)
            {
                // Reads c as base-4 digits, one per file: c = 6 gives outcome 2 for the first file
                // and 1 for the second. Past the sixth file the digit is 0, the last synced data.
                pick[u] = rest % 4;
                rest /= 4;
            }
            dataChoices.Add(pick);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var states = new List<Dictionary<string, byte[]?>>();
        foreach (var kept in keptSets)
        {
            var tree = new Dictionary<string, int>(start, StringComparer.Ordinal);
            for (int i = 0; i < ops.Count; i++)
            {
                var op = ops[i];
                if (folderOf[i] == null) continue;
                if (!durable[i] && !kept.Contains(i)) continue;
                // A change inside a folder that did not survive is gone with it.
                string? parent = folderOf[i];
                // This holds for durable changes too: a file's entry may be synced into its folder
                // while the folder's own entry in its parent is not, and then both are lost.
                if (parent != null && !(tree.TryGetValue(parent, out int pn) && inodes[pn].Folder)) continue;
                switch (op.Kind)
                {
                    case Kind.MakeFolder:
                    case Kind.Write:
                        tree[op.Path] = made[i];
                        break;
                    case Kind.Rename:
                        // If the source's creation was lost there is nothing to rename, and the
                        // target keeps whatever it held before.
                        if (!tree.TryGetValue(op.Path, out int moved)) continue;
                        tree.Remove(op.Path);
                        tree[op.To!] = moved;
                        break;
                    case Kind.Delete:
                        tree.Remove(op.Path);
                        break;
                }
            }
            foreach (var pick in dataChoices)
            {
                var state = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
                foreach (var (path, n) in tree)
                {
                    // Only what can be reached from the root survives.
                    string? up = System.IO.Path.GetDirectoryName(path);
                    bool reachable = true;
                    for (; !string.IsNullOrEmpty(up); up = System.IO.Path.GetDirectoryName(up))
                    {
                        if (!tree.ContainsKey(up)) reachable = false;
                    }
                    if (!reachable) continue;
                    var node = inodes[n];
                    if (node.Folder)
                    {
                        state[path] = null;
                        continue;
                    }
                    // An index below 0 means that live and synced bytes are equal, so there is no
                    // choice to make. Otherwise the position selects this file's digit in pick.
                    int u = unsynced.IndexOf(n);
                    state[path] = u < 0 ? node.Live : pick[u] switch
                    {
                        0 => node.Synced,
                        1 => node.Live,
                        2 => node.Live[..(node.Live.Length / 2)],
                        _ => new byte[node.Live.Length],
                    };
                }
                // Paths are sorted so that equal states give equal keys. Duplicates are common: an
                // unsynced file with no name in this tree yields the same state for each of its
                // outcomes.
                string key = string.Join("|", state.OrderBy(p => p.Key, StringComparer.Ordinal)
                    .Select(p => p.Key + "=" + (p.Value == null ? "dir" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Value)))));
                if (seen.Add(key)) states.Add(state);
            }
        }
        return states;
    }

    /// <summary>
    /// Lists files only, by name and length, so a whole file and its zero-filled form read the
    /// same.
    /// </summary>
    public static string Describe(IReadOnlyDictionary<string, byte[]?> state) =>
        string.Join(", ", state.Where(p => p.Value != null).OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => $"{System.IO.Path.GetFileName(p.Key)}:{p.Value!.Length}"));
}
