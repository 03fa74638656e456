using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A small line at the top right of the HUD, under the settings button, while the store cannot save, so the player
/// knows progress made now would be lost; gone as soon as saving works again. It sits where no control is at any
/// window size, clear of the director's messages, and under every panel and button should one ever reach it.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string DiskFullText = "Progress is not being saved: the disk is full";
    public const string NoAccessText = "Progress is not being saved: the save folder cannot be written";
    public const string FailingText = "Progress is not being saved";

    public UiText? Label;

    /// <summary>Adds the notice and its hidden label to the world's HUD.</summary>
    public static SaveNotice Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var notice = world.Create("Save Notice").Add<SaveNotice>();
        notice.Label = world.Ui.Add(new UiText("Save Notice", "")
        {
            Anchor = new Vector2(1f, 0f),
            Pivot = new Vector2(1f, 0f),
            Offset = new Vector2(-24, 172),
            // Room for the longest text, which keeps to the right end: on the narrowest canvas it still clears the
            // order card at the left.
            Size = new Vector2(660, 32),
            FontSize = 22,
            Align = UiAlign.Right,
            Color = GameServices.Of(world).Palette.Warning,
            Visible = false,
            Layer = -1,
        });
        return notice;
    }

    public static string TextFor(SaveProblem problem) => problem switch
    {
        SaveProblem.DiskFull => DiskFullText,
        SaveProblem.NoAccess => NoAccessText,
        _ => FailingText,
    };

    protected override void OnTick()
    {
        if (Label == null) return;
        var problem = Services.Store.SaveProblem;
        Label.Visible = problem != SaveProblem.None;
        if (Label.Visible) Label.Text = TextFor(problem);
    }
}
