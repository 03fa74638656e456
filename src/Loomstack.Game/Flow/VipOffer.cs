using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The VIP client's offer: a player who stops in front of the client sees the order card (the first three lines'
/// pictures and quantities, what it pays and its best time so far) with Accept. Accept starts the order; closing the card or walking off puts it away. The
/// card opens once per visit, so a player who said no is not asked again until they come back.
/// </summary>
public sealed class VipOffer : Component
{
    public GameManager? Director;

    public UiPanel? Card;

    /// <summary>The card's pictures of lines 0-2 (the quantities are the director's preview labels).</summary>
    public UiImage?[] Pictures = Array.Empty<UiImage?>();

    public UiButton? AcceptButton;

    /// <summary>The card's line with what the order is expected to pay and its best time so far.</summary>
    public UiText? RewardLine;

    /// <summary>Said instead of the offer to a player who still carries goods.</summary>
    public const string HandsFullMessage = "Empty your hands first";

    private bool offered;
    private bool wired;

    /// <summary>Offers made this run (for the autopilot and the tests).</summary>
    public int Offers { get; private set; }

    // Wired at load: the client first appears in play.
    protected override void OnPrepare() => WireAccept();

    protected override void OnBegin() => WireAccept();

    private void WireAccept()
    {
        if (wired) return;
        wired = true;
        AcceptButton?.Clicked.Wire(Accept);
    }

    protected override void OnDeactivated()
    {
        offered = false;
        Card?.Close();
    }

    /// <summary>Stay hook of the client's zone: the first report of a visit opens the card.</summary>
    public void OnPlayerStay(SceneObject body)
    {
        if (offered || Card == null) return;
        var director = Director ?? this.Game().Director;
        if (director == null || director.VipState != VipOrderState.Idle) return;
        offered = true;
        // Goods from the floor have no place in the hall: cups there could leave hands full for good, packs would
        // load the hall's truck. Notes on the back are wallet money and come along.
        var carrier = PickDrop.On(body);
        if (carrier != null && carrier.pickStatus != PickStatus.Empty)
        {
            director.ShowMessage(HandsFullMessage);
            return;
        }
        director.FillPreview(director.NextOrder(), Pictures);
        if (RewardLine != null) director.WriteOfferLine(RewardLine, director.NextOrderReward(), director.NextOrderBest());
        Card.Open();
        Offers++;
        // Enter or a gamepad's A accepts at once: the focus starts on Accept.
        var root = Card.Root;
        if (root != null && AcceptButton != null)
        {
            for (int i = 0; i < 4 && root.Focused != AcceptButton; i++) root.MoveFocus(1);
        }
    }

    /// <summary>Exit hook of the client's zone: the card goes and the next visit offers again.</summary>
    public void OnPlayerExit(SceneObject body)
    {
        offered = false;
        Card?.Close();
    }

    public void Accept()
    {
        Card?.Close();
        (Director ?? this.Game().Director)?.OnVipOrderStart();
    }
}
