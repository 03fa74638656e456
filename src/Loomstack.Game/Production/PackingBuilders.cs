using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Options of a packing station built by <see cref="PackingBuilders.PackingStation"/>.</summary>
public sealed class PackingSetup
{
    /// <summary>Packs the shelf holds.</summary>
    public int ShelfCapacity = 6;
    public int CountRequired = 10;
    public string[] ZoneTags = { Tags.Player, Tags.Worker };
    public float ZoneStayTime = 0.25f;
}

/// <summary>Options of a truck built by <see cref="PackingBuilders.Truck"/>.</summary>
public sealed class TruckSetup
{
    /// <summary>Packs that make a complete load.</summary>
    public int Capacity = 8;
    public string[] ZoneTags = { Tags.Player, Tags.Worker };
    public float ZoneStayTime = 0.25f;
}

/// <summary>
/// Builds the packing station and the dispatch truck with their grids, zones, labels and templates, so the
/// factory level and the tests assemble them the same way.
/// </summary>
public static class PackingBuilders
{
    /// <summary>How far behind the parked truck (toward +Z) its drop zone lies.</summary>
    public const float TruckDropZoneBehind = 4.3f;

    /// <summary>Height of the packing station's belt above the floor.</summary>
    public const float BeltHeight = 0.8f;

    /// <summary>
    /// A packing station facing +Z: drop zone and belt on the left, the machine at the station's origin, the
    /// pack shelf and its pick zone on the right, the trash heap beyond the belt's entry.
    /// </summary>
    public static Packer PackingStation(World world, SceneObject? parent, Vector3 position, PackingSetup? setup = null,
        float yawDegrees = 0f, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        var palette = GameServices.Of(world).Palette;
        setup ??= new PackingSetup();
        int shelfCapacity = setup.ShelfCapacity;
        // Built inactive so the station's first frame sees it complete (and an unbought one waits for its purchase).
        var root = world.Create("PackingStation", parent, active: false);
        // The station's origin sits at belt height inside the machine: garments ride level along the belt into it.
        root.Position = position + new Vector3(0, BeltHeight, 0);
        root.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        const float floor = -BeltHeight;
        StationBuilders.PurchaseBurst(root, 0.2f);

        // Belt: frame, scrolling surface, entry point.
        Part(world, root, "BeltFrame", MeshKind.Box, new Vector3(-1.35f, floor + 0.34f, 0), new Vector3(2.1f, 0.68f, 0.9f), palette.Frame);
        var belt = Part(world, root, "Belt", MeshKind.Box, new Vector3(-1.35f, floor + 0.71f, 0), new Vector3(2.1f, 0.06f, 0.8f), palette.Belt);
        belt.Visual!.Material.Texture = "stripes";
        belt.Visual.Material.Tiling = new Vector2(2f, 1f);
        belt.Visual.CastsShadow = false;
        belt.Label = Counter(1.5f);
        var shirtPos = world.Create("ShirtPos", root);
        shirtPos.LocalPosition = new Vector3(-2.15f, floor + 0.8f, 0);

        // The machine swallows garments at the station's origin.
        Part(world, root, "Housing", MeshKind.RoundedBox, new Vector3(0, floor + 0.75f, 0), new Vector3(1.3f, 1.5f, 1.3f), palette.PackingStation);
        Part(world, root, "Mouth", MeshKind.Box, new Vector3(-0.66f, floor + 0.85f, 0), new Vector3(0.04f, 0.35f, 0.8f), palette.Chassis);

        // Its top is the packing table: flat cardboard and an open box waiting to be filled, a roll of tape.
        Part(world, root, "Flats", MeshKind.Box, new Vector3(-0.3f, floor + 1.53f, 0.3f), new Vector3(0.55f, 0.06f, 0.5f), palette.PackCardboard);
        Part(world, root, "OpenBox", MeshKind.RoundedBox, new Vector3(0.25f, floor + 1.68f, -0.15f), new Vector3(0.5f, 0.36f, 0.46f), palette.PackCardboard);
        Part(world, root, "OpenBoxInside", MeshKind.Box, new Vector3(0.25f, floor + 1.865f, -0.15f), new Vector3(0.42f, 0.02f, 0.38f), palette.Chassis);
        var flap = Part(world, root, "OpenBoxFlap", MeshKind.Box, new Vector3(0.25f, floor + 1.9f, 0.12f), new Vector3(0.48f, 0.02f, 0.2f), palette.PackCardboard);
        flap.LocalEulerAngles = new Vector3(-35, 0, 0);
        var tape = Part(world, root, "Tape", MeshKind.Cylinder, new Vector3(-0.35f, floor + 1.6f, -0.3f), new Vector3(0.18f, 0.08f, 0.18f), palette.PackBand);
        tape.Visual!.CastsShadow = false;

        // Shelf: packs leave the machine's exit and slide onto a pallet.
        var shelf = world.Create("PackShelf", root);
        shelf.LocalPosition = new Vector3(1.1f, floor, 0);
        shelf.Label = Counter(2.1f);
        shelf.Label.Offset = new Vector3(0.75f, 2.1f, 0);
        Part(world, shelf, "Pallet", MeshKind.Box, new Vector3(0.75f, 0.05f, -0.05f), new Vector3(1.35f, 0.1f, 1.35f), palette.Pallet);
        var packPrefab = world.Create("PackSpawn", shelf);
        packPrefab.LocalPosition = new Vector3(-0.45f, 0.75f, 0);
        var packTemplate = PackTemplate(world, root);
        var grid = shelf.Add<Stacking>();
        grid.Total = shelfCapacity;
        grid.StartingPos = new Vector3(0.45f, 0.3f, -0.35f);
        grid.XCount = 1;
        grid.ZCount = 1;
        grid.YCount = Math.Max(2, (shelfCapacity + 3) / 4 - 1);
        grid.XDis = 0.6f;
        grid.ZDis = 0.6f;
        grid.YDis = 0.42f;
        grid.Prefab = packTemplate;
        GamePool.Of(world).Reserve(packTemplate, Packer.ReservedPacks, ItemMotion.Preparer);
        grid.ParentObject = shelf;

        // Trash heap: an open bin against the belt's entry, close enough that the way past it stays a body wide
        // beside a machine standing next to the station.
        var heap = world.Create("TrashHeap", root);
        heap.LocalPosition = new Vector3(-2.6f, floor, 0.5f);
        Part(world, heap, "Bin", MeshKind.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(1.0f, 0.5f, 1.0f), palette.Bin);
        var trashPoint = world.Create("TrashPoint", heap);
        trashPoint.LocalPosition = new Vector3(0, 0.5f, 0);
        var trash = trashPoint.Add<Stacking>();
        trash.ParentObject = trashPoint;

        // The belt, the machine and the shelf block the way as one; the bin on its own.
        Collider.AddBox(root, new Vector3(4.95f, 1.5f, 1.46f), isStatic: true, center: new Vector3(0.075f, floor + 0.75f, 0));
        Collider.AddBox(heap, new Vector3(1.0f, 0.5f, 1.0f), isStatic: true, center: new Vector3(0, 0.25f, 0));

        var packer = root.Add<Packer>();
        packer.PacksPos = grid;
        packer.TrashPos = trash;
        packer.ShirtPos = shirtPos;
        packer.PackPrefab = packPrefab;
        packer.body = belt;
        packer.CountRequired = setup.CountRequired;
        packer.DropText = belt.Label;
        packer.PickText = shelf.Label;
        var sound = root.Add<SoundSource>();
        sound.Clip = "belt";
        sound.Loop = true;
        packer.audioSource = sound;

        packer.DropPos = StationBuilders.Zone(root, "DropZone", new Vector3(-1.6f, floor, 1.75f), new Vector2(1.5f, 1.4f),
            palette.DropZone, setup.ZoneTags, setup.ZoneStayTime, packer.OnTriggerStayDrop);
        packer.PickPos = StationBuilders.Zone(root, "PickZone", new Vector3(1.85f, floor, 1.75f), new Vector2(1.5f, 1.4f),
            palette.PickZone, setup.ZoneTags, setup.ZoneStayTime, packer.OnTriggerStayPick);
        if (active) root.SetActive(true);
        return packer;
    }

