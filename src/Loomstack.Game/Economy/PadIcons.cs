using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>What a pay pad sells, as its icon shows it.</summary>
public enum PadIcon
{
    None,
    Worker,
    Cutter,
    SewingMachine,
    PackingStation,
    Truck,
    Area,
    CutterUpgrade,
}

/// <summary>
/// The small models standing on a pay pad that say what it sells: a worker in a hard hat, a cutter with its roll,
/// a sewing machine with the garment it makes, a room, a cutter with an arrow for its upgrade. Built once with the
/// pad from the scene's own shapes, so they cost nothing per frame beyond their drawing.
/// </summary>
public static class PadIcons
{
    /// <summary>How far the icon stands toward the pad's near edge, clear of the labels floating over its middle.</summary>
    public const float NearOffset = -0.35f;

    /// <summary>The icons are modelled a unit across; this sizes them to the pad.</summary>
    public const float Scale = 1.45f;

    /// <summary>
    /// Puts the icon of <paramref name="icon"/> on <paramref name="pad"/>, upright in the world whatever the pad's
    /// parent is turned to; <paramref name="tint"/> is the goods' colour where the icon carries goods.
    /// </summary>
    public static SceneObject? Build(SceneObject pad, PadIcon icon, Rgba tint, ClothType garment = ClothType.Shirt)
    {
        ArgumentNullException.ThrowIfNull(pad);
        if (icon == PadIcon.None) return null;
        var world = pad.World;
        var root = world.Create("Icon", pad, active: false);
        root.LocalPosition = new Vector3(0, 0.04f, 0);
        // Upright and turned to the camera (which looks along +Z) even on a pad parented to a station turned round:
        // the models are drawn with their front toward local +Z and their left at local -X.
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        root.Position = pad.Position + new Vector3(0, 0.04f, NearOffset);
        root.LocalScale = new Vector3(Scale);
        var p = GameServices.Of(world).Palette;
        switch (icon)
        {
            case PadIcon.Worker:
                Piece(root, MeshKind.Capsule, new Vector3(0, 0.3f, 0), new Vector3(0.36f, 0.6f, 0.36f), p.WorkerBody);
                Piece(root, MeshKind.Sphere, new Vector3(0, 0.74f, 0), new Vector3(0.3f, 0.3f, 0.3f), p.WorkerSkin);
                Piece(root, MeshKind.Sphere, new Vector3(0, 0.86f, 0), new Vector3(0.32f, 0.2f, 0.32f), p.HardHat);
                Piece(root, MeshKind.Cylinder, new Vector3(0, 0.84f, 0), new Vector3(0.42f, 0.03f, 0.42f), p.HardHat);
                break;
            case PadIcon.Cutter:
                Cutter(root, tint, p);
                break;
            case PadIcon.CutterUpgrade:
                Cutter(root, tint, p);
                var arrow = Piece(root, MeshKind.Cone, new Vector3(0.5f, 0.75f, 0), new Vector3(0.34f, 0.3f, 0.34f), p.HintArrow);
                arrow.Visual!.Material.Emission = p.HintGlow;
                Piece(root, MeshKind.Box, new Vector3(0.5f, 0.45f, 0), new Vector3(0.14f, 0.32f, 0.14f), p.HintArrow).Visual!.Material.Emission = p.HintGlow;
                break;
            case PadIcon.SewingMachine:
                Piece(root, MeshKind.RoundedBox, new Vector3(-0.12f, 0.12f, 0), new Vector3(0.7f, 0.24f, 0.4f), p.StationBody);
                Piece(root, MeshKind.RoundedBox, new Vector3(-0.34f, 0.38f, 0), new Vector3(0.16f, 0.32f, 0.26f), p.SewingBody);
                Piece(root, MeshKind.RoundedBox, new Vector3(-0.14f, 0.52f, 0), new Vector3(0.5f, 0.13f, 0.22f), p.SewingBody);
                Piece(root, MeshKind.Cylinder, new Vector3(0.06f, 0.36f, 0), new Vector3(0.04f, 0.2f, 0.04f), p.Needle);
                var g = StationBuilders.GarmentTemplate(root.World, root, 0f, garment);
                g.LocalPosition = new Vector3(0.4f, 0.32f, 0.05f);
                g.LocalEulerAngles = new Vector3(-35, 0, 0);
                g.LocalScale = new Vector3(1.7f);
                if (g.Visual != null) g.Visual.Material.Color = tint;
                var skirt = g.FindChild("Skirt");
                if (skirt?.Visual != null) skirt.Visual.Material.Color = tint;
                NoShadows(g);
                g.SetActive(true);
                break;
            case PadIcon.PackingStation:
                Piece(root, MeshKind.Box, new Vector3(0, 0.14f, 0), new Vector3(0.8f, 0.28f, 0.36f), p.PackingStation);
                Piece(root, MeshKind.Box, new Vector3(0, 0.29f, 0), new Vector3(0.78f, 0.03f, 0.3f), p.Belt);
                Piece(root, MeshKind.Box, new Vector3(0.12f, 0.44f, 0), new Vector3(0.3f, 0.26f, 0.28f), p.PackCardboard);
                Piece(root, MeshKind.Box, new Vector3(0.12f, 0.44f, 0), new Vector3(0.31f, 0.07f, 0.29f), p.PackBand);
                break;
            case PadIcon.Truck:
                Piece(root, MeshKind.RoundedBox, new Vector3(-0.3f, 0.25f, 0), new Vector3(0.3f, 0.36f, 0.4f), p.TruckCab);
                Piece(root, MeshKind.Box, new Vector3(-0.4f, 0.32f, 0.1f), new Vector3(0.1f, 0.14f, 0.24f), p.Glass);
                Piece(root, MeshKind.Box, new Vector3(0.15f, 0.3f, 0), new Vector3(0.62f, 0.44f, 0.42f), p.TruckCargo);
                Wheel(root, new Vector3(-0.3f, 0.08f, 0.2f), p.Chassis);
                Wheel(root, new Vector3(0.25f, 0.08f, 0.2f), p.Chassis);
                break;
            case PadIcon.Area:
                Piece(root, MeshKind.Box, new Vector3(0, 0.02f, 0), new Vector3(0.9f, 0.04f, 0.7f), p.Gate);
                Piece(root, MeshKind.Box, new Vector3(0, 0.16f, -0.33f), new Vector3(0.9f, 0.28f, 0.06f), p.Wall);
                Piece(root, MeshKind.Box, new Vector3(-0.43f, 0.16f, 0), new Vector3(0.06f, 0.28f, 0.7f), p.Wall);
                Piece(root, MeshKind.Box, new Vector3(0.43f, 0.16f, 0), new Vector3(0.06f, 0.28f, 0.7f), p.Wall);
                // A gateway in the near wall: what is bought is a room to walk into.
                Piece(root, MeshKind.Box, new Vector3(-0.3f, 0.16f, 0.33f), new Vector3(0.3f, 0.28f, 0.06f), p.Wall);
                Piece(root, MeshKind.Box, new Vector3(0.3f, 0.16f, 0.33f), new Vector3(0.3f, 0.28f, 0.06f), p.Wall);
                Piece(root, MeshKind.Box, new Vector3(0.15f, 0.1f, -0.1f), new Vector3(0.24f, 0.16f, 0.2f), p.SewingBody);
                break;
        }
        root.SetActive(true);
        return root;
    }

