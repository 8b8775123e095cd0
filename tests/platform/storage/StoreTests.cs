using System.Diagnostics;
using System.Text;

namespace Scamperoo.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-store-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(m_Dir, "settings.kv");

    public StoreTests() { Directory.CreateDirectory(m_Dir); }
    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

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

    static void AssertFilled(IKeyValueStore s)
    {
        Assert.True(s.TryGetInt("Coins", out int coins) && coins == 1250);
        Assert.True(s.TryGetInt("neg", out int neg) && neg == int.MinValue);
        Assert.True(s.TryGetFloat("BestScore", out float best) && best == 123.456f);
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
        var reopened = new FileKeyValueStore(FilePath);
        AssertFilled(reopened);
        Assert.False(reopened.HasKey("unsaved"));
        Assert.Null(reopened.MovedAsideTo);
        Assert.Empty(Log.Errors);
        Assert.False(File.Exists(FilePath + ".tmp"));

        reopened.DeleteKey("Coins");
        reopened.DeleteAll();
        reopened.Save();
        Assert.Empty(new FileKeyValueStore(FilePath).Live);
    }

    [Fact]
    public void MissingKeysAndOtherTypesReadAsTheDefaultAndWriteNothing()
    {
        var store = new FileKeyValueStore(FilePath);
        new HeadlessHost(new HostOptions { Store = store });
        KeyValueStore.SetString("Coins", "lots");
        Assert.Equal(7, KeyValueStore.GetInt("Coins", 7));
        Assert.Equal(1.5f, KeyValueStore.GetFloat("Coins", 1.5f));
        Assert.Equal("lots", KeyValueStore.GetString("Coins"));
        Assert.Equal("none", KeyValueStore.GetString("Nothing", "none"));
        Assert.False(KeyValueStore.HasKey("Nothing"));
        KeyValueStore.Save();
        Assert.Single(new FileKeyValueStore(FilePath).Live);
    }

    [Fact]
    public void MemoryStoreReopenedAfterAKillKeepsOnlyWhatWasSaved()
    {
        var store = new MemoryKeyValueStore();
        Fill(store);
        store.Save();
        store.SetInt("Coins", 1);
        store.SetInt("late", 2);
        store.DeleteKey("BestScore");
        var restarted = store.Reopen();
        AssertFilled(restarted);
        Assert.False(restarted.HasKey("late"));
        Assert.Equal(1, store.SaveCount);
    }

    public static TheoryData<string> Damage => new() { "garbage", "empty", "truncated", "cut before checksum", "flipped byte", "wrong header", "count mismatch" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFileIsMovedAsideWithAnErrorAndTheStoreStartsEmpty(string damage)
    {
        new HeadlessHost();
        var good = new FileKeyValueStore(FilePath);
        Fill(good);
        good.Save();
        byte[] bytes = File.ReadAllBytes(FilePath);
        byte[] bad = damage switch
        {
            "garbage" => Encoding.UTF8.GetBytes("\u0001\u0002 not a settings file at all"),
            "empty" => Array.Empty<byte>(),
            "truncated" => bytes[..(bytes.Length / 2)],
            "cut before checksum" => bytes[..(Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1)],
            "flipped byte" => Flip(bytes, 30),
            "wrong header" => Rehash("OTHER-KV 1\n0\n"),
            _ => Rehash("SCAMPEROO-KV 1\n2\ni Q29pbnM= 5\n"),
        };
        File.WriteAllBytes(FilePath, bad);

        var store = new FileKeyValueStore(FilePath);
        Assert.Empty(store.Live);
        Assert.Equal(FilePath + ".corrupt-1", store.MovedAsideTo);
        Assert.Equal(bad, File.ReadAllBytes(FilePath + ".corrupt-1"));
        Assert.False(File.Exists(FilePath));
        Assert.Single(Log.Errors);
        Assert.Contains("moved aside", Log.Errors[0].Message);

        // The game carries on and saves normally; a second damaged file gets the next number.
        store.SetInt("Coins", 3);
        store.Save();
        Assert.Equal(3, new FileKeyValueStore(FilePath).Live["Coins"].Int);
        File.WriteAllText(FilePath, "junk");
        Assert.Equal(FilePath + ".corrupt-2", new FileKeyValueStore(FilePath).MovedAsideTo);

        static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x20; return c; }
        static byte[] Rehash(string body)
        {
            var data = Encoding.UTF8.GetBytes(body);
            var tail = Encoding.UTF8.GetBytes("end " + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data)) + "\n");
            return data.Concat(tail).ToArray();
        }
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
        Assert.Equal("9", lines[1]);
        Assert.Contains("i Coins = 1250", lines);
        Assert.Contains("i neg = -2147483648", lines);
        Assert.Contains("f BestScore = 123.456", lines);
        Assert.Contains("f odd = NaN", lines);
        Assert.Contains("s WheelNotification = \"03/01/2026 12:00:00\"", lines);
        Assert.Contains("s \"multi line\" = \"a b\\nc\\td  ✓\"", lines);
        Assert.Contains("s \"\" = \"empty key\"", lines);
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
        store.SetString(text, key);
        store.SetFloat(key + "f", -0f);
        store.SetFloat(text + "f", float.Epsilon);
        store.Save();
        var back = new FileKeyValueStore(FilePath);
        Assert.Null(back.MovedAsideTo);
        Assert.Equal(text, back.Live[key].Text);
        Assert.Equal(key, back.Live[text].Text);
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(back.Live[key + "f"].Float));
        Assert.Equal(float.Epsilon, back.Live[text + "f"].Float);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ASaveWrittenInTheFirstLayoutIsReadAndTheNextSaveWritesText()
    {
        new HeadlessHost();
        // Written by "play --runs 1 --seed 11" of the build that stored keys and texts in base64.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "platform", "storage", "Data", "settings-v1.kv"), FilePath);
        Assert.StartsWith("SCAMPEROO-KV 1\n", File.ReadAllText(FilePath));
        var store = new FileKeyValueStore(FilePath);
        Assert.Null(store.MovedAsideTo);
        Assert.Empty(Log.Errors);
        Assert.Equal(32, store.Live.Count);
        Assert.Equal(5216, store.Live["BestScore"].Int);
        Assert.Equal(209, store.Live["Coins"].Int);
        Assert.Equal(1, store.Live["CompTut"].Int);
        Assert.All(store.Live.Where(kv => kv.Value.Type == 's'), kv => Assert.NotNull(kv.Value.Text));
        var before = store.Live.ToDictionary(kv => kv.Key, kv => kv.Value);

        store.Save();
        Assert.StartsWith("SCAMPEROO-KV 2\n", File.ReadAllText(FilePath));
        Assert.Contains("i Coins = 209", File.ReadAllLines(FilePath));
        var again = new FileKeyValueStore(FilePath);
        Assert.Equal(before, again.Live.ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    [Fact]
    public void LeftoverTemporaryFileFromAnUnfinishedSaveIsIgnored()
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath);
        store.SetInt("Coins", 10);
        store.Save();
        File.WriteAllText(FilePath + ".tmp", "SCAMPEROO-KV 1\n1\ni Q29p"); // torn write of the next save
        var reopened = new FileKeyValueStore(FilePath);
        Assert.Equal(10, reopened.Live["Coins"].Int);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void FailedSaveIsLoggedAndKeepsTheValuesInMemory()
    {
        new HeadlessHost();
        Directory.CreateDirectory(FilePath); // a folder where the file should be: the rename cannot succeed
        var store = new FileKeyValueStore(FilePath);
        store.SetInt("Coins", 4);
        store.Save();
        Assert.Single(Log.Errors);
        Assert.Contains("Could not save", Log.Errors[0].Message);
        Assert.Equal(4, store.Live["Coins"].Int);
        Assert.Equal(0, store.SaveCount);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void KilledWhileSavingAlwaysLeavesACompleteSavedState()
    {
        new HeadlessHost();
        string app = typeof(Scamperoo.App.Program).Assembly.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(app)!, OperatingSystem.IsWindows() ? "scamperoo.exe" : "scamperoo");
        var rng = new Random(20261218);
        int lastSeen = 0;
        var overall = Stopwatch.StartNew();
        for (int kill = 0; kill < 8 && overall.Elapsed.TotalSeconds < 15; kill++)
        {
            var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { app } };
            psi.ArgumentList.Add("--store-stress");
            psi.ArgumentList.Add(FilePath);
            psi.RedirectStandardOutput = true;
            psi.UseShellExecute = false;
            using var child = Process.Start(psi)!;
            // Let it complete a random number of saves, then kill it wherever it is.
            int acknowledged = 0, wanted = rng.Next(1, 60);
            for (int i = 0; i < wanted; i++)
            {
                string? line = child.StandardOutput.ReadLine();
                if (line is null) break;
                acknowledged = int.Parse(line);
            }
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            var store = new FileKeyValueStore(FilePath);
            Assert.Null(store.MovedAsideTo);
            int counter = store.Live["counter"].Int;
            Assert.True(counter >= acknowledged, $"counter {counter} is older than the acknowledged save {acknowledged}");
            Assert.True(counter >= lastSeen);
            Assert.Equal(counter * 7 + 3, store.Live["check"].Int);
            Assert.Equal(counter / 2f, store.Live["half"].Float);
            Assert.Equal("value " + counter + new string('x', counter % 97), store.Live["text"].Text);
            lastSeen = counter;
        }
        Assert.True(lastSeen > 0);
        Assert.Empty(Log.Errors);
        Assert.Empty(Directory.GetFiles(m_Dir, "*.corrupt-*"));
    }
}