    /// <summary>The pack template (inactive): a cardboard box with a coloured band.</summary>
    public static SceneObject PackTemplate(World world, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        var palette = GameServices.Of(world).Palette;
        var pack = world.Create("Pack", parent, active: false);
        pack.Visual = new Visual
        {
            Mesh = MeshKind.RoundedBox,
            Size = new Vector3(0.5f, 0.38f, 0.5f),
            Material = new Material { Color = palette.PackCardboard },
        };
        Part(world, pack, "Band", MeshKind.Box, Vector3.Zero, new Vector3(0.52f, 0.1f, 0.52f), palette.PackBand).Visual!.CastsShadow = false;
        return pack;
    }

    /// <summary>
    /// A dispatch truck parked at world Z -12 facing down the road (-Z): cab in front, open cargo box behind,
    /// its drop zone on the floor at the rear. The drop zone stays where it is while the truck drives off.
    /// </summary>
    public static Truck Truck(World world, SceneObject? parent, float x, Money? pile, TruckSetup? setup = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var palette = GameServices.Of(world).Palette;
        setup ??= new TruckSetup();
        var root = world.Create("Truck", parent, active: false);
        root.Position = new Vector3(x, 0, Game.Truck.ParkedZ);

        Part(world, root, "Chassis", MeshKind.Box, new Vector3(0, 0.55f, -0.05f), new Vector3(2.2f, 0.3f, 5.8f), palette.Chassis);
        Part(world, root, "Cab", MeshKind.RoundedBox, new Vector3(0, 1.55f, -2.15f), new Vector3(2.2f, 1.7f, 1.5f), palette.TruckCab);
        Part(world, root, "Windshield", MeshKind.Box, new Vector3(0, 1.95f, -2.91f), new Vector3(1.9f, 0.6f, 0.04f), palette.Glass)
            .Visual!.CastsShadow = false;
        Part(world, root, "CargoFloor", MeshKind.Box, new Vector3(0, 0.75f, 0.8f), new Vector3(2.3f, 0.1f, 4.0f), palette.TruckCargo);
        Part(world, root, "CargoLeft", MeshKind.Box, new Vector3(-1.11f, 1.55f, 0.8f), new Vector3(0.08f, 1.5f, 4.0f), palette.TruckCargo);
        Part(world, root, "CargoRight", MeshKind.Box, new Vector3(1.11f, 1.55f, 0.8f), new Vector3(0.08f, 1.5f, 4.0f), palette.TruckCargo);
        Part(world, root, "CargoFront", MeshKind.Box, new Vector3(0, 1.55f, -1.16f), new Vector3(2.3f, 1.5f, 0.08f), palette.TruckCargo);
        float[] axles = { -2.05f, 0.35f, 1.85f };
        foreach (float z in axles)
        {
            foreach (float side in new[] { -1.05f, 1.05f })
            {
                // Tucked under the cargo floor, so from above only their sides show.
                var wheel = Part(world, root, "Wheel", MeshKind.Cylinder, Vector3.Zero, new Vector3(0.76f, 0.3f, 0.76f), palette.Chassis);
                wheel.LocalPosition = new Vector3(side, 0.38f, z);
                wheel.LocalEulerAngles = new Vector3(0, 0, 90);
            }
        }

        var load = world.Create("Load", root);
        load.LocalPosition = new Vector3(0, 0.8f, 0.8f);
        var loadPose = world.Create("LoadPose", load, active: false);
        var grid = load.Add<Stacking>();
        grid.Total = setup.Capacity;
        grid.StartingPos = new Vector3(-0.65f, 0.2f, -1.5f);
        grid.XCount = 2;
        grid.ZCount = 4;
        grid.YCount = 2;
        grid.XDis = 0.65f;
        grid.ZDis = 0.7f;
        grid.YDis = 0.42f;
        grid.Prefab = loadPose;
        grid.ParentObject = load;

        Collider.AddBox(root, new Vector3(2.4f, 2.6f, 5.9f), isStatic: true, center: new Vector3(0, 1.3f, -0.05f));

        var truck = root.Add<Game.Truck>();
        truck.PacksPos = grid;
        truck.money = pile;
        root.Label = Counter(3.4f);
        root.Label.Offset = new Vector3(0, 3.4f, 0.8f);
        truck.text = root.Label;

        // The drop zone stays on the floor behind the parking place; it is only hidden while the truck is away.
        var zoneParent = parent ?? world.Create("TruckYard");
        var zone = StationBuilders.Zone(zoneParent, "TruckDropZone", Vector3.Zero, new Vector2(1.8f, 1.6f),
            palette.DropZone, setup.ZoneTags, setup.ZoneStayTime, truck.OnPackDrop);
        zone.Position = new Vector3(x, 0, Game.Truck.ParkedZ + TruckDropZoneBehind);
        truck.DropPoint = zone;
        truck.DropPos = zone;
        root.SetActive(true);
        return truck;
    }

