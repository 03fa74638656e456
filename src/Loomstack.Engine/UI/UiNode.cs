using System.Numerics;

namespace Loomstack.Engine;

/// <summary>A rectangle in reference pixels (1280x720 canvas, origin top-left, Y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

public enum UiAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A rectangle of the interface, placed inside its parent: the point <see cref="Anchor"/> (0..1 across the parent,
/// (0, 0) top-left, (1, 1) bottom-right) plus <see cref="Offset"/> pixels (Y down) is where the node's own
/// <see cref="Pivot"/> sits. <see cref="Scale"/> scales the node and its children around the pivot.
/// Children are drawn in order, later ones on top (within their <see cref="Layer"/>). Nothing here knows how it is drawn.
/// </summary>
public class UiNode
{
    private readonly List<UiNode> children = new();

    /// <summary>Makes room for <paramref name="count"/> children, so adding them later (popups) allocates nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public UiNode(string name = "") => Name = name;

    public string Name { get; set; }

    public UiNode? Parent { get; private set; }

    public IReadOnlyList<UiNode> Children => children;

    private int layer;

    /// <summary>
    /// Siblings on a higher layer are drawn over (and hit before) lower ones whatever order they were added in,
    /// so messages stay over panels built later and a screen fade covers every button.
    /// </summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            if (Parent is { } p)
            {
                p.children.Remove(this);
                p.Insert(this);
            }
        }
    }

    /// <summary>Puts a child after every sibling on its layer or below, before any on a higher layer.</summary>
    private void Insert(UiNode child)
    {
        int at = children.Count;
        while (at > 0 && children[at - 1].layer > child.layer) at--;
        children.Insert(at, child);
    }

    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Pixels from the anchor point at the 1280x720 reference (the host scales the canvas).</summary>
    public Vector2 Offset;

    public Vector2 Size = new(100, 100);

    /// <summary>Multiplier around the pivot, for pops and punches; 0 hides the node as a message does between showings.</summary>
    public float Scale = 1f;

    public bool Visible = true;

    /// <summary>0..1, multiplied down the tree.</summary>
    public float Opacity = 1f;

    /// <summary>Covers the parent's rectangle whatever its own anchor, offset and size (button labels, a black screen).</summary>
    public bool FillParent;

    /// <summary>Whether a pointer over this node is consumed (so it does not reach the floor), even when it has no action.</summary>
    public bool BlocksPointer;

    /// <summary>Free slot for the host's own cache.</summary>
    public object? HostData { get; set; }

    public UiRoot? Root
    {
        get
        {
            UiNode n = this;
            while (n.Parent != null) n = n.Parent;
            return n as UiRoot;
        }
    }

    /// <summary>Adds a child (moving it from its old parent) and returns it.</summary>
    public T Add<T>(T child) where T : UiNode
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var p = this; p != null; p = p.Parent)
        {
            if (p == child) throw new InvalidOperationException($"'{child.Name}' cannot become a child of its own descendant.");
        }
        child.Parent?.children.Remove(child);
        child.Parent = this;
        Insert(child);
        return child;
    }

    /// <summary>Takes the node out of the tree.</summary>
    public void Remove()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent = null;
    }

    public UiNode? FindNode(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var r = c.FindNode(name);
            if (r != null) return r;
        }
        return null;
    }

    public UiNode GetChild(int index) => children[index];

    /// <summary>Visible and every ancestor visible (and not scaled to nothing).</summary>
    public bool VisibleInTree
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (!n.Visible || n.Scale == 0f) return false;
            }
            return true;
        }
    }

    public float OpacityInTree
    {
        get
        {
            float o = 1f;
            for (var n = this; n != null; n = n.Parent) o *= MathX.Clamp01(n.Opacity);
            return o;
        }
    }

    public float ScaleInTree
    {
        get
        {
            float s = 1f;
            for (var n = this; n != null; n = n.Parent) s *= n.Scale;
            return s;
        }
    }

    /// <summary>Where the node lies on the reference canvas, scales included.</summary>
    public UiRect Bounds => Parent == null ? PlaceAsRoot() : PlaceIn(Parent.Bounds, Parent.ScaleInTree);

    /// <summary>The rectangle of a node without a parent: its offset is where its pivot lies on the canvas.</summary>
    public UiRect PlaceAsRoot()
    {
        var rs = Size * Scale;
        return new UiRect(Offset.X - Pivot.X * rs.X, Offset.Y - Pivot.Y * rs.Y, rs.X, rs.Y);
    }

    /// <summary>
    /// The layout rule, the one place it is written: the rectangle of this node inside <paramref name="parent"/>,
    /// whose scale in the tree is <paramref name="parentScale"/>. Drawing walks the tree with it, so what is drawn
    /// and what <see cref="Bounds"/> reports never differ.
    /// </summary>
    public UiRect PlaceIn(in UiRect parent, float parentScale)
    {
        if (FillParent)
        {
            var c = parent.Center;
            return new UiRect(c.X - parent.Width * Scale / 2f, c.Y - parent.Height * Scale / 2f, parent.Width * Scale, parent.Height * Scale);
        }
        var at = parent.Min + Anchor * parent.Size + Offset * parentScale;
        var size = Size * (parentScale * Scale);
        return new UiRect(at.X - Pivot.X * size.X, at.Y - Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Interactive widgets answer true; the root routes presses only to them (and to blockers).</summary>
    public virtual bool Interactive => false;

    internal virtual void PointerPressed(Vector2 at) { }

    internal virtual void PointerDragged(Vector2 at) { }

    internal virtual void PointerReleased(Vector2 at, bool inside) { }

    /// <summary>Keyboard or gamepad "press" on the focused widget.</summary>
    internal virtual void Submit() { }

    /// <summary>Keyboard or gamepad left/right on the focused widget.</summary>
    internal virtual void Adjust(int direction) { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
