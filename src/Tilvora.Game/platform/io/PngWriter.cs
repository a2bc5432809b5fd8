/*
 * Builds PNG files in memory. Encode lays out the rows, compresses them and passes each part to
 * Chunk, which frames it with a length and a checksum from Crc32. Disc paints its own pixels and
 * hands them to Encode. The checksum table is filled once at type initialisation and only read
 * afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tilvora.Platform.IO;

/// <summary>Writes straight-alpha RGBA pictures as PNG bytes.</summary>
public static class PngWriter
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA bytes do not match the size", nameof(rgba));
        // Each row gets one extra leading byte, left 0 for PNG's "no filter". A 2 by 2 picture
        // takes 18 bytes, with pixels starting at 1 and 10.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this must finish
        // before compressed is read; leaveOpen keeps that buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        // Colour type 6 is RGBA; the three bytes after it stay 0: deflate, standard filtering, no
        // interlace.
        header[9] = 6;
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, compressed.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>A filled disc with a soft edge on a clear square.</summary>
    public static byte[] Disc(int size, Rgba colour)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f, c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Alpha fades over the last pixel of the radius. For size 4, r is 2 and c is 1.5:
                // pixel (1,0) lies 1.58 away and gets 0.42, the corner 2.12 away gets 0.
                float a = Math.Clamp(r - d, 0, 1) * colour.a;
                int i = (y * size + x) * 4;
                px[i] = (byte)(Math.Clamp(colour.r, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(colour.g, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(colour.b, 0, 1) * 255);
                px[i + 3] = (byte)(a * 255);
            }
        return Encode(size, size, px);
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        s.Write(type);
        s.Write(body);
        // The checksum covers type and body but not the length.
        var crcInput = new byte[4 + body.Length];
        type.CopyTo(crcInput);
        body.CopyTo(crcInput, 4);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(crcInput));
        s.Write(len);
    }

    static readonly uint[] crcTable = MakeTable();

    static uint[] MakeTable()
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

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
