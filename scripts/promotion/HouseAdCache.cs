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

    /// <summary>The cached feed documents' names in the folder.</summary>
    public const string HouseFeedFile = "advertCache.xml", MoreGamesFile = "moreGames.json";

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
            : "it is " + picture.width + " by " + picture.height + " pixels, too small to show";

    /// <summary>
    /// The cached picture at a path; null when there is none, or when it does not decode or is refused by
    /// <see cref="Refusal"/>. Such a file is removed (told once, with the reason, after the prefix and the path),
    /// so the caller fetches the picture again: it may be what an earlier build kept, or cut short on the disk,
    /// while the host now gives a good one.
    /// </summary>
    public static Texture2D? Load(string? path, string errorPrefix)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        string? problem;
        Texture2D? texture = null;
        try { texture = Decode(File.ReadAllBytes(path), out problem); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = "it cannot be read: " + ex.Message; }
        if (texture != null) problem = Refusal(texture);
        if (problem == null) return texture;
        FeedWarnings.Once(path, problem, errorPrefix + path + " (" + problem + "); it is removed and fetched again");
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>A downloaded picture decoded, or null with why; whether it is shown is <see cref="Refusal"/>'s call.</summary>
    public static Texture2D? Decode(byte[]? bytes, out string? problem)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        return texture.LoadImage(bytes, out problem) ? texture : null;
    }

    /// <summary>
    /// Makes the cache folder; false when it cannot be made (a file in its place, no right to write), told once
    /// in a session: the adverts then play on from memory, without a cache.
    /// </summary>
    public static bool FolderReady(string folder, string logPrefix)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FeedWarnings.Once("the advert cache", "no folder", logPrefix + "the advert cache folder " + folder + " cannot be made (" + ex.Message +
                                                                 "); adverts are shown without being cached");
            return false;
        }
    }

    /// <summary>
    /// Writes a picture PNG-encoded beside its file and then puts it in place, so a kill mid-write leaves the old
    /// file or the new one, never a part; false when it cannot be written (told once per file and reason).
    /// </summary>
    public static bool Save(string? path, Texture2D texture, string logPrefix) =>
        !string.IsNullOrEmpty(path) && Write(path, texture.EncodeToPNG(), "the picture ", logPrefix);

    /// <summary>A cached feed document's text; null when there is none or it cannot be read (told once).</summary>
    public static string? ReadText(string path, string logPrefix)
    {
        if (!File.Exists(path)) return null;
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FeedWarnings.Once(path, ex.Message, logPrefix + "the cache " + path + " could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes a feed document to the cache as a picture is written; false when the folder is there but the file
    /// cannot be written (told once per file and reason). Callers make the folder first (<see cref="FolderReady"/>).
    /// </summary>
    public static bool WriteText(string path, string text, string logPrefix) =>
        Write(path, Encoding.UTF8.GetBytes(text), "the cache ", logPrefix);

    static bool Write(string path, byte[] data, string what, string logPrefix)
    {
        if (!FolderReady(Path.GetDirectoryName(path)!, logPrefix)) return false;
        try
        {
            FileKeyValueStore.WriteDurably(path, data);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FeedWarnings.Once(path, ex.Message, logPrefix + "could not write " + what + path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Removes every picture of the cache folder that neither the caller's adverts nor either cached feed
    /// document names: an advert whose update time changed, or that a feed dropped, would otherwise leave its
    /// picture behind for good. The folder is shared, so the other feed's document speaks for its pictures. Side
    /// files go too: the cache is written on the main thread, one whole file at a time, so one found here is what a
    /// write stopped by a kill left.
    /// </summary>
    public static void RemovePicturesNotNamed(string cachePath, IEnumerable<LXHouseAd> held, string logPrefix)
    {
        if (!Directory.Exists(cachePath)) return;
        var named = new HashSet<string>(StringComparer.Ordinal);
        void Name(string? slotId, int updateTime)
        {
            if (PathFor(cachePath, slotId, updateTime) is { } path) named.Add(path);
        }
        foreach (var ad in held) Name(ad.slotId, ad.updateTime);
        if (ReadText(cachePath + HouseFeedFile, logPrefix) is { } xml && PluginInterface.LXHouseAdManager.ReadAdverts(xml, out _) is { } ads)
            foreach (var ad in ads) Name(ad.slotId, ad.updateTime);
        if (ReadText(cachePath + MoreGamesFile, logPrefix) is { } json && MGJsonHelper.FromJson<MFHouseAd>(json) is { } entries)
            foreach (var entry in MossfernMoreGamesManager.Shown(entries)) Name(entry.slotid, entry.updatetime);
        var stale = new List<string>();
        try
        {
            foreach (string file in Directory.EnumerateFiles(cachePath, "*.png", SearchOption.TopDirectoryOnly))
                if (!named.Contains(Path.GetFullPath(file))) stale.Add(file);
            foreach (string file in Directory.EnumerateFiles(cachePath, "*.tmp", SearchOption.TopDirectoryOnly))
                if (SideFiles.IsSideForm(Path.GetFileName(file))) stale.Add(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { stale.Clear(); }
        int removed = 0;
        foreach (string file in stale)
        {
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                FeedWarnings.Once(file, ex.Message, logPrefix + "the old picture " + file + " could not be removed: " + ex.Message);
            }
        }
        if (removed > 0) Log.Info(logPrefix + "removed " + removed + " cached pictures no feed names any more");
    }

    /// <summary>Picture addresses from a feed are fetched over http or https only.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
