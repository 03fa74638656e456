using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Flow;

namespace Loomstack.Game.Tests.Foundation;

/// <summary>Each component finds its collaborators in its own world, whichever world the thread touched last.</summary>
public class WorldServicesTests
{
    private static FactoryScene Factory(MemoryStore store, int balance)
    {
        TutorialSaves.PastTutorial(store, balance);
        var world = new World(new Services { Store = store, Log = new RecordingLog(), Random = new SeededRandom(4) });
        var scene = FactoryLevel.Build(world);
        world.PrepareComponents();
        return scene;
    }

    [Fact]
    public void Two_factories_stepped_in_turn_on_one_thread_keep_their_own_wallet_director_and_store()
    {
        var storeA = new MemoryStore();
        var a = Factory(storeA, balance: 5000);
        a.World.RunFor(1.2);
        // A second level built mid-run: the thread's last world is now the other one.
        var storeB = new MemoryStore();
        var b = Factory(storeB, balance: 300);
        for (int i = 0; i < 30; i++)
        {
            a.World.Step(1f / 60f);
            b.World.Step(1f / 60f);
        }

        // Calls from outside a frame (a button, a test) reach the world of the component called.
        b.World.MakeCurrent();
        a.Panel.Manager.UpgradeCapacity();
        Assert.Equal(2, a.Panel.Manager.CapacityLevel);
        Assert.Equal(5000 - UpgradeManager.CostPerLevel, a.Wallet.Money);
        Assert.Equal(300, b.Wallet.Money);
        Assert.Equal(2, storeA.GetInt(SaveKeys.CapacityUpgrade));
        Assert.Equal(4000, storeA.GetInt(SaveKeys.Money));
        Assert.Equal(1, storeB.GetInt(SaveKeys.CapacityUpgrade, 1));
        Assert.Equal(300, storeB.GetInt(SaveKeys.Money));

        // B's wallet is short: its refusal is said by B's director, not A's.
        a.World.MakeCurrent();
        b.Panel.Manager.UpgradeCapacity();
        Assert.Equal(1, b.Panel.Manager.CapacityLevel);
        Assert.Equal(300, b.Wallet.Money);
        Assert.Equal("Insufficient Balance", b.Director.MessageText!.Text);
        Assert.NotEqual("Insufficient Balance", a.Director.MessageText!.Text);

        // Money paid into B's pile while A was stepped last is B's, saved in B's store.
        a.World.Step(1f / 60f);
        var pile = b.CashPile!;
        pile.CreditNow(3);
        Assert.Equal(300 + 3 * pile.money, b.Wallet.Money);
        Assert.Equal(300 + 3 * pile.money, storeB.GetInt(SaveKeys.Money));
        Assert.Equal(4000, a.Wallet.Money);

        // Each director holds its own factory's stations.
        Assert.All(a.Director.machines, m => Assert.Same(a.World, m.World));
        Assert.All(b.Director.machines, m => Assert.Same(b.World, m.World));
        Assert.Contains(a.Machines[0], a.Director.machines);
        Assert.DoesNotContain(a.Machines[0], b.Director.machines);
        Assert.Same(a.Wallet, GameServices.Of(a.World).Wallet);
        Assert.Same(b.Director, GameServices.Of(b.World).Director);
    }

    [Theory]
    [InlineData("purchase zone")]
    [InlineData("upgrade zone")]
    [InlineData("cash pile")]
    public void A_money_component_in_a_world_without_a_wallet_fails_at_build_naming_itself(string what)
    {
        var world = new World(new Services { Store = new MemoryStore(), Log = new RecordingLog() });
        var hall = world.Create("Hall");
        var target = world.Create("Machine", hall, active: false);
        var (name, build) = what switch
        {
            "purchase zone" => ("Cutter Zone", (Action)(() => EconomyBuilders.BuildPurchaseZone(world, "Cutter Zone", Vector3.Zero, 100, target, hall, null, 10))),
            "upgrade zone" => ("Speed Zone", () => EconomyBuilders.BuildUpgradeZone(world, "Speed Zone", Vector3.Zero, 100, target, "Speed1", hall)),
            _ => ("Yard Pile", () => EconomyBuilders.BuildCashPile(world, "Yard Pile", Vector3.Zero, 10, EconomyBuilders.BuildNoteTemplate(world))),
        };

        // While the level is built, or at the latest when it is made ready for play: never in play.
        var failure = Assert.Throws<InvalidOperationException>(() =>
        {
            build();
            world.PrepareComponents();
        });
        Assert.Contains(name, failure.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(MoneyManager), failure.Message, StringComparison.Ordinal);
    }
}
