using System.Numerics;

namespace Loomstack.Engine;

/// <summary>A text label.</summary>
public class UiText : UiNode
{
    public UiText(string name = "", string text = "") : base(name)
    {
        Text = text;
        Size = new Vector2(300, 50);
    }

    private readonly TextBuffer shown = new();

    public string Text
    {
        get => shown.Text;
        set
        {
            shown.Set(value);
            Version++;
        }
    }

    /// <summary>The shown text without making a string of it (what the host draws from).</summary>
    public ReadOnlySpan<char> Chars => shown.Chars;

    /// <summary>Changes whenever the shown text does, so a drawer can keep its glyphs until then.</summary>
    public int Version { get; private set; }

    /// <summary>Shows <paramref name="value"/> without allocating (a number counting every frame).</summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        shown.SetChars(value);
        Version++;
    }

    /// <summary>Makes room for <paramref name="length"/> characters, so <see cref="SetChars"/> of that many allocates nothing.</summary>
    public void ReserveChars(int length) => shown.Reserve(length);

    /// <summary>Height of the text in reference pixels.</summary>
    public float FontSize = 32f;

    public Rgba Color = Rgba.White;

    public UiAlign Align = UiAlign.Center;

    /// <summary>Draw a thin dark outline so the text reads over the scene.</summary>
    public bool Outline = true;

    /// <summary>Draw a dark rounded plate behind the text, so a message reads over panels and counters alike.</summary>
    public bool Backing;
}

public enum FillKind
{
    /// <summary>Fills from the left edge.</summary>
    Horizontal,
    /// <summary>Fills from the bottom edge.</summary>
    Vertical,
    /// <summary>Fills clockwise from the top.</summary>
    Radial,
}

/// <summary>An image: a sprite by name (or a plain rounded rectangle), tinted, optionally partly filled.</summary>
public class UiImage : UiNode
{
    public UiImage(string name = "", string? sprite = null) : base(name) => Sprite = sprite;

    /// <summary>Name of a sprite the host knows ("coin", "lock", "check", "cloth_shirt_roll1", ...), or null for a plain shape.</summary>
    public string? Sprite;

    public Rgba Color = Rgba.White;

    /// <summary>Visible fraction, 0..1.</summary>
    public float FillAmount = 1f;

    public FillKind FillKind = FillKind.Horizontal;

    /// <summary>Corner radius in reference pixels.</summary>
    public float Rounded;
}

/// <summary>A button: an image with a label; a click (press and release over it) invokes <see cref="Clicked"/>.</summary>
public class UiButton : UiImage
{
    public UiButton(string name = "", string text = "") : base(name)
    {
        Size = new Vector2(220, 64);
        Rounded = 16f;
        BlocksPointer = true;
        Label = Add(new UiText(name + " Label", text) { FillParent = true });
    }

    public UiText Label { get; }

    public EventHook Clicked { get; } = new();

    public bool Interactable = true;

    /// <summary>True while a press that began on it is held (the host draws it pushed in).</summary>
    public bool IsPressed { get; private set; }

    public override bool Interactive => Interactable;

    /// <summary>Clicks it as a player would, if it can be clicked.</summary>
    public void Click()
    {
        if (Interactable && VisibleInTree) Clicked.Invoke();
    }

    internal override void PointerPressed(Vector2 at) => IsPressed = true;

    internal override void PointerReleased(Vector2 at, bool inside)
    {
        IsPressed = false;
        if (inside) Click();
    }

    internal override void Submit() => Click();
}

/// <summary>An on/off switch. Changing <see cref="IsOn"/> (by click or by code) invokes <see cref="Changed"/>.</summary>
public class UiToggle : UiImage
{
    private bool isOn;

    public UiToggle(string name = "", bool on = false) : base(name)
    {
        isOn = on;
        Size = new Vector2(96, 48);
        Rounded = 24f;
        BlocksPointer = true;
    }

    public EventHook<bool> Changed { get; } = new();

    public bool Interactable = true;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Changed.Invoke(value);
        }
    }

    /// <summary>Shows a value without telling the listeners (restoring saved settings on screen).</summary>
    public void SetQuietly(bool value) => isOn = value;

    public override bool Interactive => Interactable;

    internal override void PointerReleased(Vector2 at, bool inside)
    {
        if (inside) IsOn = !IsOn;
    }

    internal override void Submit() => IsOn = !IsOn;
}

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>; dragging or setting the value invokes <see cref="Changed"/>.</summary>
public class UiSlider : UiImage
{
    private float value;

    public UiSlider(string name = "", float min = 0f, float max = 1f, float value = 0f) : base(name)
    {
        Min = min;
        Max = max;
        this.value = Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
        Size = new Vector2(300, 40);
        Rounded = 20f;
        BlocksPointer = true;
    }

