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
    /// <remarks>
    /// <paramref name="squeezed"/> makes it a picture as Apple's tools squeeze it: a CgBI chunk before the header,
    /// and the data deflated bare, without the zlib stream's header and checksum.
    /// </remarks>
    internal static byte[] Inflating(uint width, uint height, long zeros, byte depth = 8, byte colour = 6, byte interlace = 0, bool squeezed = false)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        (ihdr[8], ihdr[9], ihdr[12]) = (depth, colour, interlace);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        if (squeezed) Chunk(png, "CgBI", [0x50, 0x00, 0x20, 0x06]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", Zeros(zeros, squeezed));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static byte[] Zeros(long count, bool bare = false)
    {
        using var z = new MemoryStream();
        if (count % MiB != 0)
        {
            using (Stream whole = bare ? new DeflateStream(z, CompressionLevel.SmallestSize, leaveOpen: true) : new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
                whole.Write(new byte[count]);
            return z.ToArray();
        }
        // After a flush each block starts on a byte of its own, and a block of zeros after zeros is the same block.
        var blocks = new List<byte[]>();
        using (var deflated = new MemoryStream())
        using (var deflate = new DeflateStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int i = 0; i < 2; i++)
            {
                long from = deflated.Length;
                deflate.Write(new byte[MiB]);
                deflate.Flush();
                blocks.Add(deflated.ToArray()[(int)from..]);
            }
        if (!bare) z.Write([0x78, 0x9C]);
        z.Write(blocks[0]);
        for (long i = 1; i < count / MiB; i++) z.Write(blocks[1]);
        // An empty last block, then the stream's checksum: of zeros alone, 1 and the count.
        z.Write([0x03, 0x00]);
        if (bare) return z.ToArray();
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
    [InlineData(1u, 1u, 8, 6, 0, 5L, false)]
    [InlineData(5u, 5u, 8, 6, 1, 111L, false)]
    [InlineData(13u, 3u, 1, 0, 0, 9L, false)]
    [InlineData(3u, 2u, 16, 6, 0, 50L, false)]
    [InlineData(7u, 3u, 8, 2, 1, 70L, false)]
    // Squeezed by Apple's tools: bare deflate data, which a zlib reader refuses as damaged.
    [InlineData(1u, 1u, 8, 6, 0, 5L, true)]
    public void APngWhoseDataRunsPastItsPixelsIsRefusedAsDamagedToTheByte(uint width, uint height, byte depth, byte colour, byte interlace, long rowBytes, bool squeezed)
    {
        new HeadlessHost();
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(Inflating(width, height, rowBytes, depth, colour, interlace, squeezed), out string? problem), problem);
        Assert.Equal(((int)width, (int)height), (t.width, t.height));
        Assert.False(t.LoadImage(Inflating(width, height, rowBytes + 1, depth, colour, interlace, squeezed), out problem));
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

    /// <summary>
    /// A PNG's pixel data split into IDAT chunks of those lengths, in order: 0 an empty chunk, -1 the rest of the data.
    /// </summary>
    static byte[] WithDataChunks(byte[] png, params int[] lengths)
    {
        // The encoder writes the header, one IDAT chunk and the end.
        int idat = 8 + 12 + 13;
        Assert.Equal("IDAT"u8.ToArray(), png[(idat + 4)..(idat + 8)]);
        byte[] data = png[(idat + 8)..(idat + 8 + (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(idat)))];
        using var split = new MemoryStream();
        split.Write(png, 0, idat);
        int at = 0;
        foreach (int length in lengths)
        {
            int n = length < 0 ? data.Length - at : length;
            Chunk(split, "IDAT", data[at..(at + n)]);
            at += n;
        }
        Assert.Equal(data.Length, at);
        Chunk(split, "IEND", []);
        return split.ToArray();
    }

    /// <summary>
    /// Zero is a valid chunk length, which encoders that write as they go may give an IDAT chunk, last above all,
    /// and other decoders read such a picture: it is shown, pixel for pixel, wherever its empty chunks stand.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(10, 0, -1)]
    [InlineData(0, 10, 0, 0, -1, 0)]
    public void APngWithAnEmptyDataChunkAnywhereIsShownAsItIs(params int[] lengths)
    {
        new HeadlessHost();
        var drawn = new Texture2D(25, 25);
        for (int x = 0; x < 25; x++)
            for (int y = 0; y < 25; y++) drawn.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 200, 255));
        byte[] png = WithDataChunks(drawn.EncodeToPNG(), lengths);
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(png, out string? problem), problem);
        Assert.Equal(drawn.GetPixels32(), t.GetPixels32());
        Assert.True(t.LoadImage(png, 25 * 25, out problem, out _), problem);
    }

    /// <summary>
    /// A grey progressive JPEG of that many scans, each picture of one value: a scan of the blocks' first
    /// coefficients, then one of the rest, then refinements of the rest. Each scan after the first codes its blocks
    /// as runs of empty ones, a few bytes a scan however large the picture, while the decoder walks every
    /// coefficient of every block in each refinement.
    /// </summary>
    internal static byte[] ProgressiveJpeg(int width, int height, int scans)
    {
        using var jpeg = new MemoryStream();
        void Segment(byte marker, byte[] body)
        {
            jpeg.Write([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
            jpeg.Write(body);
        }
        jpeg.Write([0xFF, 0xD8]);
        Segment(0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(0xC2, [8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0]);
        // One code for the first coefficient (no difference); fifteen of four bits for runs of empty blocks, 2^r to 2^(r+1)-1 long.
        Segment(0xC4, [0x00, 1, .. new byte[15], 0]);
        Segment(0xC4, [0x10, 0, 0, 0, 15, .. new byte[12], .. Enumerable.Range(0, 15).Select(r => (byte)(r << 4))]);
        long blocks = (long)((width + 7) / 8) * ((height + 7) / 8);
        for (int scan = 0; scan < scans; scan++)
        {
            Segment(0xDA, scan == 0 ? [1, 1, 0x00, 0, 0, 0] : [1, 1, 0x00, 1, 63, (byte)(scan == 1 ? 0 : 0x10)]);
            var bits = new Bits(jpeg);
            if (scan == 0)
                for (long b = 0; b < blocks; b++) bits.Put(0, 1);
            else
                for (long left = blocks; left > 0;)
                {
                    int r = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)Math.Min(left, 32767));
                    long run = Math.Min(left, (2L << r) - 1);
                    bits.Put(r, 4);
                    bits.Put((int)(run - (1L << r)), r);
                    left -= run;
                }
            bits.End();
        }
        jpeg.Write([0xFF, 0xD9]);
        return jpeg.ToArray();
    }

    /// <summary>Coded bits, first bit highest, a coded 0xFF followed by a zero, the last byte filled with ones.</summary>
    sealed class Bits(Stream to)
    {
        int m_Byte, m_Count;

        public void Put(int value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                m_Byte = m_Byte << 1 | (value >> i & 1);
                if (++m_Count < 8) continue;
                to.WriteByte((byte)m_Byte);
                if (m_Byte == 0xFF) to.WriteByte(0);
                (m_Byte, m_Count) = (0, 0);
            }
        }

        public void End()
        {
            while (m_Count != 0) Put(1, 1);
        }
    }

    /// <summary>
    /// A JPEG of more scans than any sound picture needs (each costs the decoder a walk of every block) is refused
    /// from its markers before the decoder sees it: thousands of empty scans in a small file cost what a sound
    /// picture's reading does, not minutes. One within the limit is decoded.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(5000, false)]
    public void AJpegOfMoreScansThanAnySoundPictureIsRefusedBeforeItIsDecoded(int scans, bool shown)
    {
        new HeadlessHost();
        byte[] jpeg = ProgressiveJpeg(1024, 1024, scans);
        var t = new Texture2D(2, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool decoded = t.LoadImage(jpeg, HouseAdCache.KeptPixels, out string? problem, out _);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (shown)
        {
            Assert.True(decoded, problem);
            Assert.Equal((512, 512), (t.width, t.height));
            Assert.All(t.GetPixels32(), p => Assert.Equal(new Color32(128, 128, 128, 255), p));
            return;
        }
        Assert.False(decoded);
        Assert.Equal("it is a 1024 x 1024 picture damaged: it holds " + scans + " scans, over the limit of 100", problem);
        Assert.Equal((2, 2), (t.width, t.height));
        // Decoding it would take megabytes for the picture's blocks and pixels.
        Assert.True(used < MiB, "refusing the picture allocated " + used + " bytes");
    }

    /// <summary>
    /// A JPEG of a coding the decoder does not read (arithmetic, lossless, hierarchical, 12-bit samples) is told as
    /// a JPEG of that coding, with the size its frame gives, not as no picture at all.
    /// </summary>
    [Theory]
    [InlineData(0xC9, 8, "arithmetic coding")]
    [InlineData(0xCA, 8, "arithmetic coding")]
    [InlineData(0xC3, 8, "lossless coding")]
    [InlineData(0xC5, 8, "hierarchical coding")]
    [InlineData(0xC1, 12, "12-bit samples")]
    public void AJpegOfACodingTheDecoderDoesNotReadIsToldSo(byte marker, byte precision, string coding)
    {
        new HeadlessHost();
        byte[] jpeg = Scamperoo.Tests.Promotion.PromotionFixture.Jpeg(24);
        int frame = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        (jpeg[frame + 1], jpeg[frame + 4]) = (marker, precision);
        var t = new Texture2D(2, 2);
        Assert.False(t.LoadImage(jpeg, out string? problem));
        Assert.Equal("it is a 24 x 24 JPEG picture in " + coding + ", which the game does not decode", problem);
        Assert.Equal((2, 2), (t.width, t.height));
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
