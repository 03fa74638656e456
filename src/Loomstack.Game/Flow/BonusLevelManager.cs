using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Knows the bonus hall's cutters and sewing machines, and empties them when a VIP order ends.</summary>
public sealed class BonusLevelManager : Component
{
    /// <summary>The current world's hall manager.</summary>
    public static BonusLevelManager? Instance => WorldSlot<BonusLevelManager>.Get();

    public ClothCutter[] clothCutters = Array.Empty<ClothCutter>();

    public Machine[] machines = Array.Empty<Machine>();

    protected override void OnCreated() => WorldSlot<BonusLevelManager>.Claim(this);

    /// <summary>Removes every ready roll from the hall's cutters, then every roll and garment from its machines.</summary>
    public void ClearAll()
    {
        for (int i = 0; i < clothCutters.Length; i++) clothCutters[i]?.ClearAll();
        for (int i = 0; i < machines.Length; i++) machines[i]?.ClearAll();
    }

    /// <summary>True for a station of the bonus hall (the factory's own order board leaves them out).</summary>
    public bool Owns(Component station)
    {
        for (int i = 0; i < clothCutters.Length; i++)
        {
            if (ReferenceEquals(clothCutters[i], station)) return true;
        }
        for (int i = 0; i < machines.Length; i++)
        {
            if (ReferenceEquals(machines[i], station)) return true;
        }
        return false;
    }
}
