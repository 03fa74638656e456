using System.Globalization;
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The shop of themes and characters with the factory's restyling and the player's look, the settings panel, the
/// return reminders and the small props and one-time events that dress the hall.
/// </summary>
public static class ShopArea
{
    /// <summary>
    /// Needs a scene whose Player, Hall and Truck are already set: BuildShop adds the look to the
    /// player, BuildProps parents the fans to the hall, and BuildFirstEvents wires the truck, which
    /// ShippingArea.Build creates.
    /// </summary>
    public static void Build(World world, FactoryScene scene)
    {
        BuildShop(world, scene);
        BuildSettings(world, scene);
        scene.Services.Add<NotificationsManager>();
        BuildProps(world, scene);
        BuildFirstEvents(world, scene);
    }

    // ---------------------------------------------------------------- shop

    private static void BuildShop(World world, FactoryScene scene)
    {
        var kit = PanelKit.Create(world.Ui, "Shop", "Shop", MenuLayout.ShopPanelSize);
        // A little above the centre, clear of the HUD buttons along the bottom.
        kit.Panel.Offset = new Vector2(0, -24);
        var themeHeading = kit.Text("Themes Heading", "Themes", 28);
        var (themes, themeGlow) = SlotRow(kit, "Theme", Themes.All.Select(t => t.Name).ToArray(), ThemeSwatch);
        var playerHeading = kit.Text("Characters Heading", "Characters", 28);
        var (players, playerGlow) = SlotRow(kit, "Player", CharacterModels.Names, CharacterPortrait);

        var styler = scene.Services.Add<ThemeStyler>();
        styler.ThemeVar = scene.ThemeVar;
        scene.Styler = styler;

        var look = scene.Player.Add<PlayerLook>();
        look.Models = CharacterModels.Build(scene.Player);
        look.SetPlayerEvent = scene.PlayerEvent;
        scene.PlayerLook = look;

        var shop = scene.Services.Add<ThemeManager>();
        shop.Themes = themes;
        shop.Players = players;
        shop.ThemeGlow = themeGlow;
        shop.PlayerGlow = playerGlow;
        shop.ThemeVar = scene.ThemeVar;
        shop.SetThemeEvent = scene.ThemeEvent;
        shop.SetPlayerEvent = scene.PlayerEvent;
        scene.Shop = shop;
        scene.ShopPanel = kit.Panel;

        // ￥5000 goes only on a second click: the first says what the purchase changes.
        var confirm = shop.Object.Add(new ShopConfirm
        {
            Shop = shop, Panel = kit.Panel, ThemeHeading = themeHeading, PlayerHeading = playerHeading,
            ThemeNames = Themes.All.Select(t => t.Name).ToArray(), PlayerNames = CharacterModels.Names,
        });
        scene.ShopConfirm = confirm;
        kit.Panel.FirstFocus = kit.Panel.FindNode("Theme0 Button");
        for (int i = 0; i < themes.Length; i++)
        {
            int no = i;
            ((UiButton)kit.Panel.FindNode("Theme" + i + " Button")!).Clicked.Wire(() => confirm.PressTheme(no));
        }
        for (int i = 0; i < players.Length; i++)
        {
            int no = i;
            ((UiButton)kit.Panel.FindNode("Player" + i + " Button")!).Clicked.Wire(() => confirm.PressPlayer(no));
        }
        var open = kit.OpenButton(world.Ui, "Shop Button", "Shop", new Vector2(0f, 1f), MenuLayout.ShopButtonOffset, new Vector2(160, 64));
        // The bag on the left, the word beside it with a gap: both fit the button without touching.
        open.Label.Text = "    Shop";
        open.Add(new UiImage("Shop Icon", "bag") { Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Offset = new Vector2(10, 0), Size = new Vector2(34, 34) });
    }

