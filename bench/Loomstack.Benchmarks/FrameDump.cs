using System.Globalization;
using Loomstack.Engine;
using Loomstack.Game;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Runtime;

namespace Loomstack.Benchmarks;

/// <summary>
/// Shows what one frame of the factory run allocates, object by object: replays the (deterministic) run up to
/// the frame, collects, steps that frame, dumps the process and lists the objects still in the youngest
/// generation, with string contents. Pair it with <c>--factory-run --list-frames</c>, which names the frames.
/// Usage: <c>dotnet run -c Release --project bench/Loomstack.Benchmarks -- --inspect-frame 14842[,14900...]</c> (with LOOMSTACK_LATE_GAME=1, a frame of the late-game floor)
/// </summary>
public static class FrameDump
{
    public static int Run(IEnumerable<int> frames)
    {
        var scene = Environment.GetEnvironmentVariable("LOOMSTACK_PLAYED") == "1" ? FactoryBench.BuildPlayedFactory()
            : FactoryBench.BuildFactory(Environment.GetEnvironmentVariable("LOOMSTACK_LATE_GAME") == "1");
        var world = scene.World;
        int at = 0;
        foreach (int frame in frames.Order())
        {
            for (; at < frame; at++) world.Step(FactoryBench.Dt);
            Inspect(world, frame);
            at++;
        }
        return 0;
    }

    private static void Inspect(World world, int frame)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(FactoryBench.Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        string dump = Path.Combine(Path.GetTempPath(), $"loomstack-frame-{Environment.ProcessId}.dmp");
        new DiagnosticsClient(Environment.ProcessId).WriteDump(DumpType.WithHeap, dump);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {frame}: {bytes} B"));
        using (var target = DataTarget.LoadDump(dump))
        {
            var runtime = target.ClrVersions[0].CreateRuntime();
            // The frame's objects come first in the young generation; what follows is this inspector's own.
            long shown = 0;
            foreach (var obj in runtime.Heap.EnumerateObjects())
            {
                if (shown >= bytes) break;
                if (!obj.IsValid || runtime.Heap.GetSegmentByAddress(obj.Address)?.GetGeneration(obj.Address) != Generation.Generation0) continue;
                string type = obj.Type?.Name ?? "?";
                // Left by the forced collections before the frame, not by the frame.
                if (type is "Free" or "System.GCMemoryInfoData" || type.StartsWith("System.Runtime.CompilerServices.ConditionalWeakTable", StringComparison.Ordinal)) continue;
                shown += (long)obj.Size;
                string extra = type == "System.String" ? " \"" + obj.AsString(200) + "\"" : "";
                if (obj.Type?.BaseType?.Name == "System.MulticastDelegate")
                {
                    // A delegate: name the method it calls and the object it is bound to.
                    var bound = obj.ReadObjectField("_target");
                    ulong code = obj.ReadField<ulong>("_methodPtr");
                    ulong aux = obj.ReadField<ulong>("_methodPtrAux");
                    var method = runtime.GetMethodByInstructionPointer(code) ?? runtime.GetMethodByInstructionPointer(aux);
                    extra = $" -> {method?.Signature ?? "?"} on {bound.Type?.Name ?? "null"}";
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {obj.Size,6} B  {type}{extra}"));
            }
        }
        File.Delete(dump);
    }
}
