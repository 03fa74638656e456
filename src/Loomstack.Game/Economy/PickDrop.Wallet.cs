namespace Loomstack.Game;

public sealed partial class PickDrop
{
    /// <summary>A note taken onto the back in stacking mode is in the balance at once; the counter counts up over a second.</summary>
    partial void CreditWallet(int money)
    {
        var wallet = MoneyManager.Instance;
        if (wallet == null) return;
        wallet.NoteCarrier = this;
        wallet.AddMoney(money, 1);
    }
}
