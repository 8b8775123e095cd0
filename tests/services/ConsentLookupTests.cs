/*
 * Runs the consent form's location lookup over real HTTP against a loopback server, covering good,
 * malformed, failed, silent and slow replies and the offline case. Each test first tells the
 * server what to serve, then calls Start, which makes the form and so begins the lookups. Replies
 * arrive from outside the frame loop, so tests wait with Stepping.Until for a condition instead of
 * counting frames. The outcome is read from the form's static flags, the log and the number of
 * requests the server saw.
 */
using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Services;

public sealed class ConsentLookupTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each has its own
    /// server and its request log starts empty.
    /// </summary>
    readonly LoopbackServer m_Server = new();

    public void Dispose() => m_Server.Dispose();

    /// <summary>The form asks as soon as it is made, so what the server answers is set before this.</summary>
    HeadlessHost Start(bool online = true, TimeProvider? requestClock = null)
    {
        var host = AdvertFixture.Start(30);
        // Clock, reachability and address all have to be in place before AddComponent, or the
        // first lookup could go out under the wrong ones. The clock drives only the request's time
        // limit; frames are still moved by the host.
        if (requestClock != null) HttpRequest.Clock = requestClock;
        if (!online) Network.internetReachability = NetworkReachability.NotReachable;
        LXConsentForm.LocationHost = m_Server.BaseUrl;
        new SceneObject("consent").AddComponent<LXConsentForm>();
        return host;
    }

    /// <summary>
    /// Counts requests that reached the server, while LookupsStarted counts on the form's side; a
    /// request that never got through would show only in the latter.
    /// </summary>
    int Lookups => m_Server.Log.Count(r => r.Path == LXConsentForm.LocationPath);

    [Theory]
    [InlineData("{\"is_request_in_eea_or_unknown\":true}", true)]
    [InlineData("{\"is_request_in_eea_or_unknown\":false}", false)]
    public void AnAnswerIsStoredOnceAndDecidesTheAdverts(string body, bool inArea)
    {
        m_Server.Serve(LXConsentForm.LocationPath, body);
        var host = Start();
        Stepping.Until(host, () => LXConsentForm.downloadedEEALocation, what: "the location answer");
        Assert.Equal(inArea, LXConsentForm.isInEEAOrUnknown);
        Assert.False(LXConsentForm.isGermany);
        // Outside the area a 30-year-old gets adverts at once; in the area the player is asked first.
        Assert.Equal(!inArea, PluginInterface.MossfernAdManager.Started);
        // Leaves time for a further lookup, to show that an answer ends the asking.
        host.RunFor(3f);
        Assert.Equal(1, Lookups);
    }

    [Theory]
    [InlineData("{}", 200, "no true or false")]
    [InlineData("{\"is_request_in_eea_or_unknown\":\"yes\"}", 200, "no true or false")]
    [InlineData("<html>hello</html>", 200, "not JSON")]
    [InlineData("<html>oops</html>", 500, "HTTP 500")]
    [InlineData("{\"is_request_in_eea_or_unknown\":true,\"is_request_in_eea_or_unknown\":false}", 200, "gives one member name more than once")]
    public void ABadReplyLeavesTheStatusUnknownWithOneLineAndTriesAgain(string body, int status, string line)
    {
        m_Server.Serve(LXConsentForm.LocationPath, body, status);
        var host = Start();
        // Both conditions are needed: the request count can rise before the reply has been
        // handled, and downloadingJSON is also false before a lookup begins.
        Stepping.Until(host, () => Lookups >= 1 && !LXConsentForm.downloadingJSON, what: "the first reply");
        Assert.False(LXConsentForm.downloadedEEALocation);
        Assert.False(PluginInterface.MossfernAdManager.Started);
        // Counted before waiting for the second lookup, because a retry gets the same bad reply
        // and would log the line again.
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains(line)));
        Stepping.Until(host, () => Lookups >= 2, what: "a second lookup");
        Assert.False(LXConsentForm.downloadedEEALocation);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Exception);
    }

    /// <summary>
    /// A lookup the request itself fails (a reply announced over the size limit, a redirect that leads back to
    /// itself) is told in the request's own words, as a request of the same address gives them.
    /// </summary>
    [Theory]
    [InlineData("over the limit")]
    [InlineData("redirect loop")]
    public void ALookupTheRequestFailsIsToldByTheRequestsReason(string fault)
    {
        m_Server.Serve(LXConsentForm.LocationPath, fault == "redirect loop"
            ? new LoopbackServer.Reply { Status = 302, Headers = { ["Location"] = LXConsentForm.LocationPath } }
            : new LoopbackServer.Reply
            {
                Raw = (stream, stop) =>
                {
                    // Announces one byte more than the limit but sends only two, then keeps the
                    // connection open. The failure must therefore come from the announced length
                    // and not from too much data or an early close.
                    stream.Write(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + (HttpRequest.DefaultMaxReplyBytes + 1) + "\r\nConnection: close\r\n\r\n{}"));
                    stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(5));
                },
            });
        var host = Start();
        Stepping.Until(host, () => Lookups >= 1 && !LXConsentForm.downloadingJSON, what: "the first lookup");
        // The expected words are taken from a second request to the same address, so the test
        // holds whatever the wording is. That request must fail as well, or there would be no
        // reason to compare.
        using var same = HttpRequest.Get(m_Server.BaseUrl + LXConsentForm.LocationPath);
        same.SendWebRequest();
        Stepping.Until(host, () => same.isDone, what: "the same request");
        Assert.NotEqual(HttpResult.Success, same.result);

        Assert.False(LXConsentForm.downloadedEEALocation);
        // Each lookup made meanwhile is told the same way.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("location lookup failed: " + same.error, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("location reply", StringComparison.Ordinal));
    }

    [Fact]
    public void ALookupThatNeverAnswersEndsAtItsTimeLimitWithTheStatusUnknown()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 18, 12, 0, 0, TimeSpan.Zero));
        m_Server.Serve(LXConsentForm.LocationPath, new LoopbackServer.Reply { Silent = true });
        var host = Start(requestClock: clock);
        Stepping.Until(host, () => Lookups == 1, what: "the lookup");
        // The request has already reached the server, so its time limit is running. One second
        // short of the limit it must still be waiting; two more seconds put it one second past.
        clock.Advance(TimeSpan.FromSeconds(LXConsentForm.LookupTimeoutSeconds - 1));
        host.RunFor(1f);
        Assert.True(LXConsentForm.downloadingJSON);
        clock.Advance(TimeSpan.FromSeconds(2));
        Stepping.Until(host, () => !LXConsentForm.downloadingJSON, what: "the time limit");
        Assert.False(LXConsentForm.downloadedEEALocation);
        Assert.False(PluginInterface.MossfernAdManager.Started);
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains("location lookup failed: Request timeout")));
    }

    [Fact]
    public void ASlowReplyIsNotOverlappedByMoreLookups()
    {
        var gate = new ManualResetEventSlim(false);
        m_Server.Serve(LXConsentForm.LocationPath, new LoopbackServer.Reply { Body = "{\"is_request_in_eea_or_unknown\":false}"u8.ToArray(), Gate = gate });
        var host = Start();
        Stepping.Until(host, () => Lookups == 1, what: "the first lookup");
        // Five seconds is ample for another lookup to begin if the form did not wait for the one
        // still held at the gate.
        host.RunFor(5f);
        Assert.Equal(1, Lookups);
        Assert.Equal(1, LXConsentForm.LookupsStarted);
        gate.Set();
        Stepping.Until(host, () => LXConsentForm.downloadedEEALocation, what: "the slow answer");
        Assert.Equal(1, Adverts.InitializeCalls);
    }

    [Fact]
    public void OfflineNoLookupStarts()
    {
        m_Server.Serve(LXConsentForm.LocationPath, "{\"is_request_in_eea_or_unknown\":false}");
        var host = Start(online: false);
        host.RunFor(5f);
        Assert.Equal((0, 0), (Lookups, LXConsentForm.LookupsStarted));
        // The same form picks up the lookup by itself once the network is back; no new one is
        // made.
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Stepping.Until(host, () => LXConsentForm.downloadedEEALocation, what: "the answer once online");
    }
}
