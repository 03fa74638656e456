using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Benchmarks;

/// <summary>
/// A busy factory floor: 20 workers walking between station points on navigation paths, through 200 hand-over
/// zones, around a dozen stations. One operation is one simulated minute at 60 frames a second; after the warm-up
/// (grids built, lists grown) it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = BuildFloor(out _);
        world.RunFor(10);
    }

    [Benchmark]
    public void OneMinuteOfWorkers() => world.RunFor(60);

    /// <summary>The scene; <paramref name="reports"/> counts the zone hooks that fired.</summary>
    public static World BuildFloor(out Func<long> reports)
    {
        var w = new World();
        long fired = 0;
        reports = () => fired;
        var points = new List<Vector3>();
        // Two rows of six stations, each with a point in front of it.
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < 6; i++)
            {
                var station = w.Create("station");
                station.Position = new Vector3(-15 + i * 6, 0, row == 0 ? -6 : 6);
                Collider.AddBox(station, new Vector3(3, 1.2f, 2), isStatic: true, center: new Vector3(0, 0.6f, 0));
                points.Add(station.Position + new Vector3(0, 0, row == 0 ? 2 : -2));
            }
        }
        // 200 zones: a 20 x 10 grid over the floor, each a hand-over zone listening for workers.
        for (int z = 0; z < 10; z++)
        {
            for (int x = 0; x < 20; x++)
            {
                var zone = w.Create("zone");
                zone.Position = new Vector3(-19 + x * 2, 0, -9 + z * 2);
                Collider.AddBox(zone, new Vector3(1.5f, 1, 1.5f), trigger: true);
                var t = zone.Add(new OnTrigger { OtherTag = "Worker", StayTime = 0.25f, RBSpeed = 0.5f });
                t.onTriggerEnter.Wire(_ => fired++);
                t.onTriggerStay.Wire(_ => fired++);
                t.onTriggerExit.Wire(_ => fired++);
            }
        }
        for (int i = 0; i < 20; i++)
        {
            var worker = w.Create("worker");
            worker.Tag = "Worker";
            worker.Position = new Vector3(-18 + i * 1.8f, 0, 0);
            Collider.AddCapsule(worker, 0.3f, 1.6f);
            worker.Add<Body>();
            var agent = worker.Add(new NavAgent { Speed = 3f });
            var marker = w.Create("checker");
            var goal = marker.Add(new GoalMarker { Owner = worker });
            goal.Trigger.Radius = 0.4f;
            worker.Add(new Shuttle { Agent = agent, Marker = goal, Points = points.ToArray(), Next = i % points.Count });
        }
        return w;
    }

    /// <summary>Walks its worker from station point to station point, pausing briefly at each.</summary>
    private sealed class Shuttle : Component
    {
        public NavAgent Agent = null!;
        public GoalMarker Marker = null!;
        public Vector3[] Points = Array.Empty<Vector3>();
        public int Next;
        private float wait;
        private Action<SceneObject>? onArrive;

        protected override void OnBegin()
        {
            onArrive = _ =>
            {
                Marker.TriggerEnabled = false;
                Marker.Entered.RemoveAllListeners();
                wait = 0.5f;
            };
            Agent.SetTarget(Marker.Object);
            Send();
        }

        private void Send()
        {
            Next = (Next * 7 + 3) % Points.Length;
            Marker.Object.Position = Points[Next];
            Marker.TriggerEnabled = true;
            Marker.Entered.AddListener(onArrive!);
        }

        protected override void OnTick()
        {
            if (wait <= 0) return;
            wait -= Time.Delta;
            if (wait <= 0) Send();
        }
    }
}
