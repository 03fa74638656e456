using System.Globalization;
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// What a pay pad tells the player beyond its price: what it buys (an icon on the pad, a short name over the
/// price), the name and price grey while the wallet cannot cover what is left, the name turns into what is still
/// missing ("￥15 more") while a player it cannot finish stands on it, and the dwell ring grows while the player
/// stands still on it, full when the paying starts.
/// </summary>
public sealed class PadDisplay : Component
{
    public PayZone? Zone;

    public OnTrigger? Trigger;

    /// <summary>The ring's root; its "Fill" child grows with the dwell.</summary>
    public SceneObject? Ring;

    /// <summary>The short name over the price ("Worker", "Cutter 2: faster"); null on a pad without one.</summary>
    public WorldLabel? TitleText;

    public string Title = "";

    public PadIcon Icon;

    public Rgba Affordable = Rgba.White;

    /// <summary>The price the wallet cannot pay yet; unset, the world palette's.</summary>
    public Rgba Unaffordable;

    /// <summary>The colour of "￥15 more": warm, it asks for money rather than refusing; unset, the world palette's.</summary>
    public Rgba Shortfall;

    /// <summary>How far above the price the name floats, in reference pixels.</summary>
    public const float TitleLift = 34f;

    public const string MoreSuffix = " more";

    /// <summary>How far toward the pad's far edge the price and name are anchored when the pad has an icon.</summary>
    public const float LabelsBack = 0.45f;

    /// <summary>
    /// How high the price and name float while the player stands on the pad: over their head, where the player's
    /// own figure does not fade them out, so "￥15 more" reads while it pays.
    /// </summary>
    public const float RaisedHeight = 2.3f;

    private float restHeight = -1f;
    private SceneObject? fill;
    private int occupants;
    private int shownMissing = -1;

    /// <summary>How far the dwell has come, 0 to 1.</summary>
    public float DwellProgress => Trigger == null || Trigger.StayTime <= 0f ? 1f : Math.Clamp(Trigger.Stayed / Trigger.StayTime, 0f, 1f);

    /// <summary>Whether the wallet holds what the pad still asks for.</summary>
    public bool CanAfford
    {
        get
        {
            ledger ??= GameServices.Of(World).Ledger;
            return Zone != null && ledger != null && ledger.Balance >= Zone.Money;
        }
    }

    /// <summary>What the wallet lacks to finish the pad while a player stands on it; 0 when it can or nobody is there.</summary>
    public int Missing
    {
        get
        {
            ledger ??= GameServices.Of(World).Ledger;
            if (occupants == 0 || Zone == null || ledger == null || Zone.IsPurchased) return 0;
            return Math.Max(0, Zone.Money - ledger.Balance);
        }
    }

    private Ledger? ledger;

    protected override void OnCreated()
    {
        var palette = this.Game().Palette;
        if (Unaffordable == default) Unaffordable = palette.Unaffordable;
        if (Shortfall == default) Shortfall = palette.Shortfall;
    }

    protected override void OnBegin()
    {
        ledger = GameServices.Of(World).Ledger;
        fill = Ring?.FindChild("Fill");
    }

    protected override void OnZoneEnter(SceneObject body)
    {
        if (Trigger == null || body.Tag != Trigger.OtherTag) return;
        occupants++;
        GameServices.Of(World).Director?.PlayerOnPad(true);
    }

    protected override void OnZoneExit(SceneObject body)
    {
        if (Trigger == null || body.Tag != Trigger.OtherTag || occupants == 0) return;
        occupants--;
        GameServices.Of(World).Director?.PlayerOnPad(false);
    }

    protected override void OnDeactivated()
    {
        // A pad switched off under the player (bought) no longer holds them.
        var director = GameServices.Of(World).Director;
        for (; occupants > 0; occupants--) director?.PlayerOnPad(false);
    }

    protected override void OnTick()
    {
        bool afford = CanAfford;
        var ink = afford ? Affordable : Unaffordable;
        if (Zone?.MoneyText != null) Zone.MoneyText.Color = ink;
        if (TitleText != null) ShowTitle(ink);
        RaiseLabels();
        if (Ring == null) return;
        bool show = occupants > 0 && !Zone!.IsPurchased;
        if (Ring.ActiveSelf != show) Ring.SetActive(show);
        if (show && fill != null)
        {
            // Starts as a small ring in the middle and meets the track at the border when the paying begins.
            float s = 0.15f + 0.85f * DwellProgress;
            fill.LocalScale = new Vector3(s, 1f, s);
        }
    }

