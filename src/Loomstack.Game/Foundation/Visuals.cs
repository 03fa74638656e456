using Loomstack.Engine;

namespace Loomstack.Game;

public static class Visuals
{
    /// <summary>The first visual on an object or its descendants (an item's mesh may sit on a child).</summary>
    public static Visual? First(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.Visual != null) return o.Visual;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var v = First(o.GetChild(i));
            if (v != null) return v;
        }
        return null;
    }
}
