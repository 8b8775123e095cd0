using System.Net;
using System.Text;

namespace Scamperoo.App;

/// <summary>
/// Answers the advertising network's consent-location lookup inside the process, since the real service is not
/// reachable from a headless session and a stand-in has no business opening a port on the user's machine: while
/// installed, the web client hands every request for <see cref="BaseUrl"/> to this answer (each hears the one the
/// endpoint was made with) and every other request to the client that was there before. Disposing it puts that
/// client back.
/// </summary>
public sealed class ConsentEndpoint : IDisposable
{
    /// <summary>A host name that can never be looked up on a network (the ".invalid" names are reserved for that).</summary>
    const string Host = "consent-location.invalid";

    readonly HttpClient m_Previous;
    readonly HttpClient m_Client;
    int m_Requests;
    bool m_Disposed;

    /// <summary>
    /// An endpoint made to serve every session while it is installed (a test's, beneath a client of its own); a
    /// session finding one with its answer uses it rather than adding its own over the current client.
    /// </summary>
    public static ConsentEndpoint? Shared { get; private set; }

    public bool InArea { get; }

    /// <param name="inArea">What every lookup hears: in the consent area or not.</param>
    /// <param name="shared">Serve every session until disposed (see <see cref="Shared"/>); a session's own is not.</param>
    public ConsentEndpoint(bool inArea, bool shared = false)
    {
        InArea = inArea;
        string body = "{\"" + LXConsentForm.EeaField + "\":" + (inArea ? "true" : "false") + "}";
        m_Previous = HttpRequest.Client;
        m_Client = new HttpClient(new Answer(this, Encoding.ASCII.GetBytes(body))) { Timeout = Timeout.InfiniteTimeSpan };
        HttpRequest.Client = m_Client;
        if (shared) Shared = this;
    }

    public string BaseUrl => "http://" + Host;
    public int Requests => Volatile.Read(ref m_Requests);

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        // Only our own client is taken back: one installed since then stays.
        if (ReferenceEquals(HttpRequest.Client, m_Client)) HttpRequest.Client = m_Previous;
        if (ReferenceEquals(Shared, this)) Shared = null;
        m_Client.Dispose();
    }

    /// <summary>
    /// Hands a request on to another client. A client sends a request message once, and the one in hand is already
    /// on its way through ours, so the other gets a copy of it (the same body, not yet read).
    /// </summary>
    public static Task<HttpResponseMessage> SendCopy(HttpClient client, HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var copy = new HttpRequestMessage(request.Method, request.RequestUri)
        {
            Version = request.Version, VersionPolicy = request.VersionPolicy, Content = request.Content,
        };
        foreach (var header in request.Headers) copy.Headers.TryAddWithoutValidation(header.Key, header.Value);
        foreach (var option in request.Options) ((IDictionary<string, object?>)copy.Options)[option.Key] = option.Value;
        return client.SendAsync(copy, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
    }

    sealed class Answer : HttpMessageHandler
    {
        readonly ConsentEndpoint m_Owner;
        readonly byte[] m_Body;

        public Answer(ConsentEndpoint owner, byte[] body)
        {
            m_Owner = owner;
            m_Body = body;
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!string.Equals(request.RequestUri?.Host, Host, StringComparison.OrdinalIgnoreCase))
                return SendCopy(m_Owner.m_Previous, request, cancellationToken);
            Interlocked.Increment(ref m_Owner.m_Requests);
            var content = new ByteArrayContent(m_Body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content, RequestMessage = request });
        }
    }
}
