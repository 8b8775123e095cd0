/*
 * Runs the WebRequest queue end to end against a loopback HTTP server and checks its text helpers
 * for sizes and redacted addresses. A typical test registers replies, queues requests with
 * callbacks, and steps the host until a callback has set a local variable; the server's log then
 * shows what was sent and in which order. Queued downloads send a HEAD probe for the size before
 * the real request, so most request counts come in pairs. The singleton, queue, geo settings and
 * log are static, so the constructor resets them, and each test case gets a data folder of its
 * own.
 */
using System.Text;
using LXUtils;

namespace Scamperoo.Tests.Utility;

public sealed class WebRequestTests : IDisposable
{
    readonly HeadlessHost m_Host;
    readonly LoopbackServer m_Server;
    readonly string m_Data;

    public WebRequestTests()
    {
        // The random name keeps test cases from seeing each other's files. The folder is not
        // created here, so Dispose checks that it exists before deleting it.
        m_Data = Path.Combine(Path.GetTempPath(), "scamperoo-web-" + Guid.NewGuid().ToString("N"));
        m_Host = new HeadlessHost(new HostOptions { PersistentDataPath = m_Data });
        Singleton<WebRequest>.ResetForTests();
        WebRequest.ClearQueue();
        WebRequest.GeoDataEndpoint = "";
        WebRequest.GeoDataApiKey = "";
        // Cleared after the setup above, so tests that expect an empty log see only their own
        // lines.
        Log.Clear();
        m_Server = new LoopbackServer();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        WebRequest.ClearQueue();
        if (Directory.Exists(m_Data)) Directory.Delete(m_Data, true);
    }

    /// <summary>
    /// True when no queue object exists yet or when it has no downloader running. Tests that wait
    /// for files need it, because a request reaching the server does not mean its result has been
    /// handled.
    /// </summary>
    bool Idle => !Singleton<WebRequest>.InstanceExists || Singleton<WebRequest>.Instance!.Downloader is null;

    [Fact]
    public void QueuedRequestsRunOneAtATimeEachAfterItsOwnProbe()
    {
        m_Server.Serve("/a", "first");
        m_Server.Serve("/b", "second");
        var calls = new List<(string Url, string Text, bool Failed, int SeenByServer)>();
        // The server's count is read inside the callback, so it records how many requests had
        // arrived at that moment, not at the end of the test.
        WebRequest.DownloadData_string(m_Server.Url("/a"), (u, t, f) => calls.Add((u, t, f, m_Server.Count)));
        WebRequest.DownloadData_string(m_Server.Url("/b"), (u, t, f) => calls.Add((u, t, f, m_Server.Count)));

        Stepping.Until(m_Host, () => calls.Count == 2, what: "both callbacks");

        // The order proves that the queue does not probe ahead: /b gets its HEAD only after /a is
        // finished.
        Assert.Equal(new[] { "HEAD /a", "GET /a", "HEAD /b", "GET /b" }, m_Server.Log.Select(r => r.Method + " " + r.Path));
        Assert.Equal((m_Server.Url("/a"), "first", false, 2), calls[0]); // nothing of /b was sent before /a's callback
        Assert.Equal((m_Server.Url("/b"), "second", false, 4), calls[1]);
        Assert.True(Log.Contains("data @\"" + m_Server.Url("/a") + "\" size: 5.00B"));
        Assert.True(Idle);
    }

    /// <summary>
    /// The size is divided by 1024 only while it is greater than 1024. So 1048576 becomes 1024 KB
    /// and stops there, not 1 MB, while 1025 is divided once to 1.00098 and shows as 1.00KB.
    /// </summary>
    [Theory]
    [InlineData(1048576L, "1,024.00KB")]
    [InlineData(1024L, "1,024.00B")]
    [InlineData(1536L, "1.50KB")]
    [InlineData(1025L, "1.00KB")]
    [InlineData(5368709120L, "5.00GB")]
    public void SizeLineScalesOnlyAbove1024(long size, string expected)
    {
        Assert.Equal("data @\"x\" size: " + expected, WebRequest.SizeLine("x", size.ToString()));
    }

    /// <summary>
    /// A missing, zero, negative or non-numeric length gives a plain 0 with no unit.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("lots")]
    public void SizeLineWithoutAUsableLengthSaysZero(string? header)
    {
        Assert.Equal("data @\"x\" size: 0", WebRequest.SizeLine("x", header));
    }

