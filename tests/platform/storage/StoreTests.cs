/*
 * Tests the store that keeps settings in one text file: what a save writes, how an opening chooses
 * between the newest file, the save before it in ".prev" and defaults, and what becomes of a file
 * that is damaged, unreadable or refused by the disk. A typical test fills a FileKeyValueStore,
 * saves, disposes it and reads the result back through SavedStore; the disposal has to come first,
 * as a store in use holds its file against a second one. Messages are checked through the static
 * Log, which tests clear where earlier ones must not count.
 */
using System.Diagnostics;
using System.Text;

namespace Scamperoo.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own and
    /// meets no files or locks of another.
    /// </summary>
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The store's other files stand beside this one under longer names: ".prev" for the save
    /// before, ".corrupt-1" and up for damaged files, ".lock" while in use, and twelve hex digits
    /// with ".tmp" for a side file being written.
    /// </summary>
    string FilePath => Path.Combine(m_Dir, "settings.kv");

    public StoreTests() { Directory.CreateDirectory(m_Dir); }
    /// <summary>
    /// A folder that cannot be deleted does not turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    /// <summary>
    /// Nine entries picked for what a text file could lose: the smallest int, NaN, line breaks,
    /// tabs, double spaces, an empty text and an empty key. AssertFilled must be kept in step, and
    /// the layout test expects the count 9.
    /// </summary>
    static void Fill(IKeyValueStore s)
    {
        s.SetInt("Coins", 1250);
        s.SetInt("neg", int.MinValue);
        s.SetFloat("BestScore", 123.456f);
        s.SetFloat("odd", float.NaN);
        s.SetString("WheelNotification", "03/01/2026 12:00:00");
        s.SetString("multi line", "a b\nc\td  ✓");
        s.SetString("empty", "");
        s.SetString("", "empty key");
        s.SetInt("ünïcode kéy", 5);
    }

    /// <summary>
    /// Goes through the TryGet methods, so a key that is missing or has another type fails here and
    /// is not taken for a default.
    /// </summary>
    static void AssertFilled(IKeyValueStore s)
    {
        Assert.True(s.TryGetInt("Coins", out int coins) && coins == 1250);
        Assert.True(s.TryGetInt("neg", out int neg) && neg == int.MinValue);
        // Exact equality is meant: the written digits must lead back to the very same float.
        Assert.True(s.TryGetFloat("BestScore", out float best) && best == 123.456f);
        // NaN is not equal to itself, so an ordinary comparison would fail even on a right value.
        Assert.True(s.TryGetFloat("odd", out float odd) && float.IsNaN(odd));
        Assert.True(s.TryGetString("WheelNotification", out var w) && w == "03/01/2026 12:00:00");
        Assert.True(s.TryGetString("multi line", out var m) && m == "a b\nc\td  ✓");
        Assert.True(s.TryGetString("empty", out var e) && e == "");
        Assert.True(s.TryGetString("", out var k) && k == "empty key");
        Assert.True(s.TryGetInt("ünïcode kéy", out int u) && u == 5);
    }

    [Fact]
    public void SavedValuesComeBackWhenReopenedAndUnsavedOnesDoNot()
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath);
        Fill(store);
        store.Save();
        store.SetInt("Coins", 9999);      // not saved
        store.SetInt("unsaved", 1);
        // Closing must not save by itself: if it did, Coins would come back as 9999, where
        // AssertFilled wants 1250.
        store.Dispose();
        var reopened = new FileKeyValueStore(FilePath);
        AssertFilled(reopened);
        Assert.False(reopened.HasKey("unsaved"));
        Assert.Null(reopened.MovedAsideTo);
        Assert.Empty(Log.Errors);
        Assert.False(File.Exists(FilePath + ".tmp"));

        reopened.DeleteKey("Coins");
        reopened.DeleteAll();
        // An emptied store has to be written too; if this save were skipped, the entries of the
        // first one would come back below.
        reopened.Save();
        reopened.Dispose();
        Assert.Empty(SavedStore.Read(FilePath).Live);
    }

    [Fact]
    public void MissingKeysAndOtherTypesReadAsTheDefaultAndWriteNothing()
    {
        var store = new FileKeyValueStore(FilePath);
        // Handing the store to the host puts it behind the static KeyValueStore, so the calls
        // below reach this file.
        new HeadlessHost(new HostOptions { Store = store });
        KeyValueStore.SetString("Coins", "lots");
        // Coins holds a text, so asking for a number gives the caller's default; the text is
        // neither parsed nor replaced.
        Assert.Equal(7, KeyValueStore.GetInt("Coins", 7));
        Assert.Equal(1.5f, KeyValueStore.GetFloat("Coins", 1.5f));
        Assert.Equal("lots", KeyValueStore.GetString("Coins"));
        Assert.Equal("none", KeyValueStore.GetString("Nothing", "none"));
        Assert.False(KeyValueStore.HasKey("Nothing"));
        KeyValueStore.Save();
        store.Dispose();
        // One entry is left, "Coins": no default handed back above was stored under its key.
        Assert.Single(SavedStore.Read(FilePath).Live);
    }

    [Fact]
    public void MemoryStoreReopenedAfterAKillKeepsOnlyWhatWasSaved()
    {
        var store = new MemoryKeyValueStore();
        Fill(store);
        store.Save();
        // One overwrite, one new key and one deletion follow the save, and Reopen has to undo all
        // three.
        store.SetInt("Coins", 1);
        store.SetInt("late", 2);
        store.DeleteKey("BestScore");
        var restarted = store.Reopen();
        AssertFilled(restarted);
        Assert.False(restarted.HasKey("late"));
        Assert.Equal(1, store.SaveCount);
    }

    /// <summary>
    /// Eight kinds of damage, each with a sound and a damaged save before it, make 16 cases. A name
    /// added here needs its own arm in Damaged, where an unknown name falls through to the count
    /// mismatch.
    /// </summary>
    public static TheoryData<string, bool> Damage()
    {
        var data = new TheoryData<string, bool>();
        foreach (var d in new[] { "garbage", "empty", "truncated", "cut before checksum", "flipped byte", "wrong header", "count mismatch", "huge" })
        {
            data.Add(d, true);
            data.Add(d, false);
        }
        return data;
    }

    /// <summary>Two generations on disk: the older holds Coins 1, the newer the filled values.</summary>
    byte[] TwoGenerations()
    {
        // Closed on return, so the calling test can open the file itself. The second save is what
        // turns the first into ".prev", and Coins, 1 or 1250, then tells a test which generation
        // it was given.
        using var store = new FileKeyValueStore(FilePath);
        store.SetInt("Coins", 1);
        store.Save();
        Fill(store);
        store.Save();
        Assert.Equal(1, SavedStore.Read(FilePath + ".prev").Live["Coins"].Int);
        return File.ReadAllBytes(FilePath);
    }

    /// <summary>
    /// The two bodies passed to Rehash carry a right checksum, so the header or the count has to
    /// give them away: the last one announces 2 entries and holds 1. For the cut before the
    /// checksum, the backward search starts at Length - 2 to step over the final line break, finds
    /// the break that ends the last entry, and the + 1 keeps that break while the "end" line goes.
    /// </summary>
    static byte[] Damaged(string damage, byte[] bytes) => damage switch
    {
        "garbage" => Encoding.UTF8.GetBytes("\u0001\u0002 not a settings file at all"),
        "empty" => Array.Empty<byte>(),
        "truncated" => bytes[..(bytes.Length / 2)],
        "cut before checksum" => bytes[..(Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1)],
        "flipped byte" => Flip(bytes, 30),
        "wrong header" => Rehash("OTHER-KV 1\n0\n"),
        "huge" => Array.Empty<byte>(), // made sparse below
        _ => Rehash("SCAMPEROO-KV 2\n2\ni Coins = 5\n"),
    };

    /// <summary>
    /// Changes one bit in a copy, so the caller's bytes stay sound. On an ASCII letter this bit is
    /// the case: "o" becomes "O".
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x20; return c; }

    /// <summary>
    /// Closes a made-up body with a valid last line, "end " and the SHA-256 of all bytes before it
    /// in lower-case hex, so that a refusal cannot come from the checksum.
    /// </summary>
    static byte[] Rehash(string body)
    {
        var data = Encoding.UTF8.GetBytes(body);
        var tail = Encoding.UTF8.GetBytes("end " + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data)) + "\n");
        return data.Concat(tail).ToArray();
    }

    static void Write(string path, string damage, byte[] bytes)
    {
        if (damage != "huge") { File.WriteAllBytes(path, bytes); return; }
        using var fs = new FileStream(path, FileMode.Create);
        // One byte past the limit. Setting the length gives the file its size without an array
        // that large being built.
        fs.SetLength(FileKeyValueStore.MaxFileBytes + 1);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsKeptAsideAndTheSaveBeforeItIsUsedUnlessThatIsDamagedToo(string damage, bool previousSound)
    {
        new HeadlessHost();
        var newest = TwoGenerations();
        Write(FilePath, damage, Damaged(damage, newest));
        // Taken before the opening, which moves the file away. Comparing lengths serves the huge
        // file too, without reading it.
        long damagedLength = new FileInfo(FilePath).Length;
        if (!previousSound) File.WriteAllBytes(FilePath + ".prev", Flip(File.ReadAllBytes(FilePath + ".prev"), 20));
        Log.Clear();

        var store = new FileKeyValueStore(FilePath);
        // The damaged file is never thrown away.
        Assert.Equal(FilePath + ".corrupt-1", store.MovedAsideTo);
        Assert.Equal(damagedLength, new FileInfo(FilePath + ".corrupt-1").Length);
        Assert.False(File.Exists(FilePath));
        Assert.NotNull(store.OpeningMessage);
        Assert.Contains(FilePath, store.OpeningMessage);
        if (previousSound)
        {
            Assert.Equal(StoreOpening.RestoredPrevious, store.Opening);
            // The value of the older generation; the 1250 of the damaged one is lost.
            Assert.Equal(1, store.Live["Coins"].Int);
            Assert.Contains("restored the save before it", store.OpeningMessage);
            // Losing one save is a warning, while losing everything, in the other branch, is an
            // error.
            Assert.Empty(Log.Errors);
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == store.OpeningMessage);
        }
        else
        {
            Assert.Equal(StoreOpening.StartedFromDefaults, store.Opening);
            Assert.Empty(store.Live);
            Assert.True(File.Exists(FilePath + ".prev.corrupt-1"));
            Assert.Contains("STARTING FROM DEFAULTS", store.OpeningMessage);
            Assert.Single(Log.Errors);
        }

        // The game carries on and saves normally; a second damaged file gets the next number.
        store.SetInt("Coins", 3);
        store.Save();
        Assert.Null(store.LastSaveError);
        store.Dispose();
        Assert.Equal(3, SavedStore.Read(FilePath).Live["Coins"].Int);
        // SavedStore deals with damage as an opening does and moves the file aside. The
        // ".corrupt-1" from above is still there, so the number is 2.
        File.WriteAllText(FilePath, "junk");
        Assert.Equal(FilePath + ".corrupt-2", SavedStore.Read(FilePath).MovedAsideTo);
    }

    /// <summary>Puts a folder of the user's at a name, or a link to one.</summary>
    void Stand(string what, string at)
    {
        // With a link, the folder stands at "elsewhere" and the name leads to it. Either way
        // "inside" can be reached through the name, so the test checks both alike.
        string folder = what == "folder" ? at : Path.Combine(m_Dir, "elsewhere");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "inside"), "the user's");
        if (what != "folder") Directory.CreateSymbolicLink(at, folder);
    }

    [Theory]
    [InlineData("folder", false)]
    [InlineData("link to a folder", false)]
    [InlineData("folder", true)]
    public void ADamagedFileIsKeptAsideUnderTheFirstNameWhereNothingStands(string what, bool previousToo)
    {
        new HeadlessHost();
        TwoGenerations();
        File.WriteAllText(FilePath, "damaged");
        if (previousToo) File.WriteAllText(FilePath + ".prev", "damaged too");
        Stand(what, FilePath + ".corrupt-1");
        if (previousToo) Stand(what, FilePath + ".prev.corrupt-1");

        // The search for a free name must see whatever stands there: File.Exists, for one, is
        // false for a folder and would take ".corrupt-1" for free.
        var store = new FileKeyValueStore(FilePath);
        Assert.Equal(FilePath + ".corrupt-2", store.MovedAsideTo);
        Assert.Equal("damaged", File.ReadAllText(FilePath + ".corrupt-2"));
        Assert.Contains("(kept as " + FilePath + ".corrupt-2)", store.OpeningMessage);
        // With the damaged file out of the way, its path is free to be written, so the store saves
        // as usual.
        Assert.Null(store.WillNotSave);
        if (previousToo)
        {
            Assert.Equal("damaged too", File.ReadAllText(FilePath + ".prev.corrupt-2"));
            Assert.Contains("(kept as " + FilePath + ".prev.corrupt-2)", store.OpeningMessage);
        }
        // What stood at the first name is as it was.
        foreach (var first in previousToo ? new[] { FilePath + ".corrupt-1", FilePath + ".prev.corrupt-1" } : new[] { FilePath + ".corrupt-1" })
        {
            Assert.Equal(what != "folder", RegularFile.IsLink(first));
            Assert.Equal(new[] { "inside" }, Directory.GetFileSystemEntries(first).Select(Path.GetFileName));
            Assert.Equal("the user's", File.ReadAllText(Path.Combine(first, "inside")));
        }
        store.SetInt("Coins", 3);
        store.Save();
        Assert.Null(store.LastSaveError);
        store.Dispose();
        Assert.Equal(3, SavedStore.Read(FilePath).Live["Coins"].Int);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADamagedFileThatCannotBeKeptAsideIsLeftAsItIsAndNeverWrittenOver(bool previous)
    {
        new HeadlessHost();
        TwoGenerations();
        string damaged = previous ? FilePath + ".prev" : FilePath;
        // The newest file is damaged in both cases, since a sound one would leave no reason to
        // turn to ".prev".
        File.WriteAllText(FilePath, "damaged");
        if (previous) File.WriteAllText(damaged, "damaged too");
        // Every name the store keeps damaged files under is taken.
        for (int n = 1; n <= 9999; n++) File.WriteAllText(damaged + ".corrupt-" + n, "");
        string why = "could not be kept aside (every name from " + damaged + ".corrupt-1 to .corrupt-9999 is taken)";

        var store = new FileKeyValueStore(FilePath);
        Assert.Contains(why, store.OpeningMessage);
        // The taken names are empty files, so a length other than 0 would show that one was
        // written over. The name let through is where the newest file goes when it is the previous
        // one's names that are taken.
        Assert.All(Directory.GetFiles(m_Dir, "*.corrupt-*"), f => Assert.True(f == FilePath + ".corrupt-1" || new FileInfo(f).Length == 0, f));
        store.SetInt("Coins", 3);
        store.Save();
        // The second save matters when the previous file is the damaged one: after the first there
        // is a newest file again, which a save would normally turn into ".prev", over the damaged
        // file.
        store.Save();
        if (previous)
        {
            // The newest file was kept aside and the game goes on from defaults, saving as usual; the damaged
            // previous generation is never written over.
            Assert.Equal(StoreOpening.StartedFromDefaults, store.Opening);
            Assert.Null(store.WillNotSave);
            Assert.Null(store.LastSaveError);
        }
        else
        {
            Assert.Null(store.MovedAsideTo);
            Assert.Equal(FilePath + " is incomplete and " + why + ", so it is left as it is and no save could reach it", store.WillNotSave);
            // Each save asked for is counted as failed, though the reason was already settled at
            // the opening.
            Assert.Equal(2, store.FailedSaves);
            Assert.Equal("the file was damaged at start and could not be kept aside, so it is not written over", store.LastSaveError);
        }
        store.Dispose();
        Assert.Equal(previous ? "damaged too" : "damaged", File.ReadAllText(damaged));
        if (previous) Assert.Equal(3, SavedStore.Read(FilePath).Live["Coins"].Int);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEntryThatWouldTakeTheFilePastItsLimitIsRefusedByNameAndEverythingElseIsSaved(bool inBackground)
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath, inBackground);
        // This small value is the one the file must still hold at the end, after the larger one is
        // refused.
        store.SetString("HOUSEADXML", "<ads/>");
        store.Save();
        // On disk before the next saves: a background writer folds saves asked for meanwhile into the newest one.
        store.Flush();
        Log.Clear();
        // Escaping doubles quotes and line breaks: well under the limit in memory, far over it as text.
        store.SetString("HOUSEADXML", new string('"', (int)(FileKeyValueStore.MaxFileBytes * 3 / 4)));
        // The quotes alone fill three quarters of the limit and are written as two characters
        // each, so the entry would take one and a half times the limit. Coins is set beside it to
        // show that the refusal stops at that entry.
        store.SetInt("Coins", 900);
        store.Save();
        store.Save();
        store.Flush();

        Assert.Null(store.LastSaveError);
        // One error for two saves: an entry that stays too large is not reported again each time.
        var error = Assert.Single(Log.Errors);
        Assert.Contains("\"HOUSEADXML\"", error.Message);
        Assert.True(new FileInfo(FilePath).Length <= FileKeyValueStore.MaxFileBytes);
        // The session itself still has the value it was given.
        Assert.True(store.TryGetString("HOUSEADXML", out var live) && live.Length > 1000);
        store.Dispose();
        var reopened = SavedStore.Read(FilePath);
        Assert.Equal(StoreOpening.Loaded, reopened.Opening);
        Assert.Equal(900, reopened.Live["Coins"].Int);
        // The refused entry keeps its last saved value in the file; it does not drop out.
        Assert.Equal("<ads/>", reopened.Live["HOUSEADXML"].Text);
    }

    [Fact]
    public void AMissingFileWithASoundSaveBeforeItIsRestoredFromThatSaveAndToldLikeADamagedOne()
    {
        new HeadlessHost();
        TwoGenerations();
        File.Delete(FilePath);
        Log.Clear();

        var store = new FileKeyValueStore(FilePath);
        Assert.Equal(StoreOpening.RestoredPrevious, store.Opening);
        Assert.Equal(1, store.Live["Coins"].Int);
        Assert.Equal("Settings file " + FilePath + " is missing; restored the save before it from " + FilePath + ".prev, so only the last save is lost", store.OpeningMessage);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == store.OpeningMessage);
        // Saves of the session keep the restored progress as their previous generation.
        store.SetInt("Coins", 2);
        store.Save();
        // The first save puts Coins 2 in the file, and the second passes that state down to
        // ".prev", so both generations end with 2.
        store.Save();
        store.Dispose();
        Assert.Equal(2, SavedStore.Read(FilePath).Live["Coins"].Int);
        Assert.Equal(2, SavedStore.Read(FilePath + ".prev").Live["Coins"].Int);
    }

    [Fact]
    public void ASaveBeforeThatCannotBeReadIsNeverWrittenOverByAStoreThatStartedFromDefaults()
    {
        new HeadlessHost();
        TwoGenerations();
        byte[] previous = File.ReadAllBytes(FilePath + ".prev");
        File.WriteAllText(FilePath, "damaged");
        // The hold makes reading ".prev" fail though its content is sound. The store cannot tell
        // what is in it, so it must treat it as something worth keeping.
        using (new FileStream(FilePath + ".prev", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            using var store = new FileKeyValueStore(FilePath);
            Assert.Equal(StoreOpening.StartedFromDefaults, store.Opening);
            // More than one save is needed: from the second on there is a newest file that would
            // normally become ".prev". The last one writes 10 + 2 = 12.
            for (int i = 0; i < 3; i++)
            {
                store.SetInt("Coins", 10 + i);
                store.Save();
            }
            // Leaving ".prev" alone does not make a save fail.
            Assert.Null(store.LastSaveError);
        }
        Assert.Equal(previous, File.ReadAllBytes(FilePath + ".prev"));
        Assert.Equal(12, SavedStore.Read(FilePath).Live["Coins"].Int);
    }

    /// <summary>
    /// A save that is a link to a file whose read waits (the kernel's log, all its lines read) cannot be read: it is
    /// neither waited on, holding the lock, nor taken for an empty save and moved aside. Where only root may read
    /// the log, the refusal is the reason.
    /// </summary>
    [Fact]
    public void ASaveThatLeadsToAFileWhoseReadWouldWaitIsLeftAloneAsUnreadable()
    {
        // Without a kernel log there is nothing to try, and the test ends without checking
        // anything.
        if (!File.Exists(SpecialFiles.KernelLog)) return;
        new HeadlessHost();
        File.CreateSymbolicLink(FilePath, SpecialFiles.KernelLog);
        bool waits = SpecialFiles.KernelLogDrained();
        Log.Clear();

        var store = new FileKeyValueStore(FilePath);
        Assert.Equal(StoreOpening.ReadFailed, store.Opening);
        Assert.Null(store.MovedAsideTo);
        // The exact reason is checked where a read would really wait; elsewhere the failed opening
        // and the untouched link are enough.
        if (waits) Assert.Contains("cannot be read (a read of it would wait for bytes that may never come)", store.OpeningMessage);
        store.Dispose();
        Assert.True(RegularFile.IsLink(FilePath));
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("folder")]
    public void AFileThatCannotBeReadIsLeftAloneAndNotWrittenOver(string how)
    {
        new HeadlessHost();
        // Only the locked case has saves to lose, so its bytes are kept for the comparison at the
        // end.
        byte[] before = how == "folder" ? Array.Empty<byte>() : TwoGenerations();
        if (how == "folder") Directory.CreateDirectory(FilePath);
        Log.Clear();
        // Another program holding the file open without sharing makes every read fail here.
        using var holder = how == "locked" ? new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;

        var store = new FileKeyValueStore(FilePath);
        Assert.Equal(StoreOpening.ReadFailed, store.Opening);
        Assert.Null(store.MovedAsideTo);
        Assert.Empty(store.Live);
        Assert.Contains(how == "folder" ? "is a folder" : "cannot be read", store.OpeningMessage);
        Assert.Single(Log.Errors);
        // Unreadable is not the same as damaged: the content may be sound, so nothing is moved
        // aside and the save below is refused.
        Assert.Empty(Directory.GetFiles(m_Dir, "*.corrupt-*"));

        store.SetInt("Coins", 77);
        store.Save();
        Assert.Equal(1, store.FailedSaves);
        Assert.Contains("not written over", store.LastSaveError);
        // Let go before the comparison, as the hold would make the test's own read fail too.
        holder?.Dispose();
        if (how == "locked") Assert.Equal(before, File.ReadAllBytes(FilePath));
        else Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void TheFileIsTextAPersonCanReadWithPlainKeys()
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath);
        Fill(store);
        store.Save();
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal("SCAMPEROO-KV 2", lines[0]);
        // The number of entries that follow, which is how many Fill sets.
        Assert.Equal("9", lines[1]);
        Assert.Contains("i Coins = 1250", lines);
        Assert.Contains("i neg = -2147483648", lines);
        Assert.Contains("f BestScore = 123.456", lines);
        Assert.Contains("f odd = NaN", lines);
        Assert.Contains("s WheelNotification = \"03/01/2026 12:00:00\"", lines);
        // In the file this is a backslash and a letter, not a real break or tab, so the entry
        // stays on one line. The double space and the tick stand as they are.
        Assert.Contains("s \"multi line\" = \"a b\\nc\\td  ✓\"", lines);
        Assert.Contains("s \"\" = \"empty key\"", lines);
        // Keys with spaces or other letters, and the empty one, are put in quotes, while a plain
        // word such as Coins stands bare.
        Assert.Contains("i \"ünïcode kéy\" = 5", lines);
        Assert.StartsWith("end ", lines[^1]);
    }

    [Theory]
    [InlineData("quote \" and back\\slash", "a = b")]
    [InlineData("\u0001\u007f\r\n", " leading and trailing ")]
    [InlineData("lone \ud800 half", "pair 🐕 kept")]
    [InlineData("\"", "\\u0041 is not an escape here")]
    public void AwkwardKeysAndTextsComeBackExactly(string key, string text)
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath);
        store.SetString(key, text);
        // Each pair is stored both ways round, so each awkward string passes through the writing
        // and reading of keys as well as of texts. Among them are a text shaped like an entry,
        // control characters, and half of a surrogate pair, which plain UTF-8 encoding would
        // replace.
        store.SetString(text, key);
        // The added "f" makes new keys, so the floats do not overwrite the two texts.
        store.SetFloat(key + "f", -0f);
        store.SetFloat(text + "f", float.Epsilon);
        store.Save();
        store.Dispose();
        var back = SavedStore.Read(FilePath);
        Assert.Null(back.MovedAsideTo);
        Assert.Equal(text, back.Live[key].Text);
        Assert.Equal(key, back.Live[text].Text);
        // -0f == 0f is true, so the bits are compared to see that the sign was kept.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(back.Live[key + "f"].Float));
        // The smallest float above zero: digits rounded on the way to text could bring it back as
        // 0.
        Assert.Equal(float.Epsilon, back.Live[text + "f"].Float);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ASaveWrittenInTheFirstLayoutIsReadAndTheNextSaveWritesText()
    {
        new HeadlessHost();
        // Written by "play --runs 1 --seed 11" of the build that stored keys and texts in base64.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "platform", "storage", "Data", "settings-v1.kv"), FilePath);
        // Makes sure the sample is still in the first layout, without which the rest would prove
        // nothing.
        Assert.StartsWith("SCAMPEROO-KV 1\n", File.ReadAllText(FilePath));
        var store = new FileKeyValueStore(FilePath);
        Assert.Null(store.MovedAsideTo);
        Assert.Empty(Log.Errors);
        Assert.Equal(32, store.Live.Count);
        Assert.Equal(5216, store.Live["BestScore"].Int);
        Assert.Equal(209, store.Live["Coins"].Int);
        Assert.Equal(1, store.Live["CompTut"].Int);
        Assert.All(store.Live.Where(kv => kv.Value.Type == 's'), kv => Assert.NotNull(kv.Value.Text));
        // Kept for the comparison after the rewrite: going from one layout to the other may lose
        // no key, type or value.
        var before = store.Live.ToDictionary(kv => kv.Key, kv => kv.Value);

        // Nothing was changed since the opening, yet this save must write the file anew to bring
        // it to the text layout.
        store.Save();
        Assert.StartsWith("SCAMPEROO-KV 2\n", File.ReadAllText(FilePath));
        Assert.Contains("i Coins = 209", File.ReadAllLines(FilePath));
        store.Dispose();
        var again = SavedStore.Read(FilePath);
        Assert.Equal(before, again.Live.ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    [Fact]
    public void LeftoverTemporaryFileFromAnUnfinishedSaveIsIgnored()
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath);
        store.SetInt("Coins", 10);
        store.Save();
        File.WriteAllText(FilePath + ".0123456789ab.tmp", "SCAMPEROO-KV 1\n1\ni Q29p"); // torn write of the next save
        File.WriteAllText(FilePath + ".tmp", "the player's own"); // not a name a save writes
        store.Dispose();
        // The first leftover is named as a side file is, with twelve hex digits before ".tmp", and
        // is gone after this reading. The plain ".tmp" lacks the digits and must stay.
        var reopened = SavedStore.Read(FilePath);
        Assert.Equal(10, reopened.Live["Coins"].Int);
        Assert.False(File.Exists(FilePath + ".0123456789ab.tmp"));
        Assert.Equal("the player's own", File.ReadAllText(FilePath + ".tmp"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void APrivateSaveStaysPrivateAndSoDoesTheSaveBeforeIt()
    {
        new HeadlessHost();
        using (var first = new FileKeyValueStore(FilePath))
        {
            first.SetInt("Coins", 1);
            first.Save();
            first.SetInt("Coins", 2);
            first.Save();
        }
        // Only the newest file is made private. A save puts a new file in its place and makes
        // ".prev" from the private one, so the mode has to be carried to both, though the ".prev"
        // standing there until now was made with the default mode.
        SpecialFiles.SetMode(FilePath, SpecialFiles.Private);
        using (var store = new FileKeyValueStore(FilePath))
        {
            store.SetInt("Coins", 3);
            store.Save();
        }
        Assert.Equal((SpecialFiles.Private, SpecialFiles.Private), (SpecialFiles.ModeOf(FilePath), SpecialFiles.ModeOf(FilePath + ".prev")));
        Assert.Equal(3, SavedStore.Read(FilePath).Live["Coins"].Int);
    }

    [Fact]
    public void FailedSaveIsReportedAndKeepsTheFilesAndTheValuesInMemory()
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath);
        store.SetInt("Coins", 2);
        store.Save();
        byte[] saved = File.ReadAllBytes(FilePath);
        SpecialFiles.SetMode(FilePath, SpecialFiles.ReadOnly); // made read-only: it is not written over
        store.SetInt("Coins", 4);
        // On Unix a rename over a read-only file succeeds if the folder can be written, so the
        // refusal has to come from a look at the file's own mode.
        store.Save();
        Assert.Single(Log.Errors);
        Assert.Contains("Could not save", Log.Errors[0].Message);
        Assert.Equal(1, store.FailedSaves);
        Assert.NotNull(store.LastSaveError);
        Assert.Equal(4, store.Live["Coins"].Int);
        // Counts the saves that succeeded; the failed one shows in FailedSaves.
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(saved, File.ReadAllBytes(FilePath));

        SpecialFiles.SetMode(FilePath, SpecialFiles.Writable);
        // Coins is not set again: the 4 still in memory must reach the file, and the success
        // clears the last error.
        store.Save();
        Assert.Null(store.LastSaveError);
        store.Dispose();
        Assert.Equal(4, SavedStore.Read(FilePath).Live["Coins"].Int);
    }

    /// <summary>
    /// Storage that fails only when data is forced to disk: the file's data, the save before it, or the folder's
    /// entry after the rename. Each is a failed save, told with the file and the system's reason, leaving no side
    /// file; a later save writes its data again rather than trusting the failed one.
    /// </summary>
    [Theory]
    [InlineData("the file", false)]
    [InlineData("the save before it", false)]
    [InlineData("the folder", false)]
    [InlineData("the file", true)]
    public void ASaveWhoseDataIsNotForcedToDiskFailsAndTheNextOneWritesItAgain(string failing, bool inBackground)
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath, writeInBackground: inBackground);
        store.SetInt("Coins", 2);
        store.Save();
        store.Flush();
        store.SetInt("Coins", 3);
        store.Save();
        store.Flush();
        // Here the file holds Coins 3 and ".prev" holds 2, so the two differ and the checks below
        // can tell them apart.
        byte[] saved = File.ReadAllBytes(FilePath), before = File.ReadAllBytes(FilePath + ".prev");
        // Side files of ".prev" begin with "settings.kv." as well, so the first condition has to
        // leave them out to strike the file alone.
        Func<string, bool> fails = failing switch
        {
            "the file" => p => Path.GetFileName(p).StartsWith("settings.kv.", StringComparison.Ordinal) && !p.Contains(".prev", StringComparison.Ordinal),
            "the save before it" => p => Path.GetFileName(p).StartsWith("settings.kv.prev.", StringComparison.Ordinal),
            _ => p => p == m_Dir,
        };
        // The save before it is written first; the folder is forced once, after the file's own rename.
        string named = failing == "the save before it" ? FilePath + ".prev" : FilePath;
        using (var disk = new FailingForcing(fails))
        {
            store.SetInt("Coins", 4);
            store.Save();
            store.Flush();
            // Shows that the failure was really struck; with a condition that matched nothing, the
            // save would simply succeed.
            Assert.NotEmpty(disk.Failed);
        }

        string error = Assert.Single(Log.Errors).Message;
        Assert.Equal(error, "Could not save settings to " + FilePath + ": " + store.LastSaveError);
        Assert.StartsWith(named + (failing == "the folder" ? " was put in place, but its folder " + m_Dir + " could not be forced to disk (" : ": "), store.LastSaveError);
        Assert.EndsWith(failing == "the folder" ? "Input/output error)" : "Input/output error", store.LastSaveError);
        // This holds for the folder too, where the new file is already in place: until the rename
        // is forced out, it may not outlast a power cut.
        Assert.False(store.AllSaved);
        Assert.Equal(1, store.FailedSaves);
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp"));
        // The folder is forced after the renames, so in that case the files already hold the new
        // state and are not compared.
        if (failing != "the folder")
        {
            Assert.Equal(saved, File.ReadAllBytes(FilePath));
            // The save before is written first. When the file's own data then fails, ".prev" has
            // already become a copy of the newest, Coins 3; when ".prev" itself fails, it keeps
            // its old state, Coins 2.
            Assert.Equal(failing == "the file" ? saved : before, File.ReadAllBytes(FilePath + ".prev"));
        }

        // Fails nothing and serves to record what is forced, in order.
        using (var disk = new FailingForcing(_ => false))
        {
            // No value changed since the failed save, so a store that took that save for done
            // would write nothing here.
            store.Save();
            store.Flush();
            // The name of a side file ends in a dot, twelve hex digits and ".tmp", 17 characters
            // in all, which are cut off below to compare the names without their changing part.
            Assert.Contains(disk.Forced, p => Path.GetFileName(p).StartsWith("settings.kv.", StringComparison.Ordinal) && p.EndsWith(".tmp", StringComparison.Ordinal));
            // Both files' data, then the folder once: one forcing after the last rename covers both.
            Assert.Equal(new[] { "settings.kv.prev", "settings.kv", "" }, disk.Forced.Select(p => p == m_Dir ? "" : Path.GetFileName(p)[..^".0123456789ab.tmp".Length]));
        }
        Assert.Null(store.LastSaveError);
        store.Dispose();
        Assert.Equal(4, SavedStore.Read(FilePath).Live["Coins"].Int);
    }

    [Fact]
    public void ASecondStoreOnAFileInUseIsRefusedBeforeItTouchesAnythingAndOpensOnceTheFirstIsClosed()
    {
        new HeadlessHost();
        var first = new FileKeyValueStore(FilePath, writeInBackground: true);
        first.SetInt("Coins", 5);
        first.Save();
        first.Flush();
        // The first one's writer between its side file and the rename: a second store clearing it would break that save.
        string side = FilePath + ".prev.0123456789ab.tmp";
        File.WriteAllText(side, "being written");

        // A fresh opening would delete the saves, so it is tried as well: the refusal has to come
        // before that deletion, just as before the clearing of side files.
        foreach (bool fresh in new[] { false, true })
        {
            var refused = Assert.Throws<StoreInUseException>(() => new FileKeyValueStore(FilePath, fresh: fresh));
            Assert.Equal(FilePath, refused.FilePath);
            Assert.Contains(FilePath + ".lock", refused.Message);
        }
        Assert.Equal("being written", File.ReadAllText(side));
        Assert.True(File.Exists(FilePath));

        first.Dispose();
        // With the lock free, the fresh opening clears both the file and the side file left there
        // and begins as new.
        using var next = new FileKeyValueStore(FilePath, fresh: true);
        Assert.Equal(StoreOpening.New, next.Opening);
        Assert.False(File.Exists(FilePath) || File.Exists(side));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void KilledWhileSavingAlwaysLeavesACompleteSavedState()
    {
        new HeadlessHost();
        // The saves are made by the real program in a child process, since killing is what is
        // tested and a process cannot do that to itself and go on checking.
        string app = typeof(Scamperoo.App.Program).Assembly.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(app)!, OperatingSystem.IsWindows() ? "scamperoo.exe" : "scamperoo");
        // The fixed seed gives the same numbers of saves on each run; where in a save the kill
        // falls is still left to timing.
        var rng = new Random(20261218);
        int lastSeen = 0;
        var overall = Stopwatch.StartNew();
        // At most eight kills, and no new round is begun after 15 seconds, so a slow machine runs
        // fewer.
        for (int kill = 0; kill < 8 && overall.Elapsed.TotalSeconds < 15; kill++)
        {
            // Without the program's own executable beside it, the assembly is started through
            // "dotnet".
            var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { app } };
            psi.ArgumentList.Add("--store-stress");
            psi.ArgumentList.Add(FilePath);
            using var child = ChildProcess.Start(psi);
            // Let it complete a random number of saves, then kill it wherever it is.
            int acknowledged = 0, wanted = rng.Next(1, 60);
            for (int i = 0; i < wanted; i++)
            {
                // The child prints the number of a save once it is done. A null means its output
                // ended, and the check after the loop tells whether its time limit was the cause.
                string? line = child.ReadLine();
                if (line is null) break;
                acknowledged = int.Parse(line);
            }
            Assert.False(child.Stopped, "the saving child did not get through its saves within its time limit");
            child.Process.Kill(entireProcessTree: true);
            // The child holds the store's lock until it has really ended, so reading before that
            // could be refused.
            child.Process.WaitForExit();

            var store = SavedStore.Read(FilePath);
            Assert.Null(store.MovedAsideTo);
            int counter = store.Live["counter"].Int;
            // Newer is allowed, as the child may finish more saves between the last line read and
            // the kill. Older would mean that a save reported as done was lost.
            Assert.True(counter >= acknowledged, $"counter {counter} is older than the acknowledged save {acknowledged}");
            Assert.True(counter >= lastSeen);
            // The other values are worked out from the counter, so a file mixed from two saves
            // would show. For a counter of 10 they are 73, 5 and "value 10" followed by ten x's.
            Assert.Equal(counter * 7 + 3, store.Live["check"].Int);
            Assert.Equal(counter / 2f, store.Live["half"].Float);
            Assert.Equal("value " + counter + new string('x', counter % 97), store.Live["text"].Text);
            if (File.Exists(FilePath + ".prev"))
            {
                var previous = SavedStore.Read(FilePath + ".prev");
                Assert.Equal(StoreOpening.Loaded, previous.Opening);
                // The save before is replaced first, so a kill between the two replacements leaves
                // both files with the same counter. Otherwise ".prev" is behind, by 2 at most.
                Assert.InRange(previous.Live["counter"].Int, counter - 2, counter);
            }
            lastSeen = counter;
        }
        // Guards against a run in which no save was ever made and the checks above had nothing to
        // show.
        Assert.True(lastSeen > 0);
        Assert.Empty(Log.Errors);
        Assert.Empty(Directory.GetFiles(m_Dir, "*.corrupt-*"));
    }
}
