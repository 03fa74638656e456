/*
 * Applies random sequences of sets, deletes, ticks and restarts to a real file store and to an
 * in-memory dictionary, then demands equal content. CsCheck drives the pair through the
 * operations, each of which gives a text for reports, an action on the store and the matching
 * action on the dictionary. The Harness carries the folder, log and clock across restarts, while
 * its store is replaced.
 */
using CsCheck;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

/// <summary>Random sequences of store operations, saves and restarts, checked against a plain dictionary.</summary>
public sealed class StoreModelTests : IDisposable
{
    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    private sealed class Harness
    {
        public Harness(string folder)
        {
            Folder = folder;
            // Log is already set here, because property initialisers run before the constructor's
            // body.
            Store = new FileStore(folder, Log);
        }

        public string Folder { get; }

        public RecordingLog Log { get; } = new();

        public FileStore Store { get; set; }

        /// <summary>
        /// The clock is kept outside the store so that time goes on rising after a restart.
        /// </summary>
        public double Time { get; set; }

        public override string ToString() => StoreAssert.Describe(Store.Entries);
    }

    /// <summary>
    /// A handful of keys makes sequences hit the same key often, so overwriting and deleting are
    /// really exercised. "Money" and "Money " must stay separate.
    /// </summary>
    private static readonly Gen<string> Key = Gen.OneOf("Money", "", "VIP Client Unlocked", "Theme0", "a\nb", "Money ");

    /// <summary>
    /// One draw in five comes from the special values, which plain random floats would seldom
    /// produce.
    /// </summary>
    private static readonly Gen<float> AnyFloat = Gen.Frequency(
        (4, (IGen<float>)Gen.Float),
        (1, (IGen<float>)Gen.OneOf(float.NaN, -0f, float.PositiveInfinity, float.Epsilon)));

    [Fact]
    public void The_file_store_behaves_like_a_dictionary_across_saves_and_restarts()
    {
        // The factory makes a new folder and dictionary for each sequence, so no files carry over
        // from one to the next. Ordinal comparison keeps keys apart by their exact characters.
        Gen.Const(() => (new Harness(root.File(Guid.NewGuid().ToString("N"))), new Dictionary<string, StoreValue>(StringComparer.Ordinal)))
            .SampleModelBased(
                Gen.Select(Key, Gen.Int).Operation<Harness, Dictionary<string, StoreValue>>(
                    t => $"SetInt({t.Item1}, {t.Item2})",
                    (h, t) => h.Store.SetInt(t.Item1, t.Item2),
                    (m, t) => m[t.Item1] = StoreValue.OfInt(t.Item2)),
                Gen.Select(Key, AnyFloat).Operation<Harness, Dictionary<string, StoreValue>>(
                    t => $"SetFloat({t.Item1}, {t.Item2:R})",
                    (h, t) => h.Store.SetFloat(t.Item1, t.Item2),
                    (m, t) => m[t.Item1] = StoreValue.OfFloat(t.Item2)),
                Gen.Select(Key, Gen.String).Operation<Harness, Dictionary<string, StoreValue>>(
                    t => $"SetString({t.Item1}, {t.Item2})",
                    (h, t) => h.Store.SetString(t.Item1, t.Item2),
                    (m, t) => m[t.Item1] = StoreValue.OfString(t.Item2)),
                Key.Operation<Harness, Dictionary<string, StoreValue>>(
                    k => $"DeleteKey({k})",
                    (h, k) => h.Store.DeleteKey(k),
                    (m, k) => m.Remove(k)),
                Gen.Int[0, 9].Operation<Harness, Dictionary<string, StoreValue>>(
                    n => n == 0 ? "DeleteAll" : "Tick",
                    (h, n) =>
                    {
                        // Zero, one case in ten, clears the store and ticks without moving the
                        // clock. The others advance it by 0.25 to 2.25, so ticks fall at uneven
                        // distances.
                        if (n == 0) h.Store.DeleteAll();
                        h.Time += n * 0.25;
                        h.Store.Tick(h.Time);
                    },
                    (m, n) =>
                    {
                        // A tick only affects saving, so the dictionary changes for a clear and
                        // nothing else.
                        if (n == 0) m.Clear();
                    }),
                Gen.Bool.Operation<Harness, Dictionary<string, StoreValue>>(
                    flush => flush ? "Restart" : "Restart after a tick",
                    (h, flush) =>
                    {
                        // Either an orderly quit, or a last frame's tick long after the previous write.
                        if (flush) h.Store.Flush();
                        else h.Store.Tick(h.Time += FileStore.WriteInterval);
                        // The model does nothing for a restart, so the reopened store must hold
                        // all that the old one held. The log is passed on, which keeps errors from
                        // before the restart in view.
                        h.Store = new FileStore(h.Folder, h.Log);
                    },
                    (_, _) => { }),
                equal: (h, m) =>
                {
                    // Memory is compared first, so a wrong value is found before any saving. After
                    // a flush a fresh store must load the same content, and a single logged error
                    // anywhere in the sequence fails it.
                    if (!StoreAssert.SameContent(h.Store.Entries, m)) return false;
                    h.Store.Flush();
                    var fresh = new FileStore(h.Folder, h.Log);
                    return StoreAssert.SameContent(fresh.Entries, m) && h.Log.Errors.Count == 0;
                },
                iter: 300);
    }
}
