using System.Buffers.Binary;
using System.IO.Compression;

namespace Scamperoo.Tests.Platform;

public class PictureLimitTests
{
    /// <summary>A real one-pixel PNG whose header is rewritten to claim another size (checksum mended).</summary>
    internal static byte[] Claiming(uint width, uint height)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, Color.red);
        byte[] png = t.EncodeToPNG();
        // Signature (8), IHDR length (4), "IHDR" (4), then width and height big-endian.
        WriteBigEndian(png, 16, width);
        WriteBigEndian(png, 20, height);
        WriteBigEndian(png, 29, Crc32(png.AsSpan(12, 17)));
        return png;
    }

    const int MiB = 1 << 20;

    /// <summary>
    /// A PNG of that header whose pixel data is that many zero bytes, deflated: every row's filter byte and pixels
    /// zero, so a count the header allows is a transparent black picture. A whole number of mebibytes is put together
    /// from one deflate block of a mebibyte of zeros repeated (gigabytes in a few megabytes, made at once).
    /// </summary>
    internal static byte[] Inflating(uint width, uint height, long zeros, byte depth = 8, byte colour = 6, byte interlace = 0)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        (ihdr[8], ihdr[9], ihdr[12]) = (depth, colour, interlace);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", Zeros(zeros));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static byte[] Zeros(long count)
    {
        using var z = new MemoryStream();
        if (count % MiB != 0)
        {
            using (var whole = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) whole.Write(new byte[count]);
            return z.ToArray();
        }
        // After a flush each block starts on a byte of its own, and a block of zeros after zeros is the same block.
        var blocks = new List<byte[]>();
        using (var bare = new MemoryStream())
        using (var deflate = new DeflateStream(bare, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int i = 0; i < 2; i++)
            {
                long from = bare.Length;
                deflate.Write(new byte[MiB]);
                deflate.Flush();
                blocks.Add(bare.ToArray()[(int)from..]);
            }
        z.Write([0x78, 0x9C]);
        z.Write(blocks[0]);
        for (long i = 1; i < count / MiB; i++) z.Write(blocks[1]);
        // An empty last block, then the stream's checksum: of zeros alone, 1 and the count.
        z.Write([0x03, 0x00]);
        var adler = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, (uint)(count % 65521) << 16 | 1);
        z.Write(adler);
        return z.ToArray();
    }

    static void Chunk(Stream png, string name, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(name, head.AsSpan(4));
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4), .. data]));
        png.Write(head);
        png.Write(data);
        png.Write(crc);
    }

    static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte x in data)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A real JPEG whose frame header is rewritten to claim another size.</summary>
    static byte[] ClaimingJpeg(int width, int height)
    {
        var raw = new byte[8 * 8 * 3];
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(raw, 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        byte[] jpeg = ms.ToArray();
        int frame = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        // Marker (2), length (2), precision (1), then height and width big-endian.
        jpeg[frame + 5] = (byte)(height >> 8); jpeg[frame + 6] = (byte)height;
        jpeg[frame + 7] = (byte)(width >> 8); jpeg[frame + 8] = (byte)width;
        return jpeg;
    }

    /// <summary>
    /// A picture is refused from the size its header claims, before any pixel is made, and told by that size: those
    /// the decoder's own header reader gives up on too.
    /// </summary>
    [Theory]
    [InlineData("png", 5000, 5000)]
    [InlineData("png", 16000, 16000)]
    [InlineData("png", 65536, 65536)]
    [InlineData("png", 100000, 100000)]
    // The largest a header can claim: its pixels overflow a 64-bit count.
    [InlineData("png", 4294967295, 4294967295)]
    [InlineData("jpeg", 65535, 65535)]
    public void APictureClaimingAHugeSizeIsRefusedFromItsHeaderAndToldByItsSize(string kind, uint width, uint height)
    {
        new HeadlessHost();
        byte[] bomb = kind == "png" ? Claiming(width, height) : ClaimingJpeg((int)width, (int)height);
        var t = new Texture2D(2, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(t.LoadImage(bomb, out string? problem));
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < 1024 * 1024, "refusing the picture allocated " + used + " bytes");
        Assert.Equal(2, t.width);
        Assert.Equal("it claims " + width + " x " + height + " pixels, over the limit of 16777216", problem);
        Assert.False(t.LoadImage(bomb));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(width + " x " + height, StringComparison.Ordinal));
    }

    /// <summary>
    /// A picture over the pixels a caller keeps is scaled down as it is decoded: its shape kept, each kept pixel the
    /// average of its block, bottom row still first; one within them is decoded as it is.
    /// </summary>
    [Fact]
    public void APictureOverTheKeptPixelsIsScaledDownByItsBlocksAndKeepsItsShape()
    {
        new HeadlessHost();
        var quarters = new Texture2D(4, 4);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                quarters.SetPixel(x, y, (x < 2, y < 2) switch
                {
                    (true, true) => new Color32(0, 0, 255, 255),
                    (false, true) => new Color32(255, 255, 255, 255),
                    (true, false) => new Color32(255, 0, 0, 255),
                    _ => new Color32(0, 255, 0, 255),
                });
        // One pixel of each quarter differs: its block's average shows it.
        quarters.SetPixel(3, 3, new Color32(0, 55, 0, 255));
        byte[] png = quarters.EncodeToPNG();

        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(png, 4, out _, out bool scaled));
        Assert.True(scaled);
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(new[] { new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255), new Color32(0, 205, 0, 255) }, t.GetPixels32());

        Assert.True(t.LoadImage(png, 16, out _, out scaled));
        Assert.Equal((false, 4, 4), (scaled, t.width, t.height));

        var wide = new Texture2D(400, 100);
        Assert.True(t.LoadImage(wide.EncodeToPNG(), 100, out _, out scaled));
        Assert.Equal((true, 20, 5), (scaled, t.width, t.height));
    }

    /// <summary>
    /// A PNG is decoded only where its data inflates to no more than its header's rows take (a filter byte and the
    /// pixels' bits a row, each of the seven passes of an interlaced one its own rows): to the byte, whatever the
    /// depth and colour, and one byte more is refused as damaged. So a few megabytes that inflate to gigabytes are
    /// refused after no more than the header's pixels were inflated, through a buffer that is not kept.
    /// </summary>
    [Theory]
    [InlineData(1u, 1u, 8, 6, 0, 5L)]
    [InlineData(5u, 5u, 8, 6, 1, 111L)]
    [InlineData(13u, 3u, 1, 0, 0, 9L)]
    [InlineData(3u, 2u, 16, 6, 0, 50L)]
    [InlineData(7u, 3u, 8, 2, 1, 70L)]
    public void APngWhoseDataRunsPastItsPixelsIsRefusedAsDamagedToTheByte(uint width, uint height, byte depth, byte colour, byte interlace, long rowBytes)
    {
        new HeadlessHost();
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(Inflating(width, height, rowBytes, depth, colour, interlace), out string? problem), problem);
        Assert.Equal(((int)width, (int)height), (t.width, t.height));
        Assert.False(t.LoadImage(Inflating(width, height, rowBytes + 1, depth, colour, interlace), out problem));
        Assert.Equal("it is a " + width + " x " + height + " picture damaged: its data runs past the pixels its header gives", problem);
        Assert.Equal(((int)width, (int)height), (t.width, t.height));
    }

    [Theory]
    [InlineData(1u, 1u)]
    [InlineData(4096u, 4096u)]
    public void APngOfAFewMegabytesThatInflatesToGigabytesIsRefusedWithoutKeepingThem(uint width, uint height)
    {
        new HeadlessHost();
        byte[] bomb = Inflating(width, height, 3L << 30);
        Assert.InRange(bomb.Length, 1, 4 * MiB);
        var t = new Texture2D(2, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(t.LoadImage(bomb, HouseAdCache.KeptPixels, out string? problem, out _));
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("it is a " + width + " x " + height + " picture damaged: its data runs past the pixels its header gives", problem);
        Assert.True(used < MiB, "refusing the picture allocated " + used + " bytes");
    }

    /// <summary>A small picture of each format the decoder reads besides PNG and JPEG, each a valid file of its kind.</summary>
    public static TheoryData<string, byte[]> OtherFormats() => new()
    {
        { "GIF", [.. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B] },
        // Rows of three bytes a pixel, padded to four bytes, bottom first.
        { "BMP", [.. "BM"u8, 70, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0, 40, 0, 0, 0, 2, 0, 0, 0, 2, 0, 0, 0, 1, 0, 24, 0, 0, 0, 0, 0, 16, 0, 0, 0, 0x13, 0x0B, 0, 0, 0x13, 0x0B, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, .. new byte[16]] },
        { "TGA", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 2, 0, 24, 0, .. new byte[12]] },
        // Three channels of 8 bits, raw, one plane after the other.
        { "PSD", [.. "8BPS"u8, 0, 1, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 2, 0, 0, 0, 2, 0, 8, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, .. new byte[12]] },
        { "HDR", [.. "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 2 +X 2\n"u8, .. new byte[16]] },
    };

    /// <summary>Only PNG and JPEG are decoded: a picture of any other format is refused before any of it is read, as no PNG or JPEG.</summary>
    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void APictureOfAnotherFormatIsRefusedAsNoPngOrJpeg(string format, byte[] picture)
    {
        new HeadlessHost();
        Assert.NotNull(StbImageSharp.ImageResult.FromMemory(picture, StbImageSharp.ColorComponents.RedGreenBlueAlpha));
        var t = new Texture2D(1, 1);
        Assert.False(t.LoadImage(picture, out string? problem), format);
        Assert.Equal("it is not a PNG or JPEG picture", problem);
        Assert.Equal((1, 1), (t.width, t.height));
        Assert.True(t.LoadImage(Scamperoo.Tests.Promotion.PromotionFixture.Jpeg(8), out problem), problem);
    }

    [Fact]
    public void PicturesWithinTheLimitStillDecodeAndTheLimitIsASetting()
    {
        new HeadlessHost();
        var small = new Texture2D(8, 4);
        byte[] png = small.EncodeToPNG();
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(png));
        Assert.Equal((8, 4), (t.width, t.height));

        Texture2D.MaxDecodedPixels = 31;
        Assert.False(new Texture2D(1, 1).LoadImage(png));
        new HeadlessHost();
        Assert.Equal(Texture2D.DefaultMaxDecodedPixels, Texture2D.MaxDecodedPixels);
    }
}