    public float Min;
    public float Max;

    /// <summary>Snap to whole numbers (quality levels).</summary>
    public bool WholeNumbers;

    public bool Interactable = true;

    public EventHook<float> Changed { get; } = new();

    public float Value
    {
        get => value;
        set
        {
            float v = Constrain(value);
            if (v == this.value) return;
            this.value = v;
            Changed.Invoke(v);
        }
    }

    /// <summary>Where the knob sits, 0..1.</summary>
    public float Normalized => Max == Min ? 0f : (value - Min) / (Max - Min);

    public void SetQuietly(float v) => value = Constrain(v);

    private float Constrain(float v)
    {
        if (float.IsNaN(v)) v = Min;
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        return WholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    public override bool Interactive => Interactable;

    internal override void PointerPressed(Vector2 at) => PointerDragged(at);

    internal override void PointerDragged(Vector2 at)
    {
        var b = Bounds;
        if (b.Width <= 0) return;
        Value = Min + MathX.Clamp01((at.X - b.X) / b.Width) * (Max - Min);
    }

    internal override void Adjust(int direction)
    {
        float step = WholeNumbers ? 1f : (Max - Min) / 10f;
        Value = value + step * Math.Sign(direction);
    }
}

/// <summary>A rounded card that opens and closes (settings, shop, upgrades). It consumes clicks that land on it.</summary>
public class UiPanel : UiImage
{
    public UiPanel(string name = "") : base(name)
    {
        Size = new Vector2(640, 480);
        Rounded = 28f;
        Color = new Rgba(1, 1, 1, 0.96f);
        BlocksPointer = true;
        Visible = false;
    }

    public EventHook Opened { get; } = new();

    public EventHook Closed { get; } = new();

    /// <summary>Esc (or a gamepad back button) closes it.</summary>
    public bool ClosesOnBack = true;

    /// <summary>The control focused when the panel opens; null for its first usable one in drawing order.</summary>
    public UiNode? FirstFocus;

    public bool IsOpen => Visible;

    /// <summary>
    /// A panel that takes over input while it shows (menus, the upgrade panel). A card that only informs neither
    /// blocks the pointer nor closes on Esc: keyboard focus does not stay inside it.
    /// </summary>
    public bool IsModal => BlocksPointer || ClosesOnBack;

    /// <summary>Shows the panel with a short pop.</summary>
    public void Open()
    {
        if (Visible) return;
        Visible = true;
        var world = Root?.World;
        if (world != null)
        {
            world.Tweens.Kill(this);
            Scale = 0.85f;
            this.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);
        }
        // An informing card coming up must not take the focus off the HUD's buttons; a modal one starts with its
        // first control focused, so Enter and Tab work from the moment it shows.
        if (IsModal) Root?.FocusFirstIn(this, FirstFocus);
        Opened.Invoke();
    }

    public void Close()
    {
        if (!Visible) return;
        Root?.World?.Tweens.Kill(this);
        Scale = 1f;
        Visible = false;
        Closed.Invoke();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }
}

/// <summary>
/// A floating number ("+50") that rises and fades, then takes itself out of the tree. Configure one as a template
/// and <see cref="Spawn"/> copies of it. Copies of one template in one rectangle stack: a newer one pushes the
/// older ones up so that a stream of them reads as a column, never a smear.
/// </summary>
public class NumberPopup : UiText
{
    public NumberPopup(string name = "Popup", string text = "") : base(name, text)
    {
        FontSize = 36f;
        Color = Rgba.FromHex(0x4CD964);
    }

    /// <summary>How far it rises, in reference pixels.</summary>
    public float Rise = 80f;

    public float Lifetime = 0.75f;

    /// <summary>Gap between stacked copies, as a fraction of the font size.</summary>
    public float LineSpacing = 1.05f;

    // A finished copy goes back to the template it came from, so a stream of popups reuses a handful of nodes.
    private NumberPopup? template;
    private Stack<NumberPopup>? spare;
    // The template's living copies, oldest first.
    private List<NumberPopup>? live;
    private float startX, startY;
    private float progress;
    private Action<float>? rising;
    private Action? finished;

    /// <summary>
    /// Makes <paramref name="copies"/> spare copies up front, so that a stream of popups as long as that reuses
    /// nodes made at load and never allocates in the middle of play.
    /// </summary>
    public NumberPopup Reserve(int copies)
    {
        spare ??= new Stack<NumberPopup>(copies);
        live ??= new List<NumberPopup>(copies);
        if (live.Capacity < copies) live.Capacity = copies;
        spare.EnsureCapacity(copies);
        while (spare.Count + live.Count < copies)
        {
            var p = new NumberPopup(Name) { template = this };
            p.rising = p.Rising;
            p.finished = p.Finished;
            spare.Push(p);
        }
        return this;
    }

