using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// When an object tagged <see cref="Tag"/> is active but off screen, a bold arrow at the screen's edge points toward
/// it, nudging along its direction, in the colour of the object's own look.
/// </summary>
public sealed class EdgeArrow
{
    public const string Tag = Loomstack.Game.Tags.Pointer;

    /// <summary>How far over the object's origin the arrow aims: just over the floor, so it shows only once the place itself is out of view.</summary>
    public float AimHeight = 0.3f;

    private SceneObject? target;
    private float clock;
    private UiColours? colours;

    /// <summary>Where the arrow was drawn last frame, or null when none was (tests read this).</summary>
    public Vector2? Shown { get; private set; }

    /// <summary>Finds the tagged object now and then (it may be inactive between steps).</summary>
    private SceneObject? Target(World world)
    {
        if (target != null && target.IsDestroyed) target = null;
        if (target == null || !target.ActiveInTree)
        {
            // Several places may carry the tag (the tutorial's pointer, a notice's marker): the arrow takes one that
            // shows, keeping the last one it had in case that comes back first.
            var found = world.FirstActiveTagged(Tag) ?? target;
            if (!ReferenceEquals(found, target)) arrow = found?.FindChild("Arrow");
            target = found;
        }
        return target;
    }

    private SceneObject? arrow;

    /// <summary>The place the 3-D arrow points at, while <see cref="PointerBox"/> found it showing.</summary>
    public Vector3? PointerPlace { get; private set; }

    /// <summary>How far the 3-D arrow reaches over its tip (it leans away from the camera) and how wide it is.</summary>
    public static readonly Vector3 ArrowReach = new(0f, 2.1f, 1.2f);

    public const float ArrowHalfWidth = 0.65f;

    /// <summary>
    /// The bouncing 3-D arrow's rectangle in the window this frame, or null while it does not show: labels fade
    /// out of its way and the edge bubble keeps off it.
    /// </summary>
    public Rectangle? PointerBox(World world, Camera3D camera, int width, int height)
    {
        PointerPlace = null;
        var t = Target(world);
        if (t == null || !t.ActiveInTree || arrow == null || !arrow.ActiveInTree) return null;
        PointerPlace = t.Position;
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        var tip = arrow.Position;
        var top = tip + ArrowReach;
        if (Vector3.Dot(tip - camera.Position, forward) <= 0.1f || Vector3.Dot(top - camera.Position, forward) <= 0.1f) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = ((i & 1) == 0 ? tip : top) + right * ((i & 2) == 0 ? -ArrowHalfWidth : ArrowHalfWidth);
            var p = Raylib.GetWorldToScreenEx(corner, camera, width, height);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        if (x1 < 0 || y1 < 0 || x0 > width || y0 > height) return null;
        // A little margin: a label just touching the tip still hides it.
        const float pad = 6f;
        return new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
    }

    /// <summary>Draws the arrow at the screen's edge when the tagged object is off screen, clear of the HUD and of the 3-D arrow.</summary>
    public void Draw(World world, Camera3D camera, float dt, int width, int height, Rectangle? pointerBox = null)
    {
        Shown = null;
        clock += dt;
        if (Target(world) is not { } target || !target.ActiveInTree) return;
        float scale = Overlay.UiScale;
        // The bouncing pointer over the place counts as the place: either in view and the arrow has nothing to add.
        if (OnScreen(target.Position + new Vector3(0, PointerHeight, 0), camera, width, height, scale)) return;
        var at = Place(target.Position + new Vector3(0, AimHeight, 0), camera, width, height, scale);
        if (at is not (Vector2 pos, Vector2 dir)) return;
        CollectHud(world.Ui);
        // A 3-D arrow just over the edge: the bubble stands beside it, never on it.
        if (pointerBox is Rectangle box) hud.Add(box);
        // The disc plus its nudge toward the place.
        pos = Clear(pos, (ArrowRadius + 12f) * scale, hud, width, height);
        Shown = pos;
        colours = UiColours.Of(world, colours);
        DrawArrow(pos, dir, ColourOf(target, colours.Palette.EdgeArrowFallback), scale * 1.25f, colours);
    }

    /// <summary>How far over the place the pointer's arrow bounces (its middle).</summary>
    public float PointerHeight = 2.6f;

    /// <summary>The arrow's disc radius at scale 1 (drawn at 1.25 times the UI scale).</summary>
    public const float ArrowRadius = 30f * 1.25f;

    // Room for every button and card the HUD shows at once.
    private readonly List<Rectangle> hud = new(64);

    /// <summary>The window rectangles of the HUD's visible buttons, cards and plates, which the arrow keeps off.</summary>
    private void CollectHud(UiRoot ui)
    {
        hud.Clear();
        int n = ui.Children.Count;
        for (int i = 0; i < n; i++)
        {
            var node = ui.GetChild(i);
            if (!node.Visible || node.Scale <= 0f || node.FillParent || node.OpacityInTree <= 0.01f) continue;
            if (node is not (UiButton or UiPanel or UiImage)) continue;
            var r = ui.ToWindow(node.Bounds);
            hud.Add(new Rectangle(r.X, r.Y, r.Width, r.Height));
        }
    }