    [Fact]
    public void ProbeWithoutLengthHeaderLogsZeroAndTheDownloadStillRuns()
    {
        // The reply has a body but no length header, so the size is unknown although the download
        // works. The probe is only informative and must not block the GET.
        m_Server.Serve("/nolen", new LoopbackServer.Reply { Body = Encoding.UTF8.GetBytes("abc"), SendLength = false });
        string? got = null;
        WebRequest.DownloadData_string(m_Server.Url("/nolen"), (u, t, f) => got = t);
        Stepping.Until(m_Host, () => got is not null);
        Assert.Equal("abc", got);
        Assert.True(Log.Contains("data @\"" + m_Server.Url("/nolen") + "\" size: 0"));
    }

    /// <summary>
    /// The first two are complete HTTP replies with an error status; Dropped gives no usable reply.
    /// Callers must see the same outcome for both kinds.
    /// </summary>
    public enum Fault { NotFound, ServerError, Dropped }

    [Theory]
    [InlineData(WebRequest.RequestType.general, Fault.NotFound)]
    [InlineData(WebRequest.RequestType.bytes, Fault.ServerError)]
    [InlineData(WebRequest.RequestType.texture, Fault.NotFound)]
    [InlineData(WebRequest.RequestType.general, Fault.Dropped)]
    [InlineData(WebRequest.RequestType.bytes, Fault.Dropped)]
    public void FailedRequestsCallBackEmptyAndFailed(WebRequest.RequestType type, Fault fault)
    {
        var reply = fault switch
        {
            Fault.NotFound => new LoopbackServer.Reply { Status = 404, Body = Encoding.UTF8.GetBytes("nope") },
            Fault.ServerError => new LoopbackServer.Reply { Status = 500, Body = Encoding.UTF8.GetBytes("boom") },
            _ => new LoopbackServer.Reply { Drop = true },
        };
        m_Server.Serve("/f", reply);
        string url = m_Server.Url("/f");
        bool called = false, failed = false;
        // Starts as a marker that is neither null nor empty, so the checks below pass only if the
        // callback really delivered the empty result.
        object? result = "unset";
        switch (type)
        {
            case WebRequest.RequestType.general: WebRequest.DownloadData_string(url, (u, t, f) => { called = true; failed = f; result = t; }); break;
            case WebRequest.RequestType.bytes: WebRequest.DownloadData_bytes(url, (u, b, f) => { called = true; failed = f; result = b; }); break;
            default: WebRequest.DownloadImage(url, (u, t, f) => { called = true; failed = f; result = t; }); break;
        }
        Stepping.Until(m_Host, () => called);

        Assert.True(failed);
        // A failed text request gives an empty string, while bytes and textures give null.
        if (type == WebRequest.RequestType.general) Assert.Equal("", result); else Assert.Null(result);
        // The caller hears of the failure and judges it; the queue only warns.
        Assert.Contains(Log.Warnings, e => e.Message.StartsWith("Web request failed @\"" + url + "\"\n", StringComparison.Ordinal));
        // The probe meets the same fault as the request, so it leaves a warning of its own.
        Assert.Contains(Log.Warnings, e => e.Message.StartsWith("Error retrieving size of data @\"" + url + "\"", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
        Assert.True(Idle);
    }

    [Fact]
    public void ServedPngArrivesAsTextureAndGarbageAsFailure()
    {
        var tex = new Texture2D(3, 2);
        // The size is not square and the marked pixel sits in a corner, so swapped sides or a
        // flipped image would be noticed.
        tex.SetPixel(2, 1, Color.red);
        m_Server.Serve("/img.png", tex.EncodeToPNG());
        // Served with a normal status, so the failure has to come from decoding the body, not from
        // the transfer.
        m_Server.Serve("/junk.png", "not an image");
        Texture2D? got = null; bool junkFailed = false, junkDone = false;
        WebRequest.DownloadImage(m_Server.Url("/img.png"), (u, t, f) => got = t);
        WebRequest.DownloadImage(m_Server.Url("/junk.png"), (u, t, f) => { junkDone = true; junkFailed = f && t is null; });
        // Waiting for the second request is enough, because the queue runs in order and the first
        // has called back by then.
        Stepping.Until(m_Host, () => junkDone);
        Assert.NotNull(got);
        Assert.Equal((3, 2), (got!.width, got.height));
        Assert.Equal(Color.red, got.GetPixel(2, 1));
        Assert.True(junkFailed);
    }

    [Fact]
    public void RequestWithoutCallbackIsStillSentAndTheQueueMovesOn()
    {
        m_Server.Serve("/quiet", "q");
        m_Server.Serve("/next", "n");
        string? next = null;
        // With no callback, the server's log and the "Downloaded string" line are the only signs
        // that the request ran.
        WebRequest.DownloadData_string(m_Server.Url("/quiet"), null);
        WebRequest.DownloadData_string(m_Server.Url("/next"), (u, t, f) => next = t);
        Stepping.Until(m_Host, () => next is not null);
        Assert.Contains(m_Server.Log, r => r.Method == "GET" && r.Path == "/quiet");
        Assert.True(Log.ContainsPart("Downloaded string from @\"" + m_Server.Url("/quiet") + "\""));
    }

    [Fact]
    public void ThrowingCallbackDoesNotStallTheQueue()
    {
        m_Server.Serve("/x", "x");
        m_Server.Serve("/y", "y");
        string? second = null;
        // The exception must be caught and logged around the callback; if it escaped, /y would not
        // get its turn.
        WebRequest.DownloadData_string(m_Server.Url("/x"), (u, t, f) => throw new InvalidOperationException("caller bug"));
        WebRequest.DownloadData_string(m_Server.Url("/y"), (u, t, f) => second = t);
        Stepping.Until(m_Host, () => second is not null);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("caller bug"));
    }

    [Fact]
    public void RequestReleasedWhileQueuedFailsAndTheQueueMovesOn()
    {
        m_Server.Serve("/a", "a");
        m_Server.Serve("/b", "b");
        bool aFailed = false;
        string? b = null;
        var first = WebRequest.DownloadData_string(m_Server.Url("/a"), (u, t, f) => aFailed = f);
        // Disposed before the host is stepped, so the queue meets an already released request. It
        // must still call back, as failed, and must not send the GET.
        first!.Dispose();
        WebRequest.DownloadData_string(m_Server.Url("/b"), (u, t, f) => b = t);
        Stepping.Until(m_Host, () => b is not null);
        Assert.True(aFailed);
        Assert.DoesNotContain(m_Server.Log, r => r.Method == "GET" && r.Path == "/a");
    }

    [Fact]
    public void StopDuringADownloadDropsItAndTheWaitingRequestsRunInOrder()
    {
        // Holds back the reply of /slow until it is set, which keeps that download in progress
        // while it is stopped.
        var gate = new ManualResetEventSlim(false);
        m_Server.Serve("/slow", new LoopbackServer.Reply { Body = Encoding.UTF8.GetBytes("slow"), Gate = gate });
        m_Server.Serve("/waiting", "w");
        m_Server.Serve("/new", "n");
        var order = new List<string>();
        WebRequest.DownloadData_string(m_Server.Url("/slow"), (u, t, f) => order.Add("slow"));
        WebRequest.DownloadData_string(m_Server.Url("/waiting"), (u, t, f) => order.Add("waiting"));
        // Makes sure /slow is the active request. Stopping earlier would test a queue that had not
        // started.
        Stepping.Until(m_Host, () => m_Server.Count >= 1, what: "the probe of /slow reaching the server");

        Singleton<WebRequest>.Instance!.StopDownloader();
        // The active request has already left the queue, so only /waiting is counted.
        Assert.Equal(1, WebRequest.QueuedCount);
        // Released after the stop, so a late reply for /slow could arrive; its callback must stay
        // silent.
        gate.Set();
        WebRequest.DownloadData_string(m_Server.Url("/new"), (u, t, f) => order.Add("new"));
        Stepping.Until(m_Host, () => order.Count == 2);
        // Extra frames give an unwanted callback from /slow time to show up before the order is
        // checked.
        m_Host.StepFrames(30);

        Assert.Equal(new[] { "waiting", "new" }, order);
    }

    /// <summary>
    /// Covers a scheme other than HTTP, a rooted and an unrooted relative path, and empty text.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("/images/a.png")]
    [InlineData("images/a.png")]
    [InlineData("")]
    public void InvalidAddressesQueueNothing(string url)
    {
        bool called = false;
        Assert.Null(WebRequest.DownloadImage(url, (u, t, f) => called = true));
        Assert.True(Log.Contains("Url not valid!"));
        // The log is emptied because DownloadImage reports a bad address, while the two save
        // methods below are expected to ignore one without a line.
        Log.Clear();
        WebRequest.DownloadImageAndSaveToLocation(url, "a.png");
        WebRequest.DownloadDataAndSaveToLocation(url, "a.bin");
        // Without these frames, a wrongly queued request would not have had a chance to reach the
        // server.
        m_Host.StepFrames(5);
        Assert.False(called);
        Assert.Empty(Log.Entries);
        Assert.Equal(0, WebRequest.QueuedCount);
        Assert.Equal(0, m_Server.Count);
    }

    [Fact]
    public void PostFormAndPutCarryTheirBodies()
    {
        m_Server.Serve("/up", "ok");
        int done = 0;
        var form = new WebForm();
        form.AddField("function", "level/add");
        form.AddField("name", "a b&c");
        // The type of the body picks the method and encoding: text is posted as it is, a form is
        // posted URL-encoded, and a byte array is sent with PUT.
        WebRequest.UploadData(m_Server.Url("/up"), "raw text", (u, t, f) => done++);
        WebRequest.UploadData(m_Server.Url("/up"), form, (u, t, f) => done++);
        WebRequest.UploadData(m_Server.Url("/up"), new byte[] { 1, 2, 3 }, (u, t, f) => done++);
        Stepping.Until(m_Host, () => done == 3);

        // Probes are left out, so the three entries line up with the three calls.
        var sent = m_Server.Log.Where(r => r.Method != "HEAD").ToArray();
        Assert.Equal(new[] { "POST", "POST", "PUT" }, sent.Select(r => r.Method));
        Assert.Equal("raw text", sent[0].BodyText);
        // The slash, space and ampersand are escaped as %2F, + and %26. An unescaped ampersand
        // would split the name value into two fields.
        Assert.Equal("function=level%2Fadd&name=a+b%26c", sent[1].BodyText);
        Assert.Equal(new byte[] { 1, 2, 3 }, sent[2].Body);
    }

    [Fact]
    public void GeoQueryCarriesTheKeyButNoLogLineShowsItOrTheReply()
    {
        // The marker in the reply makes it possible to search the log for leaked reply text as
        // well as for the key.
        m_Server.Serve("/geo", "{\"currency\":{\"symbol\":\"PRIVATE-REPLY\"}}");
        WebRequest.GeoDataEndpoint = m_Server.Url("/geo");
        WebRequest.GeoDataApiKey = "s3cr3t-key-value";
        string? reply = null;
        WebRequest.GetGeoData((u, t, f) => reply = t);
        Stepping.Until(m_Host, () => reply is not null);

        var get = m_Server.Log.Single(r => r.Method == "GET");
        Assert.Equal("/geo?api-key=s3cr3t-key-value", get.Target);
        Assert.Equal("", get.Headers["Cookie"]);
        Assert.Contains("PRIVATE-REPLY", reply);
        // An empty log would let the next check pass without proving anything.
        Assert.NotEmpty(Log.Entries);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("s3cr3t") || e.Message.Contains("PRIVATE-REPLY"));
        Assert.True(Log.ContainsPart("api-key=***"));
    }

