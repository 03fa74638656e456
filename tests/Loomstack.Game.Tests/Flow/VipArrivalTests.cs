/*
 * Checks how the VIP client's arrival reaches the player, through a message on the director and an
 * arrow over the client. Both tests build the whole factory, bring the client by invoking the
 * bonus hall's unlock, and then run the world until the text, the count of announcements and the
 * marker show the expected state.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Flow;

/// <summary>The VIP client's arrival is told once and pointed at, in the real level.</summary>
public class VipArrivalTests
{
    private static SceneObject Marker(FactoryScene scene) => scene.Bonus.Client.FindChild("Arrival Marker")!;

    /// <summary>
    /// How long one message takes from start to end; the waits below are multiples of it.
    /// </summary>
    private static readonly float MessageTime = GameManager.MessageInTime + GameManager.MessageHoldTime + GameManager.MessageOutTime;

    [Fact]
    public void The_arrival_is_told_once_after_a_message_already_showing_and_pointed_at_until_the_player_comes_close()
    {
        var scene = FactoryRunTests.NewFactory();
        var world = scene.World;
        var gm = scene.Director;
        world.RunFor(0.5);
        var arrival = scene.Bonus.Client.Find<VipArrival>()!;
        // Occupies the message text first, so the arrival has to wait its turn. The arrow does not
        // wait: it is on 0.1 seconds after the unlock.
        gm.ShowMessage("Insufficient Balance");
        scene.Bonus.Unlock.Invoke();
        world.RunFor(0.1);
        Assert.Equal("Insufficient Balance", gm.MessageText!.Text);
        Assert.True(Marker(scene).ActiveInTree);
        Assert.Equal(TutorialBuilder.PointerTag, Marker(scene).Tag);

        Assert.True(LevelSession.RunUntil(world, () => gm.MessageText.Text == VipArrival.Message, MessageTime + 0.5f));
        // Time enough for three more messages, so a repeated announcement would show in the count.
        world.RunFor(MessageTime * 3);
        Assert.Equal(1, arrival.Announced);
        Assert.True(Marker(scene).ActiveInTree, "the arrow stopped before the player came");

        // Two units from the client counts as close.
        scene.Player.Position = scene.Bonus.Client.Position + new Vector3(0, 0, -2f);
        world.RunFor(0.1);
        Assert.False(Marker(scene).ActiveSelf);
        world.RunFor(5);
        Assert.Equal(1, arrival.Announced);
    }

    [Fact]
    public void A_client_back_after_an_order_is_announced_again_and_the_arrow_gives_up_after_a_while()
    {
        var scene = FactoryRunTests.NewFactory();
        var world = scene.World;
        var gm = scene.Director;
        world.RunFor(0.5);
        scene.Bonus.Unlock.Invoke();
        // Lets the first announcement run out, so the text read later belongs to the second.
        world.RunFor(MessageTime + 0.5f);
        var arrival = scene.Bonus.Client.Find<VipArrival>()!;
        gm.OnVipOrderStart();
        Assert.True(LevelSession.RunUntil(world, () => gm.VipState == VipOrderState.Running, 5));
        // Checked through the tree, because a marker also vanishes when the client above it is
        // switched off.
        Assert.False(Marker(scene).ActiveInTree);
        gm.OnVipOrderComplete();
        Assert.True(LevelSession.RunUntil(world, () => gm.VipState == VipOrderState.Idle, 5));
        Assert.True(LevelSession.RunUntil(world, () => scene.Bonus.Client.ActiveSelf, GameManager.VipRecallDelay + 1));
        world.RunFor(0.2);
        Assert.Equal(2, arrival.Announced);
        Assert.Equal(VipArrival.Message, gm.MessageText!.Text);
        Assert.True(Marker(scene).ActiveInTree);
        // Here the arrow's own time limit ends it, with no step of the test walking the player to
        // the client.
        world.RunFor(arrival.ArrowTime + 0.5f);
        Assert.False(Marker(scene).ActiveSelf);
    }
}
