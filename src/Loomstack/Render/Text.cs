using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// A string decoded once into codepoints; re-decoded only when the string changes, so drawing text every frame
/// marshals and allocates nothing.
/// </summary>
public sealed class TextRun
{
    private string? source;
    private int[] codepoints;

    public TextRun(int capacity = 16) => codepoints = new int[Math.Max(1, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<int> Codepoints => codepoints.AsSpan(0, Length);

    /// <summary>Points the run at <paramref name="text"/>; cheap when it is the same string as last time.</summary>
    public TextRun Set(string text)
    {
        if (ReferenceEquals(text, source)) return this;
        if (source != null && string.Equals(text, source, StringComparison.Ordinal))
        {
            source = text;
            return this;
        }
        source = text;
        version = -1;
        int n = 0;
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        foreach (var rune in text.EnumerateRunes()) codepoints[n++] = rune.Value;
        Length = n;
        return this;
    }

    private int version = -1;

    /// <summary>Points the run at a label's characters; cheap while its <paramref name="textVersion"/> stays the same.</summary>
    public TextRun Set(ReadOnlySpan<char> text, int textVersion)
    {
        if (source == null && textVersion == version) return this;
        source = null;
        version = textVersion;
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        int n = 0;
        foreach (var rune in text.EnumerateRunes()) codepoints[n++] = rune.Value;
        Length = n;
        return this;
    }

    public string Text => source ?? "";
}

/// <summary>
/// The game's fonts: a TTF found through fontconfig, baked at three sizes (text picks the nearest larger one and
/// scales down with bilinear filtering, so it stays sharp). The money sign U+FFE5 is drawn with the main font's own
/// yen glyph U+00A5, the same sign at the weight and on the baseline of its digits; only a main font without it
/// borrows the sign from a second font, and where no installed font has one it is drawn from lines.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const int Yen = 0xFFE5;

    /// <summary>The Latin-1 yen sign, which the main bold font draws at its digits' weight.</summary>
    public const int LatinYen = 0x00A5;

    private static readonly int[] BakeSizes = { 28, 56, 112 };
    private readonly Font[] fonts = new Font[BakeSizes.Length];
    private readonly Font[] yenFonts = new Font[BakeSizes.Length];
    private bool hasYenFont;
    private readonly bool mainHasYen;
    private readonly bool mainHasLatinYen;

    public string MainPath { get; }

    public string? YenPath { get; }

    private sealed record FontFiles(string? Main, bool MainHasLatinYen, HashSet<string> YenFiles);

    private static Task<FontFiles>? lookup;

    /// <summary>
    /// Starts asking fontconfig for the files in the background (a few tool runs), so the answers are in by the
    /// time the window is open; the constructor waits for them.
    /// </summary>
    public static void Prefetch() => lookup ??= Task.Run(Locate);

    private static FontFiles Locate()
    {
        var main = FontLocator.FindMain();
        bool latin = main != null && FontLocator.FilesWithCodepoint(LatinYen).Contains(main);
        return new FontFiles(main, latin, latin || main == null ? new HashSet<string>() : FontLocator.FilesWithCodepoint(Yen));
    }

    public FontSet()
    {
        var found = (lookup ?? Task.FromResult(Locate())).GetAwaiter().GetResult();
        lookup = null;
        MainPath = found.Main ?? throw new InvalidOperationException(
            "No TrueType font was found through fontconfig (fc-match). Install one, for example the fonts-dejavu-core package.");
        mainHasLatinYen = found.MainHasLatinYen;
        var yenFiles = found.YenFiles;
        mainHasYen = mainHasLatinYen || yenFiles.Contains(MainPath);
        codepoints = GameCodepoints(includeYen: mainHasYen && !mainHasLatinYen);
        YenPath = mainHasYen ? MainPath : FontLocator.PickYenFont(yenFiles);
        // The smaller sizes are what a 720-line window shows; the largest is baked when a taller window first asks for it.
        for (int i = 0; i < BakeSizes.Length - 1; i++) Bake(i);
    }

    private readonly int[] codepoints;

    private readonly bool[] baked = new bool[BakeSizes.Length];

    private void Bake(int i)
    {
        baked[i] = true;
        fonts[i] = Load(MainPath, BakeSizes[i], codepoints);
        if (compact) fonts[i].Texture = CoverageOnly(fonts[i].Texture);
        if (mainHasYen || YenPath == null) return;
        yenFonts[i] = Load(YenPath, BakeSizes[i], new[] { Yen });
        if (compact) yenFonts[i].Texture = CoverageOnly(yenFonts[i].Texture);
        if (i == 0) hasYenFont = yenFonts[0].GlyphCount > 0;
    }

    private bool compact;

    /// <summary>
    /// Swaps every atlas baked so far for its coverage alone (and bakes later ones so). Called once the first frame
    /// shows: the swap reads each atlas back from the driver, time the first frame does not wait for.
    /// </summary>
    public void Compact()
    {
        compact = true;
        for (int i = 0; i < fonts.Length; i++)
        {
            if (!baked[i]) continue;
            fonts[i].Texture = CoverageOnly(fonts[i].Texture);
            yenFonts[i].Texture = CoverageOnly(yenFonts[i].Texture);
        }
        // Shapes take the new atlas's white corner with the next text drawn; raylib's own white texel until then.
        if (shapesAtlas != 0) Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        shapesAtlas = 0;
    }

    private static Font Load(string path, int size, int[] glyphs)
    {
        var font = Raylib.LoadFontEx(path, size, glyphs, glyphs.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        MarkWhite(font.Texture);
        // Drawing reads the atlas texture only: the per-glyph bitmaps raylib keeps beside it are dropped.
        for (int g = 0; g < font.GlyphCount; g++)
        {
            Raylib.UnloadImage(font.Glyphs[g].Image);
            font.Glyphs[g].Image = default;
        }
        return font;
    }

    // raylib's atlas holds two channels, white and coverage: the coverage alone, read as white with it for alpha, is
    // half the driver's memory for the same picture.
    private static Texture2D CoverageOnly(Texture2D atlas)
    {
        if (atlas.Id == 0 || atlas.Format != PixelFormat.UncompressedGrayAlpha) return atlas;
        var image = Raylib.LoadImageFromTexture(atlas);
        if (image.Data == null) return atlas;
        int texels = atlas.Width * atlas.Height;
        byte* pair = (byte*)image.Data;
        byte* coverage = (byte*)NativeMemory.Alloc((nuint)texels);
        for (int i = 0; i < texels; i++) coverage[i] = pair[i * 2 + 1];
        uint id = Rlgl.LoadTexture(coverage, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
        NativeMemory.Free(coverage);
        Raylib.UnloadImage(image);
        if (id == 0) return atlas;
        if (!GlEntry.CoverageSwizzle(id))
        {
            Rlgl.UnloadTexture(id);
            return atlas;
        }
        Raylib.UnloadTexture(atlas);
        var coverageOnly = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Raylib.SetTextureFilter(coverageOnly, TextureFilter.Bilinear);
        return coverageOnly;
    }

    /// <summary>Every glyph the game shows: printable ASCII, Latin-1, typographic punctuation, arrows, the yen sign.</summary>
    public static int[] GameCodepoints(bool includeYen)
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x00D7 });
        if (includeYen) list.Add(Yen);
        return list.Distinct().ToArray();
    }