    /// <summary>A strip of road along Z (the truck's way out and back).</summary>
    public static SceneObject Road(World world, SceneObject? parent, float x, float fromZ, float toZ, float width = 3.2f)
    {
        ArgumentNullException.ThrowIfNull(world);
        var palette = GameServices.Of(world).Palette;
        var road = world.Create("Road", parent);
        road.Position = new Vector3(x, 0.005f, (fromZ + toZ) / 2f);
        road.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(width, 1f, MathF.Abs(toZ - fromZ)),
            Material = new Material { Color = palette.Road },
            CastsShadow = false,
        };
        var line = world.Create("CentreLine", road);
        line.LocalPosition = new Vector3(0, 0.004f, 0);
        line.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(0.12f, 1f, MathF.Abs(toZ - fromZ)),
            Material = new Material { Color = palette.RoadStripe, Texture = "stripes", Tiling = new Vector2(1f, MathF.Abs(toZ - fromZ) / 2f) },
            CastsShadow = false,
        };
        return road;
    }

    private static WorldLabel Counter(float height) =>
        new() { Text = "0/0", Offset = new Vector3(0, height, 0), PixelSize = 26f };

    private static SceneObject Part(World world, SceneObject parent, string name, MeshKind mesh, Vector3 at, Vector3 size, Rgba color)
    {
        var o = world.Create(name, parent);
        o.LocalPosition = at;
        o.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = color } };
        return o;
    }
}
