/*
 * Checks that the wallet plate stays legible in a running factory: panels sit on lower layers,
 * messages keep clear of it, and the popup for collected cash never covers the amount.
 */
using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Ui;

/// <summary>The balance stays readable over whatever else the HUD shows.</summary>
public class WalletReadabilityTests
{
    /// <summary>
    /// Strict comparisons let rectangles share an edge: spans 0 to 10 and 10 to 20 do not overlap,
    /// because 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_wallet_is_drawn_over_every_panel_and_no_message_lands_on_it()
    {
        var scene = FactoryRunTests.NewFactory();
        var world = scene.World;
        world.RunFrames(2);
        var plate = world.Ui.FindNode("Wallet Plate")!;
        var panels = world.Ui.Children.OfType<UiPanel>().ToList();
        Assert.Contains(scene.ShopPanel, panels);
        Assert.All(panels, p => Assert.True(plate.Layer > p.Layer, p.Name + " is drawn over the wallet"));

        scene.Director.ShowMessage("Insufficient Balance");
        world.RunFor(0.5);
        Assert.False(Overlap(plate.Bounds, scene.Director.MessageText!.Bounds), "the message covers the wallet");
    }

    [Fact]
    public void A_streak_of_notes_shows_one_growing_amount_beside_the_counter_never_over_it()
    {
        var scene = FactoryRunTests.NewFactory();
        var world = scene.World;
        world.RunFor(1.5);
        var plate = world.Ui.FindNode("Wallet Plate")!;
        var amount = plate.FindNode("Wallet Text")!;
        var pile = scene.CashPile!;
        pile.Object.SetActive(true);
        for (int i = 0; i < 40; i++) pile.IncreaseMoney();
        world.RunFor(1.5);
        Assert.Equal(40, pile.MoneyCreated.Count);

        // Standing on the pile starts the collection, so the notes leave during the frames stepped
        // below.
        scene.Player.Position = pile.Object.Position;
        int most = 0;
        string last = "";
        // Runs at least 60 frames, then stops once the pile is empty, or after 240 frames if it
        // never empties.
        for (int frame = 0; frame < 4 * 60 && (pile.MoneyCreated.Count > 0 || frame < 60); frame++)
        {
            world.Step(1f / 60f);
            // Popups faded to 0.01 opacity or less are ignored, as they hide nothing.
            var popups = plate.Children.OfType<NumberPopup>().Where(p => p.Visible && p.Opacity > 0.01f).ToList();
            most = Math.Max(most, popups.Count);
            foreach (var p in popups)
            {
                Assert.False(Overlap(p.Bounds, amount.Bounds), $"'{p.Text}' covers the counter");
                last = p.Text;
            }
        }
        Assert.Empty(pile.MoneyCreated);
        // One popup for the streak, adding up as the notes leave.
        Assert.Equal(1, most);
        // The last text must be the total of all 40 notes, not one note's worth: with money at 25
        // the number would read 1,000.
        Assert.Equal("+" + MoneyManager.Yen + (40 * pile.money).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), last);
    }
}
