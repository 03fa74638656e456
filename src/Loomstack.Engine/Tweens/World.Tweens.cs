namespace Loomstack.Engine;

public sealed partial class World
{
    [ThreadStatic]
    private static World? current;

    private Tweener? tweens;

    /// <summary>The world most recently created or stepped on this thread. Tweens of plain data that knows no world
    /// (a material, a world label) run in it when no world is passed.</summary>
    public static World? Current => current;

    internal static World RequireCurrent() =>
        current ?? throw new InvalidOperationException("No world has been created on this thread to run the tween.");

    /// <summary>The world's tweens, registered in the tween phase on first use.</summary>
    public Tweener Tweens
    {
        get
        {
            if (tweens == null)
            {
                tweens = new Tweener(this);
                AddSystem(SystemPhase.Tweens, tweens);
            }
            return tweens;
        }
    }
}
