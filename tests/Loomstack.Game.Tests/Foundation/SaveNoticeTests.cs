using System.Diagnostics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Foundation;

/// <summary>
/// Saving that starts failing in the middle of play is shown to the player by the frames alone: no purchase, no
/// focus loss, no quit. The store writes on its own thread, so each test steps frames until the outcome is in.
/// </summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "loomstack-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (File.Exists(folder)) File.Delete(folder);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Steps frames (the player walking about and earning) until <paramref name="done"/> holds; false if it never does.</summary>
    private static bool PlayUntil(World world, Func<bool> done)
    {
        // A generous bound on the writer thread's turn, not a speed target.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            world.Services.Store.SetInt("Money", world.Services.Store.GetInt("Money") + 1);
            world.Step(1 / 60f);
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void A_save_that_fails_during_play_shows_the_notice_and_it_goes_once_saving_works_again()
    {
        var log = new RecordingLog();
        var world = new World(new Services { Log = log });
        var store = new FileStore(folder, log);
        StoreDriver.Attach(world, store);
        var notice = SaveNotice.Attach(world);
        world.Step(1 / 60f);
        Assert.True(PlayUntil(world, () => File.Exists(store.FilePath)));
        Assert.False(notice.Label!.Visible);

        // The save folder is taken away mid-session: a file now stands where it was.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "not a folder");
        Assert.True(PlayUntil(world, () => notice.Label.Visible), "the frames never noticed that saving fails");
        Assert.Equal(SaveNotice.TextFor(store.SaveProblem), notice.Label.Text);
        Assert.Contains(folder, Assert.Single(log.Errors), StringComparison.Ordinal);

        File.Delete(folder);
        Assert.True(PlayUntil(world, () => !notice.Label.Visible), "the notice stayed after saving resumed");
        Assert.Single(log.Errors);
        store.Flush();
        Assert.Equal(store.GetInt("Money"), new FileStore(folder, new RecordingLog()).GetInt("Money"));
    }
}
