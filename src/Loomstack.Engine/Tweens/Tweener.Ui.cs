namespace Loomstack.Engine;

public sealed partial class Tweener
{
    private static void CaptureUi(TweenCore c)
    {
    }

    private static void ApplyUi(TweenCore c, float s)
    {
    }
}
