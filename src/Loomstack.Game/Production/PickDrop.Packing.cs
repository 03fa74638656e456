using Loomstack.Engine;

namespace Loomstack.Game;

public sealed partial class PickDrop
{
    /// <summary>
    /// Hands the newest garment to the packing station's order test. A refused garment leaves the carrier all
    /// the same, onto the station's trash heap; only an accepted one is returned.
    /// </summary>
    public SceneObject? DropShirts(Packer packer)
    {
        ArgumentNullException.ThrowIfNull(packer);
        if (ShirtsPicked.Count == 0) return null;
        var shirt = ShirtsPicked[^1];
        bool accepted = packer.CheckOrders(shirt);
        ShirtsPicked.RemoveAt(ShirtsPicked.Count - 1);
        if (!accepted) packer.Discard(shirt);
        CheckStatus();
        return accepted ? shirt : null;
    }
}
