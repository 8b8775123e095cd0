using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// The cache the house-advert feed and the more-games page share under persistent data + "HouseAds/": the feed
/// documents, and one PNG per advert named after its slot id and update time. Everything in it is done inside the
/// folder held open at its first use (<see cref="Held"/>), never by path.
/// </summary>
public static class HouseAdCache
{
    /// <summary>Pictures this small or smaller (either way) are taken for broken ones and not shown.</summary>
    public const int MinimumSide = 20;

    /// <summary>The slot ids kept readable in a picture's name; any other id is hashed.</summary>
    const string PlainId = "[A-Za-z0-9_-]{1,64}";
    /// <summary>What stands between a plain id and the time, and before and after a hashed id.</summary>
    const string PlainEnd = ".", HashedStart = "ad-", HashedEnd = "-", PictureEnd = ".png";

    static readonly Regex s_PlainId = new("^" + PlainId + "$", RegexOptions.CultureInvariant);

    /// <summary>The names <see cref="PictureName"/> makes, from the same parts: the id as either form takes it, and any time.</summary>
    static readonly Regex s_OwnPicture = new("^(?:" + PlainId + Regex.Escape(PlainEnd) + "|" + Regex.Escape(HashedStart) + "[0-9a-f]{" + SHA256.HashSizeInBytes * 2 +
                                             "}" + Regex.Escape(HashedEnd) + ")-?[0-9]{1,10}" + Regex.Escape(PictureEnd) + "$", RegexOptions.CultureInvariant);