    /// <summary>True when the point is in front of the camera and inside the window.</summary>
    public static bool OnScreen(Vector3 world, Camera3D camera, int width, int height, float scale)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        if (Vector3.Dot(world - camera.Position, forward) <= 0.1f) return false;
        var s = Raylib.GetWorldToScreenEx(world, camera, width, height);
        float margin = 24f * scale;
        return s.X >= margin && s.X <= width - margin && s.Y >= margin && s.Y <= height - margin;
    }

    /// <summary>
    /// Moves a disc of <paramref name="radius"/> at <paramref name="pos"/> off every rectangle it overlaps, by the
    /// shortest way that stays inside the window; a few passes settle a disc pushed from one onto another.
    /// </summary>
    public static Vector2 Clear(Vector2 pos, float radius, IReadOnlyList<Rectangle> avoid, int width, int height)
    {
        Span<Vector2> ways = stackalloc Vector2[4];
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            for (int i = 0; i < avoid.Count; i++)
            {
                var r = avoid[i];
                float x0 = r.X - radius, x1 = r.X + r.Width + radius, y0 = r.Y - radius, y1 = r.Y + r.Height + radius;
                if (pos.X <= x0 || pos.X >= x1 || pos.Y <= y0 || pos.Y >= y1) continue;
                ways[0] = new(x0, pos.Y);
                ways[1] = new(x1, pos.Y);
                ways[2] = new(pos.X, y0);
                ways[3] = new(pos.X, y1);
                float best = float.MaxValue;
                var to = pos;
                foreach (var w in ways)
                {
                    if (w.X < radius || w.X > width - radius || w.Y < radius || w.Y > height - radius) continue;
                    float d = Vector2.DistanceSquared(w, pos);
                    if (d < best)
                    {
                        best = d;
                        to = w;
                    }
                }
                if (to != pos)
                {
                    pos = to;
                    moved = true;
                }
            }
            if (!moved) break;
        }
        return pos;
    }

    /// <summary>
    /// The arrow's place on the inset screen edge and its direction, or null when <paramref name="world"/> is on
    /// screen. A point behind the camera points the way it lies in the camera's plane.
    /// </summary>
    public static (Vector2 Pos, Vector2 Dir)? Place(Vector3 world, Camera3D camera, int width, int height, float scale)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        var up = Vector3.Cross(right, forward);
        var d = world - camera.Position;
        float z = Vector3.Dot(d, forward);
        float margin = 24f * scale;
        if (z > 0.1f)
        {
            var s = Raylib.GetWorldToScreenEx(world, camera, width, height);
            if (s.X >= margin && s.X <= width - margin && s.Y >= margin && s.Y <= height - margin) return null;
        }
        var dir = new Vector2(Vector3.Dot(d, right), -Vector3.Dot(d, up));
        if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, 1);
        dir = Vector2.Normalize(dir);

        // Along the ray from the centre to the edge of a rectangle inset from the window (deeper at the top, where
        // the wallet sits).
        var centre = new Vector2(width / 2f, height / 2f);
        float left = 56f * scale, top = 120f * scale, rightEdge = width - 56f * scale, bottom = height - 64f * scale;
        float tx = dir.X > 0 ? (rightEdge - centre.X) / dir.X : dir.X < 0 ? (left - centre.X) / dir.X : float.MaxValue;
        float ty = dir.Y > 0 ? (bottom - centre.Y) / dir.Y : dir.Y < 0 ? (top - centre.Y) / dir.Y : float.MaxValue;
        float t = MathF.Max(0f, MathF.Min(tx, ty));
        return (centre + dir * t, dir);
    }

    private void DrawArrow(Vector2 pos, Vector2 dir, Color colour, float scale, UiColours colours)
    {
        // The arrow nudges toward the place twice a second.
        float nudge = (0.5f + 0.5f * MathF.Sin(clock * MathF.Tau * 2f)) * 8f * scale;
        var c = pos + dir * nudge;
        var side = new Vector2(-dir.Y, dir.X);
        float r = ArrowRadius / 1.25f * scale;
        Raylib.DrawCircleV(c + new Vector2(0, 4f * scale), r, colours.EdgeBubbleShadow);
        Raylib.DrawCircleV(c, r, colours.EdgeBubble);
        Raylib.DrawRing(c, r - 3f * scale, r, 0, 360, 40, colour);
        // A long head on a short stem, so the direction reads at a glance.
        var tip = c + dir * 21f * scale;
        var neck = c + dir * 1f * scale;
        var tail = c - dir * 17f * scale;
        Quad(neck + side * 5.5f * scale, neck - side * 5.5f * scale, tail - side * 5.5f * scale, tail + side * 5.5f * scale, colour);
        Triangle(tip, neck + side * 14f * scale, neck - side * 14f * scale, colour);
    }

    // raylib culls one winding; drawing both keeps each shape whichever way it points.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        Raylib.DrawTriangle(a, b, c, colour);
        Raylib.DrawTriangle(a, c, b, colour);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color colour)
    {
        Triangle(a, b, c, colour);
        Triangle(a, c, d, colour);
    }

    private static Color ColourOf(SceneObject o, Rgba fallback)
    {
        var v = FirstVisual(o);
        var rgba = v?.Material.Color ?? fallback;
        return new Color((byte)(rgba.R * 255), (byte)(rgba.G * 255), (byte)(rgba.B * 255), (byte)255);
    }

    private static Visual? FirstVisual(SceneObject o)
    {
        if (o.Visual != null) return o.Visual;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var v = FirstVisual(o.GetChild(i));
            if (v != null) return v;
        }
        return null;
    }
}
