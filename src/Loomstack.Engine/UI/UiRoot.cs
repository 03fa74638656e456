using System.Numerics;

namespace Loomstack.Engine;

/// <summary>
/// The canvas: a 1280x720 reference rectangle the host scales to the window. It routes pointer presses to the
/// topmost interactive widget under them and keeps a keyboard/gamepad focus.
/// </summary>
public sealed class UiRoot : UiNode
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly List<UiNode> scratch = new(64);
    private UiNode? pressed;

    public UiRoot(World? world = null) : base("Canvas")
    {
        World = world;
        Size = new Vector2(ReferenceWidth, ReferenceHeight);
        Pivot = Vector2.Zero;
        Anchor = Vector2.Zero;
    }

    public World? World { get; }

    /// <summary>Window pixels per reference pixel (set by <see cref="SetWindow"/>).</summary>
    public float PixelScale { get; private set; } = 1f;

    /// <summary>
    /// Fits the canvas to a window (<see cref="ScaleFor"/>): the canvas grows along the spare axis, so nodes anchored
    /// to an edge stay at that edge of the window. Returns <see cref="PixelScale"/>.
    /// </summary>
    public float SetWindow(Vector2 windowPixels)
    {
        if (!(windowPixels.X > 0) || !(windowPixels.Y > 0)) return PixelScale;
        PixelScale = ScaleFor(windowPixels);
        Size = windowPixels / PixelScale;
        return PixelScale;
    }

    /// <summary>The narrowest canvas, in reference pixels: the widest panel with a margin either side.</summary>
    public const float MinimumWidth = 860f;

    /// <summary>
    /// Window pixels per reference pixel for a window: the reference fits inside it, except that a tall, narrow
    /// window keeps the canvas at least <see cref="MinimumWidth"/> wide and grows it downwards, so its text does
    /// not shrink with the width alone. The host sizes world labels by the same figure.
    /// </summary>
    public static float ScaleFor(Vector2 windowPixels)
    {
        if (!(windowPixels.X > 0) || !(windowPixels.Y > 0)) return 1f;
        return Math.Min(windowPixels.Y / ReferenceHeight, Math.Max(windowPixels.X / ReferenceWidth, windowPixels.X / MinimumWidth));
    }

    /// <summary>A window point in reference pixels (for <see cref="PointerDown"/> and friends).</summary>
    public Vector2 ToReference(Vector2 windowPixels) => windowPixels / PixelScale;

    /// <summary>A node's rectangle in window pixels, for drawing.</summary>
    public UiRect ToWindow(UiRect reference) =>
        new(reference.X * PixelScale, reference.Y * PixelScale, reference.Width * PixelScale, reference.Height * PixelScale);

    /// <summary>The widget that keyboard and gamepad act on, if any.</summary>
    public UiNode? Focused { get; private set; }

    /// <summary>The widget (or blocker) under a point, topmost first; null when the point reaches the scene.</summary>
    public UiNode? HitTest(Vector2 refPixels) => Hit(this, refPixels);

    private static UiNode? Hit(UiNode node, Vector2 p)
    {
        if (!node.Visible || node.Scale == 0f) return null;
        for (int i = node.Children.Count - 1; i >= 0; i--)
        {
            var h = Hit(node.Children[i], p);
            if (h != null) return h;
        }
        if (node is UiRoot) return null;
        if ((node.Interactive || node.BlocksPointer) && node.Bounds.Contains(p)) return node;
        return null;
    }

    /// <summary>A press at reference pixels. True when the interface took it (the scene should ignore it).</summary>
    public bool PointerDown(Vector2 refPixels)
    {
        var hit = HitTest(refPixels);
        pressed = null;
        if (hit == null) return false;
        if (hit.Interactive)
        {
            pressed = hit;
            Focused = hit;
            hit.PointerPressed(refPixels);
        }
        return true;
    }

    /// <summary>The pointer moved while held (slider drags).</summary>
    public void PointerMove(Vector2 refPixels)
    {
        if (pressed != null && pressed.Interactive && pressed.VisibleInTree) pressed.PointerDragged(refPixels);
    }

    /// <summary>The pointer was released: a click if it is still over the widget it pressed.</summary>
    public bool PointerUp(Vector2 refPixels)
    {
        var p = pressed;
        pressed = null;
        if (p == null) return false;
        bool inside = p.Interactive && p.VisibleInTree && p.Bounds.Contains(refPixels);
        p.PointerReleased(refPixels, inside);
        return true;
    }

    /// <summary>Clicks at a point: press and release at once (tests, gamepad pointer).</summary>
    public bool Click(Vector2 refPixels)
    {
        bool took = PointerDown(refPixels);
        PointerUp(refPixels);
        return took;
    }

    /// <summary>The topmost open modal panel, which keyboard and gamepad focus stay inside; informing cards do not count.</summary>
    public UiPanel? TopPanel
    {
        get
        {
            UiPanel? top = null;
            LastModal(this, ref top);
            return top;
        }
    }

    // Every usable widget under the node, in drawing order, without a closure.
    private static void CollectUsable(UiNode node, List<UiNode> into)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Interactive && c.VisibleInTree) into.Add(c);
            CollectUsable(c, into);
        }
    }

    // Without a closure: the top panel is asked for every frame.
    private static void LastModal(UiNode node, ref UiPanel? top)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c is UiPanel p && p.IsModal && p.VisibleInTree) top = p;
            LastModal(c, ref top);
        }
    }

    /// <summary>Moves the focus to the next (+1) or previous (-1) usable widget, inside the top panel when one is open.</summary>
    public UiNode? MoveFocus(int direction)
    {
        scratch.Clear();
        UiNode scope = (UiNode?)TopPanel ?? this;
        CollectUsable(scope, scratch);
        if (scratch.Count == 0)
        {
            Focused = null;
            return null;
        }
        int i = Focused == null ? -1 : scratch.IndexOf(Focused);
        if (i < 0) i = direction >= 0 ? 0 : scratch.Count - 1;
        else i = ((i + Math.Sign(direction == 0 ? 1 : direction)) % scratch.Count + scratch.Count) % scratch.Count;
        Focused = scratch[i];
        return Focused;
    }

    /// <summary>Presses the focused widget (Enter, gamepad A).</summary>
    public void SubmitFocus()
    {
        if (Focused != null && Focused.Interactive && Focused.VisibleInTree) Focused.Submit();
    }

    /// <summary>Left/right on the focused widget (sliders).</summary>
    public void AdjustFocus(int direction)
    {
        if (Focused != null && Focused.Interactive && Focused.VisibleInTree) Focused.Adjust(direction);
    }

    /// <summary>Esc: closes the top panel that allows it. True when one was closed.</summary>
    public bool Back()
    {
        var top = TopPanel;
        if (top == null || !top.ClosesOnBack) return false;
        top.Close();
        return true;
    }

    /// <summary>Focuses <paramref name="preferred"/> when it is usable inside <paramref name="scope"/>, else the scope's first usable widget.</summary>
    internal void FocusFirstIn(UiNode scope, UiNode? preferred)
    {
        scratch.Clear();
        CollectUsable(scope, scratch);
        Focused = preferred != null && scratch.Contains(preferred) ? preferred : scratch.Count > 0 ? scratch[0] : null;
        scratch.Clear();
    }

    internal void ClearFocusOutside(UiNode scope)
    {
        for (var n = Focused; n != null; n = n.Parent)
        {
            if (n == scope) return;
        }
        Focused = null;
    }
}