    /// <summary>
    /// An advert picture's file name. Slot ids come from a downloaded feed, so only plain ids keep a readable name;
    /// any other id is hashed. A dot, which no plain id holds, stands between id and time: run together,
    /// "ENDOFLEVEL1" at 14 and "ENDOFLEVEL11" at 4 would share one file.
    /// </summary>
    static string PictureName(string? slotId, int updateTime)
    {
        string id = slotId ?? "";
        string stamp = updateTime.ToString(CultureInfo.InvariantCulture);
        return s_PlainId.IsMatch(id)
            ? id + PlainEnd + stamp + PictureEnd
            : HashedStart + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id))) + HashedEnd + stamp + PictureEnd;
    }

    /// <summary>The cached feed documents' names in the folder.</summary>
    public const string HouseFeedFile = "advertCache.xml", MoreGamesFile = "moreGames.json";

    /// <summary>The cache folder, with a trailing separator.</summary>
    public static string CacheFolder() =>
        Path.GetFullPath(Path.Combine(Application.persistentDataPath, "HouseAds")) + Path.DirectorySeparatorChar;

    /// <summary>Where an advert's picture is kept (<see cref="PictureName"/>); the result must lie in the folder. Null when no safe name can be made.</summary>
    public static string? PathFor(string cachePath, string? slotId, int updateTime)
    {
        try
        {
            string folder = Path.GetFullPath(cachePath);
            if (!folder.EndsWith(Path.DirectorySeparatorChar)) folder += Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(folder, PictureName(slotId, updateTime)));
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
    /// The most pixels an advert's picture keeps (512 × 512, 1 MiB of pixels); a larger one is scaled down, keeping
    /// its shape, as it is decoded, and cached so. Every advert held keeps its picture, so the pictures of both
    /// feeds together (<see cref="PluginInterface.LXHouseAdManager.MaxAdverts"/> house adverts and
    /// <see cref="MossfernMoreGamesManager.MaxEntries"/> tiles) hold at most 48 MiB whatever the feeds name. The
    /// interface is laid out for a screen 960 units high, and a more-games tile is a fraction of that: 512 × 512
    /// still fills most of a full-screen advert.
    /// </summary>
    public const long KeptPixels = 512L * 512L;

    /// <summary>
    /// The most bytes a cached picture may have: the PNG the cache writes of the largest picture the game decodes,
    /// four bytes a pixel even where nothing compresses, and room for the format's own row and block bytes.
    /// </summary>
    public static long MaxPictureBytes => 5 * Texture2D.MaxDecodedPixels;

    /// <summary>
    /// The cached picture at a path; null when there is none, or when it does not decode or is refused by
    /// <see cref="Refusal"/>. Such a file is removed (told once, with the reason, after the prefix and the path,
    /// and with the system's reason where it cannot be removed), so the caller fetches the picture again: it may be
    /// what an earlier build kept, or cut short on the disk, while the host now gives a good one. What is no regular file (a link, a pipe, a device) is not opened and
    /// not removed; the picture fetched puts a file in its place.
    /// </summary>
    public static Texture2D? Load(string? path, string errorPrefix)
    {
        if (string.IsNullOrEmpty(path) || Held(Path.GetDirectoryName(path)!, errorPrefix, make: false) is not { } folder) return null;
        string name = Path.GetFileName(path);
        string? problem;
        Texture2D? texture = null;
        bool scaled = false;
        try
        {
            if (NotRead(folder, name) is { } why)
            {
                if (why.Length > 0) FeedWarnings.Once(path, "not regular", errorPrefix + path + " (" + why + "); it is not read, and the picture is fetched again");
                return null;
            }
            if (folder.ReadAtMost(name, MaxPictureBytes) is { } bytes) texture = Decode(bytes, out problem, out scaled);
            else problem = "it is over " + MaxPictureBytes + " bytes, larger than any picture the game keeps";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = "it cannot be read: " + ex.Message; }
        if (texture != null) problem = Refusal(texture);
        if (problem == null)
        {
            // Kept larger by an earlier build: the smaller picture takes its place, so later starts decode that.
            if (scaled) Save(path, texture!, errorPrefix);
            return texture;
        }
        string fate = "it is removed and fetched again";
        try { folder.Remove(name); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fate = "it could not be removed (" + ex.Message + "), and the picture is fetched again";
        }
        FeedWarnings.Once(path, problem, errorPrefix + path + " (" + problem + "); " + fate);
        return null;
    }

    /// <summary>
    /// Why the name is not read: empty when there is nothing to read (no file, a folder), the reason for what is no
    /// regular file; null when it is one.
    /// </summary>
    static string? NotRead(HeldFolder folder, string name) => folder.KindOf(name) switch
    {
        HeldFolder.Kind.Regular => null,
        HeldFolder.Kind.None or HeldFolder.Kind.Folder => "",
        HeldFolder.Kind.Link => Linked,
        _ => NotRegular,
    };

    /// <summary>
    /// A downloaded picture decoded to at most <see cref="KeptPixels"/>, or null with why; whether it is shown is
    /// <see cref="Refusal"/>'s call.
    /// </summary>
    public static Texture2D? Decode(byte[]? bytes, out string? problem) => Decode(bytes, out problem, out _);

    static Texture2D? Decode(byte[]? bytes, out string? problem, out bool scaled)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        bool decoded = texture.LoadImage(bytes, KeptPixels, out problem, out scaled);
        // Decoding the largest pictures takes hundreds of megabytes the kept one no longer needs: given back at once,
        // so a feed of many such pictures, fetched one after another, never holds more than one's.
        if (scaled) GC.Collect();
        return decoded ? texture : null;
    }

    /// <summary>
    /// Makes the cache folder; false when it cannot be made (a file in its place, no right to write) or is a link,
    /// told once in a session: the adverts then play on from memory, without a cache.
    /// </summary>
    public static bool FolderReady(string folder, string logPrefix) => Held(folder, logPrefix, make: true) != null;

    /// <summary>What the warnings about the cache folder as a whole are told once for, whichever feed meets it.</summary>
    const string About = "the advert cache";
    /// <summary>The folder takes no new file or removal, whichever the cache met first.</summary>
    const string Unwritable = "unwritable";
    const string NotForced = "not forced to disk";
    const string NotRegular = "it is not a regular file: a device, a pipe or a socket";
    const string Linked = "it is a link, and the cache reads nothing through one";
    const string WithoutCache = "; adverts are shown without being cached";

    /// <summary>The cache folders held this session, by path.</summary>
    static readonly Dictionary<string, HeldFolder> s_Held = new(StringComparer.Ordinal);

    static HouseAdCache() => HeadlessHost.EngineReset += () =>
    {
        foreach (var folder in s_Held.Values) folder.Dispose();
        s_Held.Clear();
    };

    /// <summary>
    /// The cache folder, opened at its first use in a session and held from then on: every file of the cache is
    /// read, written, renamed and removed inside it, so its name swapped for a link while the game runs leads
    /// nothing of the cache's elsewhere. A link at the name when it is first used leads to a folder of someone
    /// else's (the user's pictures, the data folder itself), where a file of the cache's names may be theirs: it is
    /// not used at all, told once, and the adverts play on from memory. With <paramref name="make"/> a missing
    /// folder is made; without, a missing one is no cache yet (null, not told). Where no folder can be held (a
    /// system without the calls), the adverts play on from memory too, told once.
    /// </summary>
    static HeldFolder? Held(string folder, string logPrefix, bool make)
    {
        string path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (s_Held.TryGetValue(path, out var held)) return held;
        if (!HeldFolder.Supported)
        {
            FeedWarnings.Once(About, "unsupported", logPrefix + "the advert cache is kept only on Linux (x64 or arm64), where its folder can be held open" + WithoutCache);
            return null;
        }
        // Inside the data folder a play holds, the cache is opened through that folder from the first: its name
        // swapped for another player's folder leads nothing of the cache's there.
        var data = Application.persistentDataFolder;
        bool inHeld = data != null && Path.GetDirectoryName(path) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.persistentDataPath));
        held = inHeld ? data!.OpenIn(Path.GetFileName(path), make, out var opening, out string problem) : HeldFolder.Open(path, out opening, out problem);
        if (!inHeld && opening == HeldFolder.Opening.Missing && make)
        {
            try { Directory.CreateDirectory(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                FeedWarnings.Once(About, "no folder", logPrefix + "the advert cache folder " + path + " cannot be made (" + ex.Message + ")" + WithoutCache);
                return null;
            }
            held = HeldFolder.Open(path, out opening, out problem);
        }
        switch (opening)
        {
            case HeldFolder.Opening.Opened:
                s_Held[path] = held!;
                return held;
            case HeldFolder.Opening.Link:
                FeedWarnings.Once(About, "link", logPrefix + "the advert cache folder " + path + " is a link, not a folder of the game's own; nothing there is " +
                                                 "read, written or removed, and adverts are shown without being cached");
                return null;
            case HeldFolder.Opening.Missing when !make:
                return null;
            default:
                FeedWarnings.Once(About, "unopened", logPrefix + "the advert cache folder " + path + " cannot be opened (" + problem + ")" + WithoutCache);
                return null;
        }
    }

    /// <summary>
    /// Writes a picture PNG-encoded beside its file and then puts it in place, so a kill mid-write leaves the old
    /// file or the new one, never a part; false when it is not put in place (see <see cref="Write"/> for how it is told).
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
        if (Held(Path.GetDirectoryName(path)!, logPrefix, make: false) is not { } folder) return null;
        string name = Path.GetFileName(path);
        string? problem;
        try
        {
            problem = NotRead(folder, name);
            if (problem is "") return null;
            if (problem == null)
            {
                // No download is larger: kept by an earlier build or put there by hand, it would be refused at every start.
                if (folder.ReadAtMost(name, maxBytes) is not { } bytes) problem = "it is over the feed's limit of " + maxBytes + " bytes; " + SetAside(path, logPrefix);
                else
                {
                    // Read as a text file is read, a mark of its encoding and all.
                    using var reader = new StreamReader(new MemoryStream(bytes));
                    return reader.ReadToEnd();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = ex.Message; }
        FeedWarnings.Once(path, problem, logPrefix + "the cache " + path + " is not read (" + problem + ")");
        return null;
    }

    /// <summary>
    /// Removes a cached feed document the game read and refused, so no later start reads it again: the words that
    /// tell it ("it is removed", or why it could not be).
    /// </summary>
    public static string SetAside(string path, string logPrefix)
    {
        if (Held(Path.GetDirectoryName(path)!, logPrefix, make: false) is not { } folder) return "it is left as it is";
        try
        {
            folder.Remove(Path.GetFileName(path));
            return "it is removed";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "it could not be removed (" + ex.Message + ")"; }
    }

    /// <summary>
    /// Writes a feed document to the cache as a picture is written; false when the folder is there but the file
    /// is not put in place. Callers make the folder first (<see cref="FolderReady"/>).
    /// </summary>
    public static bool WriteText(string path, string text, string logPrefix) =>
        Write(path, Encoding.UTF8.GetBytes(text), "the cache ", logPrefix);

    /// <summary>
    /// Replaces a file of the cache whole; false when it is not put in place, told once for what stands at the name
    /// (per file and kind of failure) or once in a session for a folder that takes no new file. A file put in place
    /// in a folder that could not be forced to disk is there to read: true, and told once in a session.
    /// </summary>
    static bool Write(string path, byte[] data, string what, string logPrefix)
    {
        if (Held(Path.GetDirectoryName(path)!, logPrefix, make: true) is not { } folder) return false;
        string name = Path.GetFileName(path);
        try
        {
            folder.Replace(name, data);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A name holding what is not replaced is that file's trouble, and so is a rename over it that failed once
            // the new file beside it was written; any other failure is in making a new file beside it (no right to
            // write the folder, a full or read-only disk), which every file of the folder meets.
            // The file is in place and is read from there; only a power cut may undo it, as every rename in a folder
            // that cannot be forced to disk: told once, and not as a file that could not be written.
            if (ex is FolderNotForcedException)
            {
                FeedWarnings.Once(About, NotForced, logPrefix + "the advert cache folder " + folder.Path + " could not be forced to disk once " + path +
                    " was put in place (" + ex.InnerException?.Message + "); a power cut may undo what the cache writes there");
                return true;
            }
            if (ex is NameNotReplacedException || HeldByWhatStays(folder, name))
                FeedWarnings.Once(path, ex.GetType().Name, logPrefix + "could not write " + what + path + ": " + ex.Message);
            else
                FeedWarnings.Once(About, Unwritable, logPrefix + "the advert cache folder " + folder.Path + " takes no new file (" + ex.Message + ")" + WithoutCache);
            return false;
        }
    }

    /// <summary>The name holds what a write leaves as it is: a folder, or a file (not a link) its owner made read-only.</summary>
    static bool HeldByWhatStays(HeldFolder folder, string name)
    {
        try { return folder.KindOf(name) == HeldFolder.Kind.Folder || folder.Refusal(name) != null; }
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
        if (Held(cachePath, logPrefix, make: false) is not { } folder) return;
        var named = new HashSet<string>(StringComparer.Ordinal);
        void Name(string? slotId, int updateTime) => named.Add(PictureName(slotId, updateTime));
        foreach (var ad in held) Name(ad.slotId, ad.updateTime);
        if (ReadText(cachePath + HouseFeedFile, PluginInterface.LXHouseAdManager.MaxFeedBytes, logPrefix) is { } xml &&
            PluginInterface.LXHouseAdManager.ReadAdverts(xml, out _) is { } ads)
            foreach (var ad in ads) Name(ad.slotId, ad.updateTime);
        if (ReadText(cachePath + MoreGamesFile, MossfernMoreGamesManager.MaxFeedBytes, logPrefix) is { } json &&
            MoreGamesDocument.Read(json, PluginInterface.GetPackageName() ?? "") is { } page)
            foreach (var entry in page.Entries) Name(entry.slotid, entry.updatetime);
        var stale = new List<string>();
        try
        {
            foreach (var (name, kind) in folder.Entries())
                if (kind != HeldFolder.Kind.Folder && ((IsOwnPicture(name) && !named.Contains(name)) || IsOwnSideFile(name))) stale.Add(name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { stale.Clear(); }
        int removed = 0;
        foreach (string name in stale)
        {
            try
            {
                if (folder.Remove(name)) removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A folder that takes no removal refuses every one alike, and takes no new file either: told once,
                // with the first file's reason.
                FeedWarnings.Once(About, Unwritable, logPrefix + "the advert cache folder " + folder.Path + " lets no file be removed (" +
                                                     Path.Combine(folder.Path, name) + ": " + ex.Message + "); pictures no feed names stay there");
            }
        }
        if (removed > 0) Log.Info(logPrefix + "removed " + removed + " cached pictures no feed names any more");
    }

    /// <summary>Picture addresses from a feed are fetched over http or https only.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
