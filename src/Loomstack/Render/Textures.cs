using Raylib_cs;

namespace Loomstack.Render;

/// <summary>The procedural textures materials name ("stripes", "weave", "grid", "checker", "planks", "tiles"), light greys the colour tints.</summary>
public sealed unsafe class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private readonly List<Texture2D> textures = new();

    private sealed record Pixels(string Name, int Size, int Levels, byte[] Data);

    private static Task<Pixels[]>? pending;

    /// <summary>
    /// Starts drawing every texture's pixels (and mipmaps) on a worker, so they are ready by the time the window is
    /// open; the constructor waits for them and only uploads.
    /// </summary>
    public static void Prefetch() => pending ??= Task.Run(DrawAll);

    private static Pixels[] DrawAll() => new[]
    {
        Draw("", 4, (_, _) => 1f), // plain white: untextured materials
        Draw("grid", 256, Grid),
        Draw("stripes", 256, Stripes),
        Draw("weave", 256, Weave),
        Draw("checker", 256, Checker),
        Draw("planks", 256, Planks),
        Draw("tiles", 256, Tiles),
        Draw("dot", 64, Dot, alpha: true), // a soft dot for particles
    };

    public TextureLibrary()
    {
        var all = (pending ?? Task.FromResult(DrawAll())).GetAwaiter().GetResult();
        pending = null;
        foreach (var p in all)
        {
            byName[p.Name] = textures.Count;
            textures.Add(Upload(p));
        }
    }

    public int White => 0;

    /// <summary>Blends two mipmap levels (trilinear) or reads the nearer one, for every mipmapped texture.</summary>
    public void SetMipBlend(bool blend)
    {
        foreach (var t in textures)
        {
            if (t.Mipmaps > 1) GlEntry.SetMipBlend(t.Id, blend);
        }
    }

    public Texture2D this[int index] => textures[index];

    /// <summary>Index of a named texture; unknown names draw plain.</summary>
    public int Find(string? name) => name != null && byName.TryGetValue(name, out int i) ? i : 0;

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    // Soft tile joints: a pale grout line at the tile's edge.
    private static float Grid(float u, float v)
    {
        float du = MathF.Min(u, 1 - u), dv = MathF.Min(v, 1 - v);
        float line = 1 - Smooth(0.008f, 0.03f, MathF.Min(du, dv));
        float speck = 0.985f + 0.015f * MathF.Sin(u * 91f) * MathF.Sin(v * 73f);
        return (1f - 0.08f * line) * speck;
    }

    private static float Stripes(float u, float v)
    {
        float s = u * 4f % 1f;
        return 1f - 0.32f * (Smooth(0.42f, 0.5f, s) - Smooth(0.92f, 1f, s));
    }

    private static float Weave(float u, float v)
    {
        const int n = 8;
        float fu = u * n, fv = v * n;
        int iu = (int)fu, iv = (int)fv;
        bool over = ((iu + iv) & 1) == 0;
        float along = over ? fu - iu : fv - iv;
        float across = over ? fv - iv : fu - iu;
        float thread = MathF.Sin(across * MathF.PI);
        float shade = 0.78f + 0.22f * thread * (0.85f + 0.15f * MathF.Sin(along * MathF.PI));
        return shade;
    }

    // Wooden boards: four staggered planks a tile, with grain and dark seams.
    private static float Planks(float u, float v)
    {
        const int rows = 4;
        float fv = v * rows;
        int row = (int)fv;
        float inRow = fv - row;
        float shift = (row * 0.37f) % 1f;
        float along = (u + shift) % 1f;
        float seam = 1 - Smooth(0.0f, 0.06f, MathF.Min(inRow, 1 - inRow));
        float butt = 1 - Smooth(0.0f, 0.012f, MathF.Min(along, 1 - along));
        float grain = 0.93f + 0.05f * MathF.Sin(u * 38f + MathF.Sin(v * 23f + row) * 2.2f) + 0.02f * MathF.Sin(u * 151f + row * 3f);
        float tone = 0.94f + 0.06f * MathF.Sin(row * 2.7f + 1.3f);
        return grain * tone * (1f - 0.35f * MathF.Max(seam, butt));
    }

    // Polished stone tiles: two by two a tile, dark joints, a faint fleck.
    private static float Tiles(float u, float v)
    {
        float fu = u * 2 % 1f, fv = v * 2 % 1f;
        float joint = 1 - Smooth(0.01f, 0.035f, MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv)));
        float fleck = 0.97f + 0.03f * MathF.Sin(u * 211f) * MathF.Sin(v * 173f) * MathF.Sin((u + v) * 97f);
        float sheen = 0.96f + 0.04f * (1 - MathF.Abs(fu - fv));
        return fleck * sheen * (1f - 0.3f * joint);
    }

    private static float Checker(float u, float v) => (((int)(u * 2) + (int)(v * 2)) & 1) == 0 ? 1f : 0.86f;

    private static float Dot(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        return 1f - Smooth(0.35f, 1f, d);
    }

    // The mipmap chain is filtered here and uploaded with the base level: asking the driver for it (a blit pipeline
    // on a software renderer) costs more on the first call than every texture's pixels together.
    private static Pixels Draw(string name, int size, Func<float, float, float> f, bool alpha = false)
    {
        int levels = 1, total = size * size * 4;
        for (int s = size; s > 1; s /= 2)
        {
            levels++;
            total += s / 2 * (s / 2) * 4;
        }
        var data = new byte[total];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float g = Math.Clamp(f((x + 0.5f) / size, (y + 0.5f) / size), 0, 1);
                byte b = (byte)(g * 255 + 0.5f);
                int i = (y * size + x) * 4;
                data[i] = alpha ? (byte)255 : b;
                data[i + 1] = alpha ? (byte)255 : b;
                data[i + 2] = alpha ? (byte)255 : b;
                data[i + 3] = alpha ? b : (byte)255;
            }
        }
        fixed (byte* start = data)
        {
            byte* src = start;
            for (int s = size; s > 1; s /= 2)
            {
                byte* dst = src + s * s * 4;
                Downsample(src, dst, s);
                src = dst;
            }
        }
        return new Pixels(name, size, levels, data);
    }

    private static Texture2D Upload(Pixels p)
    {
        Texture2D tex;
        fixed (byte* data = p.Data)
        {
            // The plain white one reads the same anywhere: one level, nearest texel, the driver's cheapest read
            // (most of the scene is untextured); the patterns keep their mipmaps and trilinear filtering.
            bool plain = p.Name.Length == 0;
            var image = new Image { Data = data, Width = p.Size, Height = p.Size, Mipmaps = plain ? 1 : p.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image); // copies the pixels
            Raylib.SetTextureFilter(tex, plain ? TextureFilter.Point : TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>One mipmap step of a square RGBA level: each texel the rounded mean of a 2x2 block.</summary>
    private static void Downsample(byte* src, byte* dst, int size)
    {
        int half = size / 2;
        for (int y = 0; y < half; y++)
        {
            byte* row0 = src + 2 * y * size * 4, row1 = row0 + size * 4;
            byte* o = dst + y * half * 4;
            for (int x = 0; x < half; x++)
            {
                int a = 8 * x;
                for (int c = 0; c < 4; c++) o[4 * x + c] = (byte)((row0[a + c] + row0[a + 4 + c] + row1[a + c] + row1[a + 4 + c] + 2) >> 2);
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
