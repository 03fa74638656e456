/*
 * Checks the game manager's message, its idle hint and the timed return of the VIP client by
 * advancing a simulated world. The message and hint tests use the rig field, which xUnit creates
 * afresh for each test. The VIP test builds its own world because the manager must be set up
 * before it is switched on.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Flow;

public class GameManagerTests
{
    private readonly Rig rig = new();

    [Fact]
    public void One_message_at_a_time_and_dropped_ones_never_come_back()
    {
        var gm = rig.Director;
        gm.ShowMessage("Max");
        rig.Seconds(1);
        gm.ShowMessage("Insufficient Balance");
        Assert.Equal("Max", gm.MessageText!.Text);
        rig.Seconds(2.1); // 3.1 s: fading out, still dropped
        // Refused during the fade and not queued either: at 3.3 s nothing is showing until the
        // message is asked for again.
        gm.ShowMessage("Maxed");
        Assert.Equal("Max", gm.MessageText.Text);
        rig.Seconds(0.2); // 3.3 s: gone
        Assert.False(gm.IsShowingMessage);
        Assert.Equal(0f, gm.MessageText.Scale, 3);
        gm.ShowMessage("Maxed");
        Assert.Equal("Maxed", gm.MessageText.Text);
        rig.Seconds(1);
        Assert.Equal(1f, gm.MessageText.Scale, 2);
        Assert.Equal(1f, gm.MessageText.Opacity, 2);
    }

    /// <summary>
    /// Gives the director a player whose Body velocity the tests set by hand to stand for walking
    /// or resting.
    /// </summary>
    private (GameManager gm, Body body) Player()
    {
        var player = rig.World.Create("Player");
        var body = player.Add<Body>();
        GameManagerBuilder.AttachPlayer(rig.Director, player);
        return (rig.Director, body);
    }

    [Fact]
    public void The_idle_hint_shows_to_a_player_still_from_the_start_and_not_again_soon_after_the_first_step()
    {
        var (gm, body) = Player();
        rig.Seconds(GameManager.IdleHintDelay - 0.1);
        Assert.False(gm.TutorialObj!.ActiveSelf);
        rig.Seconds(0.2);
        Assert.True(gm.TutorialObj.ActiveSelf);

        body.Velocity = new Vector3(0, 0, 2);
        rig.Frames(1);
        Assert.False(gm.TutorialObj.ActiveSelf);
        body.Velocity = Vector3.Zero;
        // After a first step IdleHintDelay no longer applies, so even three times that rest brings
        // no hint.
        rig.Seconds(GameManager.IdleHintDelay * 3);
        Assert.False(gm.TutorialObj.ActiveSelf);
    }

    [Fact]
    public void A_slow_drift_is_not_a_step()
    {
        var (gm, body) = Player();
        // Too slow to count as walking, so the hint comes as it does for a player standing still.
        body.Velocity = new Vector3(0.05f, 0, 0);
        rig.Seconds(GameManager.IdleHintDelay + 1);
        Assert.False(gm.HasWalked);
        Assert.True(gm.TutorialObj!.ActiveSelf);
    }

    [Fact]
    public void The_VIP_client_returns_ten_minutes_in_only_when_unlocked()
    {
        var world = new World();
        SaveSystem.Save(SaveKeys.VipClientUnlocked, 0);
        var client = world.Create("VIP", null, active: false);
        // Created inactive so that VIPClient is assigned before the manager starts running.
        var gm = world.Create("Director2", null, active: false).Add<GameManager>();
        gm.VIPClient = client;
        gm.Object.SetActive(true);
        // 599 s and then 601 s enclose the ten-minute mark from both sides.
        world.RunFor(599);
        Assert.False(client.ActiveSelf);
        world.RunFor(2);
        Assert.True(client.ActiveSelf);
    }
}
