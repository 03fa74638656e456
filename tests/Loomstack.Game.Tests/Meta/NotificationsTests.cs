/*
 * Checks when the reminders are scheduled and withdrawn, using a recording service in place of the
 * platform's. The constructor runs one frame because the manager initialises the service there;
 * after that, SetFocus and Quit drive it. Pending holds what is still due, while Scheduled goes on
 * counting withdrawn reminders.
 */
using Loomstack.Engine;
using Loomstack.Game.Tests.Economy;

namespace Loomstack.Game.Tests.Meta;

public class NotificationsTests
{
    private readonly RecordingNotifications service = new();
    private readonly RecordingLog log = new();
    private readonly World world;

    public NotificationsTests()
    {
        world = new World(new Services { Notifications = service, Log = log, AppInfo = new AppInfo { DisplayName = "Loomstack" } });
        world.Create("Notifications").Add<NotificationsManager>();
        world.RunFrames(1);
    }

    /// <summary>
    /// The title comes from the DisplayName set in the constructor, so the two must be changed
    /// together.
    /// </summary>
    private static ScheduledNotification Expected(string text, int hours) =>
        new("Loomstack", text, TimeSpan.FromHours(hours), "icon_1", "icon_0", "");

    [Fact]
    public void Leaving_schedules_the_two_reminders_in_order_and_returning_withdraws_them()
    {
        Assert.Equal(1, service.Initializations); // first frame, cancelling what an earlier run left
        world.SetFocus(false);
        Assert.Equal(new[]
        {
            Expected("Hey! Come Back and lets make more dresses!", 24),
            Expected("Daily Reward is waiting for you! Lets start manufacturing.", 25),
        }, service.Pending);
        Assert.Equal(new[] { "Not send", "Not send" }, log.Infos);

        world.SetFocus(true);
        Assert.Equal(2, service.Initializations);
        Assert.Empty(service.Pending);

        world.SetFocus(false);
        Assert.Equal(2, service.Pending.Count);
        Assert.Equal(4, service.Scheduled.Count);
    }

    [Fact]
    public void Quitting_schedules_the_pair_once_whether_or_not_focus_was_lost_first()
    {
        world.Quit();
        Assert.Equal(2, service.Pending.Count);

        // A second world with its own recorder keeps the pair from the first quit out of this
        // count.
        var other = new RecordingNotifications();
        var w = new World(new Services { Notifications = other, Log = log });
        w.Create("Notifications").Add<NotificationsManager>();
        w.RunFrames(1);
        w.SetFocus(false);
        w.Quit();
        // Losing focus and then quitting are two occasions to schedule, yet 2 may be pending, not
        // 4.
        Assert.Equal(2, other.Pending.Count);
    }
}
