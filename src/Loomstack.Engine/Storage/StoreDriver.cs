namespace Loomstack.Engine;

/// <summary>
/// Keeps a <see cref="FileStore"/> on disk while a world runs: ticks it every frame (real time), flushes it
/// and waits for the write when the window loses focus, when the world quits (after every component's quit
/// call, so their last writes are in; what cannot be saved then is logged) and when the driver itself goes away.
/// </summary>
public sealed class StoreDriver : Component
{
    public const string ObjectName = "Settings Store";

    /// <summary>The store to drive; null means the world's <see cref="Services.Store"/> when that is a file store.</summary>
    public FileStore? Store;

    private World? hooked;

    /// <summary>
    /// Makes <paramref name="store"/> the world's store and adds a root object that drives it.
    /// The host calls this once after creating the world.
    /// </summary>
    public static StoreDriver Attach(World world, FileStore store)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(store);
        world.Services.Store = store;
        var driver = world.Create(ObjectName).Add<StoreDriver>();
        driver.Store = store;
        return driver;
    }

    private FileStore? Target => Store ?? Services.Store as FileStore;

    protected internal override void OnCreated()
    {
        hooked = World;
        hooked.Quitting += FlushAtQuit;
    }

    protected internal override void OnTick() => Target?.Tick(Time.RealTime);

    protected internal override void OnFocus(bool hasFocus)
    {
        if (!hasFocus) FlushNow();
    }

    protected internal override void OnDeactivated() => FlushNow();

    protected internal override void OnRemoved()
    {
        if (hooked != null) hooked.Quitting -= FlushAtQuit;
        hooked = null;
        FlushNow();
    }

    private void FlushNow() => Target?.Flush();

    private void FlushAtQuit() => Target?.FlushAtQuit();
}
