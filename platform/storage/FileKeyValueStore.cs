using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Scamperoo.Engine;

/// <summary>What opening a <see cref="FileKeyValueStore"/> found.</summary>
public enum StoreOpening
{
    /// <summary>No file yet: a first start.</summary>
    New,
    Loaded,
    /// <summary>The file was damaged; the previous generation was used.</summary>
    RestoredPrevious,
    /// <summary>The file and its previous generation were damaged or missing; the saved progress is not in use.</summary>
    StartedFromDefaults,
    /// <summary>The file could not be read; it is left alone and not written this session.</summary>
    ReadFailed,
}

/// <summary>
/// The key-value store kept in one file: the app's default backend. Same reading rules as
/// <see cref="MemoryKeyValueStore"/> (a missing key or one of another type reads as the caller's default).
/// The file is read once, when the store is made. <see cref="Save"/> writes the new contents to a temporary file,
/// forces it to disk and renames it over the old one, so a crash at any moment leaves either the old or the new
/// contents. Before that, the file's previous whole contents are written the same way to "name.prev", so one damaged
/// file never costs the player more than the last save.
/// <para>Opening tells what it found (<see cref="Opening"/>, <see cref="OpeningMessage"/>): a damaged file (cut short,
/// wrong header or checksum, far too large) is moved aside to the first free "name.corrupt-N" and the previous
/// generation is used; only when that is damaged too does the store start from defaults. A damaged file that cannot be
/// moved aside is left where it is and never written over: in the file's place it fails every save (as
/// <see cref="WillNotSave"/> tells), in the previous generation's it is no longer written. A file that merely cannot be read (permissions,
/// an I/O error, a folder in its place) is not damage: it is left where it is, the store starts empty, and this
/// session never writes over it.</para>
/// <para>One store on a file at a time: the store holds "name.lock" open unshared for its life (an OS lock, dropped
/// with the process), and where it is asked to hold the whole folder, the folder locked too (see
/// <see cref="FolderLock"/>), so a lock file removed while the store is in use lets no one in; a second store on the same file, in this process or another, is refused with
/// <see cref="StoreInUseException"/> before it reads or touches anything. A store whose folder was removed or
/// replaced, or whose lock file was replaced by another, while it was in use fails that save and every one after
/// it (<see cref="HoldLost"/>), writing nothing into what now stands at those names. A lock that cannot be taken for another
/// reason (a folder or a link at its name, a file that cannot be opened) refuses the file in the same way, with
/// <see cref="StoreUnusableException"/>, and so does a file of the store that is not a regular file (a device or a
/// pipe would never end or never answer); only a file system that takes no locks at all has the store go on
/// without one, as told in <see cref="LockMissing"/>.</para>
/// <para>File layout (UTF-8 text a person can read, one entry a line, keys sorted ordinally):</para>
/// <code>
/// SCAMPEROO-KV 2
/// &lt;entry count&gt;
/// i Coins = 1250
/// f BestScore = 123.456
/// s WheelNotification = "03/01/2026 12:00:00"
/// end &lt;SHA-256 hex of every byte before this line&gt;
/// </code>
/// A key made only of letters, digits and <c>_ . - : / [ ]</c> stands as it is; any other key, and every text value,
/// is written in double quotes with <c>\\ \" \n \r \t \uXXXX</c> escapes. Floats are written in their shortest
/// form that reads back to the same value ("NaN", "Infinity" and "-Infinity" included). Files of the first layout
/// (keys and texts in base64, floats as bit patterns) are still read; the next save writes the current layout.
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore, IDisposable
{
    const string Magic = "SCAMPEROO-KV 2";
    const string FirstLayout = "SCAMPEROO-KV 1";
    /// <summary>Far above any real save (a few kilobytes); a bigger file is not read into memory.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public string FilePath { get; }
    /// <summary>The whole file as it was before the last save.</summary>
    public string PreviousPath => FilePath + ".prev";
    /// <summary>The file held open unshared while the store is in use; left behind, it holds nothing and blocks nothing.</summary>
    public string LockPath => m_Hold.LockPath;

    /// <summary>Where a damaged file was moved to when this store was opened; null when the file was sound or missing.</summary>
    public string? MovedAsideTo { get; private set; }
    public StoreOpening Opening { get; private set; } = StoreOpening.New;
    /// <summary>What the player should be told about opening the file; null when it opened normally.</summary>
    public string? OpeningMessage { get; private set; }
    /// <summary>
    /// Why no save of this store can reach its file, known when it was opened: the file could not be read (it is not
    /// written over), or it is read-only (left as it is). Null when saves can be written. A caller that would rather
    /// not run at all than run unsaved looks here first.
    /// </summary>
    public string? WillNotSave { get; private set; }
    /// <summary>The reason the last save did not reach the disk; null after a save that did. With the background
    /// writer it tells the saves written so far (<see cref="Flush"/> first for all of them).</summary>
    public override string? LastSaveError { get { lock (m_Gate) return m_LastSaveError; } }
    public int FailedSaves { get { lock (m_Gate) return m_FailedSaves; } }
    public override long SavesAsked { get { lock (m_Gate) return m_Asked; } }
    /// <summary>With the background writer, of the saves written so far (<see cref="Flush"/> first for all of them).</summary>
    public override long SavesInPlace { get { lock (m_Gate) return m_InPlace; } }

    /// <summary>The bytes of the sound file on disk, written as the previous generation by the next save.</summary>
    byte[]? m_OnDisk;
    /// <summary>The previous generation could not be read at start, or was damaged and could not be kept aside; it is left as it is for the whole session.</summary>
    bool m_KeepPrevious;
    /// <summary>The file was damaged and could not be kept aside; it is left as it is for the whole session.</summary>
    bool m_KeepDamaged;

    /// <summary>
    /// Saves are handed to a writer off the calling thread: <see cref="Save"/> only takes a copy of the entries, and
    /// the writer turns the newest copy into the file (saves asked for while it writes are folded into one).
    /// <see cref="Flush"/> waits for it. Without it every save writes and forces the file before it returns.
    /// </summary>
    public bool WritesInBackground { get; }

    readonly object m_Gate = new();
    Dictionary<string, StoredValue>? m_Pending;
    /// <summary>The number of the save waiting in <see cref="m_Pending"/>.</summary>
    long m_PendingNumber;
    bool m_Writing;
    long m_Asked;
    long m_InPlace;
    int m_FailedSaves;
    string? m_LastSaveError;

    /// <summary>The lock file, and the folder where it is held, for the store's life.</summary>
    readonly StoreHold m_Hold;

    /// <summary>
    /// Why the store no longer holds its file, found at a save: its folder or its lock file was removed or replaced
    /// while it was in use. That save and every later one fail with it and write nothing; null while the store holds.
    /// </summary>
    public string? HoldLost { get { lock (m_Gate) return m_HoldLost; } }
    string? m_HoldLost;

    /// <summary>
    /// Why the store is used without a lock, where its file system takes none at all (nothing else is used
    /// unlocked); null when it holds its lock.
    /// </summary>
    public string? LockMissing => m_Hold.LockMissing;

    /// <summary>
    /// Opens the store on <paramref name="path"/>; with <paramref name="fresh"/> its files are removed first, once the
    /// store holds the lock, so a fresh start never clears a store another process is playing on. With
    /// <paramref name="holdFolder"/> the folder is the store's alone: a second store on any file of it is refused.
    /// </summary>
    /// <exception cref="StoreInUseException">Another store has the file open.</exception>
    /// <exception cref="StoreUnusableException">The lock cannot be taken, or a file of the store is not a regular file; nothing was read or touched.</exception>
    /// <exception cref="IOException">A fresh start could not remove one of the files (the message names it).</exception>
    public FileKeyValueStore(string path, bool writeInBackground = false, bool fresh = false, bool holdFolder = false)
    {
        FilePath = Path.GetFullPath(path);
        WritesInBackground = writeInBackground;
        m_Hold = new StoreHold(FilePath, holdFolder);
        // Whatever is written or removed in the folder held from now on asks first whether the store still holds it.
        if (m_Hold.Folder is { } held) held.Guard = Holds;
        try
        {
            if (fresh && !DeleteFiles(out string? problem)) throw new IOException(problem);
            Load();
        }
        catch
        {
            m_Hold.Dispose();
            throw;
        }
    }

    /// <summary>Waits until every save asked for is on disk, then lets the next store open the file.</summary>
    public void Dispose()
    {
        Flush();
        m_Hold.Dispose();
    }

    const string NothingMore = ", so nothing more is written there";

    /// <summary>Why the store no longer holds its folder, found now if not before; null while it holds it.</summary>
    string? Holds() => HoldNow() is { } lost ? lost + NothingMore : null;

    /// <summary>
    /// Why the store no longer holds its folder or its lock file (<see cref="HoldLost"/>), found now if it was not
    /// before: from then on nothing more is written. Null while it holds both.
    /// </summary>
    public string? HoldNow()
    {
        lock (m_Gate) return m_HoldLost ??= m_Hold.Lost();
    }

    /// <summary>The folder held, to read and write the files beside the save in; null where it is not held by its own lock.</summary>
    public HeldFolder? Folder => m_Hold.Folder;

    /// <summary>
    /// Why the folder held no longer stands at the store's folder's name (removed, moved, or another put there); null
    /// while it does, or where no folder is held or the system cannot tell. Asked now.
    /// </summary>
    public string? FolderReplaced => m_Hold.FolderReplaced;

    string FolderPath => Path.GetDirectoryName(FilePath) ?? "";

    /// <summary>
    /// Replaces a file of the store's folder beside the save whole, as the save's own files are replaced: through
    /// the folder held, and only while the store holds it (a store that lost its hold writes nothing anywhere).
    /// </summary>
    /// <exception cref="IOException">The hold is lost, or the file could not be replaced (see <see cref="HeldFolder.Replace"/>).</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not write there, or the file is read-only.</exception>
    public void ReplaceBeside(string name, byte[] data)
    {
        // The folder held asks whether it is still held itself.
        if (Folder is { } held)
        {
            held.Replace(name, data);
            return;
        }
        if (Holds() is { } lost) throw new IOException(lost);
        SideFiles.Replace(Path.Combine(FolderPath, name), data);
    }

    /// <summary>
    /// Removes the file (or link) at a name beside the save, as <see cref="ReplaceBeside"/> writes; false when none
    /// stood there. A folder at the name is not the store's to remove, and is left as it is.
    /// </summary>
    /// <exception cref="IOException">The hold is lost, or it cannot be removed.</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not remove it.</exception>
    public bool RemoveBeside(string name)
    {
        if (Folder is { } held) return held.KindOf(name) is not (HeldFolder.Kind.None or HeldFolder.Kind.Folder) && held.Remove(name);
        if (Holds() is { } lost) throw new IOException(lost);
        string path = Path.Combine(FolderPath, name);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Removes the side files a replacement of a name beside the save left when it was stopped, as <see cref="ReplaceBeside"/> writes; nothing once the hold is lost.</summary>
    public void RemoveLeftoversBeside(string name)
    {
        try
        {
            if (Folder is { } held) held.RemoveLeftovers(name);
            else if (Holds() is null) SideFiles.RemoveLeftovers(Path.Combine(FolderPath, name));
        }
        // The hold is lost: nothing is removed.
        catch (IOException)
        {
        }
    }

    /// <summary>Removes the file and its previous generation (a fresh start); false with the reason when one stays.</summary>
    bool DeleteFiles(out string? problem)
    {
        problem = null;
        foreach (var f in new[] { FilePath, PreviousPath })
        {
            try { RemoveBeside(Path.GetFileName(f)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = "cannot remove " + f + ": " + ex.Message; return false; }
            RemoveLeftoversBeside(Path.GetFileName(f));
        }
        return true;
    }

    const string NotRegular = "is not a regular file (a device, a pipe or a socket)";

    enum ReadOutcome { Missing, Sound, Damaged, Unreadable }

    /// <summary>
    /// Reads a file of the store: through the folder held where there is one (<paramref name="held"/>), so what is read
    /// is what that folder holds whatever stands at its name by then, else at its path. Links are followed either way.
    /// </summary>
    static ReadOutcome Read(string path, HeldFolder? held, out Dictionary<string, StoredValue>? entries, out byte[]? bytes, out string problem)
    {
        entries = null;
        bytes = null;
        problem = "";
        string name = Path.GetFileName(path);
        string? stands;
        try { stands = Stands(path, held); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read (" + ex.Message + ")";
            return ReadOutcome.Unreadable;
        }
        switch (stands)
        {
            case null: return ReadOutcome.Missing;
            case "a folder":
                problem = "is a folder, not a file";
                return ReadOutcome.Unreadable;
            // A device never ends and a pipe waits for a writer, holding the lock all the while.
            case not ("a file" or ""): throw new StoreUnusableException(path, NotRegular);
        }
        try
        {
            // Opened and read without waiting, and within the limit whatever length it tells (a file of /proc tells none).
            bytes = held != null ? held.ReadFollowingLinks(name, MaxFileBytes) : RegularFile.ReadAtMost(path, MaxFileBytes);
            if (bytes is null)
            {
                problem = "is far too large (" + ((held != null ? held.LengthOf(name) : RegularFile.Length(path)) is > MaxFileBytes and long told
                    ? told.ToString(CultureInfo.InvariantCulture) + " bytes"
                    : "more than " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes") + ")";
                return ReadOutcome.Damaged;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read (" + ex.Message + ")";
            return ReadOutcome.Unreadable;
        }
        entries = Parse(bytes, out string? why);
        if (entries is null) { problem = why ?? "is damaged"; return ReadOutcome.Damaged; }
        return ReadOutcome.Sound;
    }

    /// <summary>
    /// What stands at a file's name of the store, links followed, in the words of <see cref="RegularFile.Describe(string)"/>:
    /// through the folder held where there is one, else at its path; "" for a link that leads to no file, or where
    /// the system does not say; null where nothing stands.
    /// </summary>
    /// <exception cref="IOException">The system cannot tell.</exception>
    static string? Stands(string path, HeldFolder? held)
    {
        if (held != null) return held.KindOf(Path.GetFileName(path)) == HeldFolder.Kind.None ? null : held.Describe(Path.GetFileName(path)) ?? "";
        if (Directory.Exists(path)) return "a folder";
        return File.Exists(path) ? RegularFile.Describe(path) ?? "" : null;
    }

    /// <summary>
    /// What a store opened on <paramref name="path"/> would start from, read without its lock and without moving,
    /// removing or writing anything: the file's entries when it is sound, its previous generation's when the file is
    /// missing or damaged, else none. A caller that refuses to run on what it finds asks here first, so a refusal
    /// leaves a damaged file where it is.
    /// </summary>
    public static IKeyValueStore LookWithoutOpening(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var current = Read(full, null, out var entries, out _, out _);
            if (current is ReadOutcome.Missing or ReadOutcome.Damaged) current = Read(full + ".prev", null, out entries, out _, out _);
            if (current == ReadOutcome.Sound) return new Looked(entries!);
        }
        // Not a regular file: opening the store refuses it.
        catch (StoreUnusableException)
        {
        }
        return new MemoryKeyValueStore();
    }

    sealed class Looked(Dictionary<string, StoredValue> entries) : MemoryKeyValueStore(entries);

    void Load()
    {
        // Side files left by a save that never finished are not the store: the real files hold the old state.
        RemoveLeftoversBeside(Path.GetFileName(FilePath));
        RemoveLeftoversBeside(Path.GetFileName(PreviousPath));
        // Every save writes the previous generation first: a folder or a device in its place would fail them all.
        // Everything is read through the folder held from the first: what a play tells is what the folder it holds holds.
        string? previous;
        try { previous = Stands(PreviousPath, Folder); }
        catch (IOException ex) { throw new StoreUnusableException(PreviousPath, "cannot be looked at (" + ex.Message + ")", ex); }
        if (previous == "a folder") throw new StoreUnusableException(PreviousPath, "is a folder, not a file, so no save could reach it");
        if (previous is not (null or "" or "a file")) throw new StoreUnusableException(PreviousPath, NotRegular);
        var current = Read(FilePath, Folder, out var entries, out var bytes, out string problem);
        if (current == ReadOutcome.Missing)
        {
            // A save is written before its previous generation is dropped, so a previous file alone is a current
            // file lost (deleted, or a save cut off by a dying disk): the progress is in it.
            if (previous is null) return;
            RestoreFromPrevious("Settings file " + FilePath + " is missing");
            return;
        }
        switch (current)
        {
            case ReadOutcome.Sound:
                Use(entries!, bytes!);
                Opening = StoreOpening.Loaded;
                string? refused;
                try { refused = Folder is { } held ? held.Refusal(Path.GetFileName(FilePath)) : SideFiles.Refusal(FilePath); }
                catch (IOException ex) { refused = FilePath + " cannot be looked at (" + ex.Message + ")"; }
                if (refused != null) WillNotSave = refused + " and no save could reach it";
                return;
            case ReadOutcome.Unreadable:
                Opening = StoreOpening.ReadFailed;
                WillNotSave = FilePath + " " + problem + ", so it is left as it is and no save could reach it";
                OpeningMessage = "Settings file " + FilePath + " " + problem + "; it is left as it is and this session " +
                    "will not save over it, so the game runs from defaults";
                Log.Error(OpeningMessage);
                return;
        }

        MovedAsideTo = MoveAside(FilePath, out string notMoved);
        if (MovedAsideTo is null)
        {
            // The damaged file may be all there is of the player's progress: a save over it would lose it for good.
            m_KeepDamaged = true;
            WillNotSave = FilePath + " " + problem + " and could not be kept aside (" + notMoved + "), so it is left as it is and no save could reach it";
        }
        RestoreFromPrevious("Settings file " + FilePath + " " + problem + (MovedAsideTo != null ? " (kept as " + MovedAsideTo + ")"
            : " and could not be kept aside (" + notMoved + "); it is left as it is and this session will not save over it"));
    }

    /// <summary>The current file is of no use: the previous generation stands in for it, or the store starts from defaults.</summary>
    void RestoreFromPrevious(string told)
    {
        switch (Read(PreviousPath, Folder, out var entries, out var bytes, out string previousProblem))
        {
            case ReadOutcome.Sound:
                Use(entries!, bytes!);
                Opening = StoreOpening.RestoredPrevious;
                OpeningMessage = told + "; restored the save before it from " + PreviousPath + ", so only the last save is lost";
                Log.Warning(OpeningMessage);
                return;
            case ReadOutcome.Damaged:
                string? prevMoved = MoveAside(PreviousPath, out string prevNotMoved);
                told += "; the save before it " + previousProblem + (prevMoved != null ? " (kept as " + prevMoved + ")"
                    : " and could not be kept aside (" + prevNotMoved + "); it is left as it is");
                // Not kept aside, it is not written over either.
                if (prevMoved is null) m_KeepPrevious = true;
                break;
            case ReadOutcome.Unreadable:
                told += "; the save before it " + previousProblem;
                // Progress may still be in it: this session never writes over it.
                m_KeepPrevious = true;
                break;
            default:
                told += "; there is no save before it";
                break;
        }
        Opening = StoreOpening.StartedFromDefaults;
        OpeningMessage = told + "; STARTING FROM DEFAULTS, the saved progress is not in use";
        Log.Error(OpeningMessage);
    }

    void Use(Dictionary<string, StoredValue> entries, byte[] bytes)
    {
        foreach (var kv in entries) m_Live[kv.Key] = kv.Value;
        m_Saved = new Dictionary<string, StoredValue>(m_Live, StringComparer.Ordinal);
        m_OnDisk = bytes;
    }

    /// <summary>The most damaged files kept aside under one name.</summary>
    const int AsideNames = 9999;

    /// <summary>
    /// Moves a damaged file to the first free "path.corrupt-N": a name where nothing stands, no file, folder or link
    /// (one leading nowhere included), so nothing kept aside before is ever written over. Null, with the reason, when
    /// it could not be moved.
    /// </summary>
    string? MoveAside(string path, out string why)
    {
        why = "";
        var held = Folder;
        for (int n = 1; n <= AsideNames; n++)
        {
            string target = path + ".corrupt-" + n.ToString(CultureInfo.InvariantCulture);
            string name = Path.GetFileName(target);
            try
            {
                // A link counts as a file whether it leads anywhere or not; one to a folder as that folder.
                if (held != null ? held.KindOf(name) != HeldFolder.Kind.None : File.Exists(target) || Directory.Exists(target)) continue;
                if (held != null) held.Move(Path.GetFileName(path), name);
                else File.Move(path, target, overwrite: false);
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                why = "moving it to " + target + ": " + ex.Message;
                return null;
            }
        }
        why = "every name from " + path + ".corrupt-1 to .corrupt-" + AsideNames.ToString(CultureInfo.InvariantCulture) + " is taken";
        return null;
    }

    /// <summary>
    /// Writes every entry durably, after keeping the file's previous contents as the previous generation. A failed
    /// save is logged, counted in <see cref="FailedSaves"/> and told in <see cref="LastSaveError"/>; it leaves the
    /// files as they were (or, where only the folder's entry did not reach the disk, the new file in place) and the
    /// values in memory, and the next save writes them all again.
    /// </summary>
    public override void Save()
    {
        BeforeEachSave?.Invoke();
        long number;
        lock (m_Gate) number = ++m_Asked;
        if (Opening == StoreOpening.ReadFailed)
        {
            Fail("the file could not be read at start, so it is not written over");
            return;
        }
        if (m_KeepDamaged)
        {
            Fail("the file was damaged at start and could not be kept aside, so it is not written over");
            return;
        }
        if (!WritesInBackground)
        {
            Write(m_Live, number);
            return;
        }
        var copy = new Dictionary<string, StoredValue>(m_Live, StringComparer.Ordinal);
        KeepSaved();
        lock (m_Gate)
        {
            m_Pending = copy;
            m_PendingNumber = number;
            if (m_Writing) return;
            m_Writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteQueued(), this, preferLocal: false);
    }

    /// <summary>Waits until the writer has put every save asked for so far on disk.</summary>
    public override void Flush()
    {
        lock (m_Gate)
            while (m_Writing) Monitor.Wait(m_Gate);
    }

    /// <summary>No save is waiting or being written, and the last one reached the disk.</summary>
    public override bool AllSaved
    {
        get { lock (m_Gate) return !m_Writing && m_LastSaveError == null; }
    }

    /// <summary>The writer: the newest copy, again and again, until none is waiting.</summary>
    void WriteQueued()
    {
        while (true)
        {
            Dictionary<string, StoredValue>? next;
            long number;
            lock (m_Gate)
            {
                next = m_Pending;
                number = m_PendingNumber;
                m_Pending = null;
                if (next is null)
                {
                    m_Writing = false;
                    Monitor.PulseAll(m_Gate);
                    return;
                }
            }
            try { Write(next, number); }
            catch (Exception ex) { Fail(ex.Message); }
        }
    }

    void Write(IReadOnlyDictionary<string, StoredValue> entries, long number)
    {
        byte[] data = Serialize(entries);
        if (data.Length > MaxFileBytes) data = Serialize(WithinLimit(entries));
        string writing = FilePath;
        string? lost;
        lock (m_Gate) lost = m_HoldLost ??= m_Hold.Lost();
        if (lost != null)
        {
            Fail(lost + NothingMore);
            return;
        }
        try
        {
            // A folder held is written through its handle, never made again at its name.
            var held = Folder;
            string? dir = Path.GetDirectoryName(FilePath);
            if (held is null && !string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // What the file held keeps the file's permissions: a private save has a private previous generation. The
            // folder is forced out once, after the save's own rename: a power cut before it leaves either generation
            // of each file, and each is a whole save.
            if (m_OnDisk != null && !m_KeepPrevious)
            {
                writing = PreviousPath;
                if (held != null) held.Place(Path.GetFileName(PreviousPath), m_OnDisk, like: Path.GetFileName(FilePath));
                else SideFiles.Place(PreviousPath, m_OnDisk, like: FilePath);
                writing = FilePath;
            }
            if (held != null) held.Replace(Path.GetFileName(FilePath), data);
            else WriteDurably(FilePath, data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file is in place and the next start reads it; only a power cut may still take it back.
            if (ex is FolderNotForcedException) lock (m_Gate) m_InPlace = number;
            Fail(SideFiles.Failure(writing, ex));
            return;
        }
        m_OnDisk = data;
        // Taken from under the store while it wrote: the save went to the folder held, not to what its name leads to
        // now, and is there to read; the saves after it write nothing. Where the lock file alone held the folder,
        // another at its name may be a second play's, which may have read the folder before this save and will write
        // over it: the save is not told as kept.
        if (m_Hold.Lost() is { } gone)
        {
            lock (m_Gate) m_HoldLost ??= gone;
            if (m_Hold.AnotherMayHoldIt)
            {
                Fail(gone + NothingMore);
                return;
            }
        }
        lock (m_Gate)
        {
            m_LastSaveError = null;
            m_InPlace = number;
        }
        if (!WritesInBackground) KeepSaved();
    }

    /// <summary>Keys already refused for their size this session: told once, not at every save.</summary>
    readonly HashSet<string> m_Refused = new(StringComparer.Ordinal);

    /// <summary>Room for the header, the entry count and the checksum line around the entries.</summary>
    const int FrameBytes = 128;

    /// <summary>
    /// The entries as a file the reader will take: one the reader would refuse for its size would cost the player
    /// everything at the next start. Entries are refused biggest first until the rest fits; each refused entry keeps
    /// the value it had in the file on disk when that still fits (else it is left out), stays in memory for the
    /// session, and is named in an error.
    /// </summary>
    Dictionary<string, StoredValue> WithinLimit(IReadOnlyDictionary<string, StoredValue> entries)
    {
        long total = FrameBytes;
        var biggest = new List<KeyValuePair<string, long>>();
        foreach (var kv in entries)
        {
            long size = EntryBytes(kv.Key, kv.Value);
            biggest.Add(new(kv.Key, size));
            total += size;
        }
        var kept = new Dictionary<string, StoredValue>(entries, StringComparer.Ordinal);
        var onDisk = m_OnDisk != null ? Parse(m_OnDisk, out _) : null;
        biggest.Sort((a, b) => b.Value.CompareTo(a.Value));
        foreach (var (key, size) in biggest)
        {
            if (total <= MaxFileBytes) break;
            kept.Remove(key);
            total -= size;
            string told = "left out of the file";
            if (onDisk != null && onDisk.TryGetValue(key, out var old))
            {
                long oldSize = EntryBytes(key, old);
                if (total + oldSize <= MaxFileBytes)
                {
                    kept[key] = old;
                    total += oldSize;
                    told = "the file keeps its earlier value";
                }
            }
            if (m_Refused.Add(key)) Log.Error("Could not save settings entry \"" + key + "\" to " + FilePath + ": at " + size.ToString(CultureInfo.InvariantCulture) +
                " bytes it would take the file past its limit of " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes; " + told +
                " and the new value is kept only until the game closes. Everything else is saved.");
        }
        return kept;
    }

    static long EntryBytes(string key, StoredValue value)
    {
        var sb = new StringBuilder();
        AppendEntry(sb, key, value);
        return Encoding.UTF8.GetByteCount(sb.ToString());
    }

    void Fail(string why)
    {
        lock (m_Gate)
        {
            m_FailedSaves++;
            m_LastSaveError = why;
        }
        Log.Error(SaveFailed + why);
    }

    string SaveFailed => "Could not save settings to " + FilePath + ": ";

    /// <summary>Whether a log line is this store's own report of a save that failed (a caller that told the failure itself leaves them out).</summary>
    public bool TellsFailedSave(string message) => message.StartsWith(SaveFailed, StringComparison.Ordinal);

    /// <summary>Whether a log line is this store's own report of a save that failed for the reason <paramref name="why"/>.</summary>
    public bool TellsFailedSave(string message, string why) => message == SaveFailed + why;

    /// <summary>
    /// A new side file, forced to disk, renamed over the target: the target is always whole, old or new, keeps its
    /// permissions, and is never written through a link (see <see cref="SideFiles"/>).
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The target is read-only, or cannot be written.</exception>
    public static void WriteDurably(string path, byte[] data) => SideFiles.Replace(path, data);

    internal static byte[] Serialize(IReadOnlyDictionary<string, StoredValue> entries)
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append(keys.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var k in keys) AppendEntry(sb, k, entries[k]);
        byte[] body = Encoding.UTF8.GetBytes(sb.ToString());
        byte[] tail = Encoding.UTF8.GetBytes("end " + Convert.ToHexStringLower(SHA256.HashData(body)) + "\n");
        var all = new byte[body.Length + tail.Length];
        body.CopyTo(all, 0);
        tail.CopyTo(all, body.Length);
        return all;
    }

    static void AppendEntry(StringBuilder sb, string k, StoredValue v)
    {
        sb.Append(v.Type switch { 'i' => 'i', 'f' => 'f', _ => 's' }).Append(' ');
        if (IsPlainKey(k)) sb.Append(k); else Quote(sb, k);
        sb.Append(" = ");
        switch (v.Type)
        {
            case 'i': sb.Append(v.Int.ToString(CultureInfo.InvariantCulture)); break;
            case 'f': sb.Append(v.Float.ToString("R", CultureInfo.InvariantCulture)); break;
            default: Quote(sb, v.Text ?? ""); break;
        }
        sb.Append('\n');
    }

    /// <summary>The entries of a stored file, or null (with the reason) when it is not a complete, sound store file.</summary>
    internal static Dictionary<string, StoredValue>? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        // The checksum line is the last line; everything before it is covered by the hash.
        int end = bytes.Length;
        if (end == 0 || bytes[end - 1] != (byte)'\n') { problem = "is incomplete"; return null; }
        int lineStart = Array.LastIndexOf(bytes, (byte)'\n', end - 2) + 1;
        if (lineStart <= 0) { problem = "is incomplete"; return null; }
        string last;
        try { last = new UTF8Encoding(false, true).GetString(bytes, lineStart, end - 1 - lineStart); }
        catch (DecoderFallbackException) { problem = "is damaged"; return null; }
        if (!last.StartsWith("end ", StringComparison.Ordinal)) { problem = "is incomplete"; return null; }
        string expected = Convert.ToHexStringLower(SHA256.HashData(bytes.AsSpan(0, lineStart)));
        if (!string.Equals(last[4..], expected, StringComparison.Ordinal)) { problem = "fails its checksum"; return null; }

        string body;
        try { body = new UTF8Encoding(false, true).GetString(bytes, 0, lineStart); }
        catch (DecoderFallbackException) { problem = "is damaged"; return null; }
        var lines = body.Split('\n');
        // body ends with '\n', so the split leaves one empty piece at the end.
        if (lines.Length < 3 || (lines[0] != Magic && lines[0] != FirstLayout)) { problem = "has an unknown header"; return null; }
        bool first = lines[0] == FirstLayout;
        if (!int.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != lines.Length - 3)
        {
            problem = "has a wrong entry count"; return null;
        }
        var result = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        for (int i = 2; i < lines.Length - 1; i++)
        {
            if (!(first ? ParseFirstLayoutEntry(lines[i], out string? key, out var v, out problem)
                        : ParseEntry(lines[i], out key, out v, out problem))) return null;
            result[key!] = v;
        }
        return result;
    }

    static bool IsPlainKey(string key)
    {
        if (key.Length == 0) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-' or ':' or '/' or '[' or ']')) return false;
        return true;
    }

    static void Quote(StringBuilder sb, string text)
    {
        sb.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        sb.Append(c).Append(text[++i]);
                    }
                    // Control characters and a lone half of a pair would not survive as UTF-8 text.
                    else if (char.IsControl(c) || char.IsSurrogate(c))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Reads a quoted text starting at <paramref name="at"/>; leaves <paramref name="at"/> after the closing quote.</summary>
    static string? Unquote(string line, ref int at)
    {
        if (at >= line.Length || line[at] != '"') return null;
        var sb = new StringBuilder();
        for (at++; at < line.Length; at++)
        {
            char c = line[at];
            if (c == '"') { at++; return sb.ToString(); }
            if (c != '\\') { sb.Append(c); continue; }
            if (++at >= line.Length) return null;
            switch (line[at])
            {
                case '\\': sb.Append('\\'); break;
                case '"': sb.Append('"'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (at + 4 >= line.Length || !int.TryParse(line.AsSpan(at + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)) return null;
                    sb.Append((char)code);
                    at += 4;
                    break;
                default: return null;
            }
        }
        return null;
    }

    static bool ParseEntry(string line, out string? key, out StoredValue value, out string? problem)
    {
        key = null;
        value = default;
        problem = "has a malformed entry";
        if (line.Length < 7 || line[1] != ' ') return false;
        char type = line[0];
        int at = 2;
        if (at < line.Length && line[at] == '"')
        {
            key = Unquote(line, ref at);
            if (key is null) { problem = "has a malformed key"; return false; }
        }
        else
        {
            int space = line.IndexOf(' ', at);
            if (space < 0) return false;
            key = line[at..space];
            if (!IsPlainKey(key)) { problem = "has a malformed key"; return false; }
            at = space;
        }
        if (string.CompareOrdinal(line, at, " = ", 0, 3) != 0) return false;
        string rest = line[(at + 3)..];
        switch (type)
        {
            case 'i':
                if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iv)) { problem = "has a malformed number"; return false; }
                value = StoredValue.OfInt(iv);
                break;
            case 'f':
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv)) { problem = "has a malformed number"; return false; }
                value = StoredValue.OfFloat(fv);
                break;
            case 's':
                int from = 0;
                string? text = Unquote(rest, ref from);
                if (text is null || from != rest.Length) { problem = "has a malformed text"; return false; }
                value = StoredValue.OfString(text);
                break;
            default: problem = "has an unknown entry type"; return false;
        }
        problem = null;
        return true;
    }

    /// <summary>An entry of the first layout: "t keyBase64 value", texts in base64 and floats as 8 hex digits of their bits.</summary>
    static bool ParseFirstLayoutEntry(string line, out string? key, out StoredValue v, out string? problem)
    {
        v = default;
        key = null;
        var parts = line.Split(' ');
        if (parts.Length != 3 || parts[0].Length != 1) { problem = "has a malformed entry"; return false; }
        key = UnB64(parts[1]);
        if (key is null) { problem = "has a malformed key"; return false; }
        switch (parts[0][0])
        {
            case 'i':
                if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iv)) { problem = "has a malformed number"; return false; }
                v = StoredValue.OfInt(iv); break;
            case 'f':
                if (parts[2].Length != 8 || !int.TryParse(parts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int bits)) { problem = "has a malformed number"; return false; }
                v = StoredValue.OfFloat(BitConverter.Int32BitsToSingle(bits)); break;
            case 's':
                string? text = UnB64(parts[2]);
                if (text is null) { problem = "has a malformed text"; return false; }
                v = StoredValue.OfString(text); break;
            default: problem = "has an unknown entry type"; return false;
        }
        problem = null;
        return true;
    }

    static string? UnB64(string s)
    {
        try { return new UTF8Encoding(false, true).GetString(Convert.FromBase64String(s)); }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException) { return null; }
    }
}
