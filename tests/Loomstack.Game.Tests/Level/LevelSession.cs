using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

/// <summary>
/// The factory level on a real file store in a temp folder, opened again on the same folder to play a restart.
/// An abandoned world (no quit) stands for a killed process: only what already reached the disk survives.
/// </summary>
internal sealed class LevelSession : IDisposable
{
    public const float Frame = 1f / 60f;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "loomstack-level-" + Guid.NewGuid().ToString("N"));

    public FactoryScene Open(bool stacking = false)
    {
        var world = new World();
        world.Services.Log = new RecordingLog();
        var store = new FileStore(Folder, world.Services.Log);
        TutorialSaves.PastTutorial(store);
        StoreDriver.Attach(world, store);
        return FactoryLevel.Build(world, new LevelOptions { StackingMoney = stacking });
    }

    /// <summary>What is on disk now, read the way the next start reads it.</summary>
    public FileStore ReadDisk() => new(Folder, new RecordingLog());

    /// <summary>Steps until <paramref name="done"/> holds; false when <paramref name="maxSeconds"/> of game time pass first.</summary>
    public static bool RunUntil(World world, Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            world.Step(Frame);
        }
        return done();
    }

    public static BuyMachine ZoneFor(FactoryScene scene, string station) =>
        scene.PurchaseZones.Single(z => z.MachineToBuy!.Name == station);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
