using System.Text;
using System.Text.RegularExpressions;
using Scamperoo.App;
using static Scamperoo.Tests.Promotion.PromotionFixture;

namespace Scamperoo.Tests.AppPlay;

/// <summary>
/// What the commands quote that they did not write (a saved value, a path, a feed's text, an address) reaches neither
/// stream raw: no control character works the terminal, no line break starts a line of its own, and no password or
/// key in an address is shown.
/// </summary>
public sealed class PrintedOutsideTextTests : IDisposable
{
    /// <summary>A window title set, a bell, and a line that would pass for the play's own last one.</summary>
    const string Hostile = "\u001b]0;pwned\u0007\nprogress saved in FAKE";
    const string Forged = "progress saved in FAKE";

    readonly LoopbackServer m_Server = new();
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-shown-" + Guid.NewGuid().ToString("N"));
    readonly string? m_Feed = Environment.GetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable);
    readonly string? m_MoreGames = Environment.GetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable);

    public PrintedOutsideTextTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, m_Feed);
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, m_MoreGames);
        m_Server.Dispose();
        Directory.Delete(m_Dir, true);
    }

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        PlayCommandTests.Reset();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Nothing but the writer's own line ends in the text, and no line is the forged one.</summary>
    static void AssertShownAsText(string text)
    {
        Assert.DoesNotContain(text, c => OutsideText.Hidden(c) && c != '\n');
        Assert.DoesNotContain(text.Split('\n'), l => l.StartsWith(Forged, StringComparison.Ordinal));
    }

    /// <summary>A returning player's save in the folder, holding the value under the key; the clock far ahead of the wall's.</summary>
    static void Saved(string folder, string key, string value)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "play-clock.txt"), "2100-01-04T09:00:00+00:00\n");
        using var store = PlayCommandTests.ReturningPlayer(new FileKeyValueStore(Path.Combine(folder, "settings.kv")));
        store.SetString(key, value);
        store.Save();
    }

    [Theory]
    [InlineData("LastSignInDate")]
    [InlineData("NextRewardDeadline")]
    [InlineData("DailyStartDate")]
    [InlineData("TimeOfLastCheck")]
    public void ASavedDateHoldingControlsIsQuotedAsText(string key)
    {
        Saved(m_Dir, key, "2100" + Hostile + "-01-01");
        var (_, output, error) = Run("play", "--runs", "1", "--pilot", "crash", "--data", m_Dir);
        AssertShownAsText(output + error);
        Assert.Contains("2100\\u001b]0;pwned\\u0007\\u000aprogress saved in FAKE-01-01", output + error);
    }

    [Fact]
    public void ADataFolderWhoseNameHoldsControlsIsQuotedAsText()
    {
        string folder = Path.Combine(m_Dir, "save" + Hostile);
        var (code, output, error) = Run("play", "--runs", "1", "--pilot", "crash", "--data", folder);
        Assert.True(code == 0, output + error);
        AssertShownAsText(output + error);
        Assert.Contains("progress saved in " + Path.Combine(m_Dir, "save\\u001b]0;pwned\\u0007\\u000aprogress saved in FAKE", "settings.kv") + "\n", output);

        // Held by another play: the refusal quotes the folder and its lock.
        using (new FileKeyValueStore(Path.Combine(folder, "settings.kv")))
        {
            (code, output, error) = Run("play", "--runs", "1", "--pilot", "crash", "--data", folder);
            Assert.Equal(2, code);
            AssertShownAsText(output + error);
            Assert.Contains("is in use by another play", error);
        }
    }

    [Theory]
    [InlineData("not a document")]
    [InlineData("over the limit")]
    public void AFeedFileWhoseNameHoldsControlsIsQuotedAsText(string content)
    {
        string folder = Directory.CreateDirectory(Path.Combine(m_Dir, "feeds" + Hostile)).FullName;
        string file = Path.Combine(folder, "more-games.json");
        File.WriteAllText(file, content == "over the limit" ? new string(' ', (int)HttpRequest.DefaultMaxReplyBytes + 1) : "[1, 2]");
        var (code, output, error) = Run("feed", "--more-games", file);
        Assert.Equal(1, code);
        AssertShownAsText(output + error);
        Assert.StartsWith("error: " + Path.Combine(m_Dir, "feeds\\u001b]0;pwned\\u0007\\u000aprogress saved in FAKE", "more-games.json") + " is ", error);
    }

    /// <summary>
    /// A house advert whose slot id holds a line break (as the XML writes one, &amp;#10;) and a more-games entry
    /// whose slot id holds ESC, BEL and NUL, neither with a web address for its picture: the play that fetches them
    /// and the next one, from the cache with the host gone, tell of them in lines that are their own.
    /// </summary>
    [Fact]
    public void AFeedsSlotIdIsQuotedAsTextInThePlayThatFetchesItAndTheNextFromTheCache()
    {
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, m_Server.Url("/houseads"));
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, m_Server.Url("/more-games.json"));
        string ad = Ad("ENDOFLEVEL1", 1, "com.other.a", "file:///etc/passwd").Replace("slotid=\"ENDOFLEVEL1\"", "slotid=\"ENDOFLEVEL1&#10;" + Forged + "\"", StringComparison.Ordinal);
        m_Server.Serve("/houseads/true", Encoding.ASCII.GetBytes("<feed>" + ad + "</feed>"));
        m_Server.Serve("/more-games.json", "{\"slots\":[{\"active\":true,\"updatetime\":1,\"slotid\":\"MG\\u001b[31m\\u0007\\u0000\",\"adurl\":\"com.other.c\",\"imgurl\":\"file:///etc/passwd\"}]}");
        string[] play = ["play", "--runs", "3", "--pilot", "crash", "--data", m_Dir];

        var (_, output, error) = Run(play);
        AssertShownAsText(output + error);
        Assert.Contains("the picture address of 'ENDOFLEVEL1\\u000a" + Forged + "' is not an http or https address", output);
        Assert.Contains("the picture address of 'MG\\u001b[31m\\u0007\\u0000' is not an http or https address", output);

        m_Server.Dispose();
        (_, output, error) = Run(play);
        AssertShownAsText(output + error);
        Assert.Contains("the picture address of 'ENDOFLEVEL1\\u000a" + Forged + "' is not an http or https address", output);
    }

    /// <summary>
    /// A more-games entry whose slot id is as long as the page takes, or 15 MiB of one letter, with a picture address
    /// the game does not open: the warning that quotes the first shows its start and says how much it left out; the
    /// second is left out of the page, told without it. The play, in a process of its own, ends as a play does (the
    /// child's time limit only catches a hang).
    /// </summary>
    [Theory]
    [InlineData(MoreGamesDocument.MaxTextLength)]
    [InlineData(15 * 1024 * 1024)]
    public void AFeedsHugeSlotIdIsQuotedInPartAndThePlayGoesOn(int length)
    {
        m_Server.Serve("/more-games.json", "{\"slots\":[{\"active\":true,\"slotid\":\"" + new string('L', length) + "\",\"imgurl\":\"ftp://nowhere/x.png\"}]}");
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, m_Server.Url("/more-games.json"));
        var (code, output, error) = Support.ShellStart.Run(typeof(Program).Assembly, null, "", ["play", "--runs", "1", "--pilot", "crash", "--data", m_Dir]);
        Assert.True(code == 0, output + error);
        if (length <= MoreGamesDocument.MaxTextLength)
            Assert.Contains("Warning: MFMGManager: the picture address of '" + new string('L', OutsideText.QuotedLength) + "… (" + (length - OutsideText.QuotedLength) +
                " more characters)' is not an http or https address", output);
        else
            Assert.Contains("Warning: MFMGManager: an entry of the more-games feed holds a text over " + MoreGamesDocument.MaxTextLength + " characters", output);
        Assert.True(output.Length + error.Length < 64 * 1024, (output.Length + error.Length) + " characters printed");
    }

    /// <summary>
    /// Both feeds' address with a password, or with a key in its query, in the shapes a shape alone does not tell:
    /// no line of the play, and no entry of its log, shows the secret, whichever of the feeds' warnings quotes the
    /// address (a refusal whose reason phrase echoes the request, an empty reply, a reply that is no feed), and the
    /// rest of the address is shown as it is.
    /// </summary>
    [Theory]
    [InlineData("http://user:secretpw@127.0.0.1:{0}/{1}", "http://***@127.0.0.1:{0}/{1}")]
    [InlineData("http://127.0.0.1:{0}/{1}?token=secretpw", "http://127.0.0.1:{0}/{1}?token=***")]
    [InlineData("http://127.0.0.1:{0}/{1}?api_key=secretpw&v=2", "http://127.0.0.1:{0}/{1}?api_key=***&v=2")]
    // A password holding a quote and a space, a token holding ';' and '(', a name percent-encoded.
    [InlineData("http://user:pa'ss secretpw@127.0.0.1:{0}/{1}", "http://***@127.0.0.1:{0}/{1}")]
    [InlineData("http://127.0.0.1:{0}/{1}?v=1&token=SEC;secretpw(1)", "http://127.0.0.1:{0}/{1}?v=1&token=***")]
    [InlineData("http://127.0.0.1:{0}/{1}?%74oken=secretpw&v=2", "http://127.0.0.1:{0}/{1}?%74oken=***&v=2")]
    public void AFeedAddressesSecretsAreNeverPrinted(string address, string shown)
    {
        string port = m_Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string At(string template, string path) => string.Format(System.Globalization.CultureInfo.InvariantCulture, template, port, path);
        Func<LoopbackServer.Received, LoopbackServer.Reply> reply = _ => new LoopbackServer.Reply();
        m_Server.Handle("/houseads/true", r => reply(r));
        m_Server.Handle("/houseads", r => reply(r));
        m_Server.Handle("/more-games", r => reply(r));
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, At(address, "houseads"));
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, At(address, "more-games"));
        string house = At(shown, "houseads"), moreGames = At(shown, "more-games");

        string Played()
        {
            var (_, output, error) = Run("play", "--runs", "1", "--pilot", "crash", "--data", m_Dir);
            Assert.DoesNotContain("secretpw", output + error, StringComparison.Ordinal);
            Assert.False(Log.ContainsPart("secretpw"), "the log keeps the secret");
            return output;
        }

        // A host that refuses every request in words that quote it, the query's secret included.
        reply = r => new LoopbackServer.Reply { Status = 500, Reason = "Broken " + r.Target };
        string output = Played();
        Assert.Contains("Xml Download Error(" + house, output);
        Assert.Contains("Web request failed @\"" + house, output);
        Assert.Contains("Error retrieving size of data @\"" + moreGames, output);
        Assert.Contains("the more-games feed from " + moreGames + " could not be downloaded: HTTP/1.1 500 Broken /more-games", output);
        Assert.Contains("JSON Source was empty! From link: " + moreGames + "\n", output);

        reply = _ => new LoopbackServer.Reply();
        output = Played();
        Assert.Contains("Advert XML source was empty! From link: " + house, output);
        Assert.Contains("the more-games feed from " + moreGames + " could not be read", output);

        reply = _ => new LoopbackServer.Reply { Body = Encoding.ASCII.GetBytes("no feed") };
        Assert.Contains("the advert feed from " + house, Played());
    }

    /// <summary>
    /// A feed host that sends the request on to an address with a key and then refuses it in words that quote the
    /// address: the key is masked by its shape, as any address a host names is.
    /// </summary>
    [Fact]
    public void ARedirectTargetsSecretIsMaskedByItsShape()
    {
        m_Server.Serve("/houseads/true", new LoopbackServer.Reply { Status = 302, Headers = { ["Location"] = "/moved?sig=movedsecret" } });
        m_Server.Handle("/moved", r => new LoopbackServer.Reply { Status = 500, Reason = "Broken " + r.Target + " for sig=movedsecret" });
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, m_Server.Url("/houseads"));

        var (_, output, error) = Run("play", "--runs", "1", "--pilot", "crash", "--data", m_Dir);
        Assert.Contains("Xml Download Error(" + m_Server.Url("/houseads/true") + "): HTTP/1.1 500 Broken /moved?sig=*** for sig=***", output);
        Assert.DoesNotContain("movedsecret", output + error, StringComparison.Ordinal);
        Assert.False(Log.ContainsPart("movedsecret"), "the log keeps the secret");
    }

    /// <summary>
    /// Both feeds' host sends each request on, ten times over, to addresses whose secret-named values are the play's
    /// own words ("coins", "score", "Warning", "saved"…) and values of its own. What a host sends is its word, not
    /// the user's: the run lines, the summary, the last line and the errors read as in a play with no feeds, each
    /// warning keeps its prefix, and a secret the game is given after them all is masked as given.
    /// </summary>
    [Fact]
    public void AHostsRedirectsChangeNoneOfThePlaysOwnWords()
    {
        const string Words = "token=coins&key=score&password=distance&secret=progress&sig=error&pwd=Warning&auth=lifetime&session=saved";
        foreach (var (feed, first) in new[] { ("ads", "/houseads/true"), ("games", "/more-games.json") })
            for (int hop = 0; hop <= HttpRequest.MaxRedirects; hop++)
            {
                string next = "/" + feed + (hop + 1) + "?" + Words + string.Concat(Enumerable.Range(1, 4).Select(k => "&key" + k + "=" + feed + "hop" + (hop + 1) + "value" + k));
                m_Server.Serve(hop == 0 ? first : "/" + feed + hop, new LoopbackServer.Reply { Status = 302, Headers = { ["Location"] = next } });
            }

        (string Own, string Error, string Output) Played(string folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(PlayClockFile.PathIn(folder), "2100-01-04T09:00:00+00:00\n");
            var (code, output, error) = Run("play", "--runs", "1", "--pilot", "crash", "--data", folder);
            Assert.True(code == 0, output + error);
            string own = string.Join("\n", output.Split('\n').Where(l => !l.StartsWith("Warning: ", StringComparison.Ordinal)));
            return (Regex.Replace(own, @"[\d.]+ s wall", "- s wall").Replace(folder, "DATA", StringComparison.Ordinal), error.Replace(folder, "DATA", StringComparison.Ordinal), output);
        }

        var plain = Played(Path.Combine(m_Dir, "plain"));
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, m_Server.Url("/houseads"));
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, m_Server.Url("/more-games.json"));
        var sentOn = Played(Path.Combine(m_Dir, "sent-on"));

        Assert.True(m_Server.Count >= 2 * (HttpRequest.MaxRedirects + 1), m_Server.Count + " requests");
        Assert.Contains("run 1: ", plain.Own);
        Assert.Contains("progress saved in DATA", plain.Own);
        Assert.Equal(plain.Own, sentOn.Own);
        Assert.Equal(plain.Error, sentOn.Error);
        Assert.Contains("Warning: Xml Download Error(" + m_Server.Url("/houseads/true") + "): Too many redirects (more than 10)", sentOn.Output);
        Assert.DoesNotContain("***", sentOn.Output + sentOn.Error, StringComparison.Ordinal);

        OutsideText.Given("http://127.0.0.1:1/later?token=Later9given");
        Assert.Equal("told *** at last", OutsideText.Line("told Later9given at last"));
    }
}
