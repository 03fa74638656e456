/*
 * Checks that the static Instance names and the static SaveSystem resolve against the current
 * world, which is the one created or stepped last. One test alternates between two worlds that
 * hold the same component type and save key. The others empty a slot by removal or destruction,
 * and try to fill a slot that is already taken.
 */
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Foundation;

/// <summary>The class-wide Instance names read the current world's own components and store.</summary>
public class WorldSlotTests
{
    [Fact]
    public void Two_worlds_keep_their_own_singletons_and_saves()
    {
        var a = new World();
        var walletA = a.Create("Wallet").Add<MoneyManager>();
        SaveSystem.Save("Owner", "a");
        var b = new World();
        // Creating b already made it current, so the wallet in a is hidden here although it still
        // exists.
        Assert.Null(MoneyManager.Instance);
        var walletB = b.Create("Wallet").Add<MoneyManager>();
        SaveSystem.Save("Owner", "b");
        Assert.Same(walletB, MoneyManager.Instance);

        // Stepping switches back to a; its save still reads "a" although "b" was written later
        // under the same key.
        a.Step(0.02f);
        Assert.Same(walletA, MoneyManager.Instance);
        Assert.Equal("a", SaveSystem.Load("Owner", ""));
        b.Step(0.02f);
        Assert.Same(walletB, MoneyManager.Instance);
        Assert.Equal("b", SaveSystem.Load("Owner", ""));
    }

    [Fact]
    public void A_removed_or_destroyed_singleton_clears_its_slot()
    {
        var world = new World();
        var director = world.Create("Director").Add<GameManager>();
        var ads = world.Create("Ads").Add<AdManager>();
        Assert.Same(director, GameManager.Instance);
        world.RemoveComponent(director);
        Assert.Null(GameManager.Instance);
        world.DestroyNow(ads.Object);
        Assert.Null(AdManager.Instance);
    }

    [Fact]
    public void A_second_analytics_door_in_the_same_world_removes_itself()
    {
        var world = new World();
        var first = world.Create("A").Add<AnalyticsManager>();
        var second = world.Create("B").Add<AnalyticsManager>();
        Assert.Same(first, AnalyticsManager.Instance);
        // The duplicate is gone as soon as Add returns, with no step in between.
        Assert.Null(second.Object.Find<AnalyticsManager>());
        var other = new World();
        var third = other.Create("C").Add<AnalyticsManager>();
        Assert.Same(third, AnalyticsManager.Instance);
    }
}
