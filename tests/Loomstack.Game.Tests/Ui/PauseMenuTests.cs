/*
 * Takes one pause menu through opening, a detour into settings, resuming and quitting. The steps
 * share one world and build on each other: each Back acts on whatever the previous step left open,
 * so their order matters.
 */
using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Ui;

public class PauseMenuTests
{
    [Fact]
    public void The_pause_menu_holds_the_world_through_settings_and_back_resumes_and_quit_is_announced()
    {
        var scene = FactoryRunTests.NewFactory();
        scene.World.RunFrames(3);
        var ui = scene.World.Ui;
        var pause = PauseMenu.Build(scene.World);
        int quits = 0;
        pause.QuitRequested.Wire(() => quits++);

        pause.Open();
        Assert.True(pause.Holding);
        Assert.True(pause.Dim.Visible);
        Assert.Same(pause.Resume, ui.Focused);
        // No frame runs after Open, so the panel must reach full scale at once rather than grow
        // over later frames.
        Assert.Equal(1f, pause.Panel.Scale);

        // Settings from the menu: the world stays held, and closing them brings the menu back.
        Assert.Same(pause.SettingsButton, ui.MoveFocus(1));
        ui.SubmitFocus();
        Assert.False(pause.Panel.IsOpen);
        Assert.True(scene.SettingsPanel.IsOpen);
        Assert.True(pause.Holding);
        Assert.True(ui.Back());
        Assert.True(pause.Panel.IsOpen);

        // Esc resumes.
        Assert.True(ui.Back());
        Assert.False(pause.Holding);
        Assert.False(pause.Dim.Visible);

        // Back has just closed the menu, so it is opened again to reach the quit button.
        pause.Open();
        pause.QuitButton.Click();
        Assert.Equal(1, quits);
    }
}
