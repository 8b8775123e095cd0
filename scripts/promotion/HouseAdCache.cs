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

    /// <summary>The names <see cref="PathFor"/> makes: a plain id, a dot and the time, or a hashed id and the time.</summary>
    static readonly Regex s_OwnPicture = new("^(?:[A-Za-z0-9_-]{1,64}\\.|ad-[0-9a-f]{64}-)-?[0-9]{1,10}\\.png$", RegexOptions.CultureInvariant);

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
    /// The most bytes a cached picture may have: the PNG the cache writes of the largest picture the game decodes,
    /// four bytes a pixel even where nothing compresses, and room for the format's own row and block bytes.
    /// </summary>
    public static long MaxPictureBytes => 5 * Texture2D.MaxDecodedPixels;

    /// <summary>
    /// The cached picture at a path; null when there is none, or when it does not decode or is refused by
    /// <see cref="Refusal"/>. Such a file is removed (told once, with the reason, after the prefix and the path),
    /// so the caller fetches the picture again: it may be what an earlier build kept, or cut short on the disk,
    /// while the host now gives a good one. What is no regular file (a pipe, a device) is not opened and not
    /// removed; the picture fetched puts a file in its place.
    /// </summary>
    public static Texture2D? Load(string? path, string errorPrefix)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path) || !InOwnFolder(path, errorPrefix)) return null;
        if (!RegularFile.Is(path))
        {
            FeedWarnings.Once(path, "not regular", errorPrefix + path + " (" + NotRegular + "); it is not read, and the picture is fetched again");
            return null;
        }
        string? problem;
        Texture2D? texture = null;
        try
        {
            if (ReadAtMost(path, MaxPictureBytes) is { } bytes) texture = Decode(bytes, out problem);
            else problem = "it is over " + MaxPictureBytes + " bytes, larger than any picture the game keeps";
        }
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
    /// Makes the cache folder; false when it cannot be made (a file in its place, no right to write) or is a link,
    /// told once in a session: the adverts then play on from memory, without a cache.
    /// </summary>
    public static bool FolderReady(string folder, string logPrefix)
    {
        if (!IsOwnFolder(folder, logPrefix)) return false;
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FeedWarnings.Once(About, "no folder", logPrefix + "the advert cache folder " + folder + " cannot be made (" + ex.Message +
                                                  "); adverts are shown without being cached");
            return false;
        }
    }

    /// <summary>What the warnings about the cache folder as a whole are told once for, whichever feed meets it.</summary>
    const string About = "the advert cache";
    /// <summary>The folder takes no new file or removal, whichever the cache met first.</summary>
    const string Unwritable = "unwritable";
    const string NotRegular = "it is not a regular file: a device, a pipe or a socket";

    /// <summary>
    /// The folder is not a link. One at the cache's name leads to a folder of someone else's (the user's pictures,
    /// the data folder itself), where a file of the cache's names may be theirs: the cache is then not read,
    /// written or swept, told once, and the adverts play on from memory.
    /// </summary>
    static bool IsOwnFolder(string folder, string logPrefix)
    {
        string name = Path.TrimEndingDirectorySeparator(folder);
        if (!RegularFile.IsLink(name)) return true;
        FeedWarnings.Once(About, "link", logPrefix + "the advert cache folder " + name + " is a link, not a folder of the game's own; nothing there is " +
                                         "read, written or removed, and adverts are shown without being cached");
        return false;
    }

    static bool InOwnFolder(string path, string logPrefix) => IsOwnFolder(Path.GetDirectoryName(path)!, logPrefix);

    /// <summary>
    /// Writes a picture PNG-encoded beside its file and then puts it in place, so a kill mid-write leaves the old
    /// file or the new one, never a part; false when it cannot be written (see <see cref="Write"/> for how it is told).
    /// </summary>
    public static bool Save(string? path, Texture2D texture, string logPrefix) =>
        !string.IsNullOrEmpty(path) && Write(path, texture.EncodeToPNG(), "the picture ", logPrefix);

    /// <summary>
    /// A cached feed document's text; null when there is none or it cannot be read (told once). Only a regular file
    /// of at most <paramref name="maxBytes"/> (the feed's own limit: no download is larger) is read: a pipe would
    /// wait for a writer for good, and a device or a huge file would fill the memory.
    /// </summary>
    public static string? ReadText(string path, long maxBytes, string logPrefix)
    {
        if (!File.Exists(path) || !InOwnFolder(path, logPrefix)) return null;
        string? problem;
        try
        {
            if (!RegularFile.Is(path)) problem = NotRegular;
            else if (ReadAtMost(path, maxBytes) is { } bytes)
            {
                // Read as a text file is read, a mark of its encoding and all.
                using var reader = new StreamReader(new MemoryStream(bytes));
                return reader.ReadToEnd();
            }
            else problem = "it is over the feed's limit of " + maxBytes + " bytes";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = ex.Message; }
        FeedWarnings.Once(path, problem, logPrefix + "the cache " + path + " is not read (" + problem + ")");
        return null;
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="maxBytes"/>; the length is read, not asked, as a file may grow.</summary>
    static byte[]? ReadAtMost(string path, long maxBytes)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var kept = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = file.Read(buffer)) > 0)
        {
            if (kept.Length + read > maxBytes) return null;
            kept.Write(buffer, 0, read);
        }
        return kept.ToArray();
    }

    /// <summary>
    /// Writes a feed document to the cache as a picture is written; false when the folder is there but the file
    /// cannot be written. Callers make the folder first (<see cref="FolderReady"/>).
    /// </summary>
    public static bool WriteText(string path, string text, string logPrefix) =>
        Write(path, Encoding.UTF8.GetBytes(text), "the cache ", logPrefix);

    /// <summary>
    /// Replaces a file of the cache whole; false when it cannot be written, told once for what stands at the name
    /// (per file and kind of failure) or once in a session for a folder that takes no new file.
    /// </summary>
    static bool Write(string path, byte[] data, string what, string logPrefix)
    {
        string folder = Path.GetDirectoryName(path)!;
        if (!FolderReady(folder, logPrefix)) return false;
        try
        {
            FileKeyValueStore.WriteDurably(path, data);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A name holding what is not replaced is that file's trouble; any other failure is in making a new file
            // beside it (no right to write the folder, a full or read-only disk), which every file of the folder meets.
            if (HeldByWhatStays(path))
                FeedWarnings.Once(path, ex.GetType().Name, logPrefix + "could not write " + what + path + ": " + ex.Message);
            else
                FeedWarnings.Once(About, Unwritable, logPrefix + "the advert cache folder " + folder + " takes no new file (" + ex.Message +
                                                     "); adverts are shown without being cached");
            return false;
        }
    }

    /// <summary>The name holds what a write leaves as it is: a folder, or a file (not a link) its owner made read-only.</summary>
    static bool HeldByWhatStays(string path)
    {
        if (Directory.Exists(path)) return true;
        if (OperatingSystem.IsWindows() || !File.Exists(path) || RegularFile.IsLink(path)) return false;
        try { return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    static bool IsOwnPicture(string fileName) => s_OwnPicture.IsMatch(fileName);

    /// <summary>A side file of a picture or a feed document of the cache's, which a write stopped by a kill left.</summary>
    static bool IsOwnSideFile(string fileName)
    {
        if (!SideFiles.IsSideForm(fileName)) return false;
        // "name.3f09c2a7d1e4.tmp" is a side file of "name".
        string of = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(fileName));
        return IsOwnPicture(of) || of == HouseFeedFile || of == MoreGamesFile;
    }

    /// <summary>
    /// Removes every picture of the cache folder that neither the caller's adverts nor either cached feed
    /// document names: an advert whose update time changed, or that a feed dropped, would otherwise leave its
    /// picture behind for good. The folder is shared, so the other feed's document speaks for its pictures. Side
    /// files of the cache's files go too: the cache is written on the main thread, one whole file at a time, so one
    /// found here is what a write stopped by a kill left. Only names the cache writes are removed: any other file
    /// in the folder (a picture of the user's) is not the cache's.
    /// </summary>
    public static void RemovePicturesNotNamed(string cachePath, IEnumerable<LXHouseAd> held, string logPrefix)
    {
        if (!Directory.Exists(cachePath) || !IsOwnFolder(cachePath, logPrefix)) return;
        var named = new HashSet<string>(StringComparer.Ordinal);
        void Name(string? slotId, int updateTime)
        {
            if (PathFor(cachePath, slotId, updateTime) is { } path) named.Add(path);
        }
        foreach (var ad in held) Name(ad.slotId, ad.updateTime);
        if (ReadText(cachePath + HouseFeedFile, PluginInterface.LXHouseAdManager.MaxFeedBytes, logPrefix) is { } xml &&
            PluginInterface.LXHouseAdManager.ReadAdverts(xml, out _) is { } ads)
            foreach (var ad in ads) Name(ad.slotId, ad.updateTime);
        if (ReadText(cachePath + MoreGamesFile, MossfernMoreGamesManager.MaxFeedBytes, logPrefix) is { } json && MGJsonHelper.FromJson<MFHouseAd>(json) is { } entries)
            foreach (var entry in MossfernMoreGamesManager.Shown(entries)) Name(entry.slotid, entry.updatetime);
        var stale = new List<string>();
        try
        {
            foreach (string file in Directory.EnumerateFiles(cachePath, "*", SearchOption.TopDirectoryOnly))
            {
                string name = Path.GetFileName(file);
                if ((IsOwnPicture(name) && !named.Contains(Path.GetFullPath(file))) || IsOwnSideFile(name)) stale.Add(file);
            }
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
                // A folder that takes no removal refuses every one alike, and takes no new file either: told once,
                // with the first file's reason.
                FeedWarnings.Once(About, Unwritable, logPrefix + "the advert cache folder " + Path.TrimEndingDirectorySeparator(cachePath) +
                                                     " lets no file be removed (" + file + ": " + ex.Message + "); pictures no feed names stay there");
            }
        }
        if (removed > 0) Log.Info(logPrefix + "removed " + removed + " cached pictures no feed names any more");
    }

    /// <summary>Picture addresses from a feed are fetched over http or https only.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
