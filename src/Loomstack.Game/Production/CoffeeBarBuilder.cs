using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Options of a coffee bar built by <see cref="CoffeeBarBuilder.Build"/>.</summary>
public sealed class CoffeeBarSetup
{
    /// <summary>Seconds the bar stays closed after a brew.</summary>
    public float Wait = Tuning.CoffeeBarWait;

    /// <summary>Tags of the bodies its pick zone serves.</summary>
    public string[] Tags = { Game.Tags.Player };

    public float ZoneStayTime = 0.25f;
}

/// <summary>
/// Builds the coffee bar (counter, coffee machine, pick zone, cup template and its cool-down bar) and the cup
/// timers over the stations it serves.
/// </summary>
public static class CoffeeBarBuilder
{
    /// <summary>A coffee bar at <paramref name="position"/>, facing +Z (its pick zone in front of it).</summary>
    public static Cafe Build(World world, SceneObject? parent, Vector3 position, CoffeeBarSetup? setup = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        setup ??= new CoffeeBarSetup();
        var root = world.Create("Coffee Bar", parent, active: false);
        root.Position = position;
        var cafe = root.Add<Cafe>();
        cafe.Wait = setup.Wait;
        var palette = GameServices.Of(world).Palette;

        Part(root, "Counter", MeshKind.RoundedBox, new Vector3(0, 0.45f, 0), new Vector3(2.2f, 0.9f, 0.9f), palette.CoffeeCounter);
        Part(root, "Top", MeshKind.Box, new Vector3(0, 0.92f, 0), new Vector3(2.3f, 0.05f, 1.0f), palette.CoffeeCounterTop);
        var brewer = Part(root, "Brewer", MeshKind.RoundedBox, new Vector3(-0.45f, 1.3f, -0.1f), new Vector3(0.7f, 0.75f, 0.55f), palette.Brewer);
        Part(brewer, "Spout", MeshKind.Cylinder, new Vector3(0, -0.2f, 0.3f), new Vector3(0.08f, 0.12f, 0.08f), palette.BrewerSpout);
        Part(brewer, "Light", MeshKind.Sphere, new Vector3(0.2f, 0.22f, 0.28f), new Vector3(0.08f), palette.BrewerLight);
        Collider.AddBox(root, new Vector3(2.3f, 1.2f, 1.0f), isStatic: true, center: new Vector3(0, 0.6f, 0));

        // The cup template stands on the counter; every cup is a copy made where it stands.
        var cup = Cup(world, root);
        cup.LocalPosition = new Vector3(0.45f, 0.95f, 0.1f);
        cafe.CoffeePrefab = cup;
        // A few cups on display so the bar reads as a bar.
        for (int i = 0; i < 3; i++)
        {
            var shown = Cup(world, root);
            shown.Name = "Display " + i;
            shown.LocalPosition = new Vector3(0.25f + 0.22f * i, 0.95f, -0.25f);
            shown.SetActive(true);
        }

        var steam = world.Create("Steam", brewer);
        steam.LocalPosition = new Vector3(0, 0.45f, 0);
        var fx = steam.Add<ParticleEffect>();
        fx.Kind = "steam";
        fx.Play();

        cafe.Pick = StationBuilders.Zone(root, "PickZone", new Vector3(0, 0, 1.4f), new Vector2(1.4f, 1.4f), palette.PickZone,
            setup.Tags, setup.ZoneStayTime, _ => cafe.OnPick());
        root.Label = new WorldLabel { Text = "Coffee", Offset = new Vector3(0, 1.9f, 0), PixelSize = 24f };

        // The cool-down display: a bar over the counter that fills while the bar is closed, and the time left.
        var ui = world.Create("CoolDown", root, active: false);
        ui.LocalPosition = new Vector3(0, 2.6f, 0);
        cafe.Timer = Bar(ui, palette.BarTimer, 1.8f, remaining: false, height: 0.24f);
        var left = world.Create("TimeLeft", ui);
        left.Label = new WorldLabel { Text = "", Offset = new Vector3(0, 0.45f, 0), PixelSize = 22f };
        cafe.TimeLeftText = left.Label;
        cafe.UI = ui;
        root.SetActive(true);
        return cafe;
    }

