namespace Loomstack.Game;

public sealed partial class PickDrop
{
    /// <summary>A note taken onto the back in stacking mode reaches the balance here, counting up over a second.</summary>
    partial void CreditWallet(int money) => MoneyManager.Instance?.AddMoney(money, 1);
}
