using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack;

/// <summary>
/// The game's factory, with analytics files in the save folder. The host has already attached the player's
/// file store (world.Services.Store, which SaveSystem reads) before any level builds.
/// </summary>
public sealed class FactoryHostLevel : ILevel
{
    public string Name => "factory";

    public void Build(World world, LevelContext context)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(context);
        var events = new FileAnalytics(context.SaveDir);
        // The first purchase sends the first event: its file opens now rather than then.
        events.File.Open();
        world.Services.Analytics = events;
        world.Services.Progress = new FileProgressAnalytics(context.SaveDir);
        var scene = FactoryLevel.Build(world, new LevelOptions
        {
            StackingMoney = context.MoneyMode == MoneyMode.Stacking,
            Autoplay = context.Options.Autoplay,
        });
        if (context.Options.TraceMoney)
        {
            scene.Wallet.Ledger.BalanceChanged += c => Console.Error.WriteLine(
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"money t={world.Time.RealTime:0.000} balance={c.After}"));
        }
    }
}
