using System.Globalization;
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Builds the economy's scene pieces (wallet, pay zones, cash piles, the upgrade panel) with their looks, so the
/// factory level and the tests put them together the same way. Every builder configures its component before
/// the object becomes active: first-frame loads then see the finished configuration.
/// </summary>
public static class EconomyBuilders
{
    public const float PadSize = 2.4f;

    /// <summary>The player's tag; pay and pile zones answer only to it.</summary>
    public const string PlayerTag = Tags.Player;

    /// <summary>Dwell before a zone starts taking money.</summary>
    public const float PayStayTime = 0.25f;

    /// <summary>Seconds a player stands still on a pay zone before it takes money; its ring fills meanwhile.</summary>
    public const float PayDwellTime = 0.5f;

    /// <summary>Pay zones ignore a player walking across them faster than this: money goes in only when you stop.</summary>
    public const float PayWalkThroughSpeed = 1f;

    // ------------------------------------------------------------------ wallet

    /// <summary>The wallet on its own object; <paramref name="target"/> is where collected notes fly.</summary>
    public static MoneyManager BuildWallet(World world, int money, bool useStacking, UiText? label, SceneObject? target,
        SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.Create("Wallet", parent, active: false);
        var wallet = obj.Add(new MoneyManager
        {
            Money = money,
            useStacking = useStacking,
            MoneyText = label,
            MoneyTarget = target,
        });
        obj.SetActive(true);
        return wallet;
    }

    // ------------------------------------------------------------------ notes

    /// <summary>The banknote template: a flat green bill, kept inactive.</summary>
    public static SceneObject BuildNoteTemplate(World world, string name = "Note")
    {
        ArgumentNullException.ThrowIfNull(world);
        var note = world.Create(name, null, active: false);
        note.Visual = new Visual
        {
            Mesh = MeshKind.RoundedBox,
            Size = new Vector3(0.5f, 0.05f, 0.28f),
            Material = new Material { Color = GameServices.Of(world).Palette.Paid },
        };
        return note;
    }

    // ------------------------------------------------------------------ zones

    /// <summary>
    /// A purchase zone at <paramref name="position"/> selling <paramref name="machineToBuy"/> (which the scene keeps
    /// inactive until bought). The zone's key is formed from the name of the topmost object above it, so pass the
    /// area or hall it stands in as <paramref name="parent"/>. With <paramref name="activate"/> off the zone waits
    /// inactive, so the caller can wire <see cref="PayZone.Purchased"/> first.
    /// </summary>
    public static BuyMachine BuildPurchaseZone(World world, string name, Vector3 position, int price, SceneObject machineToBuy,
        SceneObject? parent = null, SceneObject? notePrefab = null, int dec = Tuning.DefaultPayStep, bool dontScale = false, bool activate = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.Create(name, parent, active: false);
        obj.Position = position;
        var (label, fill, source) = DressPad(obj, GameServices.Of(world).Palette.PayPad, price);
        var zone = obj.Add(new BuyMachine
        {
            Money = price,
            MachineToBuy = machineToBuy,
            MoneyText = label,
            Fill = fill,
            Dec = dec,
            audioSource = source,
            MoneyPrefab = notePrefab,
            MoneyRot = new Vector3(0, 90, 0),
            DontScale = dontScale,
        });
        WirePayTrigger(obj, zone);
        if (activate) obj.SetActive(true);
        return zone;
    }

    /// <summary>An upgrade zone for <paramref name="machineToUpgrade"/>; wire the station's upgrade to its <see cref="PayZone.Purchased"/>.</summary>
    public static Upgrade BuildUpgradeZone(World world, string name, Vector3 position, int price, SceneObject machineToUpgrade,
        string saveKey, SceneObject? parent = null, SceneObject? notePrefab = null, bool activate = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.Create(name, parent, active: false);
        obj.Position = position;
        var (label, fill, source) = DressPad(obj, GameServices.Of(world).Palette.UpgradePad, price);
        var zone = obj.Add(new Upgrade
        {
            Money = price,
            MachineToUpgrade = machineToUpgrade,
            SaveKey = saveKey,
            MoneyText = label,
            Fill = fill,
            audioSource = source,
            MoneyPrefab = notePrefab,
            MoneyRot = new Vector3(0, 90, 0),
        });
        WirePayTrigger(obj, zone);
        if (activate) obj.SetActive(true);
        return zone;
    }

    private const float BarZ = -PadSize * 0.36f;