    private void RaiseLabels()
    {
        var price = Zone?.MoneyText;
        if (price == null) return;
        if (restHeight < 0f) restHeight = price.Offset.Y;
        float want = occupants > 0 && !Zone!.IsPurchased ? MathF.Max(RaisedHeight, restHeight) : restHeight;
        float y = price.Offset.Y;
        if (y == want) return;
        y += (want - y) * Math.Clamp(Time.Delta * 10f, 0f, 1f);
        if (MathF.Abs(want - y) < 0.01f) y = want;
        price.Offset = new Vector3(price.Offset.X, y, price.Offset.Z);
        if (TitleText != null) TitleText.Offset = price.Offset;
    }

    private void ShowTitle(Rgba ink)
    {
        int missing = Missing;
        if (missing != shownMissing)
        {
            shownMissing = missing;
            if (missing > 0) WriteMissing(TitleText!, missing);
            else TitleText!.Text = Title;
        }
        TitleText!.Color = missing > 0 ? Shortfall : ink;
    }

    /// <summary>"￥15 more", without allocating.</summary>
    private static void WriteMissing(WorldLabel label, int amount)
    {
        Span<char> buffer = stackalloc char[32];
        int n = 0;
        MoneyManager.Yen.AsSpan().CopyTo(buffer);
        n += MoneyManager.Yen.Length;
        amount.TryFormat(buffer[n..], out int m, default, CultureInfo.InvariantCulture);
        n += m;
        MoreSuffix.AsSpan().CopyTo(buffer[n..]);
        label.SetChars(buffer[..(n + MoreSuffix.Length)]);
    }

    // ------------------------------------------------------------------ what the pad sells

    /// <summary>
    /// Gives <paramref name="zone"/>'s pad its name over the price and its icon. Call once, after the pad has its
    /// place in the scene.
    /// </summary>
    public static PadDisplay? Describe(PayZone zone, PadIcon icon, string title, Rgba tint = default, ClothType garment = ClothType.Shirt)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var display = zone.Object.Find<PadDisplay>();
        if (display == null) return null;
        display.Icon = icon;
        display.Title = title;
        var price = zone.MoneyText;
        // The labels float over the pad's far half, so the icon on its near half stays in sight.
        if (price != null && icon != PadIcon.None) price.Offset = new Vector3(0, price.Offset.Y, LabelsBack);
        var holder = zone.Object.World.Create("Title", zone.Object);
        holder.Label = new WorldLabel
        {
            Text = title,
            Color = display.Affordable,
            PixelSize = 22f,
            Offset = price?.Offset ?? new Vector3(0, 0.9f, 0),
            ScreenOffset = new Vector2(0, -TitleLift),
        };
        display.TitleText = holder.Label;
        display.shownMissing = -1;
        PadIcons.Build(zone.Object, icon, tint.A > 0 ? tint : GameServices.Of(zone.World).Palette.RollAny, garment);
        return display;
    }

    /// <summary>
    /// What a purchase pad selling <paramref name="target"/> says it is: a worker, a cutter, a sewing machine with
    /// its garment, the packing station, the truck, a room ("Annex", "Wing", "Workroom"). Names are the station's own, shortened.
    /// </summary>
    public static (PadIcon Icon, string Title, Rgba Tint, ClothType Garment) Describe(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var palette = GameServices.Of(target.World).Palette;
        if (target.Find<ClothCutter>() is { } cutter)
            return (PadIcon.Cutter, CutterName(target.Name), palette.OfRoll(cutter.rollType), ClothType.Shirt);
        if (target.Find<Machine>() is { } machine)
            return (PadIcon.SewingMachine, target.Name, palette.OfGarment(RollFor(machine.clothType)), machine.clothType);
        if (target.Find<Packer>() != null) return (PadIcon.PackingStation, "Packing Station", default, ClothType.Shirt);
        if (target.Find<Truck>() != null) return (PadIcon.Truck, "Truck", default, ClothType.Shirt);
        if (target.Find<IWorker>() != null || target.FindInChildren<IWorker>(includeInactive: true) != null)
            return (PadIcon.Worker, "Worker", default, ClothType.Shirt);
        return (PadIcon.Area, target.Name switch
        {
            "Area 2" => "Annex",
            "Area 3" => "Wing",
            "Area 4" => "Workroom",
            _ => target.Name,
        }, default, ClothType.Shirt);
    }

    /// <summary>"Cloth Cutter 2" reads "Cutter 2" on a pad.</summary>
    public static string CutterName(string stationName)
    {
        ArgumentNullException.ThrowIfNull(stationName);
        return stationName.StartsWith("Cloth ", StringComparison.Ordinal) ? stationName["Cloth ".Length..] : stationName;
    }

    // The cloth each garment is sewn from on the floor: shirts from the first roll, trousers the second, dresses the third.
    private static RollType RollFor(ClothType garment) => garment switch
    {
        ClothType.Pent => RollType.Roll2,
        ClothType.Frock => RollType.Roll3,
        _ => RollType.Roll1,
    };
}
