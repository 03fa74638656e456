using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The pause menu, a panel like every other (Resume, Settings, Quit; Esc resumes): while it shows, or while the
/// Settings panel opened from it shows, the world holds still, and closing those Settings brings the menu back.
/// The world does not run while paused, so the menu and Settings come up at full size instead of popping.
/// </summary>
public sealed class PauseMenu
{
    public const string PanelName = "Pause";

    private readonly World world;
    private bool inSettings;

    private PauseMenu(World world, PanelKit kit, UiImage dim, UiPanel? settings)
    {
        this.world = world;
        Panel = kit.Panel;
        Dim = dim;
        Settings = settings;
        Resume = kit.WideButton("Resume", "Resume", Close);
        SettingsButton = kit.WideButton("Pause Settings", "Settings", OpenSettings);
        SettingsButton.Color = GameServices.Of(world).Palette.ButtonQuiet;
        QuitButton = kit.WideButton("Quit", "Quit", QuitRequested.Invoke);
        QuitButton.Color = GameServices.Of(world).Palette.ButtonQuiet;
        kit.Text("Pause Hint", "Esc to resume", 20, UiAlign.Center).Color = GameServices.Of(world).Palette.SoftInk;
        Panel.Opened.AddListener(() => Dim.Visible = true);
        Panel.Closed.AddListener(() => Dim.Visible = inSettings);
        settings?.Closed.AddListener(SettingsClosed);
    }

    public UiPanel Panel { get; }

    /// <summary>Lies over the whole screen under the menu and takes the clicks that miss it.</summary>
    public UiImage Dim { get; }

    public UiPanel? Settings { get; }

    public UiButton Resume { get; }

    public UiButton SettingsButton { get; }

    public UiButton QuitButton { get; }

    /// <summary>Quit was chosen: the host saves and leaves.</summary>
    public EventHook QuitRequested { get; } = new();

    /// <summary>The world holds still: the menu or the Settings opened from it is showing.</summary>
    public bool Holding => Panel.IsOpen || inSettings;

    /// <summary>
    /// The menu on top of <paramref name="world"/>'s interface; <paramref name="settingsPanel"/> (a level's
    /// Settings, found by name when not given) is what its Settings button opens.
    /// </summary>
    public static PauseMenu Build(World world, UiPanel? settingsPanel = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = world.Ui;
        settingsPanel ??= ui.FindNode("Settings") as UiPanel;
        var dim = ui.Add(new UiImage("Pause Dim")
        {
            // Clear: the interface dims everything under a modal panel itself.
            FillParent = true, Color = new Rgba(0f, 0f, 0f, 0f), BlocksPointer = true, Visible = false,
        });
        var kit = PanelKit.Create(ui, PanelName, "Paused", new Vector2(400, 410));
        return new PauseMenu(world, kit, dim, settingsPanel);
    }

    /// <summary>Opens the menu (Esc during play).</summary>
    public void Open()
    {
        if (Panel.IsOpen) return;
        Panel.Open();
        Settle(Panel);
    }

    public void Close() => Panel.Close();

    private void OpenSettings()
    {
        if (Settings == null) return;
        inSettings = true;
        Panel.Close();
        Settings.Open();
        Settle(Settings);
    }

    private void SettingsClosed()
    {
        if (!inSettings) return;
        inSettings = false;
        Open();
    }

    private void Settle(UiPanel panel)
    {
        world.Tweens.Kill(panel);
        panel.Scale = 1f;
    }
}
