using StbImageSharp;
using StbImageWriteSharp;

namespace Scamperoo.Engine;

public enum TextureFormat { RGBA32, ARGB32, RGB24 }

/// <summary>
/// A picture in memory: width × height RGBA pixels, row 0 at the bottom. Pixel writes land at once; Apply is kept
/// for callers that upload to a GPU on real hardware and only counts here. Decoding (PNG or JPEG) and PNG encoding
/// run through the stb ports.
/// </summary>
public sealed class Texture2D : Texture
{
    Color32[] m_Pixels;

    int m_Width, m_Height;

    public override int width => m_Width;
    public override int height => m_Height;
    public TextureFormat format { get; private set; }
    public bool mipChain { get; }
    /// <summary>How often Apply was called (tests see uploads).</summary>
    public int ApplyCount { get; private set; }

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must not be negative.");
        m_Width = width; m_Height = height; this.format = format; this.mipChain = mipChain;
        m_Pixels = new Color32[width * height];
    }

    public Color GetPixel(int x, int y)
    {
        if (width == 0 || height == 0) return Color.clear;
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        return m_Pixels[y * width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        m_Pixels[y * width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])m_Pixels.Clone();

    /// <summary>The pixels of a block, rows bottom first.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var r = new Color[Math.Max(0, blockWidth) * Math.Max(0, blockHeight)];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++) r[j * blockWidth + i] = GetPixel(x + i, y + j);
        return r;
    }

    public void SetPixels(Color[] colors)
    {
        int n = Math.Min(colors.Length, m_Pixels.Length);
        for (int i = 0; i < n; i++) m_Pixels[i] = colors[i];
    }

    public void SetPixels32(Color32[] colors)
    {
        int n = Math.Min(colors.Length, m_Pixels.Length);
        Array.Copy(colors, m_Pixels, n);
    }

    public void Fill(Color c)
    {
        Color32 v = c;
        Array.Fill(m_Pixels, v);
    }

    public void Apply() => ApplyCount++;

    public void Reinitialize(int newWidth, int newHeight)
    {
        m_Width = Math.Max(0, newWidth); m_Height = Math.Max(0, newHeight);
        m_Pixels = new Color32[width * height];
    }

    /// <summary>
    /// The most pixels a picture may have to be decoded (4096 × 4096, 64 MiB of pixels). The size is read from the
    /// header first, so a small file that claims a huge picture is refused before any pixel is made.
    /// </summary>
    public static long MaxDecodedPixels { get; set; } = DefaultMaxDecodedPixels;
    public const long DefaultMaxDecodedPixels = 4096L * 4096L;

    static Texture2D() => HeadlessHost.EngineReset += () => MaxDecodedPixels = DefaultMaxDecodedPixels;

    /// <summary>Decodes PNG or JPEG bytes into this texture, resizing it. False (texture unchanged) when the bytes
    /// are not an image; a picture refused for the size it claims is logged as a warning.</summary>
    public bool LoadImage(byte[]? data)
    {
        if (Load(data, long.MaxValue, out string? problem, out bool tooLarge, out _)) return true;
        if (tooLarge) Log.Warning("Picture refused: " + problem);
        return false;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, resizing it. False (texture unchanged) with why, for a caller
    /// that tells it in its own words: the bytes are empty, are no PNG or JPEG (a picture of any other format too), are
    /// one cut short or damaged (a PNG whose data runs past the pixels its header gives among them, refused before
    /// any of it is kept, and a JPEG of more scans than <see cref="JpegData.MaxScans"/>, refused before it is
    /// decoded), are a JPEG of a coding the decoder does not read (arithmetic, lossless, hierarchical, samples of
    /// other than 8 bits), or claim more pixels than <see cref="MaxDecodedPixels"/>.
    /// </summary>
    public bool LoadImage(byte[]? data, out string? problem) => Load(data, long.MaxValue, out problem, out _, out _);

    /// <summary>
    /// As <see cref="LoadImage(byte[], out string)"/>, and a picture of more than <paramref name="keptPixels"/>
    /// pixels is scaled down as it is decoded, keeping its shape (each kept pixel the average of the block it
    /// stands for), so the texture never holds more; <paramref name="scaledDown"/> tells whether it was.
    /// </summary>
    public bool LoadImage(byte[]? data, long keptPixels, out string? problem, out bool scaledDown) =>
        Load(data, Math.Max(1, keptPixels), out problem, out _, out scaledDown);

    bool Load(byte[]? data, long keptPixels, out string? problem, out bool tooLarge, out bool scaled)
    {
        scaled = false;
        tooLarge = false;
        problem = null;
        if (data is null || data.Length == 0)
        {
            problem = "it is empty";
            return false;
        }
        // Only the two formats the game ships and its feeds serve are decoded: the decoder reads others too (GIF, BMP,
        // TGA, PSD, HDR), at a cost of their own, and nothing of the game's is one of them.
        bool png = PngData.IsPng(data);
        if (!png && !JpegData.IsJpeg(data))
        {
            problem = NotPngOrJpeg;
            return false;
        }
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception) { info = null; }
        JpegData.Frame? frame = null;
        int scans = png ? 0 : JpegData.Scans(data, out frame);
        // The decoder's header reader gives up on a size it could never decode (a gigabyte of pixels), and on a JPEG
        // of a coding it does not read: those are pictures all the same, and are told as such.
        (long Width, long Height)? claimed = info is { Width: > 0, Height: > 0 } header ? (header.Width, header.Height)
                                           : png ? PngData.ClaimedSize(data)
                                           : frame is { Width: > 0, Height: > 0 } f ? (f.Width, f.Height) : null;
        if (claimed is not { } size)
        {
            problem = NotPngOrJpeg;
            return false;
        }
        // Divided, not multiplied: the largest sizes a header can claim overflow any count of their pixels.
        if (size.Width > MaxDecodedPixels / size.Height)
        {
            tooLarge = true;
            problem = "it claims " + size.Width + " x " + size.Height + " pixels, over the limit of " + MaxDecodedPixels;
            return false;
        }
        string picture = "it is a " + size.Width + " x " + size.Height + " picture";
        string damaged = picture + " cut short or damaged";
        if (frame?.Unreadable is { } coding)
        {
            problem = "it is a " + size.Width + " x " + size.Height + " JPEG picture in " + coding + ", which the game does not decode";
            return false;
        }
        if (scans > JpegData.MaxScans)
        {
            problem = picture + " damaged: it holds " + scans + " scans, over the limit of " + JpegData.MaxScans;
            return false;
        }
        byte[] decodable = data;
        switch (png ? PngData.Check(data, out decodable) : PngData.Verdict.Fits)
        {
            case PngData.Verdict.RunsPast:
                problem = picture + " damaged: its data runs past the pixels its header gives";
                return false;
            case PngData.Verdict.Damaged:
                problem = damaged;
                return false;
        }
        ImageResult? img;
        try { img = ImageResult.FromMemory(decodable, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { img = null; }
        if (img is null || img.Data is null || img.Width <= 0 || img.Height <= 0)
        {
            problem = damaged;
            return false;
        }
        var (keptWidth, keptHeight) = Fitted(img.Width, img.Height, keptPixels);
        scaled = keptWidth != img.Width || keptHeight != img.Height;
        m_Width = keptWidth; m_Height = keptHeight;
        m_Pixels = scaled ? Averaged(img.Data, img.Width, img.Height, keptWidth, keptHeight) : Copied(img.Data, img.Width, img.Height);
        Apply();
        return true;
    }

    /// <summary>The largest size of the same shape within <paramref name="keptPixels"/>; the size itself when it is.</summary>
    static (int Width, int Height) Fitted(int width, int height, long keptPixels)
    {
        if ((long)width * height <= keptPixels) return (width, height);
        double scale = Math.Sqrt(keptPixels / ((double)width * height));
        int w = Math.Clamp((int)(width * scale), 1, width), h = Math.Clamp((int)(height * scale), 1, height);
        // Rounding must never leave it over the limit.
        while ((long)w * h > keptPixels) { if (w >= h) w--; else h--; }
        return (w, h);
    }

    /// <summary>Decoded RGBA rows, top first, as the texture's pixels, bottom row first.</summary>
    static Color32[] Copied(byte[] d, int width, int height)
    {
        var pixels = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            int src = row * width * 4;
            int dst = (height - 1 - row) * width;
            for (int i = 0; i < width; i++, src += 4)
                pixels[dst + i] = new Color32(d[src], d[src + 1], d[src + 2], d[src + 3]);
        }
        return pixels;
    }

    /// <summary>Decoded RGBA rows, top first, averaged block by block into a smaller picture, bottom row first.</summary>
    static Color32[] Averaged(byte[] d, int width, int height, int keptWidth, int keptHeight)
    {
        var pixels = new Color32[keptWidth * keptHeight];
        var column = new int[width];
        var across = new int[keptWidth];
        for (int x = 0; x < width; x++)
        {
            column[x] = (int)((long)x * keptWidth / width);
            across[column[x]]++;
        }
        var sums = new long[keptWidth * 4];
        int row = 0;
        for (int kept = 0; kept < keptHeight; kept++)
        {
            Array.Clear(sums);
            int end = (int)((long)(kept + 1) * height / keptHeight);
            int rows = end - row;
            for (; row < end; row++)
            {
                int src = row * width * 4;
                for (int x = 0; x < width; x++, src += 4)
                {
                    int at = column[x] * 4;
                    sums[at] += d[src]; sums[at + 1] += d[src + 1]; sums[at + 2] += d[src + 2]; sums[at + 3] += d[src + 3];
                }
            }
            int dst = (keptHeight - 1 - kept) * keptWidth;
            for (int i = 0; i < keptWidth; i++)
            {
                long n = (long)across[i] * rows;
                pixels[dst + i] = new Color32((byte)(sums[i * 4] / n), (byte)(sums[i * 4 + 1] / n), (byte)(sums[i * 4 + 2] / n), (byte)(sums[i * 4 + 3] / n));
            }
        }
        return pixels;
    }

    const string NotPngOrJpeg = "it is not a PNG or JPEG picture";

    public byte[] EncodeToPNG()
    {
        if (width == 0 || height == 0) return Array.Empty<byte>();
        var raw = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            int src = (height - 1 - row) * width;
            int dst = row * width * 4;
            for (int i = 0; i < width; i++, dst += 4)
            {
                var p = m_Pixels[src + i];
                raw[dst] = p.r; raw[dst + 1] = p.g; raw[dst + 2] = p.b; raw[dst + 3] = p.a;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(raw, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
