using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Options of a cloth cutter built by <see cref="StationBuilders.ClothCutter"/>.</summary>
public sealed class CutterSetup
{
    public RollType RollType = RollType.Roll1;
    public int ProductValue = 10;
    public int Capacity = 10;
    public int OnStart = 2;
    public float CuttingTime = 3f;
    /// <summary>Tags of the bodies its zones serve.</summary>
    public string[] ZoneTags = { Tags.Player, Tags.Worker };
    public float ZoneStayTime = 0.25f;
}

/// <summary>Options of a sewing machine built by <see cref="StationBuilders.Machine"/>.</summary>
public sealed class MachineSetup
{
    public ClothType ClothType = ClothType.Shirt;
    public int ProductValue = 5;
    public int RollCapacity = 6;
    public int Hangers = 10;
    public int ShirtsPerRoll = 5;
    public string[] ZoneTags = { Tags.Player, Tags.Worker };
    public float ZoneStayTime = 0.25f;
}

/// <summary>
/// Builds stations with their grids, zones, labels and look, so the level and the tests compose the same
/// thing. Stations face +Z: their zones lie in front of them (pick on the right, drop on the left).
/// </summary>
public static class StationBuilders
{
    // ---------------------------------------------------------------- goods

    // One template per kind for every station of a world: stations of a kind make the same item (a machine tints
    // its garment as it takes it), so their pooled copies are one reserve sized for all of them, not one each.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<(RollType, ClothType, bool), SceneObject>> Shared = new();

    private static SceneObject SharedTemplate(World world, (RollType, ClothType, bool) kind, Func<SceneObject> make)
    {
        var byKind = Shared.GetOrCreateValue(world);
        if (byKind.TryGetValue(kind, out var t) && !t.IsDestroyed) return t;
        return byKind[kind] = make();
    }

    /// <summary>An inactive roll template of the kind: a cylinder lying along X, coloured by its kind.</summary>
    public static SceneObject RollTemplate(World world, RollType type, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var roll = world.Create("Roll " + type, parent, active: false);
        var mesh = world.Create("Mesh", roll);
        mesh.LocalEulerAngles = new Vector3(0, 0, 90);
        mesh.Visual = new Visual
        {
            Mesh = MeshKind.Cylinder,
            Size = new Vector3(0.26f, 0.5f, 0.26f),
            Material = GameServices.Of(world).Palette.RollMaterial(type),
        };
        return roll;
    }

    /// <summary>
    /// An inactive garment template folded as its kind reads at a glance: a shirt with a collar, trousers with two
    /// legs and a waistband, a dress flaring from a narrow top. The first visual is the cloth the machine tints with
    /// its roll; trims stay neutral so they read on every roll colour.
    /// </summary>
    public static SceneObject GarmentTemplate(World world, SceneObject? parent, float hangHeight, ClothType type = ClothType.Shirt)
    {
        ArgumentNullException.ThrowIfNull(world);
        var g = world.Create("Garment", parent, active: false);
        g.LocalPosition = new Vector3(0, hangHeight, 0);
        var palette = GameServices.Of(world).Palette;
        var cloth = new Material { Color = palette.OfGarment(RollType.Any), Texture = "weave" };
        var trim = palette.GarmentTrim;
        switch (type)
        {
            case ClothType.Pent:
                g.Visual = new Visual { Mesh = MeshKind.RoundedBox, Size = new Vector3(0.34f, 0.07f, 0.44f), Material = cloth };
                // The gap between the legs, then the waistband across the top.
                Trim(g, "Legs", MeshKind.Box, new Vector3(0, 0.002f, 0.09f), new Vector3(0.035f, 0.072f, 0.27f), palette.GarmentSeam);
                Trim(g, "Waistband", MeshKind.RoundedBox, new Vector3(0, 0.004f, -0.19f), new Vector3(0.35f, 0.075f, 0.07f), trim);
                break;
            case ClothType.Frock:
                // A flattened cone lying along Z: narrow at the shoulders, wide at the hem.
                var skirt = world.Create("Skirt", g);
                skirt.LocalEulerAngles = new Vector3(-90, 0, 0);
                skirt.Visual = new Visual { Mesh = MeshKind.Cone, Size = new Vector3(0.46f, 0.46f, 0.07f), Material = cloth };
                Trim(g, "Sash", MeshKind.Box, new Vector3(0, 0.0f, -0.06f), new Vector3(0.22f, 0.06f, 0.05f), trim);
                break;
            default:
                g.Visual = new Visual { Mesh = MeshKind.RoundedBox, Size = new Vector3(0.42f, 0.08f, 0.34f), Material = cloth };
                Trim(g, "Collar", MeshKind.RoundedBox, new Vector3(0, 0.03f, -0.13f), new Vector3(0.17f, 0.04f, 0.08f), trim);
                Trim(g, "Placket", MeshKind.Box, new Vector3(0, 0.041f, 0.03f), new Vector3(0.03f, 0.004f, 0.2f), trim);
                break;
        }
        return g;
    }