    /// <summary>
    /// A cup timer over a station's coffee spot, showing the life left of the cup standing there; returns the image
    /// the station runs as its <c>Fill</c>.
    /// </summary>
    public static UiImage StationTimer(SceneObject station, SceneObject coffeeSpot)
    {
        ArgumentNullException.ThrowIfNull(station);
        ArgumentNullException.ThrowIfNull(coffeeSpot);
        var holder = station.World.Create("CoffeeTimer", station);
        holder.Position = coffeeSpot.Position + new Vector3(0, 1.3f, 0);
        return Bar(holder, GameServices.Of(station.World).Palette.CupTimer, 0.9f, remaining: true);
    }

    private static UiImage Bar(SceneObject holder, Rgba color, float length, bool remaining, float height = 0.14f)
    {
        var world = holder.World;
        var palette = GameServices.Of(world).Palette;
        var frame = world.Create("Frame", holder);
        frame.Visual = new Visual
        {
            Mesh = MeshKind.RoundedBox,
            Size = new Vector3(length + 0.12f, height, 0.06f),
            Material = new Material { Color = palette.TimerBack },
            CastsShadow = false,
        };
        var fill = world.Create("Fill", holder);
        fill.LocalPosition = new Vector3(-length / 2, 0, 0.04f);
        fill.Visual = new Visual
        {
            Mesh = MeshKind.Box,
            Size = new Vector3(1f, height - 0.05f, 0.04f),
            Offset = new Vector3(0.5f, 0, 0),
            Material = new Material { Color = color, Emission = color.WithAlpha(0.4f) },
            CastsShadow = false,
            Visible = false,
        };
        // Tilted back to face the camera looking down on it.
        holder.LocalEulerAngles = new Vector3(-40f, 0, 0);
        // The timer is an image of the interface model that only this bar shows, so it sits in a hidden group.
        var image = new UiImage("CoffeeTimer") { FillAmount = 0f };
        TimerGroup(world).Add(image);
        var bar = fill.Add<CoffeeTimerBar>();
        bar.Image = image;
        bar.Length = length;
        bar.Remaining = remaining;
        bar.Frame = frame;
        frame.Visual.Visible = false;
        return image;
    }

    private static UiNode TimerGroup(World world)
    {
        var group = world.Ui.FindNode("WorldTimers");
        if (group == null)
        {
            group = world.Ui.Add(new UiNode("WorldTimers") { Visible = false });
        }
        return group;
    }

    private static SceneObject Cup(World world, SceneObject parent)
    {
        var palette = GameServices.Of(world).Palette;
        var cup = world.Create("Cup", parent, active: false);
        cup.Visual = new Visual { Mesh = MeshKind.Cylinder, Size = new Vector3(0.1f, 0.08f, 0.1f), Offset = new Vector3(0, 0.04f, 0), Material = new Material { Color = palette.Cup } };
        var coffee = world.Create("Coffee", cup);
        coffee.LocalPosition = new Vector3(0, 0.077f, 0);
        coffee.Visual = new Visual { Mesh = MeshKind.Cylinder, Size = new Vector3(0.075f, 0.008f, 0.075f), Material = new Material { Color = palette.Coffee } };
        return cup;
    }

    private static SceneObject Part(SceneObject parent, string name, MeshKind mesh, Vector3 pos, Vector3 size, Rgba color)
    {
        var o = parent.World.Create(name, parent);
        o.LocalPosition = pos;
        o.Visual = new Visual { Mesh = mesh, Size = size, Material = new Material { Color = color } };
        return o;
    }
}
