/*
 * Runs a small world with a file store attached through StoreDriver and checks when changes reach
 * the disk: during ordinary frames, at quit and on losing focus. The Wallet component changes
 * Money every frame, so the saved number tells which frame's state was written. MoneyOnDisk then
 * looks at the folder through a second store.
 */
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

public sealed class StoreDriverTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private int? MoneyOnDisk()
    {
        // A new store loads only what was saved, so values still held in memory by the world's
        // store do not show. Null means the key was never saved.
        var store = new FileStore(folder.Path, new RecordingLog());
        return store.HasKey("Money") ? store.GetInt("Money") : null;
    }

    private sealed class Wallet : Component
    {
        public int Money;

        protected internal override void OnTick() => Services.Store.SetInt("Money", ++Money);

        /// <summary>
        /// OnTick only counts up from 1, so -1 on disk proves the flush came after this call.
        /// </summary>
        protected internal override void OnQuit() => Services.Store.SetInt("Money", -1);
    }

    [Fact]
    public void Changes_reach_the_disk_within_about_a_second_of_frames()
    {
        var world = new World();
        var store = new FileStore(folder.Path, world.Services.Log);
        StoreDriver.Attach(world, store);
        Assert.Same(store, world.Services.Store);
        var wallet = world.Create("Wallet").Add<Wallet>();

        world.RunFrames(2); // the driver ticked before the wallet in the first frame
        Assert.Equal(1, MoneyOnDisk());
        world.RunFor(1.05);
        int? seen = MoneyOnDisk();
        Assert.NotNull(seen);
        // Money rises by one each frame, so the difference is the number of frames the disk lags
        // behind.
        Assert.InRange(wallet.Money - seen.Value, 0, 61);
        Assert.True(seen > 1);
    }

    [Fact]
    public void Quitting_flushes_after_every_component_had_its_quit_call()
    {
        var world = new World();
        StoreDriver.Attach(world, new FileStore(folder.Path, world.Services.Log));
        world.Create("Wallet").Add<Wallet>();
        world.RunFrames(5);

        world.Quit();

        Assert.Equal(-1, MoneyOnDisk());
    }

    [Fact]
    public void Losing_focus_flushes_at_once()
    {
        var world = new World();
        var store = new FileStore(folder.Path, world.Services.Log);
        StoreDriver.Attach(world, store);
        world.RunFrames(1);
        store.SetInt("Money", 77);

        world.SetFocus(false);

        Assert.Equal(77, MoneyOnDisk());
    }
}
