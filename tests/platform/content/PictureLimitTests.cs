namespace Scamperoo.Tests.Platform;

public class PictureLimitTests
{
    /// <summary>A real one-pixel PNG whose header is rewritten to claim another size (checksum mended).</summary>
    internal static byte[] Claiming(int width, int height)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, Color.red);
        byte[] png = t.EncodeToPNG();
        // Signature (8), IHDR length (4), "IHDR" (4), then width and height big-endian.
        WriteBigEndian(png, 16, (uint)width);
        WriteBigEndian(png, 20, (uint)height);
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

    [Fact]
    public void APictureClaimingSixteenThousandSquaredIsRefusedFromItsHeader()
    {
        new HeadlessHost();
        byte[] bomb = Claiming(16000, 16000);
        var t = new Texture2D(2, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(t.LoadImage(bomb));
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < 1024 * 1024, "refusing the picture allocated " + used + " bytes");
        Assert.Equal(2, t.width);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("16000 x 16000", StringComparison.Ordinal));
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
