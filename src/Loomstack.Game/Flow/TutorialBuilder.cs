using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Builds the tutorial's scene pieces: the component itself, its pointer (a bouncing arrow over a ring on the floor,
/// with a trigger zone), its markers and its camera. The component is created first, before anything that loads
/// from the store, because a tutorial that was never finished starts the game from an empty store.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>The pointer's tag: the host draws an arrow at the screen's edge toward an object so tagged when it is off screen.</summary>
    public const string PointerTag = Tags.Pointer;

    /// <summary>How far over the pointed place the tutorial camera looks.</summary>
    public const float FramedHeight = 1.4f;

    /// <summary>The tutorial on an object of its own. Build it before any component that loads saved progress.</summary>
    public static Tutorial Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Create("Tutorial").Add<Tutorial>();
    }

    /// <summary>
    /// Gives the tutorial its pointer, markers at <paramref name="places"/> (pick rolls, drop rolls, pick garments,
    /// drop garments, pick packs, drop packs) and a camera that frames the pointer, and wires what it watches.
    /// </summary>
    public static void Dress(Tutorial tutorial, PickDrop player, Machine machine, BuyMachine[] zones, SceneObject[] places,
        VirtualCamera gameplayCamera, string playerTag)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        ArgumentNullException.ThrowIfNull(zones);
        ArgumentNullException.ThrowIfNull(places);
        ArgumentNullException.ThrowIfNull(gameplayCamera);
        if (zones.Length != 4) throw new ArgumentException("The tutorial buys four stations.", nameof(zones));
        if (places.Length != 6) throw new ArgumentException("The tutorial marks six places.", nameof(places));
        var root = tutorial.Object;

        tutorial.Pointer = BuildPointer(root, playerTag);
        tutorial.Buy1 = zones[0].Object;
        tutorial.Buy2 = zones[1].Object;
        tutorial.Buy3 = zones[2].Object;
        tutorial.Buy4 = zones[3].Object;
        tutorial.PickRolls = Marker(root, "PickRolls", places[0]);
        tutorial.DropRolls = Marker(root, "DropRolls", places[1]);
        tutorial.PickShirts = Marker(root, "PickShirts", places[2]);
        tutorial.DropShirts = Marker(root, "DropShirts", places[3]);
        tutorial.PickPacks = Marker(root, "PickPacks", places[4]);
        tutorial.DropPacks = Marker(root, "DropPacks", places[5]);
        tutorial.pickDrop = player;
        if (tutorial.Pointer.Object.Find<TutorialPointer>() is { } motion) motion.Player = player.Object.Parent ?? player.Object;
        tutorial.machine = machine;
        tutorial.GameplayCamera = gameplayCamera;

        // The tutorial camera stands where the game camera would if the player stood on the place.
        var camObj = root.World.Create("Tutorial Camera", root);
        var cam = camObj.Add<VirtualCamera>();
        cam.Enabled = false;
        // It frames a point over the place, so the arrow bouncing there stays clear of the wallet at the top.
        var framed = root.World.Create("Framed", tutorial.Pointer.Object);
        framed.LocalPosition = new Vector3(0, FramedHeight, 0);
        cam.Follow = framed;
        cam.Offset = gameplayCamera.Offset;
        cam.FieldOfView = gameplayCamera.FieldOfView;
        cam.Priority = gameplayCamera.Priority;
        tutorial.TutorialCamera = cam;
    }

    private static OnTrigger BuildPointer(SceneObject root, string playerTag)
    {
        var world = root.World;
        var pointer = world.Create("Pointer", root, active: false);
        pointer.Tag = PointerTag;
        var col = pointer.Add<Collider>();
        col.Shape = ColliderShape.Box;
        col.Size = new Vector3(1.6f, 1f, 1.6f);
        col.Center = new Vector3(0, 0.5f, 0);
        col.IsTrigger = true;

        var arrow = world.Create("Arrow", pointer);
        // The arrow's tip is at its origin: a cone pointing down under a thick shaft, its top leant away from the
        // camera so the game's downward view sees its length rather than the base of the cone.
        var body = world.Create("Body", arrow);
        body.LocalEulerAngles = new Vector3(35, 0, 0);
        var head = Piece(body, "Head", MeshKind.Cone, new Vector3(0, 0.5f, 0), new Vector3(1.15f, 1.0f, 1.15f));
        head.LocalEulerAngles = new Vector3(180, 0, 0);
        Piece(body, "Shaft", MeshKind.RoundedBox, new Vector3(0, 1.45f, 0), new Vector3(0.5f, 1.0f, 0.5f));
        var ring = Piece(pointer, "Ring", MeshKind.Ring, new Vector3(0, 0.06f, 0), new Vector3(1.3f, 1f, 1.3f));
        ring.LocalScale = new Vector3(2.2f, 1f, 2.2f);
        ring.Visual!.CastsShadow = false;

        var motion = pointer.Add(new TutorialPointer { Arrow = arrow, Ring = ring });
        var zone = pointer.Add<OnTrigger>();
        zone.OtherTag = playerTag;
        zone.onTriggerStay.Wire(motion.Reached);
        zone.onTriggerExit.Wire(motion.Left);
        return zone;
    }

    /// <summary>A part of the pointer in its colour, glowing a little so it stands out from the floor.</summary>
    private static SceneObject Piece(SceneObject parent, string name, MeshKind mesh, Vector3 at, Vector3 size)
    {
        var o = parent.World.Create(name, parent);
        o.LocalPosition = at;
        var colour = GameServices.Of(parent.World).Palette.TutorialPointer;
        var glow = new Rgba(colour.R * 0.45f, colour.G * 0.45f, colour.B * 0.45f, 1f);
        o.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = colour, Emission = glow } };
        return o;
    }

    /// <summary>A faint ring that stays on a place once its step has been shown, so the route learned so far reads on the floor.</summary>
    private static SceneObject Marker(SceneObject root, string name, SceneObject place)
    {
        ArgumentNullException.ThrowIfNull(place);
        var marker = root.World.Create(name, root);
        marker.Position = new Vector3(place.Position.X, 0.045f, place.Position.Z);
        marker.LocalScale = new Vector3(1.6f, 1f, 1.6f);
        marker.Visual = new Visual
        {
            Mesh = MeshKind.Ring,
            Size = new Vector3(1.1f, 1f, 1.1f),
            Material = new Material { Color = GameServices.Of(root.World).Palette.TutorialMarker.WithAlpha(0.55f) },
            CastsShadow = false,
        };
        return marker;
    }
}
