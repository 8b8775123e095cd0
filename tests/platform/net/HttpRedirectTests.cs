using System.Text;

namespace Scamperoo.Tests.Platform;

/// <summary>
/// Redirects as a request follows them: what it sends on, and where it stops, with the reason its error tells.
/// </summary>
public sealed class HttpRedirectTests : IDisposable
{
    readonly HeadlessHost m_Host;
    readonly LoopbackServer m_Server = new();
    readonly LoopbackServer m_Other = new();

    public HttpRedirectTests()
    {
        m_Host = new HeadlessHost();
        // An https address of either server reaches it as if its TLS had been taken off, so a test can be sent
        // from https to http on loopback.
        HttpRequest.Client = new HttpClient(new TlsTakenOff()) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public void Dispose()
    {
        HttpRequest.Client = null!;
        m_Server.Dispose();
        m_Other.Dispose();
    }

    HttpRequest Sent(HttpRequest request)
    {
        request.SetRequestHeader("Authorization", "Bearer first-host-only");
        request.SendWebRequest();
        Stepping.Until(m_Host, () => request.isDone, what: "the reply after the redirects");
        return request;
    }

    static HttpRequest Request(string method, string address) => method switch
    {
        "GET" => HttpRequest.Get(address),
        "POST" => HttpRequest.Post(address, "coins=10"),
        "PUT" => HttpRequest.Put(address, Encoding.UTF8.GetBytes("coins=10")),
        _ => throw new ArgumentOutOfRangeException(nameof(method)),
    };

    /// <summary>
    /// A redirect followed: the method and body sent on are the ones the status asks for (only a POST turns into
    /// a GET after 300, 301 or 302; anything but GET or HEAD after 303; nothing after 307 or 308), and the
    /// Authorization header stays with the host it was meant for.
    /// </summary>
    [Theory]
    [InlineData("GET", 302, "GET")]
    [InlineData("POST", 302, "GET")]
    [InlineData("POST", 301, "GET")]
    [InlineData("PUT", 302, "PUT")]
    [InlineData("PUT", 303, "GET")]
    [InlineData("POST", 307, "POST")]
    [InlineData("POST", 308, "POST")]
    public void ARedirectToAnotherHostIsSentOnAsItsStatusSays(string method, int status, string sentOn)
    {
        m_Server.Serve("/start", new LoopbackServer.Reply { Status = status, Headers = { ["Location"] = m_Other.Url("/moved") } });
        m_Other.Serve("/moved", "arrived");

        var request = Sent(Request(method, m_Server.Url("/start")));

        Assert.Equal((HttpResult.Success, "arrived"), (request.result, request.text));
        var first = Assert.Single(m_Server.Log);
        Assert.Equal((method, "Bearer first-host-only"), (first.Method, first.Headers.GetValueOrDefault("Authorization")));
        var second = Assert.Single(m_Other.Log);
        Assert.Equal(sentOn, second.Method);
        Assert.Equal(sentOn == method && method != "GET" ? "coins=10" : "", second.BodyText);
        Assert.False(second.Headers.ContainsKey("Authorization"), "the other host was sent " + second.Headers.GetValueOrDefault("Authorization"));
    }

    /// <summary>
    /// A redirect not followed is a failed reply told by why in one line, after the one request that got it: its
    /// body is not read (a feed's body behind a 302 is no feed the game may take).
    /// </summary>
    [Theory]
    [InlineData("https", 302, "http://{0}/plain", "redirected from https to http, not followed")]
    [InlineData("http", 302, "ftp://{0}/x.png?token=coins", "redirected to a ftp: address, not followed")]
    [InlineData("http", 301, "file:///etc/passwd", "redirected to a file: address, not followed")]
    [InlineData("http", 307, "unix:/run/game.sock", "redirected to a unix: address, not followed")]
    [InlineData("http", 302, "data:text/plain,coins", "redirected to a data: address, not followed")]
    [InlineData("http", 302, null, "HTTP/1.1 302 Found with no Location, not followed")]
    [InlineData("http", 302, "", "HTTP/1.1 302 Found with no Location, not followed")]
    [InlineData("http", 303, "http://[::1", "HTTP/1.1 303 See Other with a Location that is not an address, not followed")]
    [InlineData("http", 305, "/plain", "HTTP/1.1 305 Use Proxy, not followed")]
    [InlineData("http", 304, null, "HTTP/1.1 304 Not Modified, not followed")]
    public void ARedirectNotFollowedIsAFailedReplyToldByItsReason(string scheme, int status, string? location, string told)
    {
        var reply = m_Server.Serve("/start", new LoopbackServer.Reply { Status = status, Reason = s_Reasons[status], Body = Encoding.UTF8.GetBytes("<feed/>") });
        if (location is not null) reply.Headers["Location"] = string.Format(System.Globalization.CultureInfo.InvariantCulture, location, "127.0.0.1:" + m_Server.Port);
        m_Server.Serve("/plain", "followed");

        var request = Sent(HttpRequest.Get(m_Server.Url("/start").Replace("http:", scheme + ":", StringComparison.Ordinal)));

        Assert.Equal((HttpResult.ProtocolError, (long)status, told), (request.result, request.responseCode, request.error));
        Assert.True(request.isHttpError);
        Assert.Null(request.data);
        Assert.Null(request.text);
        Assert.Single(m_Server.Log);
    }

    static readonly Dictionary<int, string> s_Reasons = new()
    {
        [301] = "Moved Permanently", [302] = "Found", [303] = "See Other", [304] = "Not Modified", [305] = "Use Proxy", [307] = "Temporary Redirect",
    };

    /// <summary>A host that sends the request on to itself is left after the most redirects a request follows.</summary>
    [Fact]
    public void AnEndlessChainOfRedirectsIsToldAsOne()
    {
        m_Server.Serve("/loop", new LoopbackServer.Reply { Status = 302, Headers = { ["Location"] = "/loop" } });

        var request = Sent(HttpRequest.Get(m_Server.Url("/loop")));

        Assert.Equal((HttpResult.ProtocolError, 302L, "Too many redirects (more than 10)"), (request.result, request.responseCode, request.error));
        Assert.Null(request.data);
        Assert.Equal(HttpRequest.MaxRedirects + 1, m_Server.Count);
    }

    /// <summary>Sends an https request to the same host and port as plain http, where the loopback servers listen.</summary>
    sealed class TlsTakenOff() : DelegatingHandler(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri is { Scheme: "https" } uri) request.RequestUri = new UriBuilder(uri) { Scheme = "http", Port = uri.Port }.Uri;
            return base.SendAsync(request, cancellationToken);
        }
    }
}
