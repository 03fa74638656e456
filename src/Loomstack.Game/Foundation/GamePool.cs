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

    /// <summary>
    /// Takes an item out of play: a pooled copy goes back to its pool with its motion stopped (destroying it would
    /// leave it counted as in use for good, and the next take would copy a new one), anything else is destroyed.
    /// </summary>
    public static void Release(World world, SceneObject item)
    {
        var pool = Of(world);
        if (item.IsDestroyed || !pool.IsInUse(item))
        {
            world.Destroy(item);
            return;
        }
        world.Tweens.Kill(item);
        pool.Give(item);
    }
}

/// <summary>
/// How many items of one station's template can exist at once, from the level's capacities: each template is
/// reserved for that many at load, so no pile, hand or belt ever makes the pool copy one in play.
/// </summary>
internal static class PoolBounds
{
    private sealed class Totals
    {
        public int MachineRolls;
        public int CarriedRolls;
        public int CarriedGarments;
        public int PackerGarments;
        // Each template's own piles, summed over the stations that share it.
        public readonly Dictionary<SceneObject, int> Piles = new(ReferenceEqualityComparer.Instance);
    }

    // Items on their way back to the pool after a delay, beyond every pile's room.
    private const int Spare = 8;

    private static readonly ConditionalWeakTable<World, Totals> Cache = new();

    /// <summary>
    /// Rolls of one template: the piles of the cutters that share it (<paramref name="cutterPile"/> for a cutter the
    /// level did not count), every machine's rolls (one being sewn), every carrier's back.
    /// </summary>
    public static int Rolls(World world, SceneObject template, int cutterPile)
    {
        var t = Of(world);
        return Math.Max(cutterPile, t.Piles.GetValueOrDefault(template)) + t.MachineRolls + t.CarriedRolls + Spare;
    }

    /// <summary>
    /// Garments of one template: the hangers of the machines that share it (<paramref name="hangers"/> for a machine
    /// the level did not count), every carrier's back, every packer's belt and trash heap.
    /// </summary>
    public static int Garments(World world, SceneObject template, int hangers)
    {
        var t = Of(world);
        return Math.Max(hangers, t.Piles.GetValueOrDefault(template)) + t.CarriedGarments + t.PackerGarments + Spare;
    }

    // Counted once, at load, when every station and carrier exists.
    private static Totals Of(World world) => Cache.GetValue(world, static w =>
    {
        var t = new Totals();
        var all = w.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case Machine m:
                    t.MachineRolls += (m.RollsPos?.Total ?? 0) + 1;
                    if (m.ShirtPrefab != null) t.Piles[m.ShirtPrefab] = t.Piles.GetValueOrDefault(m.ShirtPrefab) + m.HangerPos.Length;
                    break;
                case ClothCutter c:
                    if (c.ClothObject != null) t.Piles[c.ClothObject] = t.Piles.GetValueOrDefault(c.ClothObject) + c.MostRolls;
                    break;
                case PickDrop p:
                    t.CarriedRolls += p.RollsPos?.list.Count ?? 0;
                    t.CarriedGarments += p.ShirtsPos?.list.Count ?? 0;
                    break;
                case Packer k:
                    t.PackerGarments += Packer.ReservedRides + (k.TrashPos?.Total ?? 0);
                    break;
            }
        }
        return t;
    });
}
