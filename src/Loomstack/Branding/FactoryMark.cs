namespace Loomstack.Branding;

/// <summary>
/// The game's mark, drawn in code at any size: a cream factory with a sawtooth roof and a chimney on a blue tile,
/// three rolls of cloth (the goods' blue, orange and magenta) at its door. Used for the window and the menu icon.
/// </summary>
public static class FactoryMark
{
    /// <summary>The sizes the release ships and the desktop's icon theme knows.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    private static readonly (byte R, byte G, byte B) TileTop = (0x3A, 0x8D, 0xDE);
    private static readonly (byte R, byte G, byte B) TileBottom = (0x22, 0x56, 0xA6);
    private static readonly (byte R, byte G, byte B) Cream = (0xFF, 0xF3, 0xD9);
    private static readonly (byte R, byte G, byte B)[] Rolls = { (0x2F, 0x6F, 0xE0), (0xF0, 0x8A, 0x24), (0xD6, 0x33, 0x8A) };

    /// <summary>The mark as straight (not premultiplied) RGBA rows, top row first.</summary>
    public static byte[] Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        const int ss = 4; // samples per pixel side: smooth edges at 16 px
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float u = (px + (sx + 0.5f) / ss) / size;
                        float v = (py + (sy + 0.5f) / ss) / size;
                        if (Sample(u, v) is not { } c) continue;
                        r += c.R; g += c.G; b += c.B; a += 1;
                    }
                }
                int i = (py * size + px) * 4;
                if (a > 0)
                {
                    rgba[i] = (byte)(r / a + 0.5f);
                    rgba[i + 1] = (byte)(g / a + 0.5f);
                    rgba[i + 2] = (byte)(b / a + 0.5f);
                }
                rgba[i + 3] = (byte)(a * 255f / (ss * ss) + 0.5f);
            }
        }
        return rgba;
    }

    // The colour at a point of the unit square, or null outside the tile.
    private static (byte R, byte G, byte B)? Sample(float u, float v)
    {
        if (!InRoundedSquare(u, v, 0.03f, 0.2f)) return null;
        for (int k = 0; k < Rolls.Length; k++)
        {
            float cx = 0.31f + 0.19f * k, cy = 0.69f;
            float d2 = (u - cx) * (u - cx) + (v - cy) * (v - cy);
            if (d2 < 0.085f * 0.085f) return d2 < 0.03f * 0.03f ? Cream : Rolls[k]; // a roll seen end-on, its core showing
        }
        if (InFactory(u, v)) return Cream;
        return Mix(TileTop, TileBottom, v);
    }

    private static bool InFactory(float u, float v)
    {
        const float left = 0.16f, right = 0.84f, eaves = 0.5f, floor = 0.84f;
        if (u >= 0.66f && u <= 0.75f && v >= 0.17f && v <= eaves) return true; // chimney
        if (u < left || u > right || v > floor) return false;
        if (v >= eaves) return true;
        // Three roof teeth: each slopes up to the right and drops straight down.
        float tooth = (right - left) / 3f;
        float t = (u - left) % tooth / tooth;
        return v >= eaves - 0.17f * t;
    }

    private static bool InRoundedSquare(float u, float v, float margin, float radius)
    {
        float lo = margin + radius, hi = 1f - margin - radius;
        float dx = MathF.Max(MathF.Max(lo - u, u - hi), 0f);
        float dy = MathF.Max(MathF.Max(lo - v, v - hi), 0f);
        return u >= margin && u <= 1f - margin && v >= margin && v <= 1f - margin && dx * dx + dy * dy <= radius * radius;
    }

    private static (byte R, byte G, byte B) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, float t) =>
        ((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
