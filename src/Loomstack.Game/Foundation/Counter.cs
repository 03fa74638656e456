using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Fires its hook once the number of calls reaches a target, and on every call after that.</summary>
public sealed class Counter : Component
{
    public int CountTarget;

    public int count;

    public EventHook OnCountComplete = new();

    /// <summary>Called by scene hooks. The count never resets, so the hook keeps firing from the target on.</summary>
    public void Count()
    {
        count++;
        if (count >= CountTarget) OnCountComplete.Invoke();
    }
}