    private static void Trim(SceneObject on, string name, MeshKind mesh, Vector3 pos, Vector3 size, Rgba color)
    {
        var o = on.World.Create(name, on);
        o.LocalPosition = pos;
        o.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = color }, CastsShadow = false };
    }

    // ---------------------------------------------------------------- zones

    /// <summary>
    /// A floor zone: a pad with a trigger volume and one trigger per served tag, each wired to
    /// <paramref name="onStay"/> once a body has dwelt there.
    /// </summary>
    public static SceneObject Zone(SceneObject parent, string name, Vector3 localPos, Vector2 size, Rgba color,
        string[] tags, float stayTime, Action<SceneObject> onStay)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(tags);
        var world = parent.World;
        var zone = world.Create(name, parent);
        zone.LocalPosition = localPos;
        zone.Visual = new Visual
        {
            Mesh = MeshKind.ZonePad,
            Size = new Vector3(size.X, 0.02f, size.Y),
            Offset = new Vector3(0, 0.011f, 0),
            Material = new Material { Color = color.WithAlpha(0.85f) },
            CastsShadow = false,
        };
        var col = zone.Add<Collider>();
        col.Shape = ColliderShape.Box;
        col.Size = new Vector3(size.X, 1f, size.Y);
        col.Center = new Vector3(0, 0.5f, 0);
        col.IsTrigger = true;
        foreach (var tag in tags)
        {
            var t = zone.Add<OnTrigger>();
            t.OtherTag = tag;
            t.StayTime = stayTime;
            t.onTriggerStay.Wire(onStay);
        }
        return zone;
    }

    private static SceneObject Part(SceneObject parent, string name, MeshKind mesh, Vector3 pos, Vector3 size, Rgba color, string? texture = null)
    {
        var o = parent.World.Create(name, parent);
        o.LocalPosition = pos;
        o.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = color, Texture = texture } };
        return o;
    }

    /// <summary>
    /// The burst a purchase plays when it pops the station in; the first particle effect under the station, so the
    /// purchase finds it before the sleeping one.
    /// </summary>
    public static ParticleEffect PurchaseBurst(SceneObject root, float height)
    {
        ArgumentNullException.ThrowIfNull(root);
        var o = root.World.Create("PurchaseBurst", root);
        o.LocalPosition = new Vector3(0, height, 0);
        var fx = o.Add<ParticleEffect>();
        fx.Kind = "burst";
        fx.Looping = false;
        fx.Duration = 0.8f;
        fx.Color = GameServices.Of(root.World).Palette.PayPad;
        return fx;
    }

    private static WorldLabel Counter(SceneObject on, float height)
    {
        var label = new WorldLabel { Text = "0/0", Offset = new Vector3(0, height, 0), PixelSize = 26f };
        on.Label = label;
        return label;
    }

    // ---------------------------------------------------------------- cloth cutter

    /// <summary>
    /// A cloth cutter at <paramref name="position"/> (world) under <paramref name="parent"/>: body, roll feed, blade,
    /// cloth sheets, ready stack, pick and coffee zones, counter and sleeping effect. Created active unless told
    /// otherwise (an unbought cutter stays inactive until its purchase).
    /// </summary>
    public static ClothCutter ClothCutter(World world, SceneObject? parent, Vector3 position, CutterSetup? setup = null, bool active = true,
        bool coffeePad = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        setup ??= new CutterSetup();
        var root = world.Create("Cloth Cutter", parent, active: false);
        root.Position = position;
        PurchaseBurst(root, 0.9f);
        var c = root.Add<ClothCutter>();
        var palette = GameServices.Of(world).Palette;
        var trim = palette.OfRoll(setup.RollType);

        Part(root, "Base", MeshKind.RoundedBox, new Vector3(0, 0.35f, 0), new Vector3(2.2f, 0.7f, 1.2f), palette.StationBody);
        // Solid from the roll feed to the ready stack: walkers go round it, never through.
        Collider.AddBox(root, new Vector3(2.9f, 1f, 1.2f), isStatic: true, center: new Vector3(0.3f, 0.5f, 0));
        var feed = Part(root, "Feed", MeshKind.Cylinder, new Vector3(-0.6f, 0.95f, 0), new Vector3(0.45f, 0.9f, 0.45f), trim, "weave");
        feed.LocalEulerAngles = new Vector3(0, 0, 90);
        var curved = Part(root, "Curve", MeshKind.Box, new Vector3(0, 0.74f, 0), new Vector3(1.0f, 0.06f, 0.9f), trim, "stripes");
        var sheets = world.Create("Sheets", root);
        sheets.LocalPosition = new Vector3(0.45f, 0.76f, -0.45f);
        var cloth1 = Part(sheets, "Cloth1", MeshKind.Box, new Vector3(0, 0, 0), new Vector3(0.9f, 0.02f, 0.85f), trim, "weave");
        cloth1.Visual!.Offset = new Vector3(0, 0, 0.425f);
        cloth1.LocalScale = new Vector3(1, 1, 0);
        var cloth2 = Part(sheets, "Cloth2", MeshKind.Box, new Vector3(0, 0.015f, 0), new Vector3(0.9f, 0.02f, 0.85f), trim, "weave");
        cloth2.Visual!.Offset = new Vector3(0, 0, 0.425f);
        cloth2.LocalScale = new Vector3(1, 1, 0);
        // The blade rides a small rail; its sweep is scaled up from the model's units.
        var rail = world.Create("BladeRail", root);
        rail.LocalPosition = new Vector3(0.45f, 0.9f, 0);
        rail.LocalScale = new Vector3(60f, 1f, 1f);
        var blade = Part(rail, "Blade", MeshKind.Box, new Vector3(0.0075f, 0, 0), new Vector3(0.002f, 0.12f, 0.95f), palette.Needle);
        Part(blade, "BladeHead", MeshKind.RoundedBox, new Vector3(0, 0.1f, 0), new Vector3(0.0025f, 0.1f, 1.05f), palette.StationTrim);
        // A gantry the blade runs under, and brackets holding the roll feed at both ends.
        Part(root, "GantryBack", MeshKind.RoundedBox, new Vector3(0.45f, 1.06f, -0.56f), new Vector3(1.1f, 0.1f, 0.1f), palette.StationTrim);
        Part(root, "GantryFront", MeshKind.RoundedBox, new Vector3(0.45f, 1.06f, 0.56f), new Vector3(1.1f, 0.1f, 0.1f), palette.StationTrim);
        foreach (float x in new[] { -0.05f, 0.95f })
        {
            foreach (float z in new[] { -0.56f, 0.56f })
            {
                Part(root, "GantryPost", MeshKind.Box, new Vector3(x, 0.88f, z), new Vector3(0.08f, 0.36f, 0.08f), palette.StationTrim);
            }
        }
        foreach (float x in new[] { -1.1f, -0.1f })
        {
            Part(root, "FeedBracket", MeshKind.RoundedBox, new Vector3(x, 0.92f, 0), new Vector3(0.08f, 0.5f, 0.3f), palette.StationTrim);
        }

        var ready = world.Create("Ready", root);
        ready.LocalPosition = new Vector3(1.45f, 0, 0);
        var slot = RollTemplate(world, setup.RollType, ready);
        slot.Name = "ReadySlot";
        var grid = ready.Add<Stacking>();
        grid.ParentObject = ready;
        grid.Prefab = slot;
        grid.XCount = 1;
        grid.ZCount = 1;
        grid.YCount = 19;
        grid.XDis = 0.3f;
        grid.ZDis = 0.55f;
        grid.YDis = 0.26f;
        grid.StartingPos = new Vector3(-0.15f, 0.13f, -0.27f);
        grid.Total = setup.Capacity;

        var start = world.Create("RollStart", ready);
        start.LocalPosition = new Vector3(-1.0f, 0.8f, 0);
        var coffee = world.Create("CoffeeSpot", root);
        coffee.LocalPosition = new Vector3(-0.9f, 0.72f, 0.45f);
        var pickPos = world.Create("PickPos", root);
        pickPos.LocalPosition = new Vector3(1.45f, 0, 1.6f);

        c.RollsPos = grid;
        c.ClothObject = SharedTemplate(world, (setup.RollType, default, false), () => RollTemplate(world, setup.RollType, root));
        GamePool.Of(world).Reserve(c.ClothObject, Loomstack.Game.ClothCutter.ReservedRolls, ItemMotion.Preparer);
        c.OnStart = setup.OnStart;
        c.Cloth1 = cloth1;
        c.Cloth2 = cloth2;
        c.Cutter = blade;
        c.RollMesh = feed.Visual;
        c.CurvedMesh = curved.Visual;
        c.Cloth1Mesh = cloth1.Visual;
        c.CuttingTime = setup.CuttingTime;
        c.BaseCuttingTime = setup.CuttingTime;
        c.CoffeePos = coffee;
        c.Pos = start;
        c.PickPos = pickPos;
        c.ProductValue = setup.ProductValue;
        c.rollType = setup.RollType;
        c.text = Counter(ready, 2.4f);

        var sleep = world.Create("Sleep", root);
        sleep.LocalPosition = new Vector3(0, 1.6f, 0);
        var fx = sleep.Add<ParticleEffect>();
        fx.Kind = "sleep";
        c.SleepingParticle = fx;
        root.Add<SoundSource>();

        Zone(root, "PickZone", new Vector3(1.45f, 0, 1.6f), new Vector2(1.4f, 1.4f), palette.PickZone, setup.ZoneTags, setup.ZoneStayTime, c.PickRawCloth);
        var pad = Zone(root, "CoffeeZone", new Vector3(-0.9f, 0, 1.6f), new Vector2(1.1f, 1.1f), palette.CoffeeZone, setup.ZoneTags, setup.ZoneStayTime, c.OnCoffeeDrop);
        pad.SetActive(coffeePad);
        if (active) root.SetActive(true);
        return c;
    }

    // ---------------------------------------------------------------- sewing machine

    /// <summary>
    /// A sewing machine at <paramref name="position"/>: table, arm and needle, tailor, roll stack, hangers, garment
    /// template, drop, pick and coffee zones, two counters and the sleeping effect.
    /// </summary>
    public static Machine Machine(World world, SceneObject? parent, Vector3 position, MachineSetup? setup = null, bool active = true,
        bool coffeePad = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        setup ??= new MachineSetup();
        var root = world.Create("Sewing Machine", parent, active: false);
        root.Position = position;
        PurchaseBurst(root, 0.9f);
        var m = root.Add<Machine>();
        var palette = GameServices.Of(world).Palette;

        var table = Part(root, "Table", MeshKind.RoundedBox, new Vector3(0, 0.4f, 0), new Vector3(1.6f, 0.8f, 1.0f), palette.StationBody);
        // Solid from the roll stack to the rack, tailor included.
        Collider.AddBox(root, new Vector3(3.0f, 1f, 1.6f), isStatic: true, center: new Vector3(0.1f, 0.5f, -0.3f));
        // The machine on the table: a bed, the pillar and the arm over it, the head with its needle, a hand wheel
        // at the right and a spool of thread on top.
        Part(root, "Bed", MeshKind.RoundedBox, new Vector3(0.1f, 0.86f, -0.15f), new Vector3(1.3f, 0.12f, 0.56f), palette.SewingBody);
        Part(root, "Pillar", MeshKind.RoundedBox, new Vector3(0.6f, 1.16f, -0.2f), new Vector3(0.3f, 0.56f, 0.34f), palette.SewingBody);
        Part(root, "Arm", MeshKind.RoundedBox, new Vector3(0.1f, 1.42f, -0.2f), new Vector3(1.3f, 0.22f, 0.32f), palette.SewingBody);
        Part(root, "Head", MeshKind.RoundedBox, new Vector3(-0.44f, 1.24f, -0.2f), new Vector3(0.26f, 0.36f, 0.32f), palette.SewingBody);
        Part(root, "Needle", MeshKind.Cylinder, new Vector3(-0.44f, 1.02f, -0.12f), new Vector3(0.04f, 0.24f, 0.04f), palette.Needle);
        var wheel = Part(root, "HandWheel", MeshKind.Cylinder, new Vector3(0.8f, 1.22f, -0.2f), new Vector3(0.4f, 0.08f, 0.4f), palette.Needle);
        wheel.LocalEulerAngles = new Vector3(0, 0, 90);
        Part(root, "SpoolPin", MeshKind.Cylinder, new Vector3(0.5f, 1.64f, -0.2f), new Vector3(0.14f, 0.24f, 0.14f), palette.Pallet);
        Part(root, "Spool", MeshKind.Cylinder, new Vector3(0.5f, 1.64f, -0.2f), new Vector3(0.18f, 0.16f, 0.18f), palette.Thread);
        var tailor = Part(root, "Tailor", MeshKind.Capsule, new Vector3(0, 0.45f, -0.95f), new Vector3(0.5f, 0.8f, 0.45f), palette.Tailor);
        // A head, so the tailor reads as a person bent over the machine rather than a post.
        Part(tailor, "Head", MeshKind.Sphere, new Vector3(0, 0.56f, 0.04f), new Vector3(0.32f, 0.32f, 0.32f), palette.Skin);
        var anim = tailor.Add<PoseFlags>();
        anim.SetBool(Game.Machine.SleepParam, true);
        var shirtUnder = Part(root, "Sewing", MeshKind.Box, new Vector3(-0.1f, 0.82f, 0.05f), new Vector3(0.5f, 0.03f, 0.4f), palette.RollAny, "weave");
        shirtUnder.SetActive(false);

        // Rolls wait on the left end of the table.
        var rolls = world.Create("Rolls", root);
        rolls.LocalPosition = new Vector3(-1.15f, 0, 0);
        var slot = RollTemplate(world, RollType.Any, rolls);
        slot.Name = "RollSlot";
        var grid = rolls.Add<Stacking>();
        grid.ParentObject = rolls;
        grid.Prefab = slot;
        grid.XCount = 0;
        grid.ZCount = 1;
        grid.YCount = 9;
        grid.ZDis = 0.3f;
        grid.YDis = 0.26f;
        grid.StartingPos = new Vector3(0, 0.13f, -0.15f);
        grid.Total = setup.RollCapacity;

        // Hangers: a rail to the right, garments fold down onto shelves in two rows.
        var rack = world.Create("Rack", root);
        rack.LocalPosition = new Vector3(1.35f, 0, 0);
        var hangers = new SceneObject[setup.Hangers];
        for (int i = 0; i < hangers.Length; i++)
        {
            var h = world.Create("Hanger " + i, rack, active: false);
            int row = i % 2;
            int level = i / 2;
            h.LocalPosition = new Vector3(0, 0.06f + 0.1f * level, -0.2f + 0.4f * row);
            h.Visual = new Visual { Mesh = MeshKind.Box, Size = new Vector3(0.46f, 0.015f, 0.36f), Material = new Material { Color = palette.StationTrim } };
            hangers[i] = h;
        }
        var garment = SharedTemplate(world, (default, setup.ClothType, true), () => GarmentTemplate(world, rack, 0.1f, setup.ClothType));

        var coffee = world.Create("CoffeeSpot", root);
        coffee.LocalPosition = new Vector3(0.65f, 0.82f, 0.35f);
        var dropPos = world.Create("DropPos", root);
        dropPos.LocalPosition = new Vector3(-1.15f, 0, 1.5f);
        var pickPos = world.Create("PickPos", root);
        pickPos.LocalPosition = new Vector3(1.35f, 0, 1.5f);

        m.RollsPos = grid;
        m.ShirtPrefab = garment;
        m.Rack = rack;
        GamePool.Of(world).Reserve(garment, Loomstack.Game.Machine.ReservedGarments, ItemMotion.Preparer);
        m.HangerPos = hangers;
        m.MakeShirtsFromOneRoll = setup.ShirtsPerRoll;
        m.TailorAnimator = anim;
        m.AnimatedShirt = shirtUnder;
        m.CoffeePos = coffee;
        m.DropPos = dropPos;
        m.PickPos = pickPos;
        m.ProductValue = setup.ProductValue;
        m.clothType = setup.ClothType;
        m.WorkLight = table;
        m.RollsText = Counter(rolls, 2.2f);
        m.ClothsText = Counter(rack, 2.2f);

        var sleep = world.Create("Sleep", root);
        sleep.LocalPosition = new Vector3(0, 1.7f, -0.95f);
        var fx = sleep.Add<ParticleEffect>();
        fx.Kind = "sleep";
        m.SleepingParticle = fx;
        var sound = root.Add<SoundSource>();
        sound.Clip = "sewing";
        sound.Loop = true;

        Zone(root, "DropZone", new Vector3(-1.15f, 0, 1.5f), new Vector2(1.2f, 1.2f), palette.DropZone, setup.ZoneTags, setup.ZoneStayTime, m.OnTriggerStayDrop);
        Zone(root, "PickZone", new Vector3(1.35f, 0, 1.5f), new Vector2(1.2f, 1.2f), palette.PickZone, setup.ZoneTags, setup.ZoneStayTime, m.OnTriggerStayPick);
        var pad = Zone(root, "CoffeeZone", new Vector3(0.1f, 0, 1.5f), new Vector2(0.8f, 0.8f), palette.CoffeeZone, setup.ZoneTags, setup.ZoneStayTime, m.OnCoffeeDrop);
        pad.SetActive(coffeePad);
        if (active) root.SetActive(true);
        return m;
    }
}
