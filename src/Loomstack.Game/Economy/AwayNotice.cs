using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Money the piles and the truck still owed when the game quit is credited then, by design; without a word the
/// next start's balance would simply be higher. This remembers what was credited so, and tells the player once on
/// the next start ("Collected while you were away: ￥20,530").
/// </summary>
public sealed class AwayNotice : Component
{
    public const string Prefix = "Collected while you were away: ";

    /// <summary>Seconds into the run before it is told: the floor is up and the counter has counted.</summary>
    public float Delay = 1.5f;

    private Ledger? ledger;
    private ISettingsStore? store;
    // What the last session credited at its quit and has not been told yet; what this one has credited at its own.
    private long untold;
    private long owed;
    private string? message;
    private float wait;

    /// <summary>The message shown this run, or null.</summary>
    public string? Told { get; private set; }

    protected override void OnCreated()
    {
        ledger = Ledger.For(World);
        ledger.BalanceChanged += OnBalanceChanged;
    }

    protected override void OnRemoved()
    {
        if (ledger != null) ledger.BalanceChanged -= OnBalanceChanged;
    }

    protected override void OnBegin()
    {
        store = Services.Store;
        if (ledger == null || !ledger.Persistent || !store.HasKey(SaveKeys.AwayCredit)) return;
        untold = Math.Max(0, store.GetInt(SaveKeys.AwayCredit));
        if (untold == 0)
        {
            store.DeleteKey(SaveKeys.AwayCredit);
            return;
        }
        // Made now, on the first frame: the moment it shows allocates nothing.
        message = Prefix + MoneyManager.Yen + untold.ToString("N0", CultureInfo.InvariantCulture);
        wait = Delay;
    }

    protected override void OnTick()
    {
        if (message == null) return;
        wait -= Time.Delta;
        var director = this.Game().Director;
        // A message already on screen would drop this one: it waits its turn.
        if (wait > 0f || director == null || director.IsShowingMessage) return;
        director.ShowMessage(message);
        Told = message;
        message = null;
        untold = 0;
        if (owed > 0) store?.SetInt(SaveKeys.AwayCredit, Clamp(owed));
        else store?.DeleteKey(SaveKeys.AwayCredit);
    }

    private void OnBalanceChanged(BalanceChange change)
    {
        if (change.Source != MoneySource.Owed || change.Amount <= 0 || ledger == null || !ledger.Persistent) return;
        owed += change.Amount;
        // In the store before the quit's last write, beside the balance it explains.
        (store ?? Services.Store).SetInt(SaveKeys.AwayCredit, Clamp(untold + owed));
    }

    private static int Clamp(long amount) => (int)Math.Min(int.MaxValue, amount);
}
