using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack;

/// <summary>The game's factory, opened with the player's save store and analytics files in the save folder.</summary>
public sealed class FactoryHostLevel : ILevel
{
    public string Name => "factory";

    public void Build(World world, LevelContext context)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(context);
        var store = new FileStore(context.SaveDir, world.Services.Log);
        StoreDriver.Attach(world, store);
        SaveSystem.Store = store;
        world.Services.Analytics = new FileAnalytics(context.SaveDir);
        world.Services.Progress = new FileProgressAnalytics(context.SaveDir);
        FactoryLevel.Build(world, new LevelOptions { StackingMoney = context.MoneyMode == MoneyMode.Stacking });
    }
}
