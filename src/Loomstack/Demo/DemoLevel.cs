using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Demo;

/// <summary>
/// The host's test floor: a tiled floor inside low walls, a few crates and rolls, a station with a counter,
/// a pay zone that lights up while the player stands on it, and the player with a small stack on the back.
/// </summary>
public sealed class DemoLevel : ILevel
{
    public string Name => "demo";

    // Goods colours (colour-blind-safe blue, orange, magenta) and the building's calm tones.
    public static readonly Rgba RollBlue = Rgba.FromHex(0x3D7FE0);
    public static readonly Rgba RollOrange = Rgba.FromHex(0xF08A24);
    public static readonly Rgba RollMagenta = Rgba.FromHex(0xD7428F);
    public static readonly Rgba Cardboard = Rgba.FromHex(0xC08A55);
    public static readonly Rgba FloorSand = Rgba.FromHex(0xE9DFCB);
    public static readonly Rgba WallPale = Rgba.FromHex(0xF4F1EA);
    public static readonly Rgba MachineTeal = Rgba.FromHex(0x5FB8A8);
    public static readonly Rgba ZoneGreen = Rgba.FromHex(0x49C47A);
    public static readonly Rgba PlayerColor = Rgba.FromHex(0xFFC93C);

    public const float HalfWidth = 11f;
    public const float HalfDepth = 8f;

    public void Build(World world, LevelContext context)
    {
        var obstacles = new List<DemoObstacle>();

        var floor = world.Create("Floor");
        floor.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(HalfWidth * 2 + 6, 1, HalfDepth * 2 + 6),
            CastsShadow = false,
            Material = new Material { Color = FloorSand, Texture = "grid", Tiling = new Vector2(14, 11) },
        };

        // Low pale walls, so the camera sees over them.
        Wall(world, obstacles, "WallNorth", new Vector3(0, 0, -HalfDepth), new Vector3(HalfWidth * 2 + 0.5f, 0.7f, 0.5f));
        Wall(world, obstacles, "WallSouth", new Vector3(0, 0, HalfDepth), new Vector3(HalfWidth * 2 + 0.5f, 0.7f, 0.5f));
        Wall(world, obstacles, "WallWest", new Vector3(-HalfWidth, 0, 0), new Vector3(0.5f, 0.7f, HalfDepth * 2));
        Wall(world, obstacles, "WallEast", new Vector3(HalfWidth, 0, 0), new Vector3(0.5f, 0.7f, HalfDepth * 2));

        // A cutter-like station: a body, a roll feed and a blade, with a counter above it.
        var station = world.Create("Station");
        station.LocalPosition = new Vector3(-5f, 0, -3.5f);
        Part(world, station, "Body", MeshKind.RoundedBox, new Vector3(0, 0.55f, 0), new Vector3(2.6f, 1.1f, 1.6f), MachineTeal);
        Part(world, station, "Top", MeshKind.RoundedBox, new Vector3(0, 1.17f, 0), new Vector3(2.3f, 0.14f, 1.3f), Rgba.FromHex(0xEAF4F2));
        var feed = Part(world, station, "Feed", MeshKind.Cylinder, new Vector3(-0.7f, 1.45f, 0), new Vector3(0.5f, 1.1f, 0.5f), RollBlue);
        feed.LocalEulerAngles = new Vector3(90, 0, 0);
        feed.Visual!.Material.Texture = "weave";
        feed.Visual.Material.Tiling = new Vector2(3, 2);
        var blade = Part(world, station, "Blade", MeshKind.Box, new Vector3(0.55f, 1.45f, 0), new Vector3(0.08f, 0.5f, 1.2f), Rgba.FromHex(0xC9D3DC));
        blade.Add<DemoSpinner>().Speed = new Vector3(0, 0, 0);
        var belt = Part(world, station, "Belt", MeshKind.Box, new Vector3(0, 0.62f, 1.25f), new Vector3(2.4f, 0.12f, 0.9f), Rgba.FromHex(0x4A5560));
        belt.Visual!.Material.Texture = "stripes";
        belt.Visual.Material.Tiling = new Vector2(6, 1);
        belt.Add<DemoScroller>().Speed = new Vector2(0.6f, 0);
        station.Label = new WorldLabel { Text = "4/10", Offset = new Vector3(0, 2.3f, 0) };
        obstacles.Add(new DemoObstacle(station.Position + new Vector3(0, 0, 0.3f), new Vector3(1.4f, 1, 1.3f)));

        // Piles of goods: instanced crates and rolls in the three roll colours.
        var rollColors = new[] { RollBlue, RollOrange, RollMagenta };
        for (int pile = 0; pile < 3; pile++)
        {
            var origin = new Vector3(2.5f + pile * 2.2f, 0, -5.2f);
            for (int layer = 0; layer < 3; layer++)
            {
                for (int i = 0; i < 4; i++)
                {
                    var roll = world.Create("Roll");
                    roll.LocalPosition = origin + new Vector3((i % 2) * 0.55f - 0.27f, 0.25f + layer * 0.5f, (i / 2) * 0.55f - 0.27f);
                    roll.Visual = new Visual
                    {
                        Mesh = MeshKind.Cylinder,
                        Size = new Vector3(0.48f, 0.48f, 0.48f),
                        Material = new Material { Color = rollColors[pile] },
                    };
                }
            }
            obstacles.Add(new DemoObstacle(origin, new Vector3(0.6f, 1, 0.6f)));
        }

