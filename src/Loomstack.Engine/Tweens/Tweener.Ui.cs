/*
 * Reads and writes the UI properties that tweens animate. CaptureUi stores the current value in
 * From.X, and ApplyUi later writes the new value to the same Target, whose type must fit the Kind
 * or the cast throws.
 */
using System.Numerics;

namespace Loomstack.Engine;

public sealed partial class Tweener
{
    /// <summary>
    /// TextCount has no case here, so its From stays as it was set.
    /// </summary>
    private static void CaptureUi(TweenCore c)
    {
        switch (c.Kind)
        {
            case TweenKind.ImageFill:
                c.From = new Vector3(((UiImage)c.Target!).FillAmount, 0, 0);
                break;
            case TweenKind.NodeOpacity:
                c.From = new Vector3(((UiNode)c.Target!).Opacity, 0, 0);
                break;
            case TweenKind.TextScale:
                c.From = new Vector3(((UiNode)c.Target!).Scale, 0, 0);
                break;
            case TweenKind.UiPunchScale:
                c.From = new Vector3(((UiNode)c.Target!).Scale, 0, 0);
                break;
        }
    }

    private static void ApplyUi(TweenCore c, float p, float s)
    {
        switch (c.Kind)
        {
            case TweenKind.ImageFill:
                ((UiImage)c.Target!).FillAmount = s;
                break;
            case TweenKind.NodeOpacity:
                ((UiNode)c.Target!).Opacity = s;
                break;
            case TweenKind.TextScale:
                ((UiNode)c.Target!).Scale = s;
                break;
            // Swings around the captured scale by p and ignores s, so From must be captured first.
            case TweenKind.UiPunchScale:
                ((UiNode)c.Target!).Scale = c.From.X + c.Punch.X * PunchOffset(p, c.Vibrato, c.Elasticity);
                break;
            case TweenKind.TextCount:
            {
                int v = RoundToInt(s);
                // Skips the text write while the rounded number stays the same; Reset puts
                // LastWritten at int.MinValue, so a first count of 0 is still written.
                if (v == c.LastWritten) break;
                c.LastWritten = v;
                WriteCount((UiText)c.Target!, c.Prefix, v, c.Thousands);
                break;
            }
        }
    }
}
