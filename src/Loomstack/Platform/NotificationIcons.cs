using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Loomstack.Platform;

/// <summary>
/// The reminders' icons, drawn by the game itself: "icon_0" (large) is the game's mark, a stack of three parcels on
/// a warm rounded tile; "icon_1" (small) the same mark simplified for a status bar.
/// </summary>
public static class NotificationIcons
{
    public static readonly (string Name, int Size)[] Icons = { ("icon_0", 128), ("icon_1", 32) };

    /// <summary>Writes each icon that is not there yet (through a temporary file, so a half-written icon never stays).</summary>
    public static void WriteIfMissing(string folder)
    {
        foreach (var (name, size) in Icons)
        {
            string path = Path.Combine(folder, name + ".png");
            if (File.Exists(path)) continue;
            try
            {
                Directory.CreateDirectory(folder);
                string tmp = path + ".tmp";
                File.WriteAllBytes(tmp, EncodePng(Draw(size, small: size < 64), size, size));
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without its icon a reminder still shows, with the desktop's own.
            }
        }
    }

    /// <summary>RGBA pixels of the mark, four samples a pixel side for smooth edges.</summary>
    public static byte[] Draw(int size, bool small)
    {
        var px = new byte[size * size * 4];
        const int ss = 4;
        var tile = new Vector4(0.23f, 0.48f, 0.84f, 1f);
        var box = new Vector4(0.96f, 0.78f, 0.45f, 1f);
        var band = new Vector4(0.85f, 0.26f, 0.33f, 1f);
        var white = new Vector4(1f, 1f, 1f, 1f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var acc = Vector4.Zero;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float u = (x + (sx + 0.5f) / ss) / size, v = (y + (sy + 0.5f) / ss) / size;
                        acc += Sample(u, v, small, tile, box, band, white);
                    }
                }
                acc /= ss * ss;
                int i = (y * size + x) * 4;
                // Straight alpha: undo the premultiplication of the averaged samples.
                float a = acc.W;
                px[i] = ToByte(a > 0 ? acc.X / a : 0);
                px[i + 1] = ToByte(a > 0 ? acc.Y / a : 0);
                px[i + 2] = ToByte(a > 0 ? acc.Z / a : 0);
                px[i + 3] = ToByte(a);
            }
        }
        return px;
    }

    // A premultiplied sample of the mark at (u, v) in 0..1, Y down.
    private static Vector4 Sample(float u, float v, bool small, Vector4 tile, Vector4 box, Vector4 band, Vector4 white)
    {
        if (!InRoundedRect(u, v, 0.04f, 0.04f, 0.96f, 0.96f, 0.2f)) return Vector4.Zero;
        var c = tile;
        // Three parcels, the top one smaller, each with a red band; the small icon keeps only white outlines of them.
        (float x0, float y0, float x1, float y1)[] boxes =
        {
            (0.18f, 0.62f, 0.82f, 0.84f), (0.24f, 0.40f, 0.76f, 0.60f), (0.32f, 0.20f, 0.68f, 0.38f),
        };
        foreach (var b in boxes)
        {
            if (!InRoundedRect(u, v, b.x0, b.y0, b.x1, b.y1, 0.03f)) continue;
            if (small) return Premul(white);
            c = box;
            float mid = (b.x0 + b.x1) / 2;
            if (MathF.Abs(u - mid) < 0.045f) c = band;
        }
        return Premul(c);
    }

    private static Vector4 Premul(Vector4 c) => new(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);

    private static bool InRoundedRect(float u, float v, float x0, float y0, float x1, float y1, float r)
    {
        if (u < x0 || u > x1 || v < y0 || v > y1) return false;
        float cx = Math.Clamp(u, x0 + r, x1 - r), cy = Math.Clamp(v, y0 + r, y1 - r);
        float dx = u - cx, dy = v - cy;
        return dx * dx + dy * dy <= r * r;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>An 8-bit RGBA PNG of the pixels.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static uint[]? crcTable;

    private static uint Crc32(byte[] data)
    {
        var table = crcTable ??= MakeTable();
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
