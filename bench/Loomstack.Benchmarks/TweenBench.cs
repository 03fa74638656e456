using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loomstack.Engine;

namespace Loomstack.Benchmarks;

/// <summary>
/// One frame with 5,000 live tweens. "Flights" is a steady stream: every item flies a 0.5 s arc (an arc tween
/// that stops short and settles, a rotation and, on landing, a punch) and takes off again when the punch ends,
/// so tweens finish and are reused every frame. "Loops" is 5,000 endless paths and offset scrolls.
/// The steady state must allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Live = 5000;

    private World flights = null!;
    private World loops = null!;

    private sealed class Flyer
    {
        private readonly SceneObject item;
        private readonly Action<SceneObject> onLanded;
        private readonly Action onBounced;
        private bool forth;

        public Flyer(SceneObject item)
        {
            this.item = item;
            onLanded = Land;
            onBounced = Launch;
        }

        public void Launch()
        {
            forth = !forth;
            var start = item.LocalPosition;
            var end = new Vector3(forth ? 4f : 0f, 0f, item.Id % 7);
            var control = (start + end) / 2f + new Vector3(0, 3f, 0);
            item.LocalRotateTo(new Vector3(0, forth ? 180f : 0f, 0), 0.5f);
            item.ArcTo(control, end, 0.4f, PathSpace.Local).SetSettle(0.9f, 0.1f).SetEase(Ease.InQuad).OnLand(onLanded);
        }

        private void Land(SceneObject landed) => landed.PunchScale(landed.LocalScale * 0.5f, 0.2f).OnComplete(onBounced);
    }

    [GlobalSetup]
    public void Setup()
    {
        flights = new World();
        var root = flights.Create("Floor");
        for (int i = 0; i < Live / 2; i++)
        {
            var item = flights.Create("Roll", root);
            // Start them at different moments so completions spread over the frames.
            item.LocalPosition = new Vector3(0, 0, i % 7);
            var flyer = new Flyer(item);
            flights.Tweens.Float(0f, 1f, i % 30 / 60f, _ => { }, item).OnComplete(flyer.Launch);
        }

        loops = new World();
        var floor = loops.Create("Floor");
        var path = new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 1), new Vector3(0, 0.5f, 2) };
        for (int i = 0; i < Live / 2; i++)
        {
            var note = loops.Create("Note", floor);
            note.PathTo(path, 1f + i % 10 * 0.1f, PathKind.CatmullRom, PathSpace.Local).SetLoops(-1, LoopKind.Yoyo);
            new Material().OffsetTo(loops, new Vector2(0, -2), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Incremental);
        }

        flights.RunFrames(240); // warm the pools
        loops.RunFrames(240);
    }

    [Benchmark]
    public void Flights() => flights.Step(1f / 60f);

    [Benchmark]
    public void Loops() => loops.Step(1f / 60f);

    /// <summary>Live tweens in the flight world (about 5,000: each of 2,500 items has two or three at any time).</summary>
    public int LiveFlightTweens => flights.Tweens.Count;
}