    /// <summary>
    /// Places a copy showing <paramref name="text"/> at <paramref name="offset"/> (Y down) inside <paramref name="rect"/>.
    /// Once it has risen and faded it leaves the rectangle and may be handed out again by a later call.
    /// </summary>
    public NumberPopup Spawn(UiNode rect, string text, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var p = spare != null && spare.Count > 0 ? spare.Pop() : new NumberPopup(Name, text) { template = this };
        p.Text = text;
        return Place(p, rect, offset);
    }

    /// <summary>As <see cref="Spawn(UiNode, string, Vector2)"/>, the text copied into the copy's own buffer (a changing amount allocates nothing).</summary>
    public NumberPopup Spawn(UiNode rect, ReadOnlySpan<char> text, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var p = spare != null && spare.Count > 0 ? spare.Pop() : new NumberPopup(Name) { template = this };
        p.SetChars(text);
        return Place(p, rect, offset);
    }

    /// <summary>
    /// Shows <paramref name="text"/> on this copy while it is still up and starts its rise and fade again from where
    /// it began, so a streak of gains reads as one growing amount. False (nothing changes) once it has finished.
    /// </summary>
    public bool Renew(ReadOnlySpan<char> text)
    {
        var owner = template;
        var world = Root?.World ?? World.Current;
        if (owner?.live == null || Parent == null || world == null || Lifetime <= 0f) return false;
        int at = -1;
        for (int i = owner.live.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(owner.live[i], this)) at = i;
        }
        if (at < 0) return false;
        SetChars(text);
        world.Tweens.Kill(this);
        // The newest again: older copies at the same spot stack over it.
        owner.live.RemoveAt(at);
        owner.live.Add(this);
        progress = 0f;
        Opacity = 1f;
        Offset = new Vector2(startX, startY);
        owner.Stack();
        world.Tweens.Float(0f, 1f, Lifetime, rising ??= Rising, this).SetEase(Ease.OutQuad).OnComplete(finished ??= Finished);
        return true;
    }

    private NumberPopup Place(NumberPopup p, UiNode rect, Vector2 offset)
    {
        p.Name = Name;
        p.FontSize = FontSize;
        p.Color = Color;
        p.Align = Align;
        p.Outline = Outline;
        p.Size = Size;
        p.Anchor = Anchor;
        p.Pivot = Pivot;
        p.Offset = offset;
        p.Rise = Rise;
        p.Lifetime = Lifetime;
        p.LineSpacing = LineSpacing;
        p.Scale = 1f;
        p.Visible = true;
        p.Opacity = 1f;
        p.FillParent = false;
        p.BlocksPointer = false;
        rect.Add(p);
        var world = rect.Root?.World ?? World.Current;
        if (world == null || Lifetime <= 0f)
        {
            p.Remove();
            return p;
        }
        p.startX = offset.X;
        p.startY = offset.Y;
        p.progress = 0f;
        (live ??= new List<NumberPopup>()).Add(p);
        Stack();
        world.Tweens.Float(0f, 1f, Lifetime, p.rising ??= p.Rising, p).SetEase(Ease.OutQuad).OnComplete(p.finished ??= p.Finished);
        return p;
    }

    private void Rising(float t)
    {
        progress = t;
        // Fully visible for the first half, then fading out.
        Opacity = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        var owner = template;
        if (owner?.live == null) Offset = new Vector2(Offset.X, startY - Rise * t);
        else if (owner.live.Count > 0 && ReferenceEquals(owner.live[^1], this)) owner.Stack();
    }

    /// <summary>
    /// Each copy where its own rise puts it, but at least a line above the next newer copy spawned at the same spot
    /// (same rectangle and offset). Run by the newest copy's tween, once a frame.
    /// </summary>
    private void Stack()
    {
        if (live == null) return;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var p = live[i];
            float y = p.startY - p.Rise * p.progress;
            for (int j = i + 1; j < live.Count; j++)
            {
                var newer = live[j];
                if (!ReferenceEquals(newer.Parent, p.Parent) || newer.startY != p.startY || newer.startX != p.startX) continue;
                y = MathF.Min(y, newer.Offset.Y - newer.FontSize * newer.LineSpacing);
                break;
            }
            p.Offset = new Vector2(p.Offset.X, y);
        }
    }

    private void Finished()
    {
        Remove();
        if (template == null) return;
        var live = template.live;
        // By reference: an equality lookup would build the type's default comparer in play.
        if (live != null)
        {
            for (int i = live.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(live[i], this)) continue;
                live.RemoveAt(i);
                break;
            }
        }
        (template.spare ??= new Stack<NumberPopup>()).Push(this);
    }
}
