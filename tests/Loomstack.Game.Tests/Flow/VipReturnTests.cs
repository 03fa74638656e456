using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Flow;

/// <summary>
/// Going into the bonus hall and coming back, as the player sees it: the screen clears after each fade, the order
/// card shows the hall's order while it runs, and the floor's own order is back on the card afterwards.
/// </summary>
public class VipReturnTests
{
    private static string[] Wanted(GameManager gm) => gm.texts.Skip(3).Select(t => t.Text).ToArray();

    private static string[] Shown(Order[] list) =>
        Enumerable.Range(0, GameManager.DialogueLines).Select(i => i < list.Length ? list[i].Quantity.ToString() : "").ToArray();

    [Fact]
    public void After_an_order_the_screen_clears_and_nothing_black_is_left_in_the_way()
    {
        var rig = new VipRig();
        rig.Start();
        rig.Seconds(5);
        rig.Complete(); // the fade to black has ended and the player is back
        Assert.True(rig.Ui.BlackScreen.Visible);
        rig.Seconds(GameManager.FadeTime / 2);
        Assert.InRange(rig.Ui.BlackScreen.Opacity, 0.2f, 0.8f);
        rig.Seconds(GameManager.FadeTime / 2 + 0.05);
        Assert.Equal(0f, rig.Ui.BlackScreen.Opacity, 3);
        Assert.False(rig.Ui.BlackScreen.Visible);
    }

    [Fact]
    public void The_card_shows_the_halls_order_while_it_runs_and_the_floors_order_after_it()
    {
        var scene = FactoryRunTests.NewFactory();
        var w = scene.World;
        var gm = scene.Director;
        var card = scene.Orders.Card!;
        w.RunFor(0.5);
        var floor = scene.Packer.orders;
        Assert.Equal(Shown(floor), Wanted(gm));
        float floorHeight = card.Size.Y;

        gm.OnVipOrderStart();
        w.RunFor(GameManager.FadeTime + 0.1);
        Assert.Equal(VipOrderState.Running, gm.VipState);
        Assert.True(card.IsOpen);
        Assert.Equal(48 + 46 * GameManager.DialogueLines, card.Size.Y);
        Assert.Equal(Shown(gm.BonusPacker!.orders), Wanted(gm));
        Assert.NotEqual(Shown(floor), Wanted(gm));
        w.RunFor(1);
        Assert.False(scene.Bonus.Ui.BlackScreen.Visible);

        gm.OnVipOrderComplete();
        w.RunFor(2 * GameManager.FadeTime + 0.2);
        Assert.Equal(VipOrderState.Idle, gm.VipState);
        Assert.Same(scene.Packer, gm.packer);
        Assert.Equal(Shown(scene.Packer.orders), Wanted(gm));
        Assert.All(gm.images.Skip(scene.Packer.orders.Length), i => Assert.False(i.Visible));
        Assert.True(card.IsOpen);
        Assert.Equal(floorHeight, card.Size.Y);
        Assert.False(scene.Bonus.Ui.BlackScreen.Visible);
    }

    /// <summary>With nothing made on the floor the card is put away; an order brings it out, and the floor puts it back after.</summary>
    [Fact]
    public void An_order_opens_a_card_that_was_put_away_and_the_floor_puts_it_away_again()
    {
        var scene = FactoryRunTests.NewFactory();
        var w = scene.World;
        var gm = scene.Director;
        var card = scene.Orders.Card!;
        w.RunFor(0.5);
        foreach (var c in scene.Cutters) c.Object.SetActive(false);
        w.RunFor(0.5);
        Assert.False(card.IsOpen);

        gm.OnVipOrderStart();
        w.RunFor(GameManager.FadeTime + 0.1);
        Assert.True(card.IsOpen);
        Assert.Equal(Shown(gm.BonusPacker!.orders), Wanted(gm));

        gm.OnVipOrderComplete();
        w.RunFor(2 * GameManager.FadeTime + 0.2);
        Assert.False(card.IsOpen);
        scene.Cutters[0].Object.SetActive(true);
        w.RunFor(0.5);
        Assert.True(card.IsOpen);
        Assert.Equal(Shown(scene.Packer.orders), Wanted(gm));
    }
}
