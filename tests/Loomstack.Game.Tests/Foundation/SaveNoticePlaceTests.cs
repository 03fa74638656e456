using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Foundation;

/// <summary>The notice that saving fails sits clear of every control the floor shows, at every canvas the window can give.</summary>
public sealed class SaveNoticePlaceTests
{
    private static IEnumerable<UiNode> Walk(UiNode node)
    {
        foreach (var child in node.Children)
        {
            yield return child;
            // What a hidden parent holds (a closed panel) is drawn over the notice when it shows, never under it.
            if (child.Visible) foreach (var n in Walk(child)) yield return n;
        }
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1280, 720)]  // the usual window, and 640x360 at half scale
    [InlineData(860, 720)]   // the narrowest canvas
    [InlineData(1000, 720)]
    [InlineData(1280, 1000)] // a tall window grows the canvas downwards
    [InlineData(1600, 720)]
    public void The_save_notice_covers_no_control(float width, float height)
    {
        var world = new World();
        world.Services.Log = new RecordingLog();
        var store = new MemoryStore();
        TutorialSaves.PastTutorial(store);
        world.Services.Store = store;
        FactoryLevel.Build(world, new LevelOptions());
        world.Step(1f / 60f);
        world.Ui.SetWindow(new Vector2(width, height));

        var notice = Walk(world.Ui).Single(n => n.Name == "Save Notice");
        Assert.True(notice.Layer < 0, "the notice must be drawn under every panel and button");
        var box = notice.Bounds;
        Assert.True(box.X >= 0 && box.X + box.Width <= world.Ui.Size.X, $"the notice {box} leaves the canvas {world.Ui.Size}");
        // The floor's controls, and its buttons that show later (the VIP order button); closed panels are not the floor.
        foreach (var control in Walk(world.Ui).Where(n => (n.Interactive || n.BlocksPointer) && (n.Visible || n is UiButton)))
        {
            Assert.False(Overlap(box, control.Bounds), $"the notice {box} covers '{control.Name}' {control.Bounds} on a {world.Ui.Size} canvas");
        }
    }
}
