using System.Runtime.CompilerServices;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The one object pool of a world, shared by every producer: the cutter takes rolls from it and the sewing
/// machine gives them back, so both must reach the same pool.
/// </summary>
public static class GamePool
{
    private static readonly ConditionalWeakTable<World, ObjectPool> Pools = new();

    public static ObjectPool Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Pools.GetValue(world, static w => new ObjectPool(w));
    }
}
