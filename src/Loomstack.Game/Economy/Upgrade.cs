using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// An upgrade zone at a station: paid like a purchase zone; when paid off it hides and raises its hooks, where
/// the scene attaches the station's upgrade. Its state is keyed by the station's stable identity and a key text.
/// </summary>
public sealed class Upgrade : PayZone
{
    /// <summary>The station being upgraded: only its identity and name are used.</summary>
    public SceneObject? MachineToUpgrade;

    /// <summary>Tells several upgrade zones of one station apart.</summary>
    public string SaveKey = "";

    private int instanceID;

    protected override string PurchasedKey => Keys().Purchased;

    protected override string RemainingKey => Keys().Remaining;

    // The keys are built again only when what they come from changes: leaving the zone saves every time.
    private int keyId;
    private string? keyText, purchasedKey, remainingKey;

    private (string Purchased, string Remaining) Keys()
    {
        if (purchasedKey == null || remainingKey == null || keyId != instanceID || !ReferenceEquals(keyText, SaveKey))
        {
            keyId = instanceID;
            keyText = SaveKey;
            purchasedKey = SaveKeys.Upgrade(instanceID, SaveKey);
            remainingKey = SaveKeys.UpgradeMoney(instanceID, SaveKey);
        }
        return (purchasedKey, remainingKey);
    }

    private protected override void PrepareKeys()
    {
        if (MachineToUpgrade == null) return;
        // The keys come from the station's id, which Restore reads the same way.
        int id = MachineToUpgrade.Id;
        keyId = id;
        keyText = SaveKey;
        purchasedKey = SaveKeys.Upgrade(id, SaveKey);
        remainingKey = SaveKeys.UpgradeMoney(id, SaveKey);
    }

    protected override void OnActivated() => Restore();

    protected override void OnBegin() => Restore();

    /// <summary>Runs each time the zone is enabled and on its first frame.</summary>
    private void Restore()
    {
        if (MachineToUpgrade == null) return;
        instanceID = MachineToUpgrade.Id;
        purchased = SaveSystem.Load(PurchasedKey, purchased);
        if (purchased)
        {
            Object.SetActive(false);
            Purchased.Invoke();
        }
        // The step and the full price come from the configured price, once: a stored remainder below 50 would
        // otherwise give a step of 0 and an upgrade that can never be finished.
        if (!priced)
        {
            TakePrice();
            Dec = Tuning.PayStep(Money);
            total = Money;
        }
        Money = SaveSystem.Load(RemainingKey, Money);
        need = MathF.Max(0f, total - Money);
        UpdateFill();
        UpdateLabel();
    }

    protected override void Complete()
    {
        purchased = true;
        SaveSystem.Save(PurchasedKey, true);
        Object.SetActive(false);
        Save();
        OnPurchase.Invoke();
        Purchased.Invoke();
        AnalyticsManager.Instance?.CustomEvent((MachineToUpgrade?.Name ?? "") + " " + SaveKey + " Purchased");
        CommitPurchase();
    }

    // A carried note flies on as part of the carrier's money stack and is destroyed once it has landed.
    private protected override bool DetachSentNotes => false;

    private protected override void ReleaseSentNote(SceneObject note) => note.Destroy(1f);
}
