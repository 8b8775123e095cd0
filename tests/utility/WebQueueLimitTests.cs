/*
 * Runs HttpRequest and the WebRequest queue against a misbehaving loopback server. Replies travel
 * over real sockets, but time limits are measured on a fake clock, so a limit passes only when a
 * test advances m_Clock. The tests therefore step the host in a loop, watch the server's log or
 * the request's state, and move the clock once the exchange has got far enough. The clock, the
 * singleton and the queue are static, so the constructor sets them anew for each test case.
 */
using System.Text;
using LXUtils;
using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Utility;

/// <summary>A server that stalls, trickles, never stops or loops must cost the web queue one time limit, not the session.</summary>
public sealed class WebQueueLimitTests : IDisposable
{
    readonly HeadlessHost m_Host;
    readonly LoopbackServer m_Server = new();
    /// <summary>
    /// The fixed start is also the baseline from which the queue test measures how much fake time
    /// was spent.
    /// </summary>
    readonly FakeTimeProvider m_Clock = new(new DateTimeOffset(2026, 12, 18, 12, 0, 0, TimeSpan.Zero));

    public WebQueueLimitTests()
    {
        m_Host = new HeadlessHost();
        HttpRequest.Clock = m_Clock;
        Singleton<WebRequest>.ResetForTests();
        WebRequest.ClearQueue();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        WebRequest.ClearQueue();
        m_Host.Dispose();
    }

    // Within the request's size limit, so only the time limit can end the trickle, whenever its head arrives.
    const int TrickledBytes = 200 * 1024;

    /// <summary>
    /// Builds a raw reply that does not finish by itself. The slow form announces 204800 bytes and
    /// sends one each 20 ms, which would take over an hour. The endless form announces no length
    /// and sends 64 KB chunks, so the client can find the excess only by counting what it has read:
    /// four chunks equal the 256 KB limit exactly and the fifth passes it.
    /// </summary>
    static LoopbackServer.Reply Trickle(bool endless) => new()
    {
        Raw = (stream, stop) =>
        {
            var head = Encoding.ASCII.GetBytes(endless
                ? "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nContent-Length: " + TrickledBytes + "\r\nConnection: close\r\n\r\n");
            stream.Write(head);
            var chunk = new byte[endless ? 64 * 1024 : 1];
            while (!stop.IsCancellationRequested)
            {
                stream.Write(chunk);
                // Waiting on the token's handle instead of sleeping lets a cancel end the pause at
                // once.
                if (!endless) stop.WaitHandle.WaitOne(20);
            }
        },
    };

    void ServeFault(string fault)
    {
        var ok = new LoopbackServer.Reply { Body = Encoding.UTF8.GetBytes("probe ok") };
        switch (fault)
        {
            case "never answers": m_Server.Serve("/bad", new LoopbackServer.Reply { Silent = true }); break;
            // HEAD is the queue's probe for the size. Answering it properly moves the fault to the
            // GET that follows.
            case "answers the probe only": m_Server.Handle("/bad", r => r.Method == "HEAD" ? ok : new LoopbackServer.Reply { Silent = true }); break;
            case "trickles": m_Server.Handle("/bad", r => r.Method == "HEAD" ? ok : Trickle(endless: false)); break;
            case "endless body": m_Server.Handle("/bad", r => r.Method == "HEAD" ? ok : Trickle(endless: true)); break;
            default:
                // Reached by "redirect loop": the address redirects to itself, for the probe as
                // well as for the GET.
                m_Server.Serve("/bad", new LoopbackServer.Reply { Status = 302, Headers = { ["Location"] = "/bad" } });
                break;
        }
    }

