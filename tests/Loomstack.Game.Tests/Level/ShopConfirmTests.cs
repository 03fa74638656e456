/*
 * Drives the shop panel by clicking its slot buttons and reads back tags, headings, wallet and
 * message, so the two-click purchase is checked from the player's side. Each test makes its own
 * Open, which starts a session, adds money, notes the balance in Start and opens the panel. The
 * test then compares the wallet with Start and disposes the session as its last step.
 */
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

/// <summary>The shop spends ￥5000 only on a second click on the same slot; the first says what it changes.</summary>
public class ShopConfirmTests
{
    private const string Yen = "\uFFE5";

    private sealed class Open
    {
        public readonly LevelSession Session = new();
        public readonly FactoryScene Scene;
        public readonly int Start;

        /// <summary>
        /// The extra money goes in before Start is read, so one purchase leaves the wallet at Start
        /// - 5000 whatever the opening balance was.
        /// </summary>
        public Open(int extra = 20000)
        {
            Scene = Session.Open();
            Scene.World.Step(LevelSession.Frame);
            Scene.Wallet.AddMoney(extra, 0f);
            Start = Scene.Wallet.Money;
            Scene.ShopPanel.Open();
            Scene.World.Step(LevelSession.Frame);
        }

        public void Click(string button) => ((UiButton)Scene.ShopPanel.FindNode(button)!).Click();

        /// <summary>
        /// Price is looked up under the slot, because the slots' tags share that one name.
        /// </summary>
        public string Tag(string slot) => ((UiText)Scene.ShopPanel.FindNode(slot)!.FindNode("Price")!).Text;

        public string Heading(string name) => ((UiText)Scene.ShopPanel.FindNode(name)!).Text;

        /// <summary>
        /// The condition is always false, so only the time limit ends the run.
        /// </summary>
        public void Wait(float seconds) => LevelSession.RunUntil(Scene.World, () => false, seconds);
    }

    [Fact]
    public void A_first_click_arms_the_slot_and_says_what_it_changes_and_a_second_buys_it()
    {
        var s = new Open();
        Assert.Equal(Yen + "5000", s.Tag("Theme1"));
        s.Click("Theme1 Button");
        Assert.Equal(s.Start, s.Scene.Wallet.Money);
        Assert.Equal("Buy " + Yen + "5000", s.Tag("Theme1"));
        Assert.Contains("restyles the whole factory", s.Heading("Themes Heading"));

        s.Click("Theme1 Button");
        Assert.Equal(s.Start - 5000, s.Scene.Wallet.Money);
        Assert.Equal(1, s.Scene.Styler.Current);
        Assert.Equal("Themes", s.Heading("Themes Heading"));

        // Owned now: back and forth with one click each, for free.
        s.Click("Theme0 Button");
        Assert.Equal(0, s.Scene.Styler.Current);
        s.Click("Theme1 Button");
        Assert.Equal(1, s.Scene.Styler.Current);
        Assert.Equal(s.Start - 5000, s.Scene.Wallet.Money);
        s.Session.Dispose();
    }

    /// <summary>
    /// These labels pick the case in the switch below. Closing the panel is the default case, so a
    /// new label without a case of its own would run that one.
    /// </summary>
    public static TheoryData<string> Disarms => new() { "another slot", "time", "closing the panel" };

    [Theory]
    [MemberData(nameof(Disarms))]
    public void An_armed_slot_lets_go_after_a_click_elsewhere_a_wait_or_a_closed_panel(string how)
    {
        var s = new Open();
        s.Click("Player1 Button");
        Assert.Contains("Click again", s.Heading("Characters Heading"));
        switch (how)
        {
            case "another slot":
                s.Click("Player2 Button");
                Assert.Equal(Yen + "5000", s.Tag("Player1"));
                Assert.Equal("Buy " + Yen + "5000", s.Tag("Player2"));
                // The click on Player2 disarmed Player1, so this one only arms it again. Had
                // Player1 stayed armed, the click would buy it and the wallet check after the
                // switch would fail.
                s.Click("Player1 Button");
                break;
            case "time":
                // Half a second past the window keeps the check off the exact moment of expiry.
                s.Wait(ShopConfirm.Window + 0.5f);
                Assert.Equal("Characters", s.Heading("Characters Heading"));
                s.Click("Player1 Button");
                break;
            default:
                s.Scene.ShopPanel.Close();
                s.Scene.World.Step(LevelSession.Frame);
                s.Scene.ShopPanel.Open();
                s.Scene.World.Step(LevelSession.Frame);
                Assert.Equal(Yen + "5000", s.Tag("Player1"));
                s.Click("Player1 Button");
                break;
        }
        // Each of these clicks was a first click again: nothing spent.
        Assert.Equal(s.Start, s.Scene.Wallet.Money);
        Assert.Equal(0, s.Scene.PlayerLook.Current);
        s.Session.Dispose();
    }

    [Fact]
    public void A_slot_the_wallet_cannot_pay_refuses_at_the_first_click()
    {
        var s = new Open(extra: 0);
        s.Click("Theme2 Button");
        // The bare price, without "Buy", shows that the refused click did not arm the slot.
        Assert.Equal(Yen + "5000", s.Tag("Theme2"));
        Assert.Equal("Insufficient Balance", s.Scene.Director.MessageText!.Text);
        Assert.Equal(s.Start, s.Scene.Wallet.Money);
        s.Session.Dispose();
    }
}
