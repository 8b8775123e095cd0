using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// The cache the house-advert feed and the more-games page share under persistent data + "HouseAds/": the feed
/// documents, and one PNG per advert named after its slot id and update time.
/// </summary>
public static class HouseAdCache
{
    /// <summary>Pictures this small or smaller (either way) are taken for broken ones and not shown.</summary>
    public const int MinimumSide = 20;

    static readonly Regex s_PlainId = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant);

    /// <summary>The cache folder, with a trailing separator.</summary>
    public static string CacheFolder() =>
        Path.GetFullPath(Path.Combine(Application.persistentDataPath, "HouseAds")) + Path.DirectorySeparatorChar;

    /// <summary>
    /// Where an advert's picture is kept. Slot ids come from a downloaded feed, so only plain ids keep a readable
    /// name; any other id is hashed, and the result must lie in the folder. A dot, which no plain id holds, stands
    /// between id and time: run together, "ENDOFLEVEL1" at 14 and "ENDOFLEVEL11" at 4 would share one file.
    /// Null when no safe name can be made.
    /// </summary>
    public static string? PathFor(string cachePath, string? slotId, int updateTime)
    {
        string id = slotId ?? "";
        string stamp = updateTime.ToString(CultureInfo.InvariantCulture);
        string name = s_PlainId.IsMatch(id)
            ? id + "." + stamp + ".png"
            : "ad-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id))).ToLowerInvariant() + "-" + stamp + ".png";
        try
        {
            string folder = Path.GetFullPath(cachePath);
            if (!folder.EndsWith(Path.DirectorySeparatorChar)) folder += Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(folder, name));
            if (!full.StartsWith(folder, StringComparison.Ordinal) || Path.GetDirectoryName(full) + Path.DirectorySeparatorChar != folder)
                return null;
            return full;
        }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// Why the game does not show a decoded picture, or null when it does. The one check for downloads and cached
    /// files alike, so a picture that would be refused from the cache is never kept in it.
    /// </summary>
    public static string? Refusal(Texture2D picture) =>
        picture.width > MinimumSide && picture.height > MinimumSide
            ? null
            : "is " + picture.width + " by " + picture.height + " pixels, too small to show";

    /// <summary>
    /// The cached picture at a path; null when missing, unreadable (logged with the prefix, fetched again) or
    /// refused by <see cref="Refusal"/>. A refused file is deleted and its refusal handed back for the caller to
    /// treat as it treats a refused download: earlier builds cached whatever decoded.
    /// </summary>
    public static Texture2D? Load(string? path, string errorPrefix, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { bytes = Array.Empty<byte>(); }
        var texture = Decode(bytes);
        if (texture == null)
        {
            Log.Error(errorPrefix + path);
            return null;
        }
        refusal = Refusal(texture);
        if (refusal == null) return texture;
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>A downloaded picture decoded, or null; whether it is shown is <see cref="Refusal"/>'s call.</summary>
    public static Texture2D? Decode(byte[]? bytes)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        return texture.LoadImage(bytes) ? texture : null;
    }

    /// <summary>Writes a picture PNG-encoded, replacing the file; false (logged) when it cannot be written.</summary>
    public static bool Save(string? path, Texture2D texture, string logPrefix)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, texture.EncodeToPNG());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(logPrefix + "could not write the picture " + path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>A cached feed document's text; null when there is none or it cannot be read (logged).</summary>
    public static string? ReadText(string path, string logPrefix)
    {
        if (!File.Exists(path)) return null;
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(logPrefix + "the cache " + path + " could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Writes a feed document to the cache, making the folder; false (logged) when it cannot be written.</summary>
    public static bool WriteText(string path, string text, string logPrefix)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(logPrefix + "the cache " + path + " could not be written: " + ex.Message);
            return false;
        }
    }

    /// <summary>Picture addresses from a feed are fetched over http or https only.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
