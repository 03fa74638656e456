/*
 * Walks a UI tree each frame, painting its nodes from raylib shapes and text, and turns raylib
 * input into calls on the tree's root. Draw refreshes the scale and colours that the widget
 * methods read, then DrawNode recurses through the children, handing down rectangle, scale and
 * opacity and choosing a painter by node type. Rectangles stay in reference units until Win turns
 * them into window pixels. The walk also notes whether a modal panel was met; RouteInput and
 * CloseTopPanel go by that note, so they act on the tree as last drawn.
 */
using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// Draws the world's UI model (<see cref="World.Ui"/>, laid out at 1280x720 and scaled to the window) and routes the
/// mouse, keyboard and gamepad to it. Drawing walks the tree once, top-down, so each node's rectangle is found once.
/// </summary>
public sealed class Hud
{
    private readonly World world;
    /// <summary>
    /// Replaced on every Draw, which hands the previous set back to UiColours.Of along with the
    /// world; the constructor has none yet and passes null.
    /// </summary>
    private UiColours colours;
    private readonly FontSet fonts;
    /// <summary>
    /// Window pixels per reference unit. It stays 1 until the first Draw, so the widget methods
    /// must run inside a Draw.
    /// </summary>
    private float scale = 1f;

    public Hud(World world, FontSet fonts)
    {
        this.world = world;
        this.fonts = fonts;
        colours = UiColours.Of(world, null);
        // Every text the level made gets its run now, not on the frame it first shows.
        PrepareRuns(world.Ui);
        // Texts out of the tree at load (a popup's spare copies wait outside it) take one of these when they first show.
        for (int i = 0; i < SpareRuns; i++) spareRuns.Push(new TextRun(32));
    }

    /// <summary>
    /// Runs are popped from the pool and not pushed back, so this counts late texts over the life
    /// of the Hud; after that DrawText creates runs as needed.
    /// </summary>
    private const int SpareRuns = 128;
    private readonly Stack<TextRun> spareRuns = new(SpareRuns);

    /// <summary>
    /// Goes through the whole tree without testing Visible, so texts hidden at load get a run too.
    /// A text that already has HostData keeps it.
    /// </summary>
    private static void PrepareRuns(UiNode node)
    {
        if (node is UiText t && t.HostData == null) t.HostData = new TextRun(32);
        for (int i = 0; i < node.Children.Count; i++) PrepareRuns(node.GetChild(i));
    }

    /// <summary>
    /// Read from the world on each use rather than cached, so input and drawing follow whatever
    /// tree the world holds at that moment.
    /// </summary>
    private UiRoot Root => world.Ui;

    /// <summary>
    /// The answer of the last finished Draw; input code reads this one.
    /// </summary>
    private bool panelOpen;
    /// <summary>
    /// Working flag of the Draw in progress: cleared at its start, set by the first modal panel
    /// met, then copied to panelOpen.
    /// </summary>
    private bool panelSeen;

    /// <summary>True while a panel is open: arrows and the stick then move the focus, not the player.</summary>
    /// <remarks>Found while drawing (the canvas's own lookup walks the tree with a closure every call).</remarks>
    public bool PanelOpen => panelOpen;

    /// <summary>
    /// A panel that takes over input while it shows (the upgrade panel, menus). A card that only informs, such as
    /// the order card, neither blocks the pointer nor closes on Esc, and must not stop the player walking.
    /// </summary>
    public static bool IsModal(UiPanel panel) => panel.IsModal;

    /// <summary>Closes the topmost open panel; false when none was open (Esc then pauses).</summary>
    public bool CloseTopPanel() => panelOpen && Root.Back();

