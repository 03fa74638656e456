using Loomstack.Engine;

namespace Loomstack.Game.Tests.Level;

/// <summary>The self-playing factory must look like a factory at work: every bought station served, every pad bought.</summary>
public class AttractModeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Autoplay_buys_every_pad_serves_every_cutter_and_never_shows_the_idle_hint(bool stacking)
    {
        var scene = FactoryRunTests.NewFactory(options: new LevelOptions { Autoplay = true, StackingMoney = stacking });
        var w = scene.World;
        // The VIP rounds are played and tested on their own; this is the floor's round.
        var vip = scene.Player.Find<VipAutopilot>();
        if (vip != null) vip.Enabled = false;
        var hint = scene.Director.TutorialObj!;
        var visited = new HashSet<ClothCutter>();
        bool hintSeen = false;
        bool AllBought() => scene.PurchaseZones.All(z => z.IsPurchased) && scene.UpgradeZones.All(z => z.IsPurchased);
        // Within the three hours the economy gives a player to buy every area and station.
        for (int i = 0; i < 3 * 3600 * 30 && !AllBought(); i++)
        {
            w.Step(1f / 30f);
            hintSeen |= hint.ActiveSelf;
            foreach (var c in scene.Cutters)
            {
                if (c.IsActive && MathX.Flat(c.PickPos!.Position - scene.Player.Position).Length() < 0.5f) visited.Add(c);
            }
        }
        Assert.True(AllBought(), $"after {w.Time.GameTime / 60:0} min, {scene.Wallet.Money} in the wallet, left unbought: " + string.Join(", ",
            scene.PurchaseZones.Concat<PayZone>(scene.UpgradeZones).Where(z => !z.IsPurchased).Select(z => z.Object.Name)));
        Assert.False(hintSeen);
        Assert.Equal(scene.Cutters.Where(c => c.IsActive).ToHashSet(), visited);
        Assert.True(scene.Cutters.Count(c => c.IsActive) > 1);
    }
}