    [Theory]
    [InlineData("never answers", "Request timeout")]
    [InlineData("answers the probe only", "Request timeout")]
    [InlineData("trickles", "Request timeout")]
    [InlineData("endless body", "over the limit")]
    [InlineData("redirect loop", "Too many redirects")]
    public void AFaultyServerFailsItsRequestAndTheQueueMovesOn(string fault, string told)
    {
        ServeFault(fault);
        m_Server.Serve("/good", "fine");
        string? badError = null;
        bool badFailed = false, badDone = false, goodDone = false;
        string goodText = "";

        var bad = HttpRequest.Get(m_Server.Url("/bad"));
        bad.maxReplyBytes = 256 * 1024;
        // The callback receives only the address, text and failed flag, so the error message is
        // taken from the request itself.
        Singleton<WebRequest>.Instance!.DownloadData(bad, (string u, string text, bool failed) => { badDone = true; badFailed = failed; badError = bad.error; });
        WebRequest.DownloadData_string(m_Server.Url("/good"), (u, text, failed) => { goodDone = true; goodText = text; });

        // The limits run on the fake clock: once a stalling exchange has reached the server, its limit passes at once.
        // Wall time only guards a hung test.
        bool stalls = fault is "never answers" or "answers the probe only" or "trickles";
        // Number of log entries already handled. It makes the clock move at most once per newly
        // arrived request, not once per loop turn.
        int seen = 0;
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!goodDone && guard.Elapsed < Stepping.HangGuard)
        {
            m_Host.Step();
            var log = m_Server.Log;
            if (log.Count > seen)
            {
                seen = log.Count;
                var last = log[^1];
                // A server that never answers stalls the probe and the GET, so each gets its own
                // advance. In the other stalling cases the probe succeeds, and advancing on it
                // could expire a healthy exchange, so only the GET counts.
                if (stalls && !badDone && last.Path == "/bad" && (fault == "never answers" || last.Method == "GET"))
                    m_Clock.Advance(TimeSpan.FromSeconds(HttpRequest.DefaultTimeoutSeconds + 1));
            }
            Thread.Yield();
        }
        // The loop also ends when the wall-clock guard runs out, so completion has to be asserted
        // before the details.
        Assert.True(badDone && goodDone, "the queue stalled behind a server that " + fault);
        Assert.True(badFailed);
        Assert.Contains(told, badError);
        Assert.Equal("fine", goodText);
        Assert.Contains(Log.Warnings, e => e.Message.Contains("Web request failed", StringComparison.Ordinal) && e.Message.Contains(told, StringComparison.Ordinal));
        // The stalled request cost the queue its own limit (and its probe's), not more.
        Assert.InRange(m_Clock.GetUtcNow() - new DateTimeOffset(2026, 12, 18, 12, 0, 0, TimeSpan.Zero),
            TimeSpan.Zero, TimeSpan.FromSeconds(3 * HttpRequest.DefaultTimeoutSeconds));
    }

    [Fact]
    public void ATimeLimitCanBeSetPerRequest()
    {
        m_Server.Serve("/slow", new LoopbackServer.Reply { Silent = true });
        var r = HttpRequest.Get(m_Server.Url("/slow"));
        r.timeout = 2;
        r.SendWebRequest();
        // One second is below the limit of two, so the request must still be open. The later 1.5
        // seconds bring the total to 2.5 and past it.
        m_Clock.Advance(TimeSpan.FromSeconds(1));
        m_Host.Step();
        Assert.False(r.isDone);
        m_Clock.Advance(TimeSpan.FromSeconds(1.5));
        Stepping.Until(m_Host, () => r.isDone, what: "the limit of two seconds");
        Assert.Equal(HttpResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
        r.Dispose();
    }

    [Fact]
    public void AReplyAnnouncedOverTheLimitFailsBeforeItsBodyIsRead()
    {
        m_Server.Serve("/huge", new LoopbackServer.Reply
        {
            Raw = (stream, stop) =>
            {
                // Announces 256 MB and sends no body at all, so the size error can only come from
                // the header. The short wait keeps the connection open meanwhile.
                stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 268435456\r\nConnection: close\r\n\r\n"));
                stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(5));
            },
        });
        using var r = HttpRequest.Get(m_Server.Url("/huge"));
        r.SendWebRequest();
        Stepping.Until(m_Host, () => r.isDone, what: "the huge reply");
        // An oversized reply counts as a data processing error, while a timeout counts as a
        // connection error.
        Assert.Equal(HttpResult.DataProcessingError, r.result);
        Assert.Equal("Reply of 268435456 bytes is over the limit of " + HttpRequest.DefaultMaxReplyBytes + " bytes", r.error);
        Assert.Null(r.data);
    }

    [Fact]
    public void ARedirectThatEndsIsFollowed()
    {
        m_Server.Serve("/moved", new LoopbackServer.Reply { Status = 302, Headers = { ["Location"] = "/here" } });
        m_Server.Serve("/here", "arrived");
        using var r = HttpRequest.Get(m_Server.Url("/moved"));
        r.SendWebRequest();
        Stepping.Until(m_Host, () => r.isDone, what: "the redirect");
        Assert.Equal(HttpResult.Success, r.result);
        Assert.Equal("arrived", r.text);
    }
}
