using Loomstack.Engine;
using Loomstack.Game;
using Loomstack.Render;

namespace Loomstack.Host.Tests;

/// <summary>The HUD stops the player walking only while a dialog is up, never for an informing card.</summary>
public class HudInputTests
{
    private static IEnumerable<UiPanel> OpenPanels(UiNode node)
    {
        if (node is UiPanel p && p.IsOpen && p.VisibleInTree) yield return p;
        foreach (var c in node.Children)
        {
            foreach (var q in OpenPanels(c)) yield return q;
        }
    }

    [Fact]
    public void The_factory_opens_walkable_and_the_upgrade_panel_takes_over_input()
    {
        var world = new World();
        TutorialSeed.Write(world.Services.Store); // past the first run: the stations are there and an order is up
        var scene = FactoryLevel.Build(world);
        world.RunFrames(3);

        Assert.Contains(OpenPanels(world.Ui), p => p.Name == "OrderDialogue");
        Assert.DoesNotContain(OpenPanels(world.Ui), Hud.IsModal);

        scene.Panel.Panel.Open();
        Assert.Contains(OpenPanels(world.Ui), Hud.IsModal);
    }
}
