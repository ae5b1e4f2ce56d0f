/*
 * Decodes a PNG screenshot into a flat RGBA array and answers the colour questions the window
 * tests ask of it. Decode walks the chunks, joins the compressed image data, inflates it, then
 * undoes each row's filter from top to bottom, since a row is rebuilt from the one above. Input it
 * does not support ends in an InvalidDataException. Dominant and Find scan the finished pixels and
 * share Distance as their measure of how alike two colours are.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Slingline.Desktop.Tests.Support;

/// <summary>Just enough PNG decoding for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    Png(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// Rows lie one after another from the top, four bytes a pixel: in a 270-wide image [80, 197]
    /// starts at (197 * 270 + 80) * 4 = 213080. Alpha is left out.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { var i = (y * Width + x) * 4; return (Rgba[i], Rgba[i + 1], Rgba[i + 2]); }
    }

    public static Png Read(string path) => Decode(File.ReadAllBytes(path));

    public static Png Decode(byte[] data)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so their bodies are joined before
        // inflating.
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced images");
                channels = body[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"colour type {body[9]} not supported") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 bytes around a body are its length, its type and the trailing CRC, which is
            // skipped unchecked.
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("no image header");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: 270 RGB pixels take 811 bytes.
        var raw = new byte[height * (stride + 1)];
        z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // All zeros, which is what the filters must see above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(cur);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above left, counted in whole pixels, so red is predicted from
                // red. Both rows hold already rebuilt bytes here.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // The neighbour nearest to a + b - c wins, ties going to a, then b: for 10, 20, 12 the
        // estimate is 18, so b is taken. Another tie order would corrupt the rest of the image.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The most frequent colour and the share of pixels that are clearly not it.</summary>
    public ((byte R, byte G, byte B) colour, double otherShare) Dominant()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            // Exact colours are counted, packed as 0xRRGGBB; near shades are only merged by the
            // tolerance of 30 below.
            var key = (Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var top = counts.MaxBy(p => p.Value).Key;
        var colour = ((byte)(top >> 16), (byte)(top >> 8), (byte)top);
        int other = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Distance(this[x, y], colour) > 30) other++;
        return (colour, other / (double)(Width * Height));
    }

    /// <summary>
    /// The largest difference in any one channel, not a sum: (10, 20, 30) and (13, 15, 30) are 5
    /// apart.
    /// </summary>
    public static int Distance((byte R, byte G, byte B) p, (byte R, byte G, byte B) q)
        => Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));

    /// <summary>Pixels within a tolerance of a colour: how many, and their mean position.</summary>
    public (int count, double meanX, double meanY) Find((byte R, byte G, byte B) colour, int tolerance = 2)
    {
        long n = 0, sx = 0, sy = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Distance(this[x, y], colour) <= tolerance) { n++; sx += x; sy += y; }
        // With no match the means are NaN, so a < or > check on them is false.
        return ((int)n, n == 0 ? double.NaN : sx / (double)n, n == 0 ? double.NaN : sy / (double)n);
    }
}
