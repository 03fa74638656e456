namespace Loomstack.Engine;

/// <summary>Tweens of interface widgets; the widget is the tween's target. They run in the widget's world (or the current one).</summary>
public static class UiTweenExtensions
{
    private static Tweener TweensOf(UiNode node) => (node.Root?.World ?? World.RequireCurrent()).Tweens;

    private static Tween Scalar(UiNode node, TweenKind kind, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        var c = TweensOf(node).Rent(kind, node, duration);
        c.To = new System.Numerics.Vector3(to, 0, 0);
        return new Tween(c);
    }

    /// <summary>Tweens an image's fill amount (a cool-down bar, a purchase indicator).</summary>
    public static Tween FillTo(this UiImage image, float fill, float duration) => Scalar(image, TweenKind.ImageFill, fill, duration);

    /// <summary>Tweens a widget's opacity (a black screen fading in and out).</summary>
    public static Tween FadeTo(this UiNode node, float opacity, float duration) => Scalar(node, TweenKind.NodeOpacity, opacity, duration);

    /// <summary>Tweens a widget's scale (a message popping in, then away).</summary>
    public static Tween ScaleTo(this UiNode node, float scale, float duration) => Scalar(node, TweenKind.TextScale, scale, duration);

    /// <summary>
    /// Counts a number into a label from <paramref name="from"/> to <paramref name="to"/>: the text is the prefix and the
    /// rounded value ("￥1200"), with thousands separators when asked ("1,200"). The text is written only when the shown number changes.
    /// </summary>
    public static Tween CountTo(this UiText text, int from, int to, float duration, string prefix = "", bool thousands = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var c = TweensOf(text).Rent(TweenKind.TextCount, text, duration);
        c.HasFrom = true;
        c.From = new System.Numerics.Vector3(from, 0, 0);
        c.To = new System.Numerics.Vector3(to, 0, 0);
        c.Prefix = prefix ?? "";
        c.Thousands = thousands;
        return new Tween(c);
    }

    /// <summary>Bounces a widget's scale around its value at the start, as <see cref="TweenExtensions.PunchScale"/> does for objects.</summary>
    public static Tween PunchScale(this UiNode node, float punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(node);
        var c = TweensOf(node).Rent(TweenKind.UiPunchScale, node, duration);
        c.Punch = new System.Numerics.Vector3(punch, 0, 0);
        c.Vibrato = Math.Max(1, vibrato);
        c.Elasticity = elasticity;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }
}
