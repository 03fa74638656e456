/*
 * Moves a player on and off a factory pad by scripted input and checks when money is taken and
 * what the pad shows. OnPad builds a new level for each test, with a funded wallet and the player
 * placed on one pad. Hold then plays out standing or walking, so a payment test is a run of Holds
 * with checks between them. The test of pad titles needs no player and reads the level as built.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Level;

/// <summary>A pad takes money only after the player has stood still on it for the dwell; its ring shows the wait.</summary>
public class PayDwellTests
{
    private const float Frame = 1f / 60f;

    private sealed class OnPad
    {
        public readonly FactoryScene Scene = FactoryRunTests.NewFactory();
        public readonly BuyMachine Zone;
        public readonly PadDisplay Display;
        public readonly int Price;

        public OnPad()
        {
            Zone = LevelSession.ZoneFor(Scene, "Sewing Machine 2");
            Display = Zone.Object.Find<PadDisplay>()!;
            Scene.World.RunFrames(3);
            Scene.Wallet.AddMoney(5000, 0);
            Price = Zone.Money;
            Scene.World.Input.Scripted = true;
            // Placed last, with no frame run afterwards, so the wait on the pad starts with the
            // test's first frame.
            Scene.Player.Position = Zone.Object.Position;
        }

        /// <summary>Stands still (no move) or walks along X for the given seconds.</summary>
        public void Hold(float seconds, float moveX = 0f)
        {
            // Rounding keeps a frame that float division would lose to truncation: 0.3 s is 18
            // frames, 0.15 s is 9.
            Scene.World.Input.Move = new Vector2(moveX, 0);
            Scene.World.RunFrames((int)MathF.Round(seconds / Frame), Frame);
        }

        /// <summary>
        /// True from the first money taken, not only once the price is settled.
        /// </summary>
        public bool Paid => Zone.Money < Price;
    }

    public static TheoryData<string, (float Still, float MoveX)[]> NotPaying => new()
    {
        // A drag released on the pad, then walked off before the ring filled.
        { "short stop", new[] { (0.3f, 0f), (0.6f, 1f) } },
        // Pauses to turn: each under the dwell, together well over it.
        { "pauses to turn", new[] { (0.3f, 0f), (0.15f, 1f), (0.3f, 0f), (0.15f, -1f), (0.3f, 0f), (0.15f, 1f), (0.3f, 0f), (0.6f, 1f) } },
    };

    [Theory]
    [MemberData(nameof(NotPaying))]
    public void Short_stops_on_a_pad_pay_nothing(string why, (float Still, float MoveX)[] moves)
    {
        var pad = new OnPad();
        foreach (var (seconds, moveX) in moves) pad.Hold(seconds, moveX);
        Assert.False(pad.Paid, why);
        // The 5000 added on top of the 50 the wallet already held.
        Assert.Equal(5050, pad.Scene.Wallet.Money);
    }

    [Fact]
    public void Standing_still_fills_the_ring_then_pays_and_the_ring_goes_when_the_player_leaves()
    {
        var pad = new OnPad();
        var ring = pad.Zone.Object.FindChild("Dwell Ring")!;
        pad.Hold(0.25f);
        Assert.True(ring.ActiveSelf);
        // If the ring fills evenly, this range after 0.25 s accepts a dwell of about 0.31 to 1.25
        // s.
        Assert.InRange(pad.Display.DwellProgress, 0.2f, 0.8f);
        Assert.False(pad.Paid);
        float grown = ring.FindChild("Fill")!.LocalScale.X;
        Assert.InRange(grown, 0.3f, 0.9f);

        // No step away in between, so the wait continues to 0.75 s in total.
        pad.Hold(0.5f);
        Assert.True(pad.Paid);
        Assert.Equal(1f, pad.Display.DwellProgress);

        pad.Hold(1f, 1f);
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void A_price_the_wallet_cannot_cover_reads_grey()
    {
        var pad = new OnPad();
        var label = pad.Zone.MoneyText!;
        pad.Scene.World.RunFrames(1);
        Assert.Equal(pad.Display.Affordable, label.Color);
        // Cancels the whole balance and leaves the price less 10, whatever the wallet held before.
        pad.Scene.Wallet.AddMoney(-pad.Scene.Wallet.Money + pad.Price - 10, 0);
        pad.Scene.World.RunFrames(1);
        Assert.Equal(pad.Display.Unaffordable, label.Color);
    }

    [Fact]
    public void Every_pad_of_the_factory_says_what_it_buys()
    {
        var scene = FactoryRunTests.NewFactory();
        var titles = new Dictionary<string, string>();
        foreach (var zone in scene.PurchaseZones.Cast<PayZone>().Concat(scene.UpgradeZones))
        {
            var display = zone.Object.Find<PadDisplay>()!;
            Assert.False(string.IsNullOrWhiteSpace(display.Title), zone.Object.Name);
            Assert.NotEqual(PadIcon.None, display.Icon);
            Assert.NotNull(zone.Object.FindChild("Icon"));
            // Keyed by object name, since the title is separate text: "Area 2 Zone" reads "Annex".
            titles[zone.Object.Name] = display.Title;
        }
        Assert.Equal("Worker", titles["Worker 1 Zone"]);
        Assert.Equal("Cutter 2", titles["Cloth Cutter 2 Zone"]);
        Assert.Equal("Sewing Machine 3", titles["Sewing Machine 3 Zone"]);
        Assert.Equal("Annex", titles["Area 2 Zone"]);
        Assert.Equal("Wing", titles["Area 3 Zone"]);
        Assert.Equal("Workroom", titles["Area 4 Zone"]);
        Assert.Equal("Packing Station", titles["Packing Station Zone"]);
        Assert.Equal("Cutter 1: faster", titles["Cloth Cutter 1 Upgrade 1"]);
    }

    [Fact]
    public void A_pad_the_wallet_cannot_finish_says_what_is_missing_while_it_takes_money_and_keeps_what_was_paid()
    {
        var pad = new OnPad();
        var title = pad.Display.TitleText!;
        // Leaves the wallet exactly 15 short of the price.
        pad.Scene.Wallet.AddMoney(-pad.Scene.Wallet.Money + pad.Price - 15, 0);
        pad.Hold(0.1f);
        Assert.Equal("\uFFE515 more", title.Text);
        Assert.Equal(pad.Display.Shortfall, title.Color);

        pad.Hold(3f);
        Assert.True(pad.Paid);
        // What the pad received equals what the wallet lost. Both sides fall together, so the
        // shortfall stays put: at a price of 100 with 85 held, paying 40 leaves 60 due and 45
        // held, still 15 short.
        Assert.Equal(pad.Price - pad.Zone.Money, pad.Price - 15 - pad.Scene.Wallet.Money);
        Assert.Equal("\uFFE515 more", title.Text);

        pad.Hold(1f, 1f);
        Assert.Equal(pad.Display.Title, title.Text);
        // Walking off restores the title but does not refund the part already paid.
        Assert.True(pad.Paid);
    }
}
