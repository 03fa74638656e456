/*
 * Fills an empty world with a small scene that exercises meshes, textures, labels, particles,
 * colliders, a trigger zone and a movable player. Build runs once from top to bottom: ground,
 * floor and walls first, then stations, goods and props, and last the zone, the player and the
 * wallet. The private helpers each create one object; Wall, Obstacle and Prop give it a static
 * collider, while Part and Ground make visuals only. Build also wires the parts that need each
 * other, so the zone gets its burst effect and wallet, and the wallet its text on the HUD.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Demo;

/// <summary>
/// The host's test floor: a tiled floor inside low walls, a few crates and rolls, a station with a counter,
/// a pay zone that lights up while the player stands on it, and the player with a small stack on the back.
/// </summary>
public sealed class DemoLevel : ILevel
{
    public string Name => "demo";

    // The game's own palette: the goods wear the factory's colours, the building its calm tones.
    public static Rgba RollBlue => Palette.Default.Roll1;
    public static Rgba RollOrange => Palette.Default.Roll2;
    public static Rgba RollMagenta => Palette.Default.Roll3;
    public static Rgba Cardboard => Palette.Default.PackCardboard;
    public static Rgba FloorSand => Palette.Default.HallFloor;
    public static Rgba WallPale => Palette.Default.Wall;
    public static Rgba MachineTeal => Palette.Default.PackingStation;
    public static Rgba ZoneGreen => Palette.Default.CashPad;
    public static Rgba PlayerColor => Palette.Default.HardHat;

    /// <summary>
    /// Half the floor's extents, measured from the origin at its centre. Ground, floor and walls
    /// follow these two values, but the stations, goods and props stand at fixed coordinates and
    /// must be moved by hand if the floor shrinks.
    /// </summary>
    public const float HalfWidth = 9.5f;
    public const float HalfDepth = 7f;

    /// <summary>
    /// Positions here take y = 0 as floor level and -z as north. Parts are placed by their centre,
    /// so a box standing on the floor sits at half its height.
    /// </summary>
    public void Build(World world, LevelContext context)
    {
        // The ground beyond the walls, a shade darker: the part of the lot not yet built on. Four strips around the
        // floor rather than one sheet under it, so no pixel is shaded twice.
        const float outer = 45f;
        // Runs from z = 7 to 45: 38 deep, centred on 26. This strip and its opposite span the full
        // 90 units of width and so own the corners.
        Ground(world, new Vector3(0, 0, HalfDepth + (outer - HalfDepth) / 2), new Vector3(outer * 2, 1, outer - HalfDepth));
        Ground(world, new Vector3(0, 0, -HalfDepth - (outer - HalfDepth) / 2), new Vector3(outer * 2, 1, outer - HalfDepth));
        // The side strips are only as deep as the floor, z from -7 to 7, so they meet the two long
        // strips without overlapping them. Each covers 35.5 units in x, from 9.5 out to 45.
        Ground(world, new Vector3(HalfWidth + (outer - HalfWidth) / 2, 0, 0), new Vector3(outer - HalfWidth, 1, HalfDepth * 2));
        Ground(world, new Vector3(-HalfWidth - (outer - HalfWidth) / 2, 0, 0), new Vector3(outer - HalfWidth, 1, HalfDepth * 2));

        var floor = world.Create("Floor");
        floor.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(HalfWidth * 2, 1, HalfDepth * 2),
            CastsShadow = false,
            Material = new Material { Color = FloorSand, Texture = "grid", Tiling = new Vector2(HalfWidth, HalfDepth) },
        };

        // Low pale walls, so the camera sees over them.
        Wall(world, "WallNorth", new Vector3(0, 0, -HalfDepth), new Vector3(HalfWidth * 2 + 0.5f, 0.7f, 0.5f));
        // The extra 0.5 of length reaches 0.25 past the floor at either end, half the thickness of
        // the side walls, which closes the corners.
        Wall(world, "WallSouth", new Vector3(0, 0, HalfDepth), new Vector3(HalfWidth * 2 + 0.5f, 0.7f, 0.5f));
        Wall(world, "WallWest", new Vector3(-HalfWidth, 0, 0), new Vector3(0.5f, 0.7f, HalfDepth * 2));
        Wall(world, "WallEast", new Vector3(HalfWidth, 0, 0), new Vector3(0.5f, 0.7f, HalfDepth * 2));

        // A cutter-like station: a body, a roll feed and a blade, with a counter above it.
        var station = world.Create("Station");
        station.LocalPosition = new Vector3(4.2f, 0, 3.2f);
        // Half a turn points the station's local +z, where its belt is, towards the middle of the
        // floor: the belt's centre lands at world z = 3.2 - 1.25 = 1.95.
        station.LocalEulerAngles = new Vector3(0, 180, 0);
        Part(world, station, "Body", MeshKind.RoundedBox, new Vector3(0, 0.55f, 0), new Vector3(2.6f, 1.1f, 1.6f), MachineTeal);
        Part(world, station, "Top", MeshKind.RoundedBox, new Vector3(0, 1.17f, 0), new Vector3(2.3f, 0.14f, 1.3f), Rgba.FromHex(0xEAF4F2));
        var feed = Part(world, station, "Feed", MeshKind.Cylinder, new Vector3(-0.7f, 1.45f, 0), new Vector3(0.5f, 1.1f, 0.5f), RollBlue);
        // Tips the cylinder's long axis from upright to lying along z, so its 1.1 of height
        // becomes the roll's length.
        feed.LocalEulerAngles = new Vector3(90, 0, 0);
        // Part always sets a Visual, which is why the null check can be waived here and for the
        // belt.
        feed.Visual!.Material.Texture = "weave";
        feed.Visual.Material.Tiling = new Vector2(3, 2);
        var blade = Part(world, station, "Blade", MeshKind.Box, new Vector3(0.55f, 1.45f, 0), new Vector3(0.08f, 0.5f, 1.2f), Rgba.FromHex(0xC9D3DC));
        blade.Add<DemoSpinner>().Speed = new Vector3(0, 0, 0);
        var belt = Part(world, station, "Belt", MeshKind.Box, new Vector3(0, 0.62f, 1.25f), new Vector3(2.4f, 0.12f, 0.9f), Rgba.FromHex(0x4A5560));
        belt.Visual!.Material.Texture = "stripes";
        belt.Visual.Material.Tiling = new Vector2(6, 1);
        belt.Add<DemoScroller>().Speed = new Vector2(0.6f, 0);
        station.Label = new WorldLabel { Text = "4/10", Offset = new Vector3(0, 2.3f, 0) };
        var steam = world.Create("Steam", station);
        steam.LocalPosition = new Vector3(-0.7f, 1.8f, 0);
        steam.Add<ParticleEffect>().Kind = "steam";
        steam.Find<ParticleEffect>()!.Play();

        // A sewing machine that is tired: an arm over a table, a needle, and floating Z letters.
        var sewing = world.Create("Sewing");
        sewing.LocalPosition = new Vector3(-6.6f, 0, 1.4f);
        // The quarter turn applies to the tailor and the sleep effect too, as both hang below this
        // object and are placed in its local space.
        sewing.LocalEulerAngles = new Vector3(0, 90, 0);
        Part(world, sewing, "Table", MeshKind.RoundedBox, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.9f, 1.2f), Rgba.FromHex(0xE8E1D6));
        Part(world, sewing, "Base", MeshKind.RoundedBox, new Vector3(0, 1.02f, 0), new Vector3(1.2f, 0.24f, 0.5f), Rgba.FromHex(0xE0566B));
        Part(world, sewing, "Pillar", MeshKind.RoundedBox, new Vector3(0.45f, 1.4f, 0), new Vector3(0.3f, 0.6f, 0.42f), Rgba.FromHex(0xE0566B));
        Part(world, sewing, "Arm", MeshKind.RoundedBox, new Vector3(0.05f, 1.72f, 0), new Vector3(1.1f, 0.26f, 0.42f), Rgba.FromHex(0xE0566B));
        Part(world, sewing, "Needle", MeshKind.Cylinder, new Vector3(-0.4f, 1.42f, 0), new Vector3(0.05f, 0.36f, 0.05f), Rgba.FromHex(0xC9D3DC));
        Part(world, sewing, "Spool", MeshKind.Cylinder, new Vector3(0.3f, 1.95f, 0), new Vector3(0.16f, 0.2f, 0.16f), RollMagenta);
        // One box stands for table and machine together, 0.05 wider than the table top on each
        // side.
        Collider.AddBox(sewing, new Vector3(1.9f, 1.4f, 1.3f), isStatic: true, center: new Vector3(0, 0.7f, 0));
        var tailor = Part(world, sewing, "Tailor", MeshKind.Capsule, new Vector3(0, 0.55f, -1.05f), new Vector3(0.5f, 1.05f, 0.5f), Rgba.FromHex(0x7E8CE0));
        // Placed relative to the tailor's centre, not the floor: 0.55 + 0.62 puts the head 1.17
        // above it.
        Part(world, tailor, "Head", MeshKind.Sphere, new Vector3(0, 0.62f, 0), new Vector3(0.4f, 0.4f, 0.4f), Rgba.FromHex(0xF3C9A0));
        tailor.Add<PoseFlags>().SetBool("Sleep", true);
        var zz = world.Create("Sleep", sewing);
        zz.LocalPosition = new Vector3(0, 2.3f, 0);
        var sleep = zz.Add<ParticleEffect>();
        sleep.Kind = "sleep";
        sleep.Play();
        // Belongs to the station built further up. The box is shifted 0.4 forward so that it
        // covers both body and belt: local z from -1.25 to 2.05, where the two parts reach from
        // -0.8 to 1.7.
        Collider.AddBox(station, new Vector3(2.8f, 1.4f, 3.3f), isStatic: true, center: new Vector3(0, 0.7f, 0.4f));

        // Piles of goods: instanced crates and rolls in the three roll colours.
        var rollColors = new[] { RollBlue, RollOrange, RollMagenta };
        // The pile number also picks the colour, so the count must not exceed the length of
        // rollColors.
        for (int pile = 0; pile < 3; pile++)
        {
            var origin = new Vector3(-1.6f - pile * 2f, 0, 4.6f);
            // A small pyramid of rolls lying on their side.
            for (int layer = 0; layer < 3; layer++)
            {
                // Each layer holds one roll fewer than the one below: 3, 2, 1, and with two rows
                // that makes 12 rolls in a pile.
                for (int i = 0; i < 3 - layer; i++)
                {
                    for (int row = 0; row < 2; row++)
                    {
                        var roll = world.Create("Roll");
                        // The x term centres every layer on the pile: offsets of -0.5, 0 and 0.5
                        // at the bottom, -0.25 and 0.25 above, then 0. Layers rise by 0.43 rather
                        // than the full 0.5 diameter because a roll settles into the groove
                        // between the two under it. Rows lie 0.62 apart, leaving 0.04 between
                        // rolls 0.58 long.
                        roll.LocalPosition = origin + new Vector3((i - (2 - layer) / 2f) * 0.5f, 0.25f + layer * 0.43f, row * 0.62f - 0.31f);
                        roll.LocalEulerAngles = new Vector3(90, 0, 0);
                        roll.Visual = new Visual
                        {
                            Mesh = MeshKind.Cylinder,
                            Size = new Vector3(0.5f, 0.58f, 0.5f),
                            Material = new Material { Color = rollColors[pile], Texture = "weave", Tiling = new Vector2(2, 1) },
                        };
                    }
                }
            }
            // A single invisible box blocks the whole pile; the rolls themselves carry no
            // colliders.
            Obstacle(world, "Pile", origin, new Vector3(1.2f, 1.5f, 1.2f));
        }

        // Cardboard packs with a coloured band.
        for (int i = 0; i < 5; i++)
        {
            var pack = world.Create("Pack");
            // Three packs to a layer: 0 to 2 stand at x = 7.6, 6.7 and 5.8 with their centres at
            // 0.3, and 3 and 4 start again at 7.6 and 6.7, one layer up at 0.9. The integer
            // division i / 3 gives the layer.
            pack.LocalPosition = new Vector3(7.6f - (i % 3) * 0.9f, 0.3f + (i / 3) * 0.6f, -4.2f);
            pack.LocalEulerAngles = new Vector3(0, i * 7f, 0);
            pack.Visual = new Visual { Mesh = MeshKind.RoundedBox, Size = new Vector3(0.8f, 0.58f, 0.8f), Material = new Material { Color = Cardboard } };
            var band = world.Create("Band", pack);
            // Slightly wider than the pack, 0.82 against 0.8, so the band shows 0.01 proud of the
            // cardboard instead of sharing its faces. As a child it takes the pack's turn.
            band.Visual = new Visual { Mesh = MeshKind.Box, Size = new Vector3(0.82f, 0.14f, 0.82f), Material = new Material { Color = rollColors[i % 3] } };
        }
        // Centred on the middle column and 1.2 high, enough for both layers, whose top is at 0.9 +
        // 0.29 = 1.19.
        Obstacle(world, "PackPile", new Vector3(6.7f, 0, -4.2f), new Vector3(2.8f, 1.2f, 1f));

        // A few odd shapes so every mesh kind is on the floor.
        Prop(world, "Cone", MeshKind.Cone, new Vector3(-6.2f, 0.5f, -4.6f), new Vector3(0.8f, 1f, 0.8f), Rgba.FromHex(0xFF7A59));
        Prop(world, "Ball", MeshKind.Sphere, new Vector3(-7.3f, 0.4f, -4.2f), new Vector3(0.8f, 0.8f, 0.8f), Rgba.FromHex(0x8E6CEF));
        Prop(world, "Post", MeshKind.Capsule, new Vector3(-8.1f, 0.6f, -4.9f), new Vector3(0.5f, 1.2f, 0.5f), Rgba.FromHex(0x44B3E0));
        var check = world.Create("Mat");
        // Mat and ring lie flat at 0.006 and 0.012 above the floor; the small steps keep the three
        // surfaces from flickering through one another and put the ring on top.
        check.LocalPosition = new Vector3(2.8f, 0.006f, -3.8f);
        check.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(1.8f, 1, 1.8f),
            CastsShadow = false,
            Material = new Material { Color = Rgba.FromHex(0xF6F0FF), Texture = "checker", Tiling = new Vector2(2, 2) },
        };
        var ring = world.Create("Ring");
        ring.LocalPosition = new Vector3(2.8f, 0.012f, -3.8f);
        ring.Visual = new Visual { Mesh = MeshKind.Ring, Size = new Vector3(2.8f, 1, 2.8f), CastsShadow = false, Material = new Material { Color = Rgba.FromHex(0x8E6CEF) } };

        // The pay zone: lights up and counts money while the player stands on it.
        var zone = world.Create("PayZone");
        zone.LocalPosition = new Vector3(-3.2f, 0, -1.6f);
        zone.Visual = new Visual
        {
            Mesh = MeshKind.ZonePad,
            Size = new Vector3(2.6f, 1, 2.6f),
            CastsShadow = false,
            Material = new Material { Color = ZoneGreen },
        };
        zone.Label = new WorldLabel { Text = "￥250", Offset = new Vector3(0, 0.9f, 0), PixelSize = 30 };
        // A trigger rather than a solid box, so the player can walk in. It ends 0.1 inside the
        // pad's edge on every side and stands on the floor, from y = 0 to 1.
        Collider.AddBox(zone, new Vector3(2.4f, 1f, 2.4f), trigger: true, center: new Vector3(0, 0.5f, 0));
        var pay = zone.Add<DemoZone>();
        zone.Add<SoundSource>();
        var burst = world.Create("Burst", zone);
        burst.LocalPosition = new Vector3(0, 0.3f, 0);
        var fx = burst.Add<ParticleEffect>();
        fx.Kind = "burst";
        // A single short burst, not started here as the steam and sleep effects are, but handed to
        // the zone.
        fx.Looping = false;
        fx.Duration = 0.4f;
        fx.Color = Rgba.FromHex(0x7DFFB0);
        pay.Burst = fx;

        // The player: a round body, a head and a small stack on the back.
        var player = world.Create("Player");
        player.Tag = "Player";
        player.LocalPosition = new Vector3(0, 0, -1.2f);
        Part(world, player, "Body", MeshKind.Capsule, new Vector3(0, 0.5f, 0), new Vector3(0.62f, 0.95f, 0.62f), PlayerColor);
        Part(world, player, "Head", MeshKind.Sphere, new Vector3(0, 1.12f, 0.02f), new Vector3(0.44f, 0.44f, 0.44f), Rgba.FromHex(0xFFE2B8));
        Part(world, player, "EyeL", MeshKind.Sphere, new Vector3(-0.09f, 1.16f, 0.2f), new Vector3(0.07f, 0.09f, 0.05f), Rgba.FromHex(0x2B2B35));
        Part(world, player, "EyeR", MeshKind.Sphere, new Vector3(0.09f, 1.16f, 0.2f), new Vector3(0.07f, 0.09f, 0.05f), Rgba.FromHex(0x2B2B35));
        var stack = world.Create("Stack", player);
        // The eyes sit at positive z, so the player faces +z and a negative z puts the stack
        // behind the body.
        stack.LocalPosition = new Vector3(0, 0.55f, -0.42f);
        for (int i = 0; i < 4; i++)
        {
            // Rolls are 0.26 thick and 0.27 apart, which leaves a hairline between them. The
            // fourth wraps round to the first colour.
            var item = Part(world, stack, "Item", MeshKind.Cylinder, new Vector3(0, i * 0.27f, 0), new Vector3(0.26f, 0.56f, 0.26f), rollColors[i % 3]);
            // Turned about z, not x as in the piles, so that the rolls lie across the player's
            // back.
            item.LocalEulerAngles = new Vector3(0, 0, 90);
        }
        player.Add<Body>();
        // A little wider than the drawn body, 0.33 against a radius of 0.31, and as tall as most
        // of the head.
        Collider.AddCapsule(player, 0.33f, 1.2f);
        var mover = player.Add<PlayerMover>();
        mover.BaseSpeed = 5.5f;
        player.Add<DemoStackSway>().Stack = stack;

        var wallet = world.Create("Wallet");
        var w = wallet.Add<DemoWallet>();
        w.Amount = 1250;
        // Joined only now because the zone is built before the wallet exists.
        pay.Wallet = w;
        w.Text = DemoHud.Build(world);
    }

    private static void Ground(World world, Vector3 at, Vector3 size)
    {
        var ground = world.Create("Ground");
        ground.LocalPosition = at;
        ground.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = size,
            CastsShadow = false,
            Material = new Material { Color = Rgba.FromHex(0xC9D2C0), Texture = "grid", Tiling = new Vector2(size.X / 3, size.Z / 3), Offset = new Vector2(0, 0) },
        };
    }

    /// <summary>
    /// Collision without a visual, for goods drawn as many separate objects. The position is the
    /// point on the floor below the box, whose centre is raised by half its height.
    /// </summary>
    private static void Obstacle(World world, string name, Vector3 at, Vector3 size)
    {
        var block = world.Create(name);
        block.LocalPosition = at;
        Collider.AddBox(block, size, isStatic: true, center: new Vector3(0, size.Y / 2, 0));
    }

    /// <summary>
    /// Takes a point at floor level. The visual and the collider are both raised by half the
    /// height, and the two offsets must stay equal or the wall would block somewhere other than
    /// where it is seen.
    /// </summary>
    private static void Wall(World world, string name, Vector3 at, Vector3 size)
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
        Collider.AddBox(wall, size, isStatic: true, center: new Vector3(0, size.Y / 2, 0));
    }

    /// <summary>
    /// The position is the part's centre in the parent's space. The new object is returned so that
    /// the caller can turn it, texture it or hang more parts and components on it.
    /// </summary>
    private static SceneObject Part(World world, SceneObject parent, string name, MeshKind mesh, Vector3 at, Vector3 size, Rgba color)
    {
        var part = world.Create(name, parent);
        part.LocalPosition = at;
        part.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = color } };
        return part;
    }

    /// <summary>
    /// Unlike Wall and Obstacle, this adds no lift: the position is the centre, so callers pass
    /// half the height as y, such as 0.6 for the post of 1.2.
    /// </summary>
    private static void Prop(World world, string name, MeshKind mesh, Vector3 at, Vector3 size, Rgba color)
    {
        var prop = world.Create(name);
        prop.LocalPosition = at;
        prop.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = color } };
        Collider.AddBox(prop, size, isStatic: true);
    }
}
