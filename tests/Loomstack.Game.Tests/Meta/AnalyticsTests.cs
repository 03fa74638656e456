/*
 * Exercises the analytics and ad facades, with recording services that let a test read what was
 * sent. The constructor puts the recorders into a world's services, Facade adds a manager to that
 * world, and calls on the manager then show up in events and progress. xUnit builds a new instance
 * of the class for each test case, so the recorded lists start empty.
 */
using Loomstack.Engine;
using Loomstack.Game.Tests.Economy;

namespace Loomstack.Game.Tests.Meta;

public class AnalyticsTests
{
    private readonly RecordingAnalytics events = new();
    private readonly RecordingProgressAnalytics progress = new();
    private readonly World world;

    public AnalyticsTests()
    {
        world = new World(new Services { Analytics = events, Progress = progress });
    }

    private AnalyticsManager Facade(string name = "Analytics") => world.Create(name).Add<AnalyticsManager>();

    [Theory]
    [InlineData("VIP Order Complete", "VIP_Order_Complete")]
    [InlineData("VIP Order Start", "VIP_Order_Start")]
    [InlineData("two  spaces", "two__spaces")]
    [InlineData("Factory Machine2 Purchased", "Factory_Machine2_Purchased")]
    [InlineData("NoSpaces", "NoSpaces")]
    public void Every_event_reaches_both_services_with_spaces_as_underscores(string name, string sent)
    {
        var a = Facade();
        a.CustomEvent(name);

        // Each space is replaced on its own, with no merging of runs: "two  spaces" arrives with
        // two underscores.
        Assert.Equal(new[] { sent }, events.Events);
        var p = Assert.Single(progress.Events);
        Assert.Equal(sent, p.Name);
        Assert.Equal(ProgressionStatus.Complete, p.Status);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("End")]
    [InlineData("Fail")]
    public void Level_events_append_their_suffix_and_still_report_a_completed_progression(string which)
    {
        var a = Facade();
        switch (which)
        {
            case "Start": a.StartLevel(3, "Level one"); break;
            case "End": a.EndLevel(3, "Level one"); break;
            default: a.FailLevel(3, "Level one"); break;
        }
        // The space replacement covers the level name too, while the number 3 leaves no trace in
        // the event name: "Level one" with Start becomes Level_one_Start.
        Assert.Equal(new[] { "Level_one_" + which }, events.Events);
        Assert.Equal(ProgressionStatus.Complete, Assert.Single(progress.Events).Status);
    }

    [Fact]
    public void A_second_facade_removes_itself_and_the_first_keeps_the_slot()
    {
        var first = Facade("First");
        var second = Facade("Second");
        Assert.Same(first, AnalyticsManager.Instance);
        // No frame has been run yet, so the duplicate must be gone as soon as Add returns.
        Assert.Equal(ComponentState.Removed, second.State);
        Assert.Null(second.Object.Find<AnalyticsManager>());
    }

    [Fact]
    public void The_progression_service_is_initialised_on_the_first_frame_and_again_on_every_consent_answer()
    {
        Facade();
        world.RunFrames(1);
        // Taken as a baseline because the start may initialise more than once; the four answers
        // below must then add exactly four, refusals included.
        int afterStart = progress.Initializations;
        Assert.True(afterStart >= 1);
        progress.ReportConsent(TrackingConsent.NotDetermined);
        progress.ReportConsent(TrackingConsent.Restricted);
        progress.ReportConsent(TrackingConsent.Denied);
        progress.ReportConsent(TrackingConsent.Authorized);
        Assert.Equal(afterStart + 4, progress.Initializations);
    }

    [Fact]
    public void The_ad_facade_answers_every_call_and_never_calls_back()
    {
        var ads = world.Create("Ads").Add<AdManager>();
        Assert.Same(ads, AdManager.Instance);
        bool called = false;
        ads.ShowInterstitial();
        ads.ShowRewarded();
        ads.ShowRewarded(() => called = true);
        ads.ShowBanner();
        ads.HideBanner();
        ads.OnRemoteConfigsUpdatedEvent(true, false);
        ads.Reward();
        // Half a second of frames gives a delayed reward callback the chance to show itself before
        // the check.
        world.RunFor(0.5);
        Assert.False(called);
    }
}
