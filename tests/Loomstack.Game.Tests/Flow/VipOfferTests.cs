/*
 * Drives the VIP offer through its player-stay and player-exit handlers and checks the card it
 * opens, the order it starts and the list it shows. The constructor hangs the offer on the client
 * and runs a tenth of a second before a test acts. Tests and offer share one rig, so the
 * director's state and texts show what the offer did.
 */
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Flow;

public class VipOfferTests
{
    private readonly VipRig rig = new();
    private readonly VipOffer offer;

    public VipOfferTests()
    {
        // The rig creates the client switched off, so the tests have to turn it on themselves.
        rig.Client.SetActive(true);
        offer = rig.Client.Add(new VipOffer
        {
            Director = rig.Director,
            Card = rig.Ui.OfferCard,
            Pictures = rig.Ui.OfferPictures,
            AcceptButton = rig.Ui.AcceptButton,
        });
        rig.Seconds(0.1);
    }

    [Fact]
    public void Stopping_by_the_client_shows_the_next_order_once_per_visit()
    {
        offer.OnPlayerStay(rig.Player);
        Assert.True(rig.Ui.OfferCard.IsOpen);
        Assert.Equal(new[] { "7", "5", "4" }, rig.Director.texts.Take(3).Select(t => t.Text));
        // The third picture goes with the third line of the scene list, four Roll2 shirts.
        Assert.Equal(OrderDialogueBuilder.SpriteName(RollType.Roll2, ClothType.Shirt), rig.Ui.OfferPictures[2].Sprite);

        rig.Ui.OfferCard.Close(); // the card's X
        offer.OnPlayerStay(rig.Player);
        Assert.False(rig.Ui.OfferCard.IsOpen); // said no: not asked again on this visit
        offer.OnPlayerExit(rig.Player);
        offer.OnPlayerStay(rig.Player);
        Assert.True(rig.Ui.OfferCard.IsOpen);
        offer.OnPlayerExit(rig.Player);
        Assert.False(rig.Ui.OfferCard.IsOpen);
        Assert.Equal(VipOrderState.Idle, rig.Director.VipState);
    }

    [Fact]
    public void Enter_on_the_open_card_accepts_and_the_order_starts()
    {
        offer.OnPlayerStay(rig.Player);
        Assert.Same(rig.Ui.AcceptButton, rig.World.Ui.Focused);
        rig.World.Ui.SubmitFocus();
        Assert.False(rig.Ui.OfferCard.IsOpen);
        // 0.6 s outlasts the fade, so the order has gone from Starting to Running.
        rig.Seconds(0.6);
        Assert.Equal(VipOrderState.Running, rig.Director.VipState);
        Assert.False(rig.Client.ActiveSelf);

        // The client is gone while the order runs, and with it any card.
        offer.OnPlayerStay(rig.Player);
        Assert.False(rig.Ui.OfferCard.IsOpen);
    }

    [Fact]
    public void The_second_offer_shows_the_first_prepared_list()
    {
        offer.OnPlayerStay(rig.Player);
        rig.Ui.AcceptButton.Click();
        rig.Seconds(0.6);
        rig.Complete();
        // The client stays off after an order until its recall; turning it on here spares the 600
        // s wait.
        rig.Client.SetActive(true);
        rig.Seconds(0.1);
        offer.OnPlayerStay(rig.Player);
        // Prepared(1) has four lines; the first three give "1", "5", "5".
        Assert.Equal(VipRig.Prepared(1).Take(3).Select(l => l.Quantity.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            rig.Director.texts.Take(3).Select(t => t.Text));
    }
}