    private int Pick(float size)
    {
        int pick = BakeSizes.Length - 1;
        for (int i = 0; i < BakeSizes.Length; i++)
        {
            if (BakeSizes[i] < size * 0.95f) continue;
            pick = i;
            break;
        }
        if (!baked[pick]) Bake(pick);
        return pick;
    }

    private static float Advance(Font f, int codepoint, float size)
    {
        int gi = Raylib.GetGlyphIndex(f, codepoint);
        float scale = size / f.BaseSize;
        var g = f.Glyphs[gi];
        return (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width) * scale;
    }

    private bool UsesYenPath(int cp) => cp == Yen && !mainHasYen;

    /// <summary>The codepoint the main font draws for <paramref name="cp"/>.</summary>
    private int Glyph(int cp) => cp == Yen && mainHasLatinYen ? LatinYen : cp;

    /// <summary>Width and height of a run at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<int> text, float size, float spacing = 0f)
    {
        int fi = Pick(size);
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            w += GlyphAdvance(fi, text[i], size);
            if (i < text.Length - 1) w += spacing;
        }
        return new Vector2(w, size);
    }

    private float GlyphAdvance(int fi, int cp, float size)
    {
        if (UsesYenPath(cp)) return hasYenFont ? Advance(yenFonts[fi], cp, size) * YenWidthTrim : size * 0.62f;
        return Advance(fonts[fi], Glyph(cp), size);
    }

    // The fallback font's yen is a fullwidth glyph; pull it in so "￥250" reads as one word.
    private const float YenWidthTrim = 0.72f;

    // Shapes drawn with the white corner of the atlas the text last used go into the same draw call as that text;
    // with their own white texture every label and panel split raylib's batch twice (a draw call each, on the game
    // thread).
    private const int WhiteCorner = 3;
    private uint shapesAtlas;

    /// <summary>Paints the atlas's bottom-right corner white (the glyphs are packed from the top left).</summary>
    private static void MarkWhite(Texture2D atlas)
    {
        if (atlas.Id == 0 || atlas.Width < 8 || atlas.Height < 8) return;
        int bytes = Raylib.GetPixelDataSize(WhiteCorner, WhiteCorner, atlas.Format);
        byte* pixels = stackalloc byte[bytes];
        new Span<byte>(pixels, bytes).Fill(255);
        Raylib.UpdateTextureRec(atlas, new Rectangle(atlas.Width - WhiteCorner, atlas.Height - WhiteCorner, WhiteCorner, WhiteCorner), pixels);
    }

    private void ShapesFrom(Texture2D atlas)
    {
        if (atlas.Id == shapesAtlas || atlas.Width < 8 || atlas.Height < 8) return;
        shapesAtlas = atlas.Id;
        // The middle texel of the white corner: filtering around it reads white only.
        Raylib.SetShapesTexture(atlas, new Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1));
    }

    /// <summary>Draws a run with its top-left corner at <paramref name="pos"/>.</summary>
    public void Draw(ReadOnlySpan<int> text, Vector2 pos, float size, Color color, float spacing = 0f)
    {
        int fi = Pick(size);
        var font = fonts[fi];
        ShapesFrom(font.Texture);
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Glyph(text[i]);
            if (UsesYenPath(cp))
            {
                if (hasYenFont)
                {
                    var yf = yenFonts[fi];
                    float adv = Advance(yf, cp, size);
                    Raylib.DrawTextCodepoint(yf, cp, new Vector2(x - adv * (1 - YenWidthTrim) * 0.5f, pos.Y), size, color);
                    x += adv * YenWidthTrim + spacing;
                }
                else
                {
                    DrawYen(new Vector2(x, pos.Y), size, color);
                    x += size * 0.62f + spacing;
                }
                continue;
            }
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, pos.Y), size, color);
            x += Advance(font, cp, size) + spacing;
        }
    }

    /// <summary>The yen sign from strokes: a Y with two bars, for systems without a font that has it.</summary>
    public static void DrawYen(Vector2 pos, float size, Color color)
    {
        float w = size * 0.62f, t = MathF.Max(1.5f, size * 0.1f);
        float left = pos.X + w * 0.1f, right = pos.X + w * 0.9f, mid = pos.X + w * 0.5f;
        float top = pos.Y + size * 0.18f, fork = pos.Y + size * 0.5f, bottom = pos.Y + size * 0.86f;
        Raylib.DrawLineEx(new Vector2(left, top), new Vector2(mid, fork), t, color);
        Raylib.DrawLineEx(new Vector2(right, top), new Vector2(mid, fork), t, color);
        Raylib.DrawLineEx(new Vector2(mid, fork), new Vector2(mid, bottom), t, color);
        Raylib.DrawLineEx(new Vector2(left + w * 0.05f, pos.Y + size * 0.55f), new Vector2(right - w * 0.05f, pos.Y + size * 0.55f), t * 0.8f, color);
        Raylib.DrawLineEx(new Vector2(left + w * 0.05f, pos.Y + size * 0.7f), new Vector2(right - w * 0.05f, pos.Y + size * 0.7f), t * 0.8f, color);
    }

    public void Dispose()
    {
        // raylib's own white texture again before the atlases go.
        if (shapesAtlas != 0) Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        shapesAtlas = 0;
        foreach (var f in fonts) if (f.GlyphCount > 0) Raylib.UnloadFont(f);
        foreach (var f in yenFonts) if (f.GlyphCount > 0) Raylib.UnloadFont(f);
    }
}