    /// <summary>The pad, its "￥" price label, the paid bar along its front edge and the paying sound.</summary>
    private static (WorldLabel Label, PaidFill Fill, SoundSource Source) DressPad(SceneObject obj, Rgba colour, int price)
    {
        var world = obj.World;
        var palette = GameServices.Of(world).Palette;
        obj.Visual = new Visual
        {
            Mesh = MeshKind.ZonePad,
            Size = new Vector3(PadSize, 0.04f, PadSize),
            Offset = new Vector3(0, 0.02f, 0),
            Material = new Material { Color = colour },
            CastsShadow = false,
        };
        obj.Label = new WorldLabel
        {
            Text = MoneyManager.Yen + price.ToString(CultureInfo.InvariantCulture),
            Color = Rgba.White,
            PixelSize = 30f,
            Offset = new Vector3(0, 0.9f, 0),
        };
        float barLength = PadSize * 0.8f;
        var back = world.Create("FillBack", obj, active: true);
        // The bar runs along the pad's near edge, where the price label above the pad never covers it.
        back.LocalPosition = new Vector3(-barLength / 2, 0.05f, BarZ);
        back.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(barLength, 0.01f, 0.22f),
            Offset = new Vector3(barLength / 2, 0, 0),
            Material = new Material { Color = palette.BarBack },
            CastsShadow = false,
        };
        var bar = world.Create("Fill", obj, active: true);
        bar.LocalPosition = new Vector3(-barLength / 2, 0.06f, BarZ);
        bar.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(1f, 0.01f, 0.22f),
            Offset = new Vector3(0.5f, 0, 0),
            Material = new Material { Color = palette.Paid, Emission = palette.Paid.WithAlpha(0.35f) },
            CastsShadow = false,
        };
        var fill = bar.Add(new PaidFill { Length = barLength });
        fill.FillAmount = 0f;
        var source = obj.Add(new SoundSource());
        return (obj.Label, fill, source);
    }

    /// <summary>The pad's trigger: dwelling pays, leaving keeps what was paid.</summary>
    private static void WirePayTrigger(SceneObject obj, PayZone zone)
    {
        // The volume covers the whole drawn pad: a player whose body touches the pad anywhere, corners too, is on it.
        Collider.AddBox(obj, new Vector3(PadSize, 2f, PadSize), trigger: true, center: new Vector3(0, 1f, 0));
        var trigger = obj.Add(new OnTrigger { OtherTag = PlayerTag, StayTime = PayDwellTime, RBSpeed = PayWalkThroughSpeed, StillDwell = true });
        trigger.onTriggerStay.Wire(zone.Purchasing);
        trigger.onTriggerExit.Wire(zone.OnZoneLeft);
        obj.Add(new PadDisplay { Zone = zone, Trigger = trigger, Ring = BuildDwellRing(obj) });
    }

    public static Rgba DwellRingColour => Rgba.White;

    /// <summary>The dwell ring: a faint track at the pad's border and a bright ring growing out to it while the player stands still.</summary>
    private static SceneObject BuildDwellRing(SceneObject pad)
    {
        var world = pad.World;
        var ring = world.Create("Dwell Ring", pad, active: true);
        ring.LocalPosition = new Vector3(0, 0.07f, 0);
        var track = world.Create("Track", ring, active: true);
        track.Visual = new Visual
        {
            Mesh = MeshKind.Ring,
            Size = new Vector3(PadSize * 0.62f, 1f, PadSize * 0.62f),
            Material = new Material { Color = DwellRingColour.WithAlpha(0.35f) },
            CastsShadow = false,
        };
        var grow = world.Create("Fill", ring, active: true);
        grow.LocalPosition = new Vector3(0, 0.005f, 0);
        grow.Visual = new Visual
        {
            Mesh = MeshKind.Ring,
            Size = new Vector3(PadSize * 0.62f, 1f, PadSize * 0.62f),
            Material = new Material { Color = DwellRingColour, Emission = DwellRingColour.WithAlpha(0.4f) },
            CastsShadow = false,
        };
        ring.SetActive(false);
        return ring;
    }

    // ------------------------------------------------------------------ cash pile

    /// <summary>
    /// A cash pile on its pad: a grid of note slots (two across, three deep, layer over layer), the spawn point the
    /// truck's notes start from (<paramref name="spawnLocal"/>, in the pile's space) and a trigger that lets the
    /// player collect. Give it its carrier before the truck pays, or let the first player who stands on it be kept.
    /// </summary>
    public static Money BuildCashPile(World world, string name, Vector3 position, int noteValue, SceneObject? notePrefab = null,
        SceneObject? parent = null, PickDrop? carrier = null, bool autoPick = false, Vector3? spawnLocal = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.Create(name, parent, active: false);
        obj.Position = position;
        obj.Visual = new Visual
        {
            Mesh = MeshKind.ZonePad,
            Size = new Vector3(PadSize, 0.04f, PadSize),
            Offset = new Vector3(0, 0.02f, 0),
            Material = new Material { Color = GameServices.Of(world).Palette.CashPad },
            CastsShadow = false,
        };
        var notes = world.Create("Notes", obj);
        notes.LocalPosition = new Vector3(0, 0.07f, 0);
        var grid = notes.Add(new Stacking
        {
            Prefab = notePrefab ?? BuildNoteTemplate(world, name + " Note"),
            ParentObject = notes,
            XCount = 1,
            ZCount = 2,
            YCount = 59,
            XDis = 0.56f,
            ZDis = 0.34f,
            YDis = 0.055f,
            StartingPos = new Vector3(-0.28f, 0, -0.34f),
            Total = 360,
        });
        var spawn = world.Create("Spawn", notes);
        spawn.LocalPosition = spawnLocal ?? new Vector3(0, 1.5f, -1.5f);
        var pile = obj.Add(new Money
        {
            money = noteValue,
            MoneyStack = grid,
            MoneyPoint = spawn,
            ExtraRot = new Vector3(0, 360, 0),
            pickDrop = carrier,
            AutoPick = autoPick,
            // Beside the counter, on its right, rising a little: never over the amount it adds to.
            damageNumber = new NumberPopup("Note Popup")
            {
                Anchor = new Vector2(1f, 0.5f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(220, 44), Align = UiAlign.Left,
                FontSize = 34f, Rise = 30f,
            }.Reserve(Money.ReservedPopups),
            PopupOffset = new Vector2(12, 0),
        });
        pile.audioSource = obj.Add(new SoundSource());
        // Piles may share one note template: each adds its own share.
        var pool = GamePool.Of(world);
        pool.Reserve(grid.Prefab!, pool.CopiesOf(grid.Prefab!) + Money.ReservedNotes);
        Collider.AddBox(obj, new Vector3(PadSize * 0.8f, 2f, PadSize * 0.8f), trigger: true, center: new Vector3(0, 1f, 0));
        var trigger = obj.Add(new OnTrigger { OtherTag = PlayerTag, StayTime = PayStayTime });
        trigger.onTriggerStay.Wire(pile.PickMoney);
        obj.SetActive(true);
        return pile;
    }

    // ------------------------------------------------------------------ upgrade panel

    /// <summary>The parts of the upgrade panel a level or a test presses and reads.</summary>
    public sealed class UpgradePanelUi
    {
        public required UpgradeManager Manager { get; init; }
        public required UiPanel Panel { get; init; }
        /// <summary>The HUD button that opens the panel.</summary>
        public required UiButton OpenButton { get; init; }
        public required UiButton CapacityButton { get; init; }
        public required UiButton SpeedButton { get; init; }
        public required UiButton CloseButton { get; init; }
        /// <summary>What the next capacity level gives, under the track's name.</summary>
        public required UiText CapacityNote { get; init; }
        public required UiText SpeedNote { get; init; }
        public required UpgradePanelDisplay Display { get; init; }
    }

    /// <summary>
    /// The upgrade panel with its two tracks (one indicator per level: the array length is the top level), the
    /// buy buttons wired to the panel's operations, a close button, and a HUD button at the bottom left that
    /// opens it. The component runs on an object of its own; its first frame restores the stored levels.
    /// </summary>
    public static UpgradePanelUi BuildUpgradePanel(World world, int capacityLevels, int speedLevels, GlobalEvent<int>? capacityEvent,
        SharedFloat? speedVar, GlobalEvent<int>? speedEvent = null, float baseSpeed = 0.6f, UiNode? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        parent ??= world.Ui;
        var kit = PanelKit.Create(parent, "Upgrades", "Upgrades", new Vector2(680, 370));
        var panel = kit.Panel;
        var close = kit.CloseButton!;

        var (capFill, capCost, capBuy, capNote) = Track(kit, "Capacity", capacityLevels, GameServices.Of(world).Palette);
        var (spdFill, spdCost, spdBuy, spdNote) = Track(kit, "Speed", speedLevels, GameServices.Of(world).Palette);

        var obj = world.Create("UpgradePanel", null, active: false);
        var manager = obj.Add(new UpgradeManager
        {
            CapacityFill = capFill,
            SpeedFill = spdFill,
            CapacityCostText = capCost,
            SpeedCostText = spdCost,
            CapacityUpgradeEvent = capacityEvent,
            SpeedUpgradeEvent = speedEvent,
            SpeedUpgradeVar = speedVar,
            BaseSpeed = baseSpeed,
        });
        capBuy.Clicked.Wire(manager.UpgradeCapacity);
        spdBuy.Clicked.Wire(manager.UpgradeSpeed);
        var display = obj.Add(new UpgradePanelDisplay
        {
            Manager = manager, CapacityButton = capBuy, SpeedButton = spdBuy, CapacityNote = capNote, SpeedNote = spdNote,
        });

        var open = kit.OpenButton(parent, "Upgrades Button", "Upgrades", new Vector2(0f, 1f), new Vector2(24, -24), new Vector2(200, 64));
        obj.SetActive(true);
        return new UpgradePanelUi
        {
            Manager = manager, Panel = panel, OpenButton = open, CapacityButton = capBuy, SpeedButton = spdBuy, CloseButton = close,
            CapacityNote = capNote, SpeedNote = spdNote, Display = display,
        };
    }

    /// <summary>
    /// One row: the name with the level pips beside it (a dim pip with its lit pip over it), what the next level
    /// gives under them, and the buy button showing the cost.
    /// </summary>
    private static (UiNode[] Fill, UiText Cost, UiButton Buy, UiText Note) Track(PanelKit kit, string title, int levels, Palette palette)
    {
        var row = kit.Row(title + " Row", 100);
        var name = PanelKit.Label(row, title + " Name", title, 150);
        name.Anchor = name.Pivot = Vector2.Zero;
        var note = row.Add(new UiText(title + " Next", "")
        {
            Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(0, 54), Size = new Vector2(kit.RowWidth - 220, 34),
            FontSize = 23, Color = palette.SoftInk, Align = UiAlign.Left, Outline = false,
        });
        levels = Math.Max(1, levels);
        var fill = new UiNode[levels];
        const float pip = 26f, gap = 8f;
        for (int i = 0; i < levels; i++)
        {
            var slot = row.Add(new UiImage(title + " Pip " + i.ToString(CultureInfo.InvariantCulture))
            {
                Anchor = new Vector2(0f, 0f), Pivot = new Vector2(0f, 0f), Offset = new Vector2(160 + i * (pip + gap), 7),
                Size = new Vector2(pip, pip), Rounded = 8f, Color = palette.PipOff,
            });
            fill[i] = slot.Add(new UiImage(title + " Lit " + i.ToString(CultureInfo.InvariantCulture))
            {
                Size = new Vector2(pip, pip), Rounded = 8f, Color = palette.PipOn, Visible = false,
            });
        }
        var buy = PanelKit.Button(row, title + " Buy", "", null);
        buy.Size = new Vector2(200, 72);
        // The cost reads as money ("￥100"), then "Max" at the top level.
        var cost = buy.Add(new UiText(title + " Cost", "")
        {
            Size = new Vector2(180, 48), FontSize = 30, Color = palette.PanelInk, Outline = false,
        });
        return (fill, cost, buy, note);
    }

    // ------------------------------------------------------------------ checks for the level

    /// <summary>
    /// In stacking mode a carried note was credited at the pile's note value and pays the zone's step when it
    /// lands: the two must agree, or money appears or vanishes on the way. Returns the zones whose step differs.
    /// </summary>
    public static List<PayZone> StackingStepMismatches(IEnumerable<PayZone> zones, int noteValue)
    {
        ArgumentNullException.ThrowIfNull(zones);
        var bad = new List<PayZone>();
        foreach (var z in zones)
        {
            if (StackingStep(z) != noteValue) bad.Add(z);
        }
        return bad;
    }

    /// <summary>The step a zone pays per note in stacking mode: purchase zones keep their configured step,
    /// upgrade zones take the price divided by 50.</summary>
    public static int StackingStep(PayZone zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        return zone is Upgrade ? Tuning.PayStep(zone.ConfiguredPrice) : zone.Dec;
    }

    /// <summary>The normal-mode step of a price (the price divided by 50, remainder dropped): below 50 it is 0 and never completes.</summary>
    public static int NormalStep(int price) => Tuning.PayStep(price);
}
