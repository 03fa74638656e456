/*
 * Steps a fresh factory scene three frames, opens its settings panel and clicks Save through the
 * UI nodes, then expects the panel closed and the saved text in the director's message.
 */
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

public class SettingsPanelTests
{
    [Fact]
    public void Save_closes_the_panel_and_says_it_saved_and_the_rumble_switch_is_named_for_what_it_does()
    {
        var scene = FactoryRunTests.NewFactory();
        scene.World.RunFrames(3);
        var panel = scene.SettingsPanel;
        Assert.Equal("Gamepad rumble", ((UiText)panel.FindNode("Haptics Name")!).Text);
        panel.Open();
        ((UiButton)panel.FindNode("Save")!).Click();
        Assert.False(panel.IsOpen);
        Assert.Equal(ShopArea.SettingsSavedText, scene.Director.MessageText!.Text);
    }
}
