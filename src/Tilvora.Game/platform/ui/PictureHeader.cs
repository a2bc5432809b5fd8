using System.Buffers.Binary;

namespace Tilvora.Platform.UI;

/// <summary>Reads the size of PNG and JPEG bytes without decoding them, so oversized pictures are refused cheaply.</summary>
public static class PictureHeader
{
    /// <summary>The largest width or height a decoder is asked to take.</summary>
    public const int MaxSide = 2048;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start like a PNG or JPEG of 1 to <see cref="MaxSide"/> pixels a side.</summary>
    public static bool TryRead(byte[]? bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes == null) return false;
        var b = bytes.AsSpan();
        bool found = b.StartsWith(PngSignature) ? ReadPng(b, out width, out height) : ReadJpeg(b, out width, out height);
        return found && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
    }

    static bool ReadPng(ReadOnlySpan<byte> b, out int w, out int h)
    {
        w = h = 0;
        // The first chunk must be the 13-byte header.
        if (b.Length < 24 || !b.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint uw = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16, 4)), uh = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20, 4));
        if (uw > int.MaxValue || uh > int.MaxValue) return false;
        w = (int)uw;
        h = (int)uh;
        return true;
    }

    static bool ReadJpeg(ReadOnlySpan<byte> b, out int w, out int h)
    {
        w = h = 0;
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return false;
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 2, 2));
            if (len < 2) return false;
            // Start-of-frame markers carry the size; C4, C8 and CC are tables, not frames.
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (i + 9 > b.Length) return false;
                h = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 5, 2));
                w = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 7, 2));
                return true;
            }
            if (marker == 0xD9) return false;
            i += 2 + len;
        }
        return false;
    }
}