    [Fact]
    public void KeyStaysOutOfTheFailureLinesToo()
    {
        // The dropped connection affects probe and request alike, so both of their warning lines
        // are searched for the key.
        m_Server.Serve("/geo", new LoopbackServer.Reply { Drop = true });
        WebRequest.GeoDataEndpoint = m_Server.Url("/geo");
        WebRequest.GeoDataApiKey = "s3cr3t";
        bool failed = false;
        WebRequest.GetGeoData((u, t, f) => failed = f);
        Stepping.Until(m_Host, () => failed);
        Assert.NotEmpty(Log.Warnings);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("s3cr3t"));
    }

    [Fact]
    public void GeoQueryWithoutConfiguredEndpointFailsAtOnce()
    {
        bool failed = false;
        // The constructor left the endpoint empty. The callback runs inside the call itself, so
        // failed is already set without stepping the host, and no request is returned.
        Assert.Null(WebRequest.GetGeoData((u, t, f) => failed = f));
        Assert.True(failed);
        Assert.Equal(0, WebRequest.QueuedCount);
    }

    /// <summary>
    /// Names match regardless of case, and only the value is masked, so other parameters stay
    /// readable. A login before the host is masked whole, while the word key in a path is left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("http://h/p?api-key=abc", "http://h/p?api-key=***")]
    [InlineData("http://h/p?a=1&api_key=abc&b=2", "http://h/p?a=1&api_key=***&b=2")]
    [InlineData("http://h/p?token=t&Secret=s&password=p", "http://h/p?token=***&Secret=***&password=***")]
    [InlineData("http://user:pw@h/p", "http://***@h/p")]
    [InlineData("http://h/key/path?page=2", "http://h/key/path?page=2")]
    public void RedactMasksSecretValuesOnly(string url, string expected)
    {
        Assert.Equal(expected, WebRequest.RedactUrl(url));
    }

    [Fact]
    public void DownloadToDiskWritesUnderTheDataFolderOnly()
    {
        m_Server.Serve("/file.bin", new byte[] { 9, 8, 7 });
        m_Server.Serve("/empty.bin", Array.Empty<byte>());
        m_Server.Serve("/gone.bin", "x", 404);
        WebRequest.DownloadDataAndSaveToLocation(m_Server.Url("/file.bin"), "cache/file.bin");
        WebRequest.DownloadDataAndSaveToLocation(m_Server.Url("/empty.bin"), "cache/empty.bin");
        WebRequest.DownloadDataAndSaveToLocation(m_Server.Url("/gone.bin"), "cache/gone.bin");
        // This path and the next resolve outside the data folder, one by climbing up and one by
        // being absolute. Both are refused with an error before anything is sent.
        WebRequest.DownloadDataAndSaveToLocation(m_Server.Url("/file.bin"), "../outside.bin");
        WebRequest.DownloadDataAndSaveToLocation(m_Server.Url("/file.bin"), Path.Combine(Path.GetTempPath(), "outside.bin"));
        // Three accepted downloads make six requests, a HEAD and a GET each. The count alone is
        // reached when the last GET arrives, so Idle is needed to wait until its result has been
        // handled.
        Stepping.Until(m_Host, () => Idle && m_Server.Count == 6, what: "three downloads");

        Assert.Equal(new byte[] { 9, 8, 7 }, File.ReadAllBytes(Path.Combine(m_Data, "cache", "file.bin")));
        // An empty body writes no file, just like the 404 below, so a file's existence means that
        // data was received.
        Assert.False(File.Exists(Path.Combine(m_Data, "cache", "empty.bin")));
        Assert.False(File.Exists(Path.Combine(m_Data, "cache", "gone.bin")));
        // The parent of m_Data is where "../outside.bin" would have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(m_Data)!, "outside.bin")));
        Assert.Equal(2, Log.Errors.Count(e => e.Message.StartsWith("Download not saved: path is outside the data folder", StringComparison.Ordinal)));
    }

    [Fact]
    public void ImageDownloadToDiskStoresPng()
    {
        var tex = new Texture2D(4, 4);
        tex.Fill(Color.green);
        m_Server.Serve("/pic", tex.EncodeToPNG());
        WebRequest.DownloadImageAndSaveToLocation(m_Server.Url("/pic"), "HouseAds/pic.png");
        string path = Path.Combine(m_Data, "HouseAds", "pic.png");
        // The file can exist before the download has finished with it, so Idle is awaited too
        // before reading.
        Stepping.Until(m_Host, () => File.Exists(path) && Idle);
        // The starting size does not matter, since LoadImage takes the size from the PNG. Pixel
        // (3, 3) is the far corner of the 4 by 4 image.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal(Color.green, back.GetPixel(3, 3));
    }

    [Fact]
    public void QueueSurvivesASceneLoad()
    {
        SceneManager.Register("other", _ => { });
        m_Server.Serve("/a", "a");
        string? got = null;
        WebRequest.DownloadData_string(m_Server.Url("/a"), (u, t, f) => got = t);
        // The scene changes after the request is queued and before the test steps the host, so the
        // waiting request and its callback must outlive the old scene.
        m_Host.LoadScene("other");
        Stepping.Until(m_Host, () => got is not null);
        Assert.Equal("a", got);
    }
}
