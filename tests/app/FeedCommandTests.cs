using Scamperoo.App;
using Scamperoo.Tests.Utility;

namespace Scamperoo.Tests.AppPlay;

/// <summary>The "feed" command: a more-games document read as the game reads it, and its entries written back.</summary>
public sealed class FeedCommandTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "scamperoo-feed-" + Guid.NewGuid().ToString("N"));

    public FeedCommandTests() => Directory.CreateDirectory(m_Folder);
    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    static (int Code, string Out, string Err) Feed(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(new[] { "feed" }.Concat(args).ToArray(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The probe the published build is checked against in CI: the same file gives the same text.</summary>
    [Fact]
    public void PrintsTheEntriesAsTheBuildBeforeWroteThem()
    {
        var (code, output, err) = Feed("--more-games", Path.Combine(AppContext.BaseDirectory, "utility", "Data", "more-games.json"));
        Assert.Equal("", err);
        Assert.Equal(0, code);
        Assert.Equal(StoredJsonTests.Stored("more-games-read.json") + Environment.NewLine, output);
    }

    [Theory]
    [InlineData("{\"slots\":[{\"slotid\":\"a\"},null]}")]
    [InlineData("{\"entries\":[]}")]
    [InlineData("[{\"slotid\":\"a\"}]")]
    [InlineData("{\"slots\":[{\"slotid\":")]
    public void ADocumentTheGameRefusesIsAnErrorAndPrintsNothing(string text)
    {
        string file = Path.Combine(m_Folder, "feed.json");
        File.WriteAllText(file, text);
        var (code, output, err) = Feed("--more-games", file);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith("error: " + file + " is not a more-games document the game can read", err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"slots\":[{\"x\":1e400,\"slotid\":\"A\"}]}", "entry 1 (slotid \"A\") has a \"x\"")]
    [InlineData("{\"slots\":[{\"slotid\":\"A\"},{\"y\":-1e400,\"slotid\":null}]}", "entry 2 (slotid \"\") has a \"y\"")]
    public void ANumberTheGameReadsAsInfinityIsNamedAndPrintsNothing(string text, string message)
    {
        string file = Path.Combine(m_Folder, "feed.json");
        File.WriteAllText(file, text);
        var (code, output, err) = Feed("--more-games", file);
        Assert.Equal((1, ""), (code, output));
        Assert.Equal("error: " + file + ": " + message + " beyond the game's number range; the game reads it as infinity, which cannot be printed as JSON"
            + Environment.NewLine, err);
    }

    /// <summary>
    /// The addresses an entry holds read back as the document holds them, every parameter after a masked value and
    /// every name that merely holds a secret word included; only user information and secret values are masked, and
    /// what is no address stays as it is.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/banner.png?size=512&designer=anna&v=3", "https://cdn.example.com/banner.png?size=512&designer=anna&v=3")]
    [InlineData("https://h/store?id=com.b&key=PUBLICKEY&ref=x", "https://h/store?id=com.b&key=***&ref=x")]
    [InlineData("https://h/p?author=me&session=s1&page=2#top", "https://h/p?author=me&session=***&page=2#top")]
    [InlineData("https://user:p@ss\"w<d@h/p?a=1&token=t;(1)&b='2'", "https://***@h/p?a=1&token=***&b='2'")]
    [InlineData("https://h/p?token=a b\t\"c&d=1 2", "https://h/p?token=***&d=1 2")]
    [InlineData("token=abc&x=<'>\u2028", "token=abc&x=<'>\u2028")]
    public void AnEntrysValuesReadBackAsTheDocumentHoldsThemSecretValuesAside(string value, string shown)
    {
        string file = Path.Combine(m_Folder, "feed.json");
        var member = System.Text.Json.JsonEncodedText.Encode(value);
        File.WriteAllText(file, "{\"slots\":[{\"slotid\":\"" + member + "\",\"adurl\":\"" + member + "\",\"imgurl\":\"" + member + "\"}]}");
        var (code, output, err) = Feed("--more-games", file);
        Assert.Equal((0, ""), (code, err));
        var entry = System.Text.Json.JsonDocument.Parse(output).RootElement.GetProperty("Items")[0];
        Assert.Equal([shown, shown, shown], new[] { "slotid", "adurl", "imgurl" }.Select(m => entry.GetProperty(m).GetString()));
    }

    /// <summary>
    /// A secret of the game's settings (a feed's address or the level store's, from the environment) that a
    /// document quotes where no address shows it is masked as the play masks it, every other word as written.
    /// </summary>
    [Theory]
    [InlineData(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, "http://127.0.0.1:1/more-games.json?token=Feed7secret")]
    [InlineData(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, "http://ads:Feed7secret@127.0.0.1:1/houseads")]
    [InlineData(REDataStore.TokenVariable, "Feed7secret")]
    public void ASettingsSecretADocumentQuotesIsMaskedAsInAPlay(string variable, string setting)
    {
        string? before = Environment.GetEnvironmentVariable(variable);
        string? store = Environment.GetEnvironmentVariable(REDataStore.AddressVariable);
        Environment.SetEnvironmentVariable(variable, setting);
        Environment.SetEnvironmentVariable(REDataStore.AddressVariable, "http://127.0.0.1:1/store");
        try
        {
            // As a new start finds them: nothing given before, the settings read from the environment.
            HeadlessHost.ResetEngine();
            string file = Path.Combine(m_Folder, "feed.json");
            File.WriteAllText(file, "{\"slots\":[{\"slotid\":\"promo Feed7secret inside\",\"adurl\":\"https://h/x?ref=Feed7secret&v=2\",\"imgurl\":\"Feed7secret\"}]}");
            var (code, output, err) = Feed("--more-games", file);
            Assert.Equal((0, ""), (code, err));
            var entry = System.Text.Json.JsonDocument.Parse(output).RootElement.GetProperty("Items")[0];
            Assert.Equal(["promo *** inside", "https://h/x?ref=***&v=2", "***"], new[] { "slotid", "adurl", "imgurl" }.Select(m => entry.GetProperty(m).GetString()));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, before);
            Environment.SetEnvironmentVariable(REDataStore.AddressVariable, store);
            HeadlessHost.ResetEngine();
        }
    }

    /// <summary>A long document whose entry taken holds an infinity prints nothing, so no note says it printed the first 24.</summary>
    [Fact]
    public void ABigDocumentThatIsAnErrorHasNoNote()
    {
        string file = Path.Combine(m_Folder, "feed.json");
        File.WriteAllText(file, "{\"slots\":[" + string.Join(",", Enumerable.Range(0, 30).Select(i => "{\"slotid\":\"MG" + i + "\"" + (i == 3 ? ",\"x\":1e400" : "") + "}")) + "]}");
        var (code, output, err) = Feed("--more-games", file);
        Assert.Equal((1, ""), (code, output));
        Assert.Equal("error: " + file + ": entry 4 (slotid \"MG3\") has a \"x\" beyond the game's number range; the game reads it as infinity, which cannot be printed as JSON"
            + Environment.NewLine, err);
    }

    /// <summary>
    /// A document naming more games than the page takes prints the entries the game took, the first 24, and says
    /// how many it named; a number past the game's range in an entry it leaves out is no error.
    /// </summary>
    [Fact]
    public void ABigDocumentPrintsOnlyTheEntriesTheGameTakes()
    {
        string file = Path.Combine(m_Folder, "feed.json");
        File.WriteAllText(file, "{\"slots\":[" + string.Join(",", Enumerable.Range(0, 5000).Select(i => "{\"slotid\":\"MG" + i + "\"" + (i == 30 ? ",\"x\":1e400" : "") + "}")) + "]}");
        var (code, output, err) = Feed("--more-games", file);
        Assert.Equal(0, code);
        Assert.Equal("note: " + file + " names 5000 entries; the game takes the first 24, printed here" + Environment.NewLine, err);
        var printed = System.Text.Json.JsonDocument.Parse(output).RootElement.GetProperty("Items").EnumerateArray().Select(e => e.GetProperty("slotid").GetString()).ToList();
        Assert.Equal(Enumerable.Range(0, MossfernMoreGamesManager.MaxEntries).Select(i => "MG" + i), printed);
    }

    /// <summary>
    /// An entry holding a text longer than the game takes (a slot id of megabytes) is left out, as the game leaves
    /// it out, and the note says so; one at the limit is printed.
    /// </summary>
    [Fact]
    public void AnEntryHoldingATextOverTheLimitIsLeftOutAndTold()
    {
        string file = Path.Combine(m_Folder, "feed.json");
        File.WriteAllText(file, "{\"slots\":[{\"slotid\":\"" + new string('s', 3 << 20) + "\"},{\"slotid\":\"MG1\",\"imgurl\":\"" + new string('i', MoreGamesDocument.MaxTextLength) +
            "\"},{\"slotid\":\"MG2\",\"adurl\":\"" + new string('a', MoreGamesDocument.MaxTextLength + 1) + "\"}]}");
        var (code, output, err) = Feed("--more-games", file);
        Assert.Equal(0, code);
        Assert.Equal("note: " + file + " names 3 entries; the game takes 1, printed here, leaving out 2 holding a text over 8192 characters" + Environment.NewLine, err);
        var printed = System.Text.Json.JsonDocument.Parse(output).RootElement.GetProperty("Items").EnumerateArray().Select(e => e.GetProperty("slotid").GetString());
        Assert.Equal(["MG1"], printed);
    }

    /// <summary>
    /// A document of millions of empty entries, up to the feed's limit, costs about its text: the entries after
    /// those the game takes are counted, not made.
    /// </summary>
    [Fact]
    public void ADocumentOfMillionsOfEmptyEntriesCostsAboutItsText()
    {
        string file = Path.Combine(m_Folder, "feed.json");
        int count = (int)((HttpRequest.DefaultMaxReplyBytes - 16) / 3);
        File.WriteAllText(file, "{\"slots\":[" + string.Join(",", Enumerable.Repeat("{}", count)) + "]}");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (code, output, err) = Feed("--more-games", file);
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, code);
        Assert.Equal("note: " + file + " names " + count + " entries; the game takes the first 24, printed here" + Environment.NewLine, err);
        Assert.Equal(MossfernMoreGamesManager.MaxEntries, System.Text.Json.JsonDocument.Parse(output).RootElement.GetProperty("Items").GetArrayLength());
        Assert.True(taken < 12 * HttpRequest.DefaultMaxReplyBytes, taken + " bytes taken");
    }

    /// <summary>
    /// A file that holds more than the system reports (a file of /proc reports no length and holds gigabytes) is
    /// read to a little past the feed's limit, and refused as a larger one is.
    /// </summary>
    [Fact]
    public void AFileHoldingMoreThanItsReportedLengthIsReadOnlyPastTheLimitAndRefused()
    {
        const string file = "/proc/self/pagemap";
        if (!OperatingSystem.IsLinux() || !File.Exists(file)) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (code, output, err) = Feed("--more-games", file);
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((1, ""), (code, output));
        Assert.Equal("error: " + file + " is over the feed limit of " + HttpRequest.DefaultMaxReplyBytes + " bytes" + Environment.NewLine, err);
        Assert.True(taken < 3 * HttpRequest.DefaultMaxReplyBytes, taken + " bytes taken");
    }

    /// <summary>
    /// A document that is a link to a file whose read waits (the kernel's log, all its lines read) is refused in one
    /// line, in a process of its own that would otherwise wait for the kernel's next line. Where only root may read
    /// the log, the refusal is that line.
    /// </summary>
    [Fact]
    public void ADocumentThatLeadsToAFileWhoseReadWouldWaitIsRefusedInOneLine()
    {
        if (!File.Exists(SpecialFiles.KernelLog)) return;
        string file = Path.Combine(m_Folder, "more-games.json");
        File.CreateSymbolicLink(file, SpecialFiles.KernelLog);
        bool waits = SpecialFiles.KernelLogDrained();
        var (code, output, error) = ShellStart.Run(typeof(Program).Assembly, null, "", ["feed", "--more-games", file]);
        Assert.Equal((1, ""), (code, output));
        string told = Assert.Single(error.TrimEnd().Split(Environment.NewLine));
        Assert.StartsWith("error: " + file + " cannot be read: ", told);
        if (waits) Assert.Equal("error: " + file + " cannot be read: a read of it would wait for bytes that may never come", told);
    }

    [Theory]
    [InlineData(null, "Option '--more-games' is required.")]
    [InlineData("missing.json", "does not exist")]
    [InlineData("", "is a folder, not a file")]
    // A name is quoted with nothing in it left to work the terminal.
    [InlineData("gone\u001b[2J\u0007.json", "gone\\u001b[2J\\u0007.json does not exist")]
    public void BadOptionsAreNamedAndNothingRuns(string? name, string message)
    {
        var (code, output, err) = name is null ? Feed() : Feed("--more-games", Path.Combine(m_Folder, name));
        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.DoesNotContain("[", output, StringComparison.Ordinal);
    }

    [Theory]
    // Arguments split at '|': an empty value, no value, and two.
    [InlineData("--more-games|", "error: Cannot parse argument '' for option '--more-games'")]
    [InlineData("--more-games", "error: Required argument missing for option: '--more-games'.")]
    [InlineData("--more-games|a.json|--more-games|b.json", "error: Option '--more-games' expects a single argument but 2 were provided.")]
    public void ACommandLineTheParserRefusesIsAUsageErrorWithItsLine(string args, string message)
    {
        var (code, output, err) = Feed(args.Split('|'));
        Assert.Equal((2, ""), (code, output));
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.Contains("see 'scamperoo feed --help' for the options", err, StringComparison.Ordinal);
    }
}
