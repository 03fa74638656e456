using BenchmarkDotNet.Attributes;
using Loomstack.Engine;

namespace Loomstack.Benchmarks;

/// <summary>
/// One frame of a busy world: 1,000 ticking components, 1,000 running routines and about 200 delayed actions
/// per second. The steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private World world = null!;

    private sealed class Busy : Component
    {
        public int Ticks;
        private Action? fire;
        private int fired;

        protected override void OnBegin()
        {
            fire = () => fired++;
            Run(Loop());
        }

        protected override void OnTick()
        {
            Ticks++;
            // Every fifth component schedules one delayed action per second: 200 per second in all.
            if (fire != null && Object.Id % 5 == 0 && Time.Frame % 60 == 0) this.Wait(0.25f, fire);
        }

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.1);
                Ticks++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var root = world.Create("Root");
        for (int i = 0; i < 1000; i++) world.Create("Busy", root).Add<Busy>();
        world.RunFrames(240); // warm the pools
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);
}
