using System.Buffers.Binary;
using System.IO.Compression;

namespace Tilvora.Platform.IO;

/// <summary>
/// Decodes an 8-bit RGBA or RGB PNG (not interlaced) a strip of rows at a time into one small
/// buffer, so a large picture is never whole in managed memory: each strip stays under the
/// large-object size and the same buffer serves every strip. Anything else, and a damaged or
/// cut file, it refuses (<see cref="InvalidDataException"/>), and the caller decodes it another way.
/// </summary>
public static class PngStrips
{
    /// <summary>Largest side accepted: a picture past it is no asset of ours.</summary>
    public const int MaxSide = 16384;

    // Below the 85,000 bytes at which an array goes to the large-object heap.
    const int StripBytes = 80_000;

    public readonly record struct Header(int Width, int Height, int Channels);

    /// <summary>
    /// Reads the picture and hands its rows on in order: <paramref name="strip"/> gets the first
    /// row's index, the number of rows and the buffer holding them as RGBA, 4 bytes a pixel and
    /// rows back to back (valid only during the call). With <paramref name="premultiply"/> each
    /// colour is multiplied by its alpha (c * a / 255, rounded down). Returns the header.
    /// </summary>
    public static Header Read(Stream png, bool premultiply, Action<int, int, byte[]> strip, Action<Header>? started = null)
    {
        try { return ReadStrips(png, premultiply, strip, started); }
        catch (EndOfStreamException e) { throw new InvalidDataException("PNG file cut short", e); }
    }

    static Header ReadStrips(Stream png, bool premultiply, Action<int, int, byte[]> strip, Action<Header>? started)
    {
        var header = ReadHeader(png);
        started?.Invoke(header);
        int w = header.Width, channels = header.Channels, stride = w * channels;
        int rowsPerStrip = Math.Max(1, StripBytes / (w * 4));
        var buffer = new byte[rowsPerStrip * w * 4];
        var previous = new byte[stride];
        var current = new byte[stride];
        using var pixels = new ZLibStream(new ImageData(png), CompressionMode.Decompress);
        int inStrip = 0, first = 0;
        for (int y = 0; y < header.Height; y++)
        {
            int filter = pixels.ReadByte();
            if (filter < 0) throw new InvalidDataException("PNG pixels end at row " + y + " of " + header.Height);
            pixels.ReadExactly(current);
            Unfilter(filter, current, previous, channels);
            Expand(current, buffer.AsSpan(inStrip * w * 4, w * 4), channels, premultiply);
            (previous, current) = (current, previous);
            if (++inStrip == rowsPerStrip || y == header.Height - 1)
            {
                strip(first, inStrip, buffer);
                first = y + 1;
                inStrip = 0;
            }
        }
        return header;
    }

    static Header ReadHeader(Stream png)
    {
        Span<byte> start = stackalloc byte[8 + 8 + 13 + 4];
        png.ReadExactly(start);
        if (!start[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
            throw new InvalidDataException("not a PNG file");
        if (BinaryPrimitives.ReadUInt32BigEndian(start[8..]) != 13 || !start[12..16].SequenceEqual("IHDR"u8))
            throw new InvalidDataException("PNG header missing");
        var ihdr = start[16..29];
        uint width = BinaryPrimitives.ReadUInt32BigEndian(ihdr), height = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        if (width is 0 or > MaxSide || height is 0 or > MaxSide) throw new InvalidDataException("PNG size " + width + " x " + height + " out of bounds");
        byte depth = ihdr[8], colour = ihdr[9], method = ihdr[10], filtering = ihdr[11], interlace = ihdr[12];
        if (depth != 8 || colour is not (6 or 2) || method != 0 || filtering != 0 || interlace != 0)
            throw new InvalidDataException("PNG form not read here (depth " + depth + ", colour type " + colour + ", interlace " + interlace + ")");
        return new Header((int)width, (int)height, colour == 6 ? 4 : 3);
    }

    static void Unfilter(int filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += above[i];
                return;
            case 3:
                for (int i = 0; i < bpp; i++) row[i] += (byte)(above[i] >> 1);
                for (int i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + above[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < bpp; i++) row[i] += above[i];
                for (int i = bpp; i < row.Length; i++) row[i] += Paeth(row[i - bpp], above[i], above[i - bpp]);
                return;
            default: throw new InvalidDataException("PNG row filter " + filter + " unknown");
        }
    }

    static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    static void Expand(ReadOnlySpan<byte> row, Span<byte> rgba, int channels, bool premultiply)
    {
        if (channels == 4) row.CopyTo(rgba);
        else
            for (int s = 0, d = 0; s < row.Length; s += 3, d += 4)
            {
                rgba[d] = row[s];
                rgba[d + 1] = row[s + 1];
                rgba[d + 2] = row[s + 2];
                rgba[d + 3] = 255;
            }
        if (!premultiply || channels != 4) return;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
    }

    /// <summary>The bodies of the IDAT chunks as one stream; the other chunks are skipped.</summary>
    sealed class ImageData(Stream png) : Stream
    {
        long left;
        bool ended;

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (ended || !NextImageChunk()) return 0;
            }
            int n = png.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
            if (n == 0) throw new InvalidDataException("PNG ends inside a chunk");
            left -= n;
            if (left == 0) Skip(4);   // the chunk's CRC
            return n;
        }

        bool NextImageChunk()
        {
            Span<byte> head = stackalloc byte[8];
            while (true)
            {
                int got = png.ReadAtLeast(head, 8, throwOnEndOfStream: false);
                if (got < 8) { ended = true; return false; }
                uint length = BinaryPrimitives.ReadUInt32BigEndian(head);
                if (length > int.MaxValue) throw new InvalidDataException("PNG chunk length out of bounds");
                var type = head[4..];
                if (type.SequenceEqual("IDAT"u8) && length > 0)
                {
                    left = length;
                    return true;
                }
                if (type.SequenceEqual("IEND"u8)) { ended = true; return false; }
                Skip(length + 4L);
            }
        }

        void Skip(long count)
        {
            Span<byte> sink = stackalloc byte[512];
            while (count > 0)
            {
                int n = png.Read(sink[..(int)Math.Min(sink.Length, count)]);
                if (n == 0) throw new InvalidDataException("PNG ends inside a chunk");
                count -= n;
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
