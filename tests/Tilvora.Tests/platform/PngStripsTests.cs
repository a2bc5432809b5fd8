using System.Buffers.Binary;
using System.IO.Compression;
using CsCheck;
using Tilvora.Platform.IO;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The atlas pages are decoded a strip at a time straight into their textures: every row must come
/// out as the encoder put it in, whatever filter each row was written with and however the pixels
/// are split into chunks, and a file it cannot read must say so rather than hand on wrong pixels.
/// </summary>
public class PngStripsTests
{
    // A PNG written with the given filter on each row, its pixel data cut into IDAT chunks of
    // chunkSize bytes with an ancillary chunk between the first two.
    static byte[] Encode(int w, int h, int channels, byte[] pixels, byte[] filters, int chunkSize = 1 << 20)
    {
        int stride = w * channels;
        var raw = new MemoryStream();
        var above = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = pixels.AsSpan(y * stride, stride);
            int f = filters[y];
            raw.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = above[i], c = i >= channels ? above[i - channels] : 0;
                int predicted = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Math.Abs(b - c) <= Math.Abs(a - c) && Math.Abs(b - c) <= Math.Abs(a + b - 2 * c) ? a
                        : Math.Abs(a - c) <= Math.Abs(a + b - 2 * c) ? b : c,
                    _ => 0,
                };
                raw.WriteByte((byte)(row[i] - predicted));
            }
            row.CopyTo(above);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var data = z.ToArray();

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(png, "IHDR", ihdr);
        for (int at = 0, n = 0; at < data.Length; at += chunkSize, n++)
        {
            Chunk(png, "IDAT", data.AsSpan(at, Math.Min(chunkSize, data.Length - at)).ToArray());
            if (n == 0) Chunk(png, "tEXt", "Comment\0between the pixels"u8.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // The CRC is not checked by the reader, so the fixture leaves it zero.
    static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }

    // Every strip put together in place, checking they come in order and cover each row once.
    static (PngStrips.Header, byte[]) Decode(byte[] png, bool premultiply)
    {
        byte[]? picture = null;
        int next = 0, rowBytes = 0;
        var header = PngStrips.Read(new MemoryStream(png), premultiply, (y, rows, rgba) =>
        {
            Assert.Equal(next, y);
            Assert.True(rgba.Length < 85_000, "a strip's buffer reached the large-object heap");
            next += rows;
            rgba.AsSpan(0, rows * rowBytes).CopyTo(picture.AsSpan(y * rowBytes));
        }, h => { rowBytes = h.Width * 4; picture = new byte[rowBytes * h.Height]; });
        Assert.Equal(header.Height, next);
        return (header, picture!);
    }

    [Fact]
    public void Any_picture_comes_out_as_it_was_encoded_whatever_its_row_filters_and_chunks()
    {
        Gen.Select(Gen.Int[1, 70], Gen.Int[1, 40], Gen.Bool, Gen.Int[1, 300]).SelectMany((w, h, alpha, chunk) =>
            Gen.Select(Gen.Byte.Array[w * h * (alpha ? 4 : 3)], Gen.Byte[0, 4].Array[h]).Select((px, f) => (w, h, alpha, chunk, px, f)))
            .Sample(t =>
            {
                int channels = t.alpha ? 4 : 3;
                var (header, decoded) = Decode(Encode(t.w, t.h, channels, t.px, t.f, t.chunk), premultiply: false);
                Assert.Equal((t.w, t.h, channels), (header.Width, header.Height, header.Channels));
                for (int p = 0; p < t.w * t.h; p++)
                {
                    for (int c = 0; c < 3; c++) Assert.Equal(t.px[p * channels + c], decoded[p * 4 + c]);
                    Assert.Equal(t.alpha ? t.px[p * 4 + 3] : 255, decoded[p * 4 + 3]);
                }
            }, iter: 300);
    }

    [Fact]
    public void Premultiplying_rounds_down_as_the_framework_does_and_keeps_alpha()
    {
        // Every colour against every alpha: 256 x 256 pixels, one row per colour.
        var px = new byte[256 * 256 * 4];
        for (int c = 0; c < 256; c++)
            for (int a = 0; a < 256; a++)
                px.AsSpan(((c * 256) + a) * 4, 4).Fill((byte)c);
        for (int i = 3; i < px.Length; i += 4) px[i] = (byte)(i / 4 % 256);
        var (_, decoded) = Decode(Encode(256, 256, 4, px, new byte[256]), premultiply: true);
        for (int c = 0; c < 256; c++)
            for (int a = 0; a < 256; a++)
            {
                int i = ((c * 256) + a) * 4;
                Assert.Equal((c * a / 255, a), (decoded[i], decoded[i + 3]));
            }
    }

    [Fact]
    public void A_wide_picture_comes_in_several_strips_in_order()
    {
        var px = new byte[4000 * 30 * 4];
        new Random(7).NextBytes(px);
        var (_, decoded) = Decode(Encode(4000, 30, 4, px, new byte[30]), premultiply: false);
        Assert.Equal(px, decoded);
    }

    // 16-bit, palette, grey, interlaced.
    [Theory]
    [InlineData(16, 6, 0)]
    [InlineData(8, 3, 0)]
    [InlineData(8, 0, 0)]
    [InlineData(8, 6, 1)]
    public void A_form_it_does_not_read_is_refused(int depth, int colour, int interlace)
    {
        var png = Encode(2, 2, 4, new byte[16], new byte[2]);
        png[8 + 8 + 8] = (byte)depth;
        png[8 + 8 + 9] = (byte)colour;
        png[8 + 8 + 12] = (byte)interlace;
        Assert.Throws<InvalidDataException>(() => Decode(png, premultiply: true));
    }

    [Fact]
    public void A_cut_short_or_damaged_file_throws_instead_of_handing_on_pixels()
    {
        var px = new byte[64 * 64 * 4];
        new Random(3).NextBytes(px);
        var png = Encode(64, 64, 4, px, new byte[64]);
        // Cuts inside the header, the first chunk, the pixels, and their last rows.
        foreach (int keep in new[] { 4, 20, png.Length / 2, png.Length - 60 })
            Assert.Throws<InvalidDataException>(() => Decode(png[..keep], premultiply: false));
        Assert.Throws<InvalidDataException>(() => Decode(Encode(4, 4, 4, new byte[64], [0, 0, 5, 0]), premultiply: false));
        var size = Encode(4, 4, 4, new byte[64], [0, 0, 0, 0]);
        BinaryPrimitives.WriteUInt32BigEndian(size.AsSpan(16), 0);
        Assert.Throws<InvalidDataException>(() => Decode(size, premultiply: false));
        BinaryPrimitives.WriteUInt32BigEndian(size.AsSpan(16), PngStrips.MaxSide + 1);
        Assert.Throws<InvalidDataException>(() => Decode(size, premultiply: false));
    }
}