    /// <summary>
    /// A row of shop slots. Each is a button laid out top to bottom in three bands of its own: the preview, the name,
    /// and (while locked) the padlock with the price. Over it lies the slot node the shop reads: its first child is
    /// the lock (a veil over the preview band and the price tag), shown while the slot is not owned. The glow frames
    /// the selected slot.
    /// </summary>
    private static (UiNode[] Slots, UiNode Glow) SlotRow(PanelKit kit, string name, string[] names, Action<UiNode, int> preview)
    {
        int count = names.Length;
        var row = kit.Row(name + " Row", MenuLayout.ShopSlotSize.Y + 10);
        var p = PanelKit.PaletteOf(kit.Panel);
        var slots = new UiNode[count];
        var size = MenuLayout.ShopSlotSize;
        float step = size.X + 24;
        for (int i = 0; i < count; i++)
        {
            var at = new Vector2((i - (count - 1) / 2f) * step, 0);
            var button = row.Add(new UiButton(name + i + " Button", "") { Offset = at, Size = size, Color = p.PipOff, Rounded = 18 });
            preview(button, i);
            button.Add(new UiText("Name", names[i])
            {
                Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, ShopSlot.NameTop),
                Size = new Vector2(size.X - 20, ShopSlot.NameHeight), FontSize = 24, Color = p.PanelInk, Outline = false,
            });
            var slot = row.Add(new UiNode(name + i) { Offset = at, Size = size });
            var lockNode = slot.Add(new UiNode("Lock") { FillParent = true });
            lockNode.Add(new UiImage("Veil")
            {
                Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Size = new Vector2(size.X, ShopSlot.PreviewHeight),
                Color = PanelKit.PaletteOf(kit.Panel).LockVeil, Rounded = 18,
            });
            var tag = lockNode.Add(new UiImage("Price Tag")
            {
                Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, ShopSlot.PriceTop),
                Size = new Vector2(ShopSlot.PriceWidth, ShopSlot.PriceHeight), Color = p.WalletPlate, Rounded = ShopSlot.PriceHeight / 2,
            });
            tag.Add(new UiImage("Padlock", "lock") { Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Offset = new Vector2(10, 0), Size = new Vector2(22, 22) });
            tag.Add(new UiText("Price", MoneyManager.Yen + ThemeManager.Price.ToString(CultureInfo.InvariantCulture))
            {
                Anchor = new Vector2(1f, 0.5f), Pivot = new Vector2(1f, 0.5f), Offset = new Vector2(-12, 0), Size = new Vector2(ShopSlot.PriceWidth - 48, ShopSlot.PriceHeight),
                FontSize = 22, Color = Rgba.White, Align = UiAlign.Right,
            });
            slots[i] = slot;
        }
        var glow = row.Add(new UiImage(name + " Glow", "frame") { Size = size + new Vector2(14, 14), Color = p.PipOn });
        return (slots, glow);
    }

    /// <summary>The bands of a shop slot, in pixels from its top: preview, name, price.</summary>
    internal static class ShopSlot
    {
        public const float PreviewHeight = 86f;
        public const float NameTop = 88f;
        public const float NameHeight = 28f;
        public const float PriceTop = 119f;
        public const float PriceHeight = 28f;
        public const float PriceWidth = 150f;

        /// <summary>Where a preview is centred, from the slot's centre.</summary>
        public static float PreviewCentre => PreviewHeight / 2f - MenuLayout.ShopSlotSize.Y / 2f;
    }

    /// <summary>A theme's swatch: its floor with the wall along the back, an accent pad and the theme's name.</summary>
    private static void ThemeSwatch(UiNode button, int no)
    {
        var theme = Themes.All[no];
        // PreviewCentre is 86 / 2 - 152 / 2 = -33, so this floor is centred at -30 and covers 10
        // to 82 pixels from the slot's top, inside the preview band.
        var floor = button.Add(new UiImage("Floor") { Offset = new Vector2(0, ShopSlot.PreviewCentre + 3), Size = new Vector2(200, 72), Color = theme.Palette.HallFloor, Rounded = 10 });
        floor.Add(new UiImage("Wall") { Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Size = new Vector2(200, 22), Color = theme.Palette.Wall, Rounded = 8 });
        // The three pads are 40 wide and 48 apart, which leaves 8 pixels between them; the 14 down
        // keeps them below the wall strip.
        floor.Add(new UiImage("Pick") { Offset = new Vector2(-48, 14), Size = new Vector2(40, 34), Color = theme.Palette.PickZone, Rounded = 8 });
        floor.Add(new UiImage("Drop") { Offset = new Vector2(0, 14), Size = new Vector2(40, 34), Color = theme.Palette.DropZone, Rounded = 8 });
        floor.Add(new UiImage("Pad") { Offset = new Vector2(48, 14), Size = new Vector2(40, 34), Color = theme.Palette.PayPad, Rounded = 8 });
    }

    /// <summary>A small picture of a character in its own shapes and colours.</summary>
    private static void CharacterPortrait(UiNode button, int no)
    {
        var pic = button.Add(new UiNode("Portrait") { Offset = new Vector2(0, ShopSlot.PreviewCentre + 2), Size = new Vector2(120, 100), Scale = 0.78f });
        void Shape(string n, float x, float y, float w, float h, Rgba c, float r) =>
            pic.Add(new UiImage(n) { Offset = new Vector2(x, y), Size = new Vector2(w, h), Color = c, Rounded = r });
        void Hued(string n, float x, float y, float w, float h, uint c, float r) => Shape(n, x, y, w, h, Rgba.FromHex(c), r);
        var p = PanelKit.PaletteOf(button);
        switch (no)
        {
            case 0:
                Hued("Legs", 0, 38, 40, 22, CharacterModels.Hue.Trousers, 6);
                Shape("Body", 0, 14, 56, 36, p.PlayerShirt, 12);
                Shape("Head", 0, -22, 36, 36, p.Skin, 18);
                Shape("Cap", 0, -38, 38, 12, p.Cap, 6);
                break;
            case 1:
                Hued("Skirt", 0, 34, 64, 30, CharacterModels.Hue.Dress, 14);
                Hued("Body", 0, 12, 34, 34, CharacterModels.Hue.Dress, 14);
                Hued("Scarf", 0, -4, 36, 8, CharacterModels.Hue.Scarf, 4);
                Hued("Hair", 0, -24, 38, 36, CharacterModels.Hue.Hair, 18);
                Hued("Face", 0, -21, 28, 26, CharacterModels.Hue.SkinDark, 13);
                Hued("Bun", 0, -44, 18, 18, CharacterModels.Hue.Hair, 9);
                break;
            default:
                Hued("Wheel", 0, 42, 26, 18, CharacterModels.Hue.Wheel, 9);
                Hued("Body", 0, 16, 56, 38, CharacterModels.Hue.Shell, 8);
                Hued("Panel", 0, 16, 26, 12, CharacterModels.Hue.Lamp, 3);
                Hued("Head", 0, -20, 42, 30, CharacterModels.Hue.Visor, 8);
                Hued("EyeL", -9, -20, 9, 9, CharacterModels.Hue.EyeGlow, 4.5f);
                Hued("EyeR", 9, -20, 9, 9, CharacterModels.Hue.EyeGlow, 4.5f);
                Hued("Tip", 0, -42, 10, 10, CharacterModels.Hue.BeaconGlow, 5);
                break;
        }
    }

    // ---------------------------------------------------------------- settings

    private static readonly string[] QualityNames =
    {
        "Fast: half resolution, no shadows", "Balanced: 75% resolution, no shadows", "Sharp: full resolution, no shadows",
        "Best: full resolution with shadows",
    };

    public const string SettingsSavedText = "Settings saved";

    private static void BuildSettings(World world, FactoryScene scene)
    {
        var settings = scene.Services.Add<SettingsManager>();
        var kit = PanelKit.Create(world.Ui, "Settings", "Settings", MenuLayout.SettingsPanelSize);
        settings.SoundToggle = kit.Toggle("Sound", "Sound", settings.Sounds, settings.SoundOnOff);
        settings.HapticsToggle = kit.Toggle("Haptics", "Gamepad rumble", settings.Haptics, settings.HapticsOnOff);
        var quality = kit.Slider("Quality", "Quality", 0, 3, settings.QualitySettings, settings.QualitySetting);
        quality.WholeNumbers = true;
        settings.QualitySlider = quality;
        var note = kit.Text("Quality Note", "", 22, UiAlign.Center);
        void Describe(float v) => note.Text = v is 0f or 1f or 2f or 3f ? QualityNames[(int)v] : "";
        Describe(settings.QualitySettings);
        quality.Changed.AddListener(Describe);
        // Shown as loaded: the first frame sets the slider quietly, so tell the note then too.
        kit.Panel.Opened.AddListener(() => Describe(quality.Value));
        var panel = kit.Panel;
        kit.WideButton("Save", "Save", () =>
        {
            settings.SaveSettings();
            panel.Close();
            // Saving is silent otherwise: the player is told it took.
            scene.Director.ShowMessage(SettingsSavedText);
        });
        var open = kit.OpenButton(world.Ui, "Settings Button", "", new Vector2(1f, 0f), MenuLayout.SettingsButtonOffset, new Vector2(64, 64));
        open.Sprite = "gear";
        open.Color = GameServices.Of(world).Palette.ButtonQuiet;
        scene.Settings = settings;
        scene.SettingsPanel = panel;
    }

    // ---------------------------------------------------------------- props and one-time events

    /// <summary>Standing fans in the hall's far corners, their heads turning slowly.</summary>
    private static void BuildProps(World world, FactoryScene scene)
    {
        var p = GameServices.Of(world).Palette;
        foreach (var at in Tuning.FanPositions)
        {
            var fan = world.Create("Fan", scene.Hall);
            fan.Position = at;
            fan.Visual = new Visual { Mesh = MeshKind.Cylinder, Size = new Vector3(0.5f, 0.08f, 0.5f), Offset = new Vector3(0, 0.04f, 0), Material = new Material { Color = p.StationTrim } };
            var pole = world.Create("Pole", fan);
            pole.LocalPosition = new Vector3(0, 0.7f, 0);
            pole.Visual = new Visual { Mesh = MeshKind.Cylinder, Size = new Vector3(0.08f, 1.4f, 0.08f), Material = new Material { Color = p.Frame } };
            var head = world.Create("Fan Head", fan);
            head.LocalPosition = new Vector3(0, 1.5f, 0);
            // Tilted to face the floor a little; the spin keeps the tilt.
            head.LocalEulerAngles = new Vector3(-70, 0, 0);
            head.Visual = new Visual { Mesh = MeshKind.Cylinder, Size = new Vector3(0.16f, 0.14f, 0.16f), Material = new Material { Color = p.StationTrim } };
            for (int b = 0; b < 3; b++)
            {
                var blade = world.Create("Blade", head);
                float a = b * MathF.PI * 2 / 3;
                blade.LocalPosition = new Vector3(MathF.Cos(a) * 0.26f, 0.02f, MathF.Sin(a) * 0.26f);
                blade.LocalEulerAngles = new Vector3(0, -b * 120f, 0);
                blade.Visual = new Visual { Mesh = MeshKind.RoundedBox, Size = new Vector3(0.4f, 0.02f, 0.16f), Material = new Material { Color = p.Glass } };
            }
            head.Add<Rotate>().Speed = Tuning.FanSpin;
        }
    }

    /// <summary>Milestones reported once per installation: the first truck sent off, the first look bought.</summary>
    private static void BuildFirstEvents(World world, FactoryScene scene)
    {
        var milestones = world.Create("Milestones");
        var firstTruck = milestones.Add<OneTimeEvent>();
        firstTruck.EventName = "First Truck Sent";
        var trucks = milestones.Add<Counter>();
        // With a target of 1, the truck's first completed order already completes the count and
        // invokes the event.
        trucks.CountTarget = 1;
        trucks.OnCountComplete.Wire(firstTruck.Invoke);
        scene.Truck.OnOrderComplete.Wire(trucks.Count);

        var firstLook = world.Create("First Look").Add<OneTimeEvent>();
        firstLook.EventName = "First Theme Chosen";
        // Listens to the same ThemeEvent the shop was given; choosing a character goes through
        // PlayerEvent and does not count here.
        scene.ThemeEvent.Plain.AddListener(firstLook.Invoke);
    }
}
