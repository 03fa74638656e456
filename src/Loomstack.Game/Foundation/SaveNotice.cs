using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A small line at the bottom of the HUD while the store cannot save, so the player knows progress made now
/// would be lost; gone as soon as saving works again.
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
            Anchor = new Vector2(0.5f, 1f),
            Pivot = new Vector2(0.5f, 1f),
            Offset = new Vector2(0, -16),
            Size = new Vector2(900, 36),
            FontSize = 26,
            Color = Palette.Current.Warning,
            Visible = false,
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
