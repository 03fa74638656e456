using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>Screen-space drawing on top of the scene: world labels and the floating joystick.</summary>
public sealed class Overlay
{
    private readonly FontSet fonts;
    private readonly World world;
    private UiColours colours;

    public Overlay(FontSet fonts, World world)
    {
        this.fonts = fonts;
        this.world = world;
        colours = UiColours.Of(world, null);
    }

    public FontSet Fonts => fonts;

    /// <summary>Pixels per reference pixel, the HUD's own (laid out for 1280x720 and scaled to fit).</summary>
    public static float UiScale => UiRoot.ScaleFor(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

    // ------------------------------------------------------------------ world labels

    /// <summary>How much of its colour a label keeps while it would cover the player.</summary>
    public const float OverPlayerFade = 0.18f;

    /// <summary>How much of its colour a label keeps while a panel or the pause card is over the world.</summary>
    public const float UnderPanelDim = 0.55f;

    /// <summary>
    /// Draws the world's labels under the HUD, sized by the same UI scale as the HUD. A label that would cover the
    /// player or the guide's 3-D arrow (<paramref name="pointer"/>) fades out of the way over the frame's <paramref name="dt"/>; <paramref name="dimmed"/> (a panel is open)
    /// dims them with the world.
    /// </summary>
    public void DrawLabels(List<LabelItem> labels, Camera3D camera, Vector3? player, bool dimmed, float dt, float scale = 1f,
        Rectangle? pointer = null, Vector3? pointerPlace = null)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        float k = UiScale * scale;
        colours = UiColours.Of(world, colours);
        var plate = colours.LabelPlate;
        var plateShadow = colours.LabelShadow;
        dt = Math.Clamp(dt, 0f, 0.1f);
        var playerBox = player is Vector3 pp ? PlayerBox(pp, camera) : (Rectangle?)null;
        float width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        for (int i = 0; i < labels.Count; i++)
        {
            var item = labels[i];
            if (Vector3.Dot(item.Anchor - camera.Position, forward) < 0.1f) continue;
            var state = item.Object.HostData as ObjectState;
            if (state == null)
            {
                state = new ObjectState();
                item.Object.HostData = state;
            }
            var run = state.LabelText.Set(item.Label.Chars, item.Label.Version);
            var screen = Raylib.GetWorldToScreen(item.Anchor, camera) + item.Label.ScreenOffset * k;
            float size = item.Label.PixelSize * item.Label.Scale * k;
            if (size < 4f) continue;
            var ext = fonts.Measure(run.Codepoints, size);
            var topLeft = new Vector2(MathF.Round(screen.X - ext.X / 2), MathF.Round(screen.Y - ext.Y / 2));
            float padX = size * 0.45f, padY = size * 0.18f;
            var rect = new Rectangle(topLeft.X - padX, topLeft.Y - padY, ext.X + padX * 2, ext.Y + padY * 2);
            // The player's own count rides over the player: it is never in the player's way.
            bool covers = playerBox is Rectangle pb && Raylib.CheckCollisionRecs(rect, pb) && !OnPlayer(item.Object);
            // Nor does a label cover the guide's arrow (a station's counter would hide its tip).
            // The place's own labels (the pointed pad's name and price) stay: the arrow floats over them.
            covers |= pointer is Rectangle ab && Raylib.CheckCollisionRecs(rect, ab) && !AtPlace(item.Object, pointerPlace);
            state.LabelFade = Approach(state.LabelFade, covers ? OverPlayerFade : 1f, dt * 6f);
            var c = item.Label.Color;
            float alpha = Math.Clamp(c.A, 0, 1) * state.LabelFade * (dimmed ? UnderPanelDim : 1f);
            var color = new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(alpha * 255));
            // Most of the factory's counters are out of the window: their fade is kept up, their plates and glyphs
            // (every one of them vertices for the driver) are not sent. The plate's shadow hangs below the plate.
            if (rect.X > width || rect.Y > height || rect.X + rect.Width < 0 || rect.Y + rect.Height + size * 0.08f < 0) continue;
            if (item.Label.Backing)
            {
                var shadow = rect with { Y = rect.Y + size * 0.08f };
                Raylib.DrawRectangleRounded(shadow, 0.6f, 8, new Color(plateShadow.R, plateShadow.G, plateShadow.B, (int)(plateShadow.A * alpha)));
                Raylib.DrawRectangleRounded(rect, 0.6f, 8, new Color(plate.R, plate.G, plate.B, (int)(plate.A * alpha)));
            }
            fonts.Draw(run.Codepoints, topLeft, size, color);
        }
    }

    /// <summary>How near a label's object stands to the pointed place to count as the place's own.</summary>
    public const float PlaceReach = 1.3f;

    private static bool AtPlace(SceneObject obj, Vector3? place)
    {
        if (place is not Vector3 p) return false;
        var d = obj.Position - p;
        return d.X * d.X + d.Z * d.Z < PlaceReach * PlaceReach;
    }

    private static bool OnPlayer(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.Tag == Loomstack.Game.Tags.Player) return true;
        }
        return false;
    }

    /// <summary>The player's figure on screen, from the feet to a little above the head.</summary>
    public static Rectangle PlayerBox(Vector3 feet, Camera3D camera)
    {
        var low = Raylib.GetWorldToScreen(feet, camera);
        var high = Raylib.GetWorldToScreen(feet + new Vector3(0, 1.5f, 0), camera);
        float h = MathF.Max(8f, MathF.Abs(low.Y - high.Y));
        float w = h * 0.6f;
        return new Rectangle((low.X + high.X) / 2 - w / 2, MathF.Min(low.Y, high.Y), w, h);
    }

    private static float Approach(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);

    // ------------------------------------------------------------------ joystick

    public void DrawJoystick(Vector2 origin, Vector2 knob)
    {
        float k = UiScale;
        colours = UiColours.Of(world, colours);
        Raylib.DrawCircleV(origin, 70f * k, colours.StickBase);
        Raylib.DrawRing(origin, 66f * k, 70f * k, 0, 360, 48, colours.StickRim);
        Raylib.DrawCircleV(knob, 30f * k, colours.StickKnob);
        Raylib.DrawRing(knob, 27f * k, 30f * k, 0, 360, 32, colours.StickKnobRim);
    }

    public void DrawCentered(TextRun run, Vector2 center, float size, Color color)
    {
        var ext = fonts.Measure(run.Codepoints, size);
        fonts.Draw(run.Codepoints, new Vector2(MathF.Round(center.X - ext.X / 2), MathF.Round(center.Y - ext.Y / 2)), size, color);
    }
}
