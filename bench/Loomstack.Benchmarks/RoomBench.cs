using System.Numerics;
using BenchmarkDotNet.Attributes;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Benchmarks;

/// <summary>
/// A first factory room run headless: one cutter, two sewing machines and a scripted player who walks
/// cutter → machine → machine pick → a sink that takes the garments, over and over.
/// <see cref="Frame"/> is one steady-state frame (must allocate nothing); <see cref="TenSimulatedMinutes"/>
/// is 36,000 frames from a fresh room (sim-to-real ratio = 600 s / its time).
/// </summary>
[MemoryDiagnoser]
public class RoomBench
{
    private World world = null!;

    public const float Dt = 1f / 60f;

    /// <summary>Walks the player to each stop in turn with the same input a keyboard would give.</summary>
    public sealed class ScriptedPlayer : Component
    {
        public Vector3[] Stops = Array.Empty<Vector3>();
        public PickDrop? Carrier;
        public int Laps;
        private int stop;
        private float dwell;

        protected override void OnTick()
        {
            if (Stops.Length == 0) return;
            var to = Stops[stop] - Object.Position;
            to.Y = 0;
            if (to.Length() > 0.2f)
            {
                var d = Vector3.Normalize(to);
                World.Input.Move = new Vector2(d.X, d.Z);
                return;
            }
            World.Input.Move = Vector2.Zero;
            dwell += Time.Delta;
            if (dwell < 2f) return;
            dwell = 0;
            if (stop == Stops.Length - 1 && Carrier != null)
            {
                // The sink: garments leave the room (the packing station's job in the full game).
                var pool = GamePool.Of(World);
                while (Carrier.ShirtsPicked.Count > 0)
                {
                    var g = Carrier.ShirtsPicked[^1];
                    Carrier.ShirtsPicked.RemoveAt(Carrier.ShirtsPicked.Count - 1);
                    pool.Give(g);
                }
                Carrier.CheckStatus();
                Laps++;
            }
            stop = (stop + 1) % Stops.Length;
        }
    }

    public static World BuildRoom(out ScriptedPlayer script)
    {
        var world = new World();
        var player = CarrierBuilder.Character(world, "Player", "Player", new Vector3(0, 0, 6), body: true);
        player.Object.Parent!.Add<PlayerMover>();
        GameManagerBuilder.Build(world, player.Object.Parent);
        world.Create("Haptics").Add<HapticsManager>();
        var cutter = StationBuilders.ClothCutter(world, null, new Vector3(-6, 0, 0), new CutterSetup { OnStart = 4, CuttingTime = 1.5f });
        var m1 = StationBuilders.Machine(world, null, new Vector3(2, 0, 0));
        StationBuilders.Machine(world, null, new Vector3(8, 0, 0), new MachineSetup { ClothType = ClothType.Pent });
        script = player.Object.Parent!.Add<ScriptedPlayer>();
        script.Carrier = player;
        script.Stops = new[]
        {
            cutter.Object.FindChild("PickZone")!.Position,
            m1.Object.FindChild("DropZone")!.Position,
            m1.Object.FindChild("PickZone")!.Position,
            new Vector3(0, 0, 6),
        };
        return world;
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        world = BuildRoom(out _);
        world.RunFor(120, Dt); // warm the pools and caches
    }

    [Benchmark]
    public void Frame() => world.Step(Dt);

    [Benchmark]
    public int TenSimulatedMinutes()
    {
        var w = BuildRoom(out var script);
        w.RunFrames(36_000, Dt);
        return script.Laps;
    }
}