    private static void Cutter(SceneObject root, Rgba roll, Palette p)
    {
        Piece(root, MeshKind.RoundedBox, new Vector3(-0.05f, 0.13f, 0), new Vector3(0.75f, 0.26f, 0.42f), p.StationBody);
        Piece(root, MeshKind.Box, new Vector3(-0.05f, 0.3f, -0.12f), new Vector3(0.7f, 0.1f, 0.05f), p.StationTrim);
        var r = Piece(root, MeshKind.Cylinder, new Vector3(-0.05f, 0.36f, 0.08f), new Vector3(0.22f, 0.5f, 0.22f), roll);
        r.LocalEulerAngles = new Vector3(0, 0, 90);
        r.Visual!.Material.Texture = "weave";
    }

    private static void Wheel(SceneObject root, Vector3 at, Rgba colour)
    {
        var w = Piece(root, MeshKind.Cylinder, at, new Vector3(0.16f, 0.05f, 0.16f), colour);
        w.LocalEulerAngles = new Vector3(90, 0, 0);
    }

    private static SceneObject Piece(SceneObject parent, MeshKind mesh, Vector3 at, Vector3 size, Rgba colour)
    {
        var o = parent.World.Create(mesh.ToString(), parent);
        o.LocalPosition = at;
        o.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = colour }, CastsShadow = false };
        return o;
    }

    private static void NoShadows(SceneObject o)
    {
        if (o.Visual != null) o.Visual.CastsShadow = false;
        for (int i = 0; i < o.Children.Count; i++) NoShadows(o.Children[i]);
    }
}
