/*
 * Decodes a PNG file into plain RGB bytes and measures its colours, so that tests can judge a
 * drawn picture without an imaging library. Read walks the chunks, joins the compressed data,
 * inflates it and undoes the row filters with the help of Paeth. The image it returns has no
 * public setters, and the colour measures work on its Rgb bytes alone. Alpha is dropped on the
 * way, so a transparent pixel counts with whatever colour is stored under it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Loomstack.Host.Tests;

/// <summary>Reads 8-bit RGB/RGBA non-interlaced PNG files (what the host writes) into pixels.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }

    public int Height { get; private init; }

    /// <summary>RGB per pixel, row by row.</summary>
    public byte[] Rgb { get; private init; } = Array.Empty<byte>();

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P') throw new InvalidDataException("not a PNG file");
        // Chunks start right after the 8-byte signature.
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNG");
                colourType = data[9];
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together form one zlib stream that may be split at any byte, so
                // they are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // A chunk is 4 bytes of length, 4 of type, the data and 4 of checksum, hence 12
            // besides the data. The checksum is not compared.
            pos += 12 + len;
        }
        int channels = colourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + colourType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        // Stays all zero for the first row, because the filters treat the row above the picture as
        // zeros.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte ahead of its pixels: at 512 RGBA pixels the stride is
            // 2048, so row 2 starts at 4098.
            int o = y * (stride + 1);
            byte filter = src[o];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int x = src[o + 1 + i];
                // Filter sums wrap modulo 256, so 200 + 100 gives 44.
                cur[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                });
            }
            for (int px = 0; px < width; px++)
            {
                rgb[(y * width + px) * 3] = cur[px * channels];
                rgb[(y * width + px) * 3 + 1] = cur[px * channels + 1];
                rgb[(y * width + px) * 3 + 2] = cur[px * channels + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, Rgb = rgb };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties must go to a, then b, as in the encoder: 10,
    /// 20 and 15 give 15, so c wins with distance 0.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private IEnumerable<int> Pixels()
    {
        for (int i = 0; i < Rgb.Length; i += 3) yield return (Rgb[i] << 16) | (Rgb[i + 1] << 8) | Rgb[i + 2];
    }

    public int DistinctColours() => Pixels().Distinct().Count();

    public double LargestColourShare() =>
        Pixels().GroupBy(p => p).Max(g => g.Count()) / (double)(Width * Height);

    /// <summary>Share of pixels whose channels differ by more than 80 (clearly coloured, not grey).</summary>
    public double SaturatedShare()
    {
        int n = 0;
        for (int i = 0; i < Rgb.Length; i += 3)
        {
            int max = Math.Max(Rgb[i], Math.Max(Rgb[i + 1], Rgb[i + 2]));
            int min = Math.Min(Rgb[i], Math.Min(Rgb[i + 1], Rgb[i + 2]));
            if (max - min > 80) n++;
        }
        return n / (double)(Width * Height);
    }
}