/// <summary>Asks fontconfig (fc-match, fc-list) for font files, running the tools with argument lists, never a shell.</summary>
public static class FontLocator
{
    /// <summary>A bold sans-serif TrueType file, or any TrueType file fontconfig knows.</summary>
    public static string? FindMain()
    {
        foreach (var pattern in new[] { "DejaVu Sans:style=Bold", "sans-serif:weight=bold", "sans-serif" })
        {
            var file = Run("fc-match", "--format=%{file}", pattern)?.Trim();
            if (IsTrueType(file)) return file;
        }
        var any = Run("fc-list", "--format=%{file}\n", ":fontformat=TrueType");
        return any?.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(s => s.Trim()).FirstOrDefault(IsTrueType);
    }

    /// <summary>Every font file that fontconfig says holds <paramref name="codepoint"/>.</summary>
    public static HashSet<string> FilesWithCodepoint(int codepoint)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        var text = Run("fc-list", "--format=%{file}\n", ":charset=" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        if (text == null) return set;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Trim();
            if (IsTrueType(f)) set.Add(f);
        }
        return set;
    }

    /// <summary>Prefers a sans font among those that have the glyph; stable order otherwise.</summary>
    public static string? PickYenFont(HashSet<string> files)
    {
        if (files.Count == 0) return null;
        var ordered = files.OrderBy(f => f, StringComparer.Ordinal).ToList();
        return ordered.FirstOrDefault(f => f.Contains("Sans", StringComparison.OrdinalIgnoreCase)) ?? ordered[0];
    }

    private static bool IsTrueType(string? file) =>
        !string.IsNullOrEmpty(file) && File.Exists(file) &&
        (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig not installed
        }
    }
}
