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
        if (Load(data, out string? problem, out bool tooLarge)) return true;
        if (tooLarge) Log.Warning("Picture refused: " + problem);
        return false;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, resizing it. False (texture unchanged) with why, for a caller
    /// that tells it in its own words: the bytes are empty, are no PNG or JPEG, are one cut short or damaged, or
    /// claim more pixels than <see cref="MaxDecodedPixels"/>.
    /// </summary>
    public bool LoadImage(byte[]? data, out string? problem) => Load(data, out problem, out _);

    bool Load(byte[]? data, out string? problem, out bool tooLarge)
    {
        tooLarge = false;
        problem = null;
        if (data is null || data.Length == 0)
        {
            problem = "it is empty";
            return false;
        }
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception) { info = null; }
        // The decoder's header reader gives up on a size it could never decode (a gigabyte of pixels): that is a
        // picture all the same, and is refused for its size like any other over the limit.
        (long Width, long Height)? claimed = info is { Width: > 0, Height: > 0 } header ? (header.Width, header.Height) : ClaimedPngSize(data);
        if (claimed is not { } size)
        {
            problem = "it is not a PNG or JPEG picture";
            return false;
        }
        // Divided, not multiplied: the largest sizes a header can claim overflow any count of their pixels.
        if (size.Width > MaxDecodedPixels / size.Height)
        {
            tooLarge = true;
            problem = "it claims " + size.Width + " x " + size.Height + " pixels, over the limit of " + MaxDecodedPixels;
            return false;
        }
        ImageResult? img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { img = null; }
        if (img is null || img.Data is null || img.Width <= 0 || img.Height <= 0)
        {
            problem = "it is a " + size.Width + " x " + size.Height + " picture cut short or damaged";
            return false;
        }
        m_Width = img.Width; m_Height = img.Height;
        m_Pixels = new Color32[width * height];
        var d = img.Data;
        for (int row = 0; row < height; row++)
        {
            int src = row * width * 4;
            int dst = (height - 1 - row) * width; // decoded rows run top first
            for (int i = 0; i < width; i++, src += 4)
                m_Pixels[dst + i] = new Color32(d[src], d[src + 1], d[src + 2], d[src + 3]);
        }
        Apply();
        return true;
    }

    static ReadOnlySpan<byte> PngStart => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];

    /// <summary>The size a PNG's header chunk gives (signature, chunk length and name, then width and height big-endian), or null.</summary>
    static (long Width, long Height)? ClaimedPngSize(byte[] data)
    {
        if (data.Length < PngStart.Length + 8 || !data.AsSpan(0, PngStart.Length).SequenceEqual(PngStart)) return null;
        long width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(PngStart.Length));
        long height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(PngStart.Length + 4));
        return width > 0 && height > 0 ? (width, height) : null;
    }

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
