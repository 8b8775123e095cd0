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
