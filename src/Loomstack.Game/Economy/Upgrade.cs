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

    // Made from the station's identity and the key text, and made again only if those change.
    private ZoneKey? key;
    private int keyId;
    private string? keyText;

    private protected override ZoneKey Key
    {
        get
        {
            int id = MachineToUpgrade?.Id ?? 0;
            if (key == null || keyId != id || !ReferenceEquals(keyText, SaveKey))
            {
                keyId = id;
                keyText = SaveKey;
                key = ZoneKey.Upgrade(id, SaveKey);
            }
            return key;
        }
    }

    private protected override void PrepareKeys()
    {
        if (MachineToUpgrade == null) return;
        _ = Key;
        GameServices.Of(World).Analytics?.Prepare(PurchaseEvent());
    }

    // The purchase's event name, kept with the names it was made from.
    private string? purchaseEvent, eventMachine, eventKey;

    private string PurchaseEvent()
    {
        string machine = MachineToUpgrade?.Name ?? "";
        if (purchaseEvent == null || !ReferenceEquals(eventMachine, machine) || !ReferenceEquals(eventKey, SaveKey))
        {
            eventMachine = machine;
            eventKey = SaveKey;
            purchaseEvent = machine + " " + SaveKey + " Purchased";
        }
        return purchaseEvent;
    }

    protected override void OnActivated()
    {
        if (MachineToUpgrade != null) Restore(stepInStacking: true);
    }

    protected override void OnBegin()
    {
        if (MachineToUpgrade != null) Restore(stepInStacking: true);
    }

    private protected override void ShowBought() => Object.SetActive(false);

    protected override void Complete()
    {
        Object.SetActive(false);
        OnPurchase.Invoke();
        Purchased.Invoke();
        GameServices.Of(World).Analytics?.CustomEvent(PurchaseEvent());
    }

    // A carried note flies on as part of the carrier's money stack and is destroyed once it has landed.
    private protected override bool DetachSentNotes => false;

    private protected override void ReleaseSentNote(SceneObject note) => note.Destroy(1f);
}
