using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Economy;

/// <summary>A pad takes the player wherever the player's body overlaps the drawn pad, and nowhere else.</summary>
public class PadReachTests
{
    private const float Half = EconomyBuilders.PadSize / 2;

    // The drawn pad's corners are rounded (0.32); the player's body is a 0.3 capsule. A body whose centre sits just
    // outside the drawn corner on the diagonal still covers the pad's corner.
    private const float CornerCentre = Half - 0.32f;
    private static readonly float CornerReach = CornerCentre + (0.32f + 0.3f - 0.06f) / MathF.Sqrt(2f);

    public static TheoryData<float, float, bool> Spots => new()
    {
        { CornerReach, CornerReach, true },
        { -CornerReach, CornerReach, true },
        { CornerReach, -CornerReach, true },
        { -CornerReach, -CornerReach, true },
        { Half + 0.25f, 0f, true },
        { 0f, -(Half + 0.25f), true },
        { Half + 0.4f, 0f, false },
        { Half + 0.3f, Half + 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_player_whose_body_touches_the_drawn_pad_pays_into_it(float dx, float dz, bool pays)
    {
        var rig = new EconomyRig(money: 1000);
        var machine = rig.World.Create("Machine", null, active: false);
        var padAt = new Vector3(4, 0, 0);
        var zone = EconomyBuilders.BuildPurchaseZone(rig.World, "BuyZone", padAt, 500, machine, dec: 10);
        var player = CarrierBuilder.Character(rig.World, "Player", EconomyBuilders.PlayerTag, padAt + new Vector3(dx, 0, dz), body: true);
        rig.Seconds(2);
        Assert.Equal(pays, zone.Money < 500);
        Assert.Equal(pays, rig.Wallet.Money < 1000);
        Assert.NotNull(player);
    }
}
