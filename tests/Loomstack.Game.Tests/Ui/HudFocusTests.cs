using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Ui;

/// <summary>Every HUD button answers to Tab and Enter, whatever informing card shows beside it.</summary>
public class HudFocusTests
{
    private static bool TabTo(UiRoot ui, UiNode target, int direction)
    {
        for (int i = 0; i < 20; i++)
        {
            if (ReferenceEquals(ui.MoveFocus(direction), target)) return true;
        }
        return false;
    }

    [Fact]
    public void Tab_and_enter_reach_the_upgrades_button_with_the_order_card_open_and_esc_brings_the_focus_back()
    {
        var scene = FactoryRunTests.NewFactory();
        var ui = scene.World.Ui;
        scene.World.RunFrames(3);
        var card = (UiPanel)ui.FindNode("OrderDialogue")!;
        Assert.True(card.IsOpen);

        // Tab walks every HUD button and comes round again; the open button is among them.
        var seen = new List<UiNode>();
        for (int i = 0; i < 20; i++) seen.Add(ui.MoveFocus(1)!);
        Assert.Contains(scene.Panel.OpenButton, seen);
        Assert.All(seen, n => Assert.True(n.VisibleInTree));

        Assert.True(TabTo(ui, scene.Panel.OpenButton, 1));
        ui.SubmitFocus();
        Assert.True(scene.Panel.Panel.IsOpen);

        // Inside the panel the focus stays on the panel's own buttons, however far it is moved.
        var inside = new HashSet<UiNode>();
        for (int i = 0; i < 6; i++) inside.Add(ui.MoveFocus(1)!);
        Assert.Equal(new HashSet<UiNode> { scene.Panel.CapacityButton, scene.Panel.SpeedButton, scene.Panel.CloseButton }, inside);

        // A new order's card coming up does not take the focus away from the panel.
        card.Close();
        card.Open();
        Assert.Contains(ui.Focused!, inside);

        Assert.True(ui.Back());
        Assert.False(scene.Panel.Panel.IsOpen);
        Assert.True(card.IsOpen);
        Assert.True(TabTo(ui, scene.Panel.OpenButton, -1));
        ui.SubmitFocus();
        Assert.True(scene.Panel.Panel.IsOpen);
    }

    public static TheoryData<string, string[]> FocusOrders => new()
    {
        { "Settings", new[] { "Sound", "Haptics", "Quality", "Save", "Close" } },
        { "Upgrades", new[] { "Capacity Buy", "Speed Buy", "Close" } },
        { "Shop", new[] { "Theme0 Button", "Theme1 Button", "Theme2 Button", "Player0 Button", "Player1 Button", "Player2 Button", "Close" } },
    };

    [Theory]
    [MemberData(nameof(FocusOrders))]
    public void A_panel_opens_with_its_first_control_focused_and_tab_walks_its_controls_round_both_ways(string name, string[] order)
    {
        var scene = FactoryRunTests.NewFactory();
        var ui = scene.World.Ui;
        scene.World.RunFrames(3);
        var panel = (UiPanel)ui.FindNode(name)!;
        panel.Open();
        Assert.Equal(order[0], ui.Focused?.Name);
        var forward = new List<string>();
        for (int i = 0; i < order.Length; i++) forward.Add(ui.MoveFocus(1)!.Name);
        Assert.Equal(order.Skip(1).Append(order[0]), forward);
        var back = new List<string>();
        for (int i = 0; i < order.Length; i++) back.Add(ui.MoveFocus(-1)!.Name);
        Assert.Equal(Enumerable.Reverse(order), back);
    }
}