        // Cardboard packs with a coloured band.
        for (int i = 0; i < 5; i++)
        {
            var pack = world.Create("Pack");
            pack.LocalPosition = new Vector3(-8.6f + (i % 3) * 0.9f, 0.3f + (i / 3) * 0.6f, 4.8f);
            pack.LocalEulerAngles = new Vector3(0, i * 7f, 0);
            pack.Visual = new Visual { Mesh = MeshKind.RoundedBox, Size = new Vector3(0.8f, 0.58f, 0.8f), Material = new Material { Color = Cardboard } };
            var band = world.Create("Band", pack);
            band.Visual = new Visual { Mesh = MeshKind.Box, Size = new Vector3(0.82f, 0.14f, 0.82f), Material = new Material { Color = rollColors[i % 3] } };
        }
        obstacles.Add(new DemoObstacle(new Vector3(-7.7f, 0, 4.8f), new Vector3(1.4f, 1, 0.5f)));

        // A few odd shapes so every mesh kind is on the floor.
        Prop(world, obstacles, "Cone", MeshKind.Cone, new Vector3(7.5f, 0.5f, 4.5f), new Vector3(0.8f, 1f, 0.8f), Rgba.FromHex(0xFF7A59));
        Prop(world, obstacles, "Ball", MeshKind.Sphere, new Vector3(8.6f, 0.4f, 4.6f), new Vector3(0.8f, 0.8f, 0.8f), Rgba.FromHex(0x8E6CEF));
        Prop(world, obstacles, "Post", MeshKind.Capsule, new Vector3(9.4f, 0.6f, 3.4f), new Vector3(0.5f, 1.2f, 0.5f), Rgba.FromHex(0x44B3E0));
        var check = world.Create("Mat");
        check.LocalPosition = new Vector3(8f, 0.012f, -1f);
        check.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(1.8f, 1, 1.8f),
            CastsShadow = false,
            Material = new Material { Color = Rgba.FromHex(0xF6F0FF), Texture = "checker", Tiling = new Vector2(2, 2) },
        };
        var ring = world.Create("Ring");
        ring.LocalPosition = new Vector3(8f, 0.02f, -1f);
        ring.Visual = new Visual { Mesh = MeshKind.Ring, Size = new Vector3(2.8f, 1, 2.8f), CastsShadow = false, Material = new Material { Color = Rgba.FromHex(0x8E6CEF) } };

        // The pay zone: lights up and counts money while the player stands on it.
        var zone = world.Create("PayZone");
        zone.LocalPosition = new Vector3(3.5f, 0, 2.5f);
        zone.Visual = new Visual
        {
            Mesh = MeshKind.ZonePad,
            Size = new Vector3(2.6f, 1, 2.6f),
            CastsShadow = false,
            Material = new Material { Color = ZoneGreen },
        };
        zone.Label = new WorldLabel { Text = "￥250", Offset = new Vector3(0, 0.9f, 0), PixelSize = 30 };
        var pay = zone.Add<DemoZone>();
        pay.HalfExtent = 1.3f;

        // The player: a round body, a head and a small stack on the back.
        var player = world.Create("Player");
        player.Tag = "Player";
        player.LocalPosition = new Vector3(0, 0, 2f);
        Part(world, player, "Body", MeshKind.Capsule, new Vector3(0, 0.5f, 0), new Vector3(0.62f, 0.95f, 0.62f), PlayerColor);
        Part(world, player, "Head", MeshKind.Sphere, new Vector3(0, 1.12f, 0.02f), new Vector3(0.44f, 0.44f, 0.44f), Rgba.FromHex(0xFFE2B8));
        Part(world, player, "EyeL", MeshKind.Sphere, new Vector3(-0.09f, 1.16f, 0.2f), new Vector3(0.07f, 0.09f, 0.05f), Rgba.FromHex(0x2B2B35));
        Part(world, player, "EyeR", MeshKind.Sphere, new Vector3(0.09f, 1.16f, 0.2f), new Vector3(0.07f, 0.09f, 0.05f), Rgba.FromHex(0x2B2B35));
        var stack = world.Create("Stack", player);
        stack.LocalPosition = new Vector3(0, 0.55f, -0.42f);
        for (int i = 0; i < 4; i++)
        {
            var item = Part(world, stack, "Item", MeshKind.Cylinder, new Vector3(0, i * 0.27f, 0), new Vector3(0.26f, 0.56f, 0.26f), rollColors[i % 3]);
            item.LocalEulerAngles = new Vector3(0, 0, 90);
        }
        var walker = player.Add<DemoWalker>();
        walker.Obstacles = obstacles;
        walker.Stack = stack;
        pay.Player = player;

        var wallet = world.Create("Wallet");
        var w = wallet.Add<DemoWallet>();
        w.Amount = 1250;
        pay.Wallet = w;
    }

    private static void Wall(World world, List<DemoObstacle> obstacles, string name, Vector3 at, Vector3 size)
    {
        var wall = world.Create(name);
        wall.LocalPosition = at;
        wall.Visual = new Visual
        {
            Mesh = MeshKind.RoundedBox,
            Size = size,
            Offset = new Vector3(0, size.Y / 2, 0),
            Material = new Material { Color = WallPale },
        };
        obstacles.Add(new DemoObstacle(at, size / 2));
    }

    private static SceneObject Part(World world, SceneObject parent, string name, MeshKind mesh, Vector3 at, Vector3 size, Rgba color)
    {
        var part = world.Create(name, parent);
        part.LocalPosition = at;
        part.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = color } };
        return part;
    }

    private static void Prop(World world, List<DemoObstacle> obstacles, string name, MeshKind mesh, Vector3 at, Vector3 size, Rgba color)
    {
        var prop = world.Create(name);
        prop.LocalPosition = at;
        prop.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = color } };
        obstacles.Add(new DemoObstacle(at, size / 2));
    }
}

/// <summary>An axis-aligned block the demo player cannot walk through (centre and half extents on the floor).</summary>
public readonly record struct DemoObstacle(Vector3 Center, Vector3 HalfExtents);
