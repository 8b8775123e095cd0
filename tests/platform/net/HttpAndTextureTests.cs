/*
 * Runs HttpRequest against a loopback server, and checks PNG loading in Texture2D. A request is
 * sent from the test's thread, answered by a worker, and its outcome shows only as the host steps
 * frames; so tests send, step with Stepping.Until or a fixed number of frames, then read the
 * result. xUnit builds the class anew for each test, which gives each its own host and server. The
 * server's own Log records the requests that reached it, apart from the static Log of messages.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Scamperoo.Tests.Platform;

public sealed class HttpAndTextureTests : IDisposable
{
    readonly HeadlessHost m_Host;
    readonly LoopbackServer m_Server;

    public HttpAndTextureTests()
    {
        m_Host = new HeadlessHost();
        m_Server = new LoopbackServer();
        // The log is static, so entries of earlier tests must go before a test counts its own.
        Log.Clear();
    }

    public void Dispose() => m_Server.Dispose();

    [Fact]
    public void PngRoundTripKeepsPixelsAndBottomRowOrigin()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);   // bottom left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f)); // top right, half transparent
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(Color.red, back.GetPixel(0, 0));
        // Alpha 0.5 has no exact 8-bit value, so both sides are compared as Color32.
        Assert.Equal((Color32)new Color(0, 0, 1, 0.5f), (Color32)back.GetPixel(2, 1));
        // A pixel that was not set stays clear through the round trip.
        Assert.Equal(Color.clear, back.GetPixel(1, 1));
    }

    /// <summary>
    /// No bytes, noise, and a PNG signature with nothing usable after it: each must return false
    /// and leave size and pixels alone.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void LoadImageOfNonImageBytesFailsAndKeepsTheTexture(byte[] bytes)
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 1, Color.green);
        Assert.False(t.LoadImage(bytes));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(Color.green, t.GetPixel(1, 1));
    }

    [Fact]
    public void OutcomeIsSeenOnlyWhenTheMainThreadLooks()
    {
        m_Server.Serve("/t", new LoopbackServer.Reply { Body = Encoding.UTF8.GetBytes("hello"), Headers = { ["IP_COUNTRY"] = "DE" } });
        var r = HttpRequest.Get(m_Server.Url("/t"));
        r.SetRequestHeader("X-Test", "1");
        var op = r.SendWebRequest();
        bool completedEvent = false;
        op.completed += _ => completedEvent = true;
        // The event is raised while the host steps, so the test must keep stepping; merely waiting
        // would not bring it.
        Stepping.Until(m_Host, () => completedEvent, what: "the completion event from the frame loop");
        Assert.True(op.isDone);
        Assert.Equal(HttpResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("hello", r.text);
        Assert.Equal("DE", r.GetResponseHeader("IP_COUNTRY"));
        // Header names are matched without regard to case; 5 is the byte length of the body.
        Assert.Equal("5", r.GetResponseHeader("content-length"));
        Assert.Equal("1", m_Server.Log[0].Headers["X-Test"]);
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X-Late", "1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InLockstepAReplyReachesTheGameAtItsFrameWhetherTheWorkerIsQuickOrLate(bool late)
    {
        // The reply is due exactly 5 frames after sending, however fast the worker is, so frames 1
        // to 4 must show nothing.
        using var host = new HeadlessHost(new HostOptions { WorkerReplyFrames = 5 });
        m_Server.Serve("/l", "on time");
        using var slow = late ? LateWorker.Install() : null;
        var r = HttpRequest.Get(m_Server.Url("/l"));
        int sent = host.FrameCount;
        r.SendWebRequest();
        for (int i = 1; i < 5; i++)
        {
            host.Step();
            Thread.Yield(); // a quick worker has every chance to finish early; it still must not show early
            Assert.False(r.isDone, "seen at frame " + i);
        }
        host.Step();
        Assert.True(r.isDone);
        Assert.Equal(sent + 5, host.FrameCount);
        Assert.Equal("on time", r.text);
        // Checks that the late row did hold one worker back, so it was not just a second quick
        // run.
        if (slow != null) Assert.Equal(1, slow.Worker.Held);
    }

    [Fact]
    public void AWorkerTooLateForItsFrameIsToldWithoutTheAddressSecrets()
    {
        using var host = new HeadlessHost(new HostOptions { WorkerReplyFrames = 2 });
        using var gate = new ManualResetEventSlim(false);
        // The gate keeps the server from answering until it is set, so the reply is certain to
        // miss frame 2.
        m_Server.Serve("/held", new LoopbackServer.Reply { Body = Encoding.UTF8.GetBytes("late"), Gate = gate });
        // With no waiting allowed, the host steps past the due frame and warns instead of
        // blocking.
        HttpRequest.LateWorkerWait = TimeSpan.Zero;
        // Puts one secret in the query and one in the user part; they share a word, so one check
        // below covers both.
        var address = m_Server.Url("/held?token=Tk9secret&x=1").Replace("http://", "http://me:Pw9secret@", StringComparison.Ordinal);
        var r = HttpRequest.Get(address);
        r.SendWebRequest();
        host.Step();
        host.Step();
        Assert.False(r.isDone);
        var told = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("HttpRequest: ", StringComparison.Ordinal));
        Assert.Contains(m_Server.Url("/held"), told.Message);
        Assert.DoesNotContain("secret", told.Message);
        gate.Set();
        // Missing its frame does not lose the reply: it is still delivered by a later step.
        Stepping.Until(host, () => r.isDone, what: "the late reply");
        Assert.Equal("late", r.text);
    }

    /// <summary>
    /// A reply with an error status is still a reply: it counts as an HTTP error, not a network
    /// error.
    /// </summary>
    [Theory]
    [InlineData(404, HttpResult.ProtocolError)]
    [InlineData(503, HttpResult.ProtocolError)]
    [InlineData(204, HttpResult.Success)]
    public void StatusCodesSplitIntoSuccessAndHttpError(int status, HttpResult expected)
    {
        m_Server.Serve("/s", "body", status);
        var r = HttpRequest.Get(m_Server.Url("/s"));
        r.SendWebRequest();
        Stepping.Until(m_Host, () => r.isDone);
        Assert.Equal(expected, r.result);
        Assert.Equal(status, r.responseCode);
        Assert.False(r.isNetworkError);
        Assert.Equal(expected == HttpResult.ProtocolError, r.isHttpError);
        if (r.isHttpError) Assert.StartsWith("HTTP/1.1 " + status, r.error);
    }

    /// <summary>A server's reason phrase may echo the request's query: the error tells it with its secret values masked.</summary>
    [Fact]
    public void AReasonPhraseIsToldWithItsSecretsMasked()
    {
        // The token's value holds a semicolon and brackets, so masking must run on to the & and
        // leave v=2 readable.
        m_Server.Serve("/s", new LoopbackServer.Reply { Status = 500, Reason = "Broken /s?token=SEC;RET(1)&v=2 for http://me:pw@h/" });
        var r = HttpRequest.Get(m_Server.Url("/s?token=SEC;RET(1)&v=2"));
        r.SendWebRequest();
        Stepping.Until(m_Host, () => r.isDone);
        Assert.Equal("HTTP/1.1 500 Broken /s?token=***&v=2 for http://***@h/", r.error);
    }

    [Fact]
    public void DroppedConnectionAndClosedPortAreNetworkErrors()
    {
        m_Server.Serve("/drop", new LoopbackServer.Reply { Drop = true });
        var dropped = HttpRequest.Get(m_Server.Url("/drop"));
        dropped.SendWebRequest();
        // A port held but never listened on refuses every connection, and no other program can take it meanwhile
        // (a port given back could be taken by another test run's server before the request reaches it).
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which can be read only after Bind.
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        string deadUrl = "http://127.0.0.1:" + ((IPEndPoint)held.LocalEndPoint!).Port + "/x";
        var refused = HttpRequest.Get(deadUrl);
        refused.SendWebRequest();
        Stepping.Until(m_Host, () => dropped.isDone && refused.isDone);
        foreach (var r in new[] { dropped, refused })
        {
            Assert.Equal(HttpResult.ConnectionError, r.result);
            Assert.True(r.isNetworkError);
            Assert.False(r.isHttpError);
            Assert.False(string.IsNullOrEmpty(r.error));
            Assert.Null(r.text);
        }
    }

    [Fact]
    public void HeadCarriesTheLengthWithoutABody()
    {
        m_Server.Serve("/big", new byte[3000]);
        var r = HttpRequest.Head(m_Server.Url("/big"));
        r.SendWebRequest();
        Stepping.Until(m_Host, () => r.isDone);
        // The length comes from the header alone; the body may be null or empty.
        Assert.Equal("3000", r.GetResponseHeader("Content-Length"));
        Assert.Empty(r.data ?? Array.Empty<byte>());
        Assert.Equal("HEAD", m_Server.Log.Single().Method);
    }

    sealed class Waiter : Behaviour
    {
        public HttpRequest? Request;
        public string? Seen;
        public IEnumerator Run()
        {
            // The sequence rests here until the request is done, so Seen stays null until the text
            // can be read.
            yield return Request!.SendWebRequest();
            Seen = Request.text;
        }
    }

    [Fact]
    public void SequenceCanYieldTheRequest()
    {
        m_Server.Serve("/seq", "done");
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.Request = HttpRequest.Get(m_Server.Url("/seq"));
        w.StartSequence(w.Run());
        Stepping.Until(m_Host, () => w.Seen is not null);
        Assert.Equal("done", w.Seen);
    }

    [Fact]
    public void OfflineDeviceFailsRequestsWithoutSendingThem()
    {
        m_Server.Serve("/t", "x");
        Network.internetReachability = NetworkReachability.NotReachable;
        var r = HttpRequest.Get(m_Server.Url("/t"));
        r.SendWebRequest();
        // One step is enough, as the failure waits for no reply; the server's count of 0 shows
        // that nothing reached it.
        m_Host.Step();
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        Assert.Equal(0, m_Server.Count);
        // Reachability is static; a new host puts it back, so later tests are not left offline.
        new HeadlessHost();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.internetReachability);
    }

    [Fact]
    public void AddressThatIsNotHttpFailsWithoutANetworkCall()
    {
        var r = HttpRequest.Get("file:///etc/passwd");
        // An address of another scheme fails through the same isDone path as a sent request, not
        // by an exception from this call.
        r.SendWebRequest();
        Stepping.Until(m_Host, () => r.isDone);
        Assert.True(r.isNetworkError);
        Assert.Null(r.data);
    }
}