    /// <summary>Feeds this frame's pointer and focus keys to the UI. Returns true when the UI took a press.</summary>
    public bool RouteInput(bool paused, Input.PointerButton pointer)
    {
        var root = Root;
        // Comes before the pause check, so the root learns of a resized window on paused frames
        // too, and before the mouse position is converted.
        root.SetWindow(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (paused) return false;
        var p = root.ToReference(Raylib.GetMousePosition());
        bool took = false;
        // Press and move exclude each other, but release is tested on its own: a click that starts
        // and ends within one frame still gives PointerDown and then PointerUp. Only PointerDown
        // decides the return value; keys and pads do not.
        if (pointer.Pressed) took = root.PointerDown(p);
        else if (pointer.Down) root.PointerMove(p);
        if (pointer.Released) root.PointerUp(p);

        // A panel opened or closed by the press above changes this only after the next Draw.
        bool panel = panelOpen;
        // Tab works with or without an open panel, unlike the arrows and W, A, S, D below, which
        // would otherwise clash with walking.
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) root.MoveFocus(Raylib.IsKeyDown(KeyboardKey.LeftShift) ? -1 : 1);
        if (panel)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.S)) root.MoveFocus(1);
            if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.W)) root.MoveFocus(-1);
            if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.A)) root.AdjustFocus(-1);
            if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.D)) root.AdjustFocus(1);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) root.SubmitFocus();
        // Pads 0 to 3 are all polled, so whichever is connected can drive the UI. These calls do
        // not depend on an open panel.
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceDown)) root.MoveFocus(1);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceUp)) root.MoveFocus(-1);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceLeft)) root.AdjustFocus(-1);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceRight)) root.AdjustFocus(1);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown)) root.SubmitFocus();
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)) root.Back();
        }
        return took;
    }

    /// <summary>True when a press at this window point would land on the UI rather than the floor.</summary>
    public bool PointerOverUi(Vector2 windowPoint) => Root.HitTest(Root.ToReference(windowPoint)) != null;

    /// <summary>
    /// Children are drawn in index order, so a later sibling covers an earlier one.
    /// </summary>
    public void Draw()
    {
        var root = Root;
        // The scale must be set before the walk, because Win and the radii, offsets and font sizes
        // all multiply by it.
        scale = root.SetWindow(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        colours = UiColours.Of(world, colours);
        panelSeen = false;
        if (!root.Visible)
        {
            // Without this, hiding the whole UI while a panel shows would leave PanelOpen true
            // from the frame before.
            panelOpen = false;
            return;
        }
        // The root paints nothing itself, but its rectangle, scale and opacity are the starting
        // values for its children.
        var rect = root.PlaceAsRoot();
        int n = root.Children.Count;
        for (int i = 0; i < n; i++) DrawNode(root.GetChild(i), rect, root.Scale, root.Opacity);
        // Published only once the walk is done, so PanelOpen keeps the previous frame's answer
        // until then.
        panelOpen = panelSeen;
    }

    /// <summary>
    /// An invisible node, or one scaled to zero or less, takes its whole subtree with it. Opacity
    /// and scale multiply on the way down: a half-opaque label in a half-opaque card is drawn at
    /// 0.25.
    /// </summary>
    private void DrawNode(UiNode node, in UiRect parent, float parentScale, float parentOpacity)
    {
        if (!node.Visible || node.Scale <= 0f) return;
        // Placement takes the parent's scale. The product with this node's own scale goes to its
        // children and to the image and text painters.
        var r = node.PlaceIn(parent, parentScale);
        float opacity = parentOpacity * node.Opacity;
        float nodeScale = parentScale * node.Scale;
        // Tested before the opacity check, so a modal panel that is still fully faded out already
        // counts as open.
        if (node is UiPanel panelNode && IsModal(panelNode))
        {
            // The first modal panel dims everything under it (world, labels, HUD) like the pause card does.
            if (!panelSeen) Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Fade(colours.ModalBackdrop, opacity));
            // Set after the backdrop is drawn, so a second modal panel in the same frame does not
            // darken the screen again.
            panelSeen = true;
        }
        // About one step of 8-bit alpha: 0.004 * 255 is 1.02, and anything under 1 would truncate
        // to 0. Only the painting is skipped; the children are still visited.
        if (opacity > 0.004f)
        {
            // A node of another type paints nothing and serves only to place its children.
            switch (node)
            {
                case UiPanel panel: DrawPanel(panel, r, opacity); break;
                case UiButton button: DrawButton(button, r, opacity); break;
                case UiToggle toggle: DrawToggle(toggle, r, opacity); break;
                case UiSlider slider: DrawSlider(slider, r, opacity); break;
                case UiImage image: DrawImage(image, r, opacity, nodeScale); break;
                case UiText text: DrawText(text, r, opacity, nodeScale); break;
            }
        }
        // Children come after their parent's own painting, so they lie on top of it.
        int n = node.Children.Count;
        for (int i = 0; i < n; i++) DrawNode(node.GetChild(i), r, nodeScale, opacity);
    }

    // ------------------------------------------------------------------ widgets

    private Rectangle Win(in UiRect r) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    /// <summary>
    /// Channels are clamped before the cast, so a value above 1 gives 255 instead of a wrong byte.
    /// The cast truncates: 0.5 gives 127. Opacity touches alpha only.
    /// </summary>
    internal static Color ToColor(Rgba c, float opacity) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A * opacity, 0, 1) * 255));

    /// <summary>
    /// Converts a radius in pixels to raylib's roundness, a fraction of half the shorter side. For
    /// a 200x40 rectangle, radius 10 gives 20 / 40 = 0.5, and 20 or more gives 1, a full pill. An
    /// empty rectangle returns 0 and avoids dividing by zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    private void RoundRect(Rectangle r, float radiusWindow, Color c)
    {
        if (radiusWindow <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radiusWindow), 10, c);
    }

    private void DrawPanel(UiPanel panel, in UiRect rr, float opacity)
    {
        var r = Win(rr);
        float rad = panel.Rounded * scale;
        // The shadow is the same shape 8 reference units lower. It goes first, so an opaque fill
        // leaves only the strip below the card showing.
        RoundRect(r with { Y = r.Y + 8 * scale }, rad, Fade(colours.Shadow, opacity));
        // Text on a see-through card reads over whatever the world draws beneath: such cards are solid.
        var fill = HoldsText(panel) ? panel.Color with { A = 1f } : panel.Color;
        RoundRect(r, rad, ToColor(fill, opacity));
    }

    /// <summary>
    /// Looks at direct children only, and ignores hidden or empty texts. The answer is found anew
    /// on each draw, so a card can turn solid when its text appears.
    /// </summary>
    private static bool HoldsText(UiNode node)
    {
        int n = node.Children.Count;
        for (int i = 0; i < n; i++)
        {
            if (node.GetChild(i) is UiText { Visible: true } t && !t.Chars.IsEmpty) return true;
        }
        return false;
    }

    private void DrawButton(UiButton b, in UiRect rr, float opacity)
    {
        var r = Win(rr);
        float rad = b.Rounded * scale;
        // The darker lip below sits 4 units down and a pressed face 3, so one unit of lip stays
        // visible while the button is held.
        float press = b.IsPressed ? 3 * scale : 0;
        // A disabled button moves 70% of the way to the palette's disabled colour. The target
        // borrows the button's own alpha, so the blend leaves transparency as it was.
        var fill = b.Interactable ? b.Color : Rgba.Lerp(b.Color, colours.Palette.ButtonDisabled with { A = b.Color.A }, 0.7f);
        if (ReferenceEquals(Root.Focused, b))
        {
            // The ring is a larger shape under the button, of which the face leaves a 4-unit
            // margin. Its radius grows by the same amount to keep the margin even round the
            // corners, and it moves with the press.
            float g = 4 * scale;
            RoundRect(new Rectangle(r.X - g, r.Y - g + press, r.Width + 2 * g, r.Height + 2 * g), rad + g, Fade(colours.FocusRing, opacity));
        }
        // Converted at opacity 1 and faded afterwards, so that opacity is applied once.
        RoundRect(r with { Y = r.Y + 4 * scale }, rad, Fade(Darken(ToColor(fill, 1), 0.72f), opacity));
        RoundRect(r with { Y = r.Y + press }, rad, ToColor(fill, opacity));
        if (b.Sprite != null) DrawSprite(b.Sprite, r with { Y = r.Y + press }, ToColor(Rgba.White, opacity));
    }

    private void DrawToggle(UiToggle t, in UiRect rr, float opacity)
    {
        var r = Win(rr);
        float rad = MathF.Min(r.Width, r.Height) / 2;
        if (ReferenceEquals(Root.Focused, t))
        {
            float g = 4 * scale;
            RoundRect(new Rectangle(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g), rad + g, Fade(colours.FocusRing, opacity));
        }
        var track = t.IsOn ? colours.ToggleOn : colours.ToggleOff;
        RoundRect(r, rad, Fade(track, opacity));
        // The knob's centre stays half the height in from either end. On an 80x40 toggle it sits
        // at 20 when off and 60 when on, with radius 16, which leaves 4 pixels of track around it.
        float knobR = r.Height * 0.4f;
        float x = t.IsOn ? r.X + r.Width - r.Height / 2 : r.X + r.Height / 2;
        Raylib.DrawCircleV(new Vector2(x, r.Y + r.Height / 2 + 2 * scale), knobR, Fade(colours.Shadow, opacity));
        Raylib.DrawCircleV(new Vector2(x, r.Y + r.Height / 2), knobR, Fade(colours.ToggleKnob, opacity));
    }

    private void DrawSlider(UiSlider s, in UiRect rr, float opacity)
    {
        var r = Win(rr);
        float h = r.Height * 0.36f;
        // Inset by half the height at each end so the knob stays inside the rectangle at both
        // extremes. For 200x40 the track runs from 20 to 180, and a value of 0.25 puts the knob at
        // 60.
        var track = new Rectangle(r.X + r.Height / 2, r.Y + (r.Height - h) / 2, r.Width - r.Height, h);
        if (ReferenceEquals(Root.Focused, s))
        {
            float g = 4 * scale;
            RoundRect(new Rectangle(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g), r.Height / 2 + g, Fade(colours.SliderFocusGlow, opacity));
        }
        RoundRect(track, h / 2, Fade(colours.SliderTrack, opacity));
        float x = track.X + track.Width * Math.Clamp(s.Normalized, 0, 1);
        // White counts as no colour chosen and takes the palette's fill. The filled part ends at
        // the knob's centre, where the knob covers its edge.
        RoundRect(track with { Width = x - track.X }, h / 2, ToColor(s.Color == Rgba.White ? colours.Palette.SliderFill : s.Color, opacity));
        float knob = r.Height * 0.42f;
        Raylib.DrawCircleV(new Vector2(x, r.Y + r.Height / 2 + 2 * scale), knob, Fade(colours.Shadow, opacity));
        Raylib.DrawCircleV(new Vector2(x, r.Y + r.Height / 2), knob, Fade(colours.SliderKnob, opacity));
        Raylib.DrawRing(new Vector2(x, r.Y + r.Height / 2), knob - 2 * scale, knob, 0, 360, 32, Fade(colours.SliderKnobRing, opacity));
    }

    private void DrawImage(UiImage img, in UiRect rr, float opacity, float nodeScale)
    {
        var r = Win(rr);
        // A plate that carries text (the wallet) is solid, like a text card.
        var color = ToColor(img.Sprite == null && HoldsText(img) ? img.Color with { A = 1f } : img.Color, opacity);
        // Zero fill draws nothing, not even a sprite. Any fill above that draws a sprite whole,
        // since partial fills apply only to plain shapes.
        float fill = Math.Clamp(img.FillAmount, 0, 1);
        if (fill <= 0) return;
        if (img.Sprite != null)
        {
            DrawSprite(img.Sprite, r, color);
            return;
        }
        float rad = img.Rounded * scale * nodeScale;
        // Near enough to full is drawn as the complete rounded rectangle, whatever the fill kind;
        // this is also where a radial image stops being a circle.
        if (fill >= 0.999f)
        {
            RoundRect(r, rad, color);
            return;
        }
        switch (img.FillKind)
        {
            case FillKind.Horizontal:
                // Grows from the left. The radius is held to half the filled width: 5% of a
                // 200-pixel bar is 10 wide, so its corners are at most 5.
                RoundRect(r with { Width = r.Width * fill }, MathF.Min(rad, r.Width * fill / 2), color);
                break;
            case FillKind.Vertical:
                // Grows from the bottom. Screen Y runs downwards, so a quarter fill of a 100-pixel
                // bar starts 75 pixels below its top.
                RoundRect(new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill), MathF.Min(rad, r.Height * fill / 2), color);
                break;
            // Any other kind is a pie in the largest circle that fits. A fill of 0.25 sweeps from
            // -90 to 0 degrees, the upper right quarter.
            default:
                var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float radius = MathF.Min(r.Width, r.Height) / 2;
                // Clockwise from the top: raylib angles run clockwise on screen from +X.
                Raylib.DrawCircleSector(c, radius, -90, -90 + 360 * fill, 48, color);
                break;
        }
    }

    private void DrawText(UiText t, in UiRect rr, float opacity, float nodeScale)
    {
        if (t.Chars.IsEmpty) return;
        // The run stays on the node in HostData, so each text keeps its own from one frame to the
        // next.
        var run = t.HostData as TextRun;
        if (run == null)
        {
            run = spareRuns.Count > 0 ? spareRuns.Pop() : new TextRun();
            t.HostData = run;
        }
        // Must come before measuring and drawing, which both read the run's codepoints.
        run.Set(t.Chars, t.Version);
        var r = Win(rr);
        float size = t.FontSize * scale * nodeScale;
        // Below 3 pixels the text is skipped altogether, backing plate included.
        if (size < 3) return;
        var ext = fonts.Measure(run.Codepoints, size);
        // Anything but left or right is centred. Nothing wraps or clips here: a line wider than
        // its rectangle runs past it, on both sides when centred.
        float x = t.Align switch
        {
            UiAlign.Left => r.X,
            UiAlign.Right => r.X + r.Width - ext.X,
            _ => r.X + (r.Width - ext.X) / 2,
        };
        // Rounded so that the text starts on a whole pixel.
        var pos = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - ext.Y) / 2));
        var color = ToColor(t.Color, opacity);
        if (t.Backing)
        {
            // Padding follows the font size, so the plate keeps its proportions at any scale:
            // 20-pixel text gets 12 at each side and 4.4 above and below.
            float padX = size * 0.6f, padY = size * 0.22f;
            var plate = new Rectangle(pos.X - padX, pos.Y - padY, ext.X + padX * 2, ext.Y + padY * 2);
            RoundRect(plate with { Y = plate.Y + size * 0.1f }, plate.Height / 2, Fade(colours.Shadow, opacity));
            RoundRect(plate, plate.Height / 2, Fade(colours.TextPlate, opacity));
        }
        // A dark outline helps light text over the scene; on dark text it only smears, so it is left off there.
        float luminance = 0.299f * t.Color.R + 0.587f * t.Color.G + 0.114f * t.Color.B;
        // Weighted by how bright each channel looks: yellow scores 0.886 and gets an outline, pure
        // red scores 0.299 and does not.
        if (t.Outline && luminance > 0.5f)
        {
            float o = MathF.Max(1f, size * 0.06f);
            // Starts from the text's already faded alpha, so outline and text fade together.
            var dark = new Color(colours.TextOutline.R, colours.TextOutline.G, colours.TextOutline.B, (int)(color.A * colours.Palette.TextOutline.A));
            // The outline is four shifted copies under the text. The lower one is shifted 1.6
            // times as far, which makes the bottom edge heavier.
            fonts.Draw(run.Codepoints, pos + new Vector2(0, o * 1.6f), size, dark);
            fonts.Draw(run.Codepoints, pos + new Vector2(-o, 0), size, dark);
            fonts.Draw(run.Codepoints, pos + new Vector2(o, 0), size, dark);
            fonts.Draw(run.Codepoints, pos + new Vector2(0, -o), size, dark);
        }
        fonts.Draw(run.Codepoints, pos, size, color);
    }

    /// <summary>The sprites the game names, drawn from shapes (no image files to ship).</summary>
    private void DrawSprite(string name, Rectangle r, Color tint)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Icons are built as fractions of the shorter side around the centre, so a rectangle that
        // is not square does not stretch them.
        float s = MathF.Min(r.Width, r.Height);
        // Icons with colours of their own take only the tint's alpha. The frame, the goods and the
        // fallback shape use the whole tint.
        byte a = tint.A;
        switch (name)
        {
            case "coin":
                // The rim is the same disc slightly lower, so the face leaves a crescent of it
                // along the bottom.
                Raylib.DrawCircleV(c + new Vector2(0, s * 0.05f), s * 0.46f, UiColours.At(colours.CoinRim, a));
                Raylib.DrawCircleV(c, s * 0.46f, UiColours.At(colours.CoinFace, a));
                Raylib.DrawRing(c, s * 0.3f, s * 0.36f, 0, 360, 32, UiColours.At(colours.CoinRing, a));
                break;
            case "note":
            case "money":
                var note = new Rectangle(c.X - s * 0.5f, c.Y - s * 0.32f, s, s * 0.64f);
                RoundRect(note with { Y = note.Y + s * 0.05f }, s * 0.1f, UiColours.At(colours.NoteShade, a));
                RoundRect(note, s * 0.1f, UiColours.At(colours.NoteFace, a));
                Raylib.DrawCircleV(c, s * 0.17f, UiColours.At(colours.NoteMark, a));
                break;
            case "lock":
                // Angles 180 to 360 are the upper half on screen, since Y points down; the bag's
                // handles use the same range.
                Raylib.DrawRing(c - new Vector2(0, s * 0.12f), s * 0.16f, s * 0.25f, 180, 360, 24, UiColours.At(colours.LockShackle, a));
                RoundRect(new Rectangle(c.X - s * 0.32f, c.Y - s * 0.1f, s * 0.64f, s * 0.48f), s * 0.08f, UiColours.At(colours.LockBody, a));
                break;
            case "check":
                // Never thinner than 2 pixels, so a small tick stays readable. The two strokes
                // share their lower point.
                float w = MathF.Max(2, s * 0.12f);
                var col = UiColours.At(colours.Check, a);
                Raylib.DrawLineEx(c + new Vector2(-s * 0.3f, 0), c + new Vector2(-s * 0.08f, s * 0.24f), w, col);
                Raylib.DrawLineEx(c + new Vector2(-s * 0.08f, s * 0.24f), c + new Vector2(s * 0.34f, -s * 0.26f), w, col);
                break;
            case "gear":
            case "settings":
                var g = UiColours.At(colours.Gear, a);
                // Eight spokes, 45 degrees apart, reach 0.36 of the size; the disc drawn over them
                // reaches 0.27, so only the tips show as teeth.
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                    Raylib.DrawLineEx(c + d * s * 0.18f, c + d * s * 0.36f, s * 0.14f, g);
                }
                Raylib.DrawCircleV(c, s * 0.27f, g);
                Raylib.DrawCircleV(c, s * 0.11f, tint.A > 0 ? UiColours.At(colours.GearHub, a) : g);
                break;
            case "frame":
                // A selection highlight: a thick rounded outline in the tint, leaving what it frames visible.
                float t = MathF.Max(3, s * 0.05f);
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X + t / 2, r.Y + t / 2, r.Width - t, r.Height - t), 0.18f, 12, t, tint);
                break;
            case "bag":
            case "shop":
                // A tote: two handle loops over a body that widens towards its base.
                var bag = UiColours.At(colours.Bag, a);
                Raylib.DrawRing(c + new Vector2(-s * 0.12f, -s * 0.14f), s * 0.06f, s * 0.1f, 180, 360, 16, bag);
                Raylib.DrawRing(c + new Vector2(s * 0.12f, -s * 0.14f), s * 0.06f, s * 0.1f, 180, 360, 16, bag);
                // Two triangles make the body, 0.6 of the size wide at the top and 0.76 at the
                // base. raylib needs the corners counter-clockwise on screen; in the other order a
                // triangle would not show.
                Raylib.DrawTriangle(c + new Vector2(-s * 0.3f, -s * 0.14f), c + new Vector2(-s * 0.38f, s * 0.38f), c + new Vector2(s * 0.38f, s * 0.38f), bag);
                Raylib.DrawTriangle(c + new Vector2(-s * 0.3f, -s * 0.14f), c + new Vector2(s * 0.38f, s * 0.38f), c + new Vector2(s * 0.3f, -s * 0.14f), bag);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.02f, s * 0.6f, s * 0.06f), UiColours.At(colours.BagBand, a));
                break;
            default:
                // An unknown name still shows something: a rounded plate over the whole rectangle.
                if (!DrawGoods(name, c, s, tint)) RoundRect(r, s * 0.2f, tint);
                break;
        }
    }

    /// <summary>
    /// Shapes of goods icons by name: "roll…" (a cloth roll) and "cloth_{shirt|pent|frock}_…" (a garment), drawn in
    /// the colour the game gives the image. False for names it does not know.
    /// </summary>
    private static bool DrawGoods(string name, Vector2 c, float s, Color col)
    {
        byte a = col.A;
        // The image's colour at 70%, for the roll's end, the neckline and the waistband.
        var dark = new Color((byte)(col.R * 0.7f), (byte)(col.G * 0.7f), (byte)(col.B * 0.7f), a);
        if (name.StartsWith("roll", StringComparison.Ordinal))
        {
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.22f, s * 0.5f, s * 0.44f), col);
            // DrawEllipse takes whole-number centres, hence the casts. The dark ellipse is the
            // roll's end face; the one in the body colour rounds off the other side.
            Raylib.DrawEllipse((int)(c.X + s * 0.2f), (int)c.Y, s * 0.12f, s * 0.22f, dark);
            Raylib.DrawEllipse((int)(c.X - s * 0.3f), (int)c.Y, s * 0.12f, s * 0.22f, col);
            return true;
        }
        if (!name.StartsWith("cloth_", StringComparison.Ordinal)) return false;
        if (name.Contains("_shirt_", StringComparison.Ordinal))
        {
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.2f, c.Y - s * 0.25f, s * 0.4f, s * 0.55f), col);
            // Sleeves slope down and outwards from the shoulders. The right one lists its corners
            // in a different order to stay counter-clockwise.
            Raylib.DrawTriangle(c + new Vector2(-s * 0.2f, -s * 0.25f), c + new Vector2(-s * 0.42f, s * 0.02f), c + new Vector2(-s * 0.2f, s * 0.08f), col);
            Raylib.DrawTriangle(c + new Vector2(s * 0.2f, -s * 0.25f), c + new Vector2(s * 0.2f, s * 0.08f), c + new Vector2(s * 0.42f, s * 0.02f), col);
            Raylib.DrawTriangle(c + new Vector2(-s * 0.08f, -s * 0.25f), c + new Vector2(0, -s * 0.12f), c + new Vector2(s * 0.08f, -s * 0.25f), dark);
        }
        else if (name.Contains("_pent_", StringComparison.Ordinal))
        {
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.22f, c.Y - s * 0.32f, s * 0.44f, s * 0.14f), dark);
            // The legs leave a gap of 0.04 of the size between them, from -0.02 to 0.02 around the
            // centre.
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.22f, c.Y - s * 0.18f, s * 0.2f, s * 0.5f), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.02f, c.Y - s * 0.18f, s * 0.2f, s * 0.5f), col);
        }
        else
        {
            // Every other "cloth_" name ends here, not just frocks, and returns true, so it does
            // not reach the fallback plate.
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.1f, c.Y - s * 0.32f, s * 0.2f, s * 0.2f), col);
            Raylib.DrawTriangle(c + new Vector2(-s * 0.1f, -s * 0.12f), c + new Vector2(-s * 0.34f, s * 0.32f), c + new Vector2(s * 0.34f, s * 0.32f), col);
            Raylib.DrawTriangle(c + new Vector2(-s * 0.1f, -s * 0.12f), c + new Vector2(s * 0.34f, s * 0.32f), c + new Vector2(s * 0.1f, -s * 0.12f), col);
        }
        return true;
    }

    /// <summary>
    /// Multiplies the colour's own alpha instead of replacing it: alpha 128 at opacity 0.5 gives
    /// 64.
    /// </summary>
    private static Color Fade(Color c, float opacity) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(opacity, 0, 1)));

    /// <summary>
    /// Scales the colour and keeps alpha. The factor should lie between 0 and 1, because the byte
    /// casts do not clamp; 0.72 turns 200 into 144.
    /// </summary>
    private static Color Darken(Color c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
