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
            Scene.Player.Position = Zone.Object.Position;
        }

        /// <summary>Stands still (no move) or walks along X for the given seconds.</summary>
        public void Hold(float seconds, float moveX = 0f)
        {
            Scene.World.Input.Move = new Vector2(moveX, 0);
            Scene.World.RunFrames((int)MathF.Round(seconds / Frame), Frame);
        }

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
        Assert.Equal(5050, pad.Scene.Wallet.Money);
    }

    [Fact]
    public void Standing_still_fills_the_ring_then_pays_and_the_ring_goes_when_the_player_leaves()
    {
        var pad = new OnPad();
        var ring = pad.Zone.Object.FindChild("Dwell Ring")!;
        pad.Hold(0.25f);
        Assert.True(ring.ActiveSelf);
        Assert.InRange(pad.Display.DwellProgress, 0.2f, 0.8f);
        Assert.False(pad.Paid);
        float grown = ring.FindChild("Fill")!.LocalScale.X;
        Assert.InRange(grown, 0.3f, 0.9f);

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
        pad.Scene.Wallet.AddMoney(-pad.Scene.Wallet.Money + pad.Price - 10, 0);
        pad.Scene.World.RunFrames(1);
        Assert.Equal(pad.Display.Unaffordable, label.Color);
    }
}
