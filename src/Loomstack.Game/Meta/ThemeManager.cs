using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>A selection announced in two forms: with the slot number, then once more without one.</summary>
public sealed class SelectionEvent
{
    public GlobalEvent<int> WithNumber { get; } = new();

    public GlobalEvent Plain { get; } = new();

    public void Raise(int no) => WithNumber.Raise(no);

    public void Raise() => Plain.Raise();
}

/// <summary>
/// The shop: themes of the factory and player characters, 5000 each. A slot's first child is its lock (shown while
/// not owned). Selections go out through <see cref="ThemeVar"/> and the two events; the shop restyles nothing itself.
/// </summary>
public sealed class ThemeManager : Component
{
    public const int Price = Tuning.ThemePrice;

    /// <summary>The current world's shop.</summary>
    public static ThemeManager? Instance => WorldSlot<ThemeManager>.Get();

    public UiNode? ThemeGlow;

    public UiNode? PlayerGlow;

    public UiNode[] Themes = Array.Empty<UiNode>();

    public UiNode[] Players = Array.Empty<UiNode>();

    public SelectionEvent? SetThemeEvent;

    public SelectionEvent? SetPlayerEvent;

    public SharedInt? ThemeVar;

    protected override void OnCreated()
    {
        WorldSlot<ThemeManager>.Claim(this);
    }

    private Ledger? ledger;
    private GameManager? director;
    private bool resolved;

    // The ledger is needed; the director, which tells the player why not, is not.
    private Ledger Ledger
    {
        get
        {
            if (!resolved)
            {
                var services = GameServices.Of(World);
                ledger = GameServices.NeedLedger(this);
                director = services.Director;
                resolved = true;
            }
            return ledger!;
        }
    }

    protected override void OnPrepare() => _ = Ledger;

    protected override void OnBegin()
    {
        var store = Services.Store;
        int theme = store.Load(SaveKeys.CurrentTheme, 0);
        int player = store.Load(SaveKeys.CurrentPlayer, 0);
        if (ThemeVar != null) ThemeVar.Value = theme;
        PlaceGlow(ThemeGlow, Themes, theme);
        PlaceGlow(PlayerGlow, Players, player);
        // The first three slots of each row are the ones a save knows about; slot 0 is owned from the start.
        for (int i = 0; i < 3; i++) ShowLock(Themes, i, !Ledger.Owns(SaveKeys.Theme(i), i == 0));
        for (int i = 0; i < 3; i++) ShowLock(Players, i, !Ledger.Owns(SaveKeys.Player(i), i == 0));
    }

    /// <summary>The theme slot buttons: selects an owned theme, or buys a locked one and then selects it.</summary>
    public void SetTheme(int no)
    {
        if (!IsLocked(Themes[no]))
        {
            SetThemeEvent?.Raise(no);
            PlaceGlow(ThemeGlow, Themes, no);
            Services.Store.SetInt(SaveKeys.CurrentTheme, no);
            if (ThemeVar != null) ThemeVar.Value = no;
            SetThemeEvent?.Raise();
            return;
        }
        if (!TryBuy(Themes[no], SaveKeys.Theme(no))) return;
        SetTheme(no);
    }

    /// <summary>The character slot buttons: as <see cref="SetTheme"/>, announced once with the number.</summary>
    public void SetPlayer(int no)
    {
        if (!IsLocked(Players[no]))
        {
            SetPlayerEvent?.Raise(no);
            PlaceGlow(PlayerGlow, Players, no);
            Services.Store.SetInt(SaveKeys.CurrentPlayer, no);
            return;
        }
        if (!TryBuy(Players[no], SaveKeys.Player(no))) return;
        SetPlayer(no);
    }

    /// <summary>
    /// True while the slot's lock is switched on. Its own switch, not whether it is on screen: with the panel closed
    /// every lock is off screen, and a closed panel must not make every slot free.
    /// </summary>
    public static bool IsLocked(UiNode slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        return slot.Children.Count > 0 && slot.Children[0].Visible;
    }

    private bool TryBuy(UiNode slot, string ownedKey)
    {
        // The slot and the money paid for it reach the disk in one write: a kill in between loses neither.
        if (!Ledger.TrySpend(Price, Purchase.Owned(ownedKey), countSeconds: 1f))
        {
            director?.ShowMessage("Insufficient Balance");
            return false;
        }
        slot.Children[0].Visible = false;
        return true;
    }

    private static void ShowLock(UiNode[] slots, int index, bool locked)
    {
        if (index >= slots.Length || slots[index] == null || slots[index].Children.Count == 0) return;
        slots[index].Children[0].Visible = locked;
    }

    private static void PlaceGlow(UiNode? glow, UiNode[] slots, int index)
    {
        if (glow == null || (uint)index >= (uint)slots.Length || slots[index] == null) return;
        var slot = slots[index];
        glow.Anchor = slot.Anchor;
        glow.Pivot = slot.Pivot;
        glow.Offset = slot.Offset;
    }
}
