using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Marks where a guide line ends; the line itself is drawn from its own object to <see cref="EndPoint"/>.</summary>
public sealed class LineManager : Component
{
    public SceneObject? EndPoint;
}
