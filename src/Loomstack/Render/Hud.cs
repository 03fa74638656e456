using System.Globalization;
using System.Numerics;
using Loomstack.Demo;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>The heads-up display: the wallet card at the top centre and the UI model's widgets.</summary>
public sealed class Hud
{
    private readonly World world;
    private readonly FontSet fonts;
    private readonly TextRun walletText = new();
    private DemoWallet? wallet;
    private int shownAmount = int.MinValue;
    private string walletString = "";

    public Hud(World world, FontSet fonts)
    {
        this.world = world;
        this.fonts = fonts;
    }

    /// <summary>Closes the topmost open panel; false when none was open (Esc then pauses).</summary>
    public bool CloseTopPanel() => false;

    public bool PointerOverUi(Vector2 pointer) => false;

    public void RouteInput(bool paused)
    {
    }

    public void Draw()
    {
        wallet ??= world.FindActive<DemoWallet>();
        if (wallet != null) DrawWallet(wallet.Amount);
    }

    private void DrawWallet(int amount)
    {
        if (amount != shownAmount)
        {
            shownAmount = amount;
            walletString = "￥" + amount.ToString("N0", CultureInfo.InvariantCulture);
            walletText.Set(walletString);
        }
        float s = Overlay.UiScale;
        int w = Raylib.GetScreenWidth();
        float size = 38 * s;
        var ext = fonts.Measure(walletText.Codepoints, size);
        float cardW = ext.X + 96 * s, cardH = 62 * s;
        var card = new Rectangle(w / 2f - cardW / 2, 18 * s, cardW, cardH);
        Raylib.DrawRectangleRounded(card with { Y = card.Y + 5 * s }, 0.5f, 12, new Color(0, 0, 0, 50));
        Raylib.DrawRectangleRounded(card, 0.5f, 12, Overlay.Card);
        // A banknote icon: a green rounded note with a pale disc.
        var note = new Rectangle(card.X + 18 * s, card.Y + cardH / 2 - 14 * s, 44 * s, 28 * s);
        Raylib.DrawRectangleRounded(note, 0.3f, 8, new Color(76, 175, 104, 255));
        Raylib.DrawCircleV(new Vector2(note.X + note.Width / 2, note.Y + note.Height / 2), 8 * s, new Color(190, 236, 200, 255));
        fonts.Draw(walletText.Codepoints, new Vector2(MathF.Round(note.X + note.Width + 14 * s), MathF.Round(card.Y + (cardH - size) / 2)), size, Overlay.Ink);
    }
}
