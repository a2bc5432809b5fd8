/*
 * Decodes a PNG file into RGBA bytes so that tests can look at single pixels or measure what share
 * of an area has some colour. Read walks the chunks, inflates the joined image data and hands it
 * to Unfilter, which rebuilds each row from the row above it. The private constructor takes the
 * finished pixels, so a picture does not change once it is read. ReadSize skips all that and takes
 * the size from fixed header offsets.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tilvora.Tests;

/// <summary>Just enough PNG reading to check what the program captured: 8-bit RGB or RGBA.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgba;

    Png(int w, int h, byte[] rgba) { Width = w; Height = h; this.rgba = rgba; }

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        // x must stay below Width, because rows lie end to end: in a picture 10 wide, (10, 0)
        // gives the same index as (0, 1).
        get { int i = (y * Width + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
    }

    /// <summary>
    /// The share of pixels sampled every <paramref name="step"/> pixels in the rectangle from
    /// (x0, y0) up to (x1, y1) that satisfy <paramref name="test"/>. A rectangle that is empty or
    /// leaves the picture throws: it would measure nothing.
    /// </summary>
    public double Share(int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b, byte a), bool> test, int step = 2)
    {
        // Past this check at least the corner (x0, y0) is sampled, so the division below never
        // meets zero.
        if (x0 < 0 || y0 < 0 || x1 > Width || y1 > Height || x0 >= x1 || y0 >= y1 || step < 1)
            throw new ArgumentOutOfRangeException(nameof(x0), $"({x0},{y0})-({x1},{y1}) step {step} is no area of a {Width}x{Height} picture");
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y += step)
            for (int x = x0; x < x1; x += step) { all++; if (test(this[x, y])) hit++; }
        return (double)hit / all;
    }

    /// <summary>Width and height from the header alone.</summary>
    public static (int w, int h) ReadSize(string path)
    {
        var b = File.ReadAllBytes(path);
        CheckSignature(b);
        if (b.AsSpan(12, 4).SequenceCompareTo("IHDR"u8) != 0) throw new InvalidDataException("first chunk is not IHDR");
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }

    static void CheckSignature(byte[] b)
    {
        // 33 bytes are the 8-byte signature plus a whole IHDR chunk (4 length, 4 type, 13 data, 4
        // checksum), so the fixed offsets in ReadSize stay inside the array.
        if (b.Length < 33 || !b.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
            throw new InvalidDataException("not a PNG");
    }

    public static Png Read(string path)
    {
        var b = File.ReadAllBytes(path);
        CheckSignature(b);
        int pos = 8, w = 0, h = 0, channels = 0;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        var idat = new MemoryStream();
        while (pos + 8 <= b.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(b, pos + 4, 4);
            var data = b.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data); h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced");
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException("colour type " + data[9]) };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Length, type and checksum take 12 bytes around the data; the checksum is stepped
            // over, not compared.
            pos += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        return new Png(w, h, Unfilter(raw.ToArray(), w, h, channels));
    }

    static byte[] Unfilter(byte[] raw, int w, int h, int ch)
    {
        // Each row in raw is one filter byte followed by stride bytes, hence the stride + 1 steps.
        // The first row sees a prev of zeros, as the format requires.
        int stride = w * ch;
        var cur = new byte[stride];
        var prev = new byte[stride];
        var outp = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // cur[i - ch] is already rebuilt because the loop runs left to right.
                int a = i >= ch ? cur[i - ch] : 0, up = prev[i], c = i >= ch ? prev[i - ch] : 0;
                // The switch binds tighter than the plus, and the cast wraps modulo 256: 200 + 100
                // gives 44.
                cur[i] = (byte)(cur[i] + f switch
                {
                    0 => 0,
                    1 => a,
                    2 => up,
                    3 => (a + up) / 2,
                    4 => Paeth(a, up, c),
                    _ => throw new InvalidDataException("filter " + f),
                });
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                outp[o] = cur[x * ch]; outp[o + 1] = cur[x * ch + 1]; outp[o + 2] = cur[x * ch + 2];
                outp[o + 3] = ch == 4 ? cur[x * ch + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return outp;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
