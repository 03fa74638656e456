namespace Loomstack.Engine;

/// <summary>
/// A diagnostic that charges every managed byte the game thread allocates to the frame stage and the component
/// that made it, to the byte (the runtime's sampled allocation events miss single small objects). The host and
/// the world bracket their stages with <see cref="Mark"/> and <see cref="Charge"/>; whatever the probe's own
/// report allocates is kept out of every figure.
/// </summary>
public sealed class AllocationProbe
{
    private readonly Action<string> report;
    // Bytes the probe itself allocated while reporting, so an enclosing stage can leave them out.
    private long own;

    public AllocationProbe(Action<string> report)
    {
        this.report = report;
    }

    /// <summary>The frame number the reports carry; the host sets it.</summary>
    public long Frame { get; set; }

    /// <summary>Bytes charged so far, over every stage.</summary>
    public long Charged { get; private set; }

    /// <summary>Reports charged so far.</summary>
    public long Reports { get; private set; }

    /// <summary>
    /// The start of a stage: pass the result to <see cref="Charge"/>. Stages nest: bytes charged to an inner stage
    /// are not charged again to the one around it.
    /// </summary>
    public long Mark() => GC.GetAllocatedBytesForCurrentThread() - own - Charged;

    /// <summary>The end of a stage begun at <paramref name="mark"/>: reports what it allocated, if anything.</summary>
    public long Charge(long mark, string stage, object? who = null)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - own - Charged - mark;
        if (bytes <= 0) return 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Charged += bytes;
        Reports++;
        report(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"alloc frame={Frame} stage={stage} bytes={bytes} who={Describe(who)}"));
        own += GC.GetAllocatedBytesForCurrentThread() - before;
        return bytes;
    }

    private static string Describe(object? who) => who switch
    {
        null => "-",
        Component c => c.GetType().Name + "@" + PathOf(c.Object),
        Delegate d => (d.Target?.GetType().Name ?? d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name,
        _ => who.GetType().DeclaringType?.Name + "." + who.GetType().Name,
    };

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
