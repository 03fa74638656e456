using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

public sealed class ChainToWalletTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "loomstack-chain-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private FactoryScene Open(bool stacking = false)
    {
        var world = new World();
        world.Services.Log = new RecordingLog();
        var store = new FileStore(folder, world.Services.Log);
        TutorialSaves.PastTutorial(store);
        StoreDriver.Attach(world, store);
        return FactoryLevel.Build(world, new LevelOptions { StackingMoney = stacking });
    }

    [Fact]
    public void Scripted_player_turns_rolls_into_money_and_the_balance_survives_a_restart()
    {
        var scene = Open();
        AutopilotScripts.PlayChain(scene);
        var w = scene.World;
        w.RunFrames(1); // the saved balance loads on the first frame
        int loaded = 0;
        // Long enough for a few rounds; the truck drives off after a full load and comes back.
        for (int i = 0; i < 8 * 60 * 60 && scene.Wallet.Money < TutorialSaves.Balance + 200; i++)
        {
            w.Step(1f / 60f);
            loaded = Math.Max(loaded, scene.Truck.Packs.Count);
        }
        Assert.True(loaded > 0, "no pack ever reached the truck");
        int earned = scene.Wallet.Money;
        Assert.True(earned > TutorialSaves.Balance, $"balance stayed at {earned}");
        Assert.Empty(scene.Packer.Trashed); // the factory's order only asks for what it can make
        w.Quit();

        var again = Open();
        again.World.RunFrames(90); // first frames load, the label counts up over a second
        Assert.True(again.Wallet.Money >= earned, $"restart showed {again.Wallet.Money}, had {earned}");
        Assert.Equal(MoneyManager.Yen + again.Wallet.Money, again.Wallet.MoneyText!.Text);
    }
}
