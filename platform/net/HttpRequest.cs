using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Scamperoo.Engine;

public enum HttpResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>Form fields sent url-encoded in a POST body.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> m_Fields = new();
    public void AddField(string name, string value) => m_Fields.Add(new(name, value ?? ""));
    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public IReadOnlyList<KeyValuePair<string, string>> Fields => m_Fields;
}

/// <summary>
/// One HTTP exchange. Prepare it (method, headers, body), call <see cref="SendWebRequest"/>, then yield the returned
/// operation from a sequence or poll <see cref="isDone"/>. The exchange itself runs on the thread pool; its outcome
/// becomes visible only when the main thread looks (the frame loop or a poll), so game code never sees a half-done
/// request change under it. With <see cref="HostOptions.WorkerReplyFrames"/> set, the outcome reaches the game
/// exactly that many frames after the request was sent, the frame waiting for a worker that is late, so a seeded
/// session meets its replies at the same frames on any machine and under any load.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    static HttpClient? s_Client;
    static readonly object s_ClientLock = new();

    /// <summary>Replaces the shared client (tests may want a handler of their own); null restores the default.</summary>
    public static HttpClient Client
    {
        get { lock (s_ClientLock) return s_Client ??= CreateDefaultClient(); }
        set { lock (s_ClientLock) s_Client = value; }
    }

    /// <summary>Redirects followed before an exchange fails as a redirect loop.</summary>
    public const int MaxRedirects = 10;
    /// <summary>Seconds an exchange (and the size probe before a queued one) may take unless the request says otherwise.</summary>
    public const int DefaultTimeoutSeconds = 10;
    /// <summary>Reply bytes read unless the request says otherwise: well above the largest feed or picture the game loads.</summary>
    public const long DefaultMaxReplyBytes = 16L * 1024 * 1024;

    /// <summary>The clock request time limits run on; tests set a fake one (a new host restores the system clock).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Frames from sending to the outcome in lockstep mode; null lets the outcome show as soon as it is seen.</summary>
    internal static int? ReplyFrames { get; set; }

    /// <summary>Wall seconds past its own time limit a lockstep frame waits for a worker before it gives up waiting.</summary>
    const int LateWorkerGraceSeconds = 5;

    /// <summary>How long a lockstep frame waits for a late worker; null is the request's time limit and the grace.
    /// Tests of a worker that never answers set it to zero rather than wait.</summary>
    internal static TimeSpan? LateWorkerWait { get; set; }

    static HttpRequest() => HeadlessHost.EngineReset += () => { Clock = TimeProvider.System; ReplyFrames = null; LateWorkerWait = null; };

    static HttpClient CreateDefaultClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by the request itself, which sees every address it is sent on to.
            UseCookies = false, AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // Each request carries its own time limit (see timeout); the client adds none of its own.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    readonly Dictionary<string, string> m_RequestHeaders = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, string>? m_ResponseHeaders;
    HttpContent? m_Body;
    Task? m_Task;
    CancellationTokenSource? m_Cancel;
    HttpRequestOperation? m_Operation;

    // written by the worker, read on the main thread after m_Finished is seen
    volatile bool m_Finished;
    readonly ManualResetEventSlim m_WorkerDone = new();
    // the frame the outcome is due in lockstep mode; -1 outside it
    int m_DueFrame = -1;
    bool m_GaveUpWaiting;
    HttpResult m_WorkerResult;
    long m_WorkerCode;
    string? m_WorkerError;
    byte[]? m_WorkerData;
    Dictionary<string, string>? m_WorkerHeaders;

    bool m_Observed;
    byte[]? m_Data;
    string? m_Text;
    Texture2D? m_Texture;
    bool m_TextureDecoded;

    public string url { get; set; }
    public string method { get; set; }
    /// <summary>Decode the body as a texture (texture GETs).</summary>
    public bool wantsTexture { get; set; }
    /// <summary>
    /// Seconds before the exchange is given up as a connection error ("Request timeout"); every request has one
    /// (<see cref="DefaultTimeoutSeconds"/> unless set; a value of 0 or less also means the default).
    /// </summary>
    public int timeout { get; set; } = DefaultTimeoutSeconds;
    /// <summary>The largest reply body read; a longer one fails with a clear error and is not kept.</summary>
    public long maxReplyBytes { get; set; } = DefaultMaxReplyBytes;
    CancellationTokenSource? m_TimeLimit;
    public bool isDisposed { get; private set; }

    public HttpRequest(string url, string method)
    {
        this.url = url ?? "";
        this.method = method ?? "GET";
    }

    public static HttpRequest Get(string url) => new(url, "GET");
    public static HttpRequest Head(string url) => new(url, "HEAD");
    public static HttpRequest GetTexture(string url) => new(url, "GET") { wantsTexture = true };

    /// <summary>POST of a text body, sent as it is with the form content type.</summary>
    public static HttpRequest Post(string url, string? data)
    {
        var r = new HttpRequest(url, "POST");
        r.m_Body = new StringContent(data ?? "", Encoding.UTF8);
        r.m_Body.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return r;
    }

    public static HttpRequest Post(string url, WebForm? form)
    {
        var r = new HttpRequest(url, "POST");
        r.m_Body = new FormUrlEncodedContent(form?.Fields ?? Array.Empty<KeyValuePair<string, string>>());
        return r;
    }

    public static HttpRequest Put(string url, byte[]? data)
    {
        var r = new HttpRequest(url, "PUT");
        r.m_Body = new ByteArrayContent(data ?? Array.Empty<byte>());
        r.m_Body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return r;
    }

    public void SetRequestHeader(string name, string value)
    {
        if (m_Task is not null) throw new InvalidOperationException("Headers cannot change after the request was sent.");
        m_RequestHeaders[name] = value ?? "";
    }

    public string? GetRequestHeader(string name) => m_RequestHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the exchange once; later calls give the same operation.</summary>
    public HttpRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        if (m_Operation is not null) return m_Operation;
        m_Operation = new HttpRequestOperation(this);
        m_Cancel = new CancellationTokenSource();
        int seconds = timeout > 0 ? timeout : DefaultTimeoutSeconds;
        m_TimeLimit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds), Clock);
        var token = CancellationTokenSource.CreateLinkedTokenSource(m_Cancel.Token, m_TimeLimit.Token).Token;
        if (ReplyFrames is int frames) m_DueFrame = Time.frameCount + Math.Max(1, frames);
        if (Network.internetReachability == NetworkReachability.NotReachable)
        {
            // The device says it is offline: fail the way a real unreachable network does, without trying.
            Finish(HttpResult.ConnectionError, 0, "Cannot connect to destination host", null, null);
            m_Task = Task.CompletedTask;
        }
        else m_Task = Task.Run(() => RunAsync(token));
        HttpPoller.Track(this);
        return m_Operation;
    }

    async Task RunAsync(CancellationToken token)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Finish(HttpResult.ConnectionError, 0, "Cannot resolve destination host", null, null);
                return;
            }
            var (reply, refused) = await SendFollowingRedirects(uri, token).ConfigureAwait(false);
            using var resp = reply;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            int code = (int)resp.StatusCode;
            if (refused is not null)
            {
                // A redirect not followed is no reply to the request: its body is not read, let alone taken for a document.
                Finish(HttpResult.ProtocolError, code, refused, null, headers);
                return;
            }
            long limit = maxReplyBytes > 0 ? maxReplyBytes : DefaultMaxReplyBytes;
            if (resp.Content.Headers.ContentLength is long announced && announced > limit)
            {
                Finish(HttpResult.DataProcessingError, code, "Reply of " + announced + " bytes is over the limit of " + limit + " bytes", null, headers);
                return;
            }
            byte[]? body = await ReadLimited(resp.Content, limit, token).ConfigureAwait(false);
            if (body is null)
            {
                Finish(HttpResult.DataProcessingError, code, "Reply is over the limit of " + limit + " bytes", null, headers);
                return;
            }
            if (code >= 400)
                Finish(HttpResult.ProtocolError, code, StatusLine(resp), body, headers);
            else
                Finish(HttpResult.Success, code, null, body, headers);
        }
        catch (OperationCanceledException)
        {
            bool timedOut = m_TimeLimit?.IsCancellationRequested == true && m_Cancel?.IsCancellationRequested != true;
            Finish(HttpResult.ConnectionError, 0, timedOut ? "Request timeout" : "Request aborted", null, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Finish(HttpResult.ConnectionError, 0, FirstMessage(ex), null, null);
        }
        catch (Exception ex)
        {
            Finish(HttpResult.ConnectionError, 0, ex.GetType().Name + ": " + ex.Message, null, null);
        }
    }

    /// <summary>
    /// The reply to the request at the address, each redirect followed as the runtime's own handler follows one (to
    /// an http or https address, never from https to http, a POST after 301, 302 or 300 and anything but GET or HEAD
    /// after 303 sent on as a GET without its body, no Authorization sent on), at most <see cref="MaxRedirects"/>
    /// times. The reply returned is the first that is no redirect, or the redirect not followed with the reason it
    /// was not. An address a host sends the request on to is the host's word, not the user's: nothing of it is taken
    /// as a secret the game was given (<see cref="OutsideText.Given"/>), so no host can mask the game's own words;
    /// where a line quotes it, its secrets are masked by their shape.
    /// </summary>
    async Task<(HttpResponseMessage Reply, string? NotFollowed)> SendFollowingRedirects(Uri uri, CancellationToken token)
    {
        string verb = method;
        HttpContent? body = m_Body;
        var headers = new Dictionary<string, string>(m_RequestHeaders, StringComparer.OrdinalIgnoreCase);
        try
        {
            for (int followed = 0; ; followed++)
            {
                using var msg = new HttpRequestMessage(new HttpMethod(verb), uri) { Content = body };
                foreach (var kv in headers)
                {
                    // A body sent again keeps the headers it was given the first time.
                    if (!msg.Headers.TryAddWithoutValidation(kv.Key, kv.Value) && followed == 0)
                        msg.Content?.Headers.TryAddWithoutValidation(kv.Key, kv.Value);
                }
                HttpResponseMessage resp;
                try { resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false); }
                // The body is sent again after a 307 or 308, so this message does not take it along when it goes.
                finally { msg.Content = null; }
                int code = (int)resp.StatusCode;
                if (code is < 300 or >= 400) return (resp, null);
                if (NotFollowed(resp, uri, followed, out var next) is { } reason) return (resp, reason);
                resp.Dispose();
                if (code is 300 or 301 or 302 ? verb == "POST" : code == 303 && verb is not ("GET" or "HEAD"))
                {
                    verb = "GET";
                    body = null;
                }
                headers.Remove("Authorization");
                uri = next;
            }
        }
        finally { m_Body?.Dispose(); }
    }

    /// <summary>
    /// Why the redirect (a 3xx reply to the request at the address) is not followed, in the words its error tells it
    /// ("redirected from https to http, not followed"); null, with the address to go on to, when it is followed.
    /// </summary>
    static string? NotFollowed(HttpResponseMessage resp, Uri from, int followed, out Uri next)
    {
        next = from;
        if ((int)resp.StatusCode is not (300 or 301 or 302 or 303 or 307 or 308)) return StatusLine(resp) + ", not followed";
        Uri? to = resp.Headers.Location switch
        {
            null => null,
            { IsAbsoluteUri: true } absolute => absolute,
            var relative => Uri.TryCreate(from, relative, out var resolved) ? resolved : null,
        };
        if (to is null)
        {
            bool written = resp.Headers.NonValidated.TryGetValues("Location", out var values) && values.Any(v => !string.IsNullOrWhiteSpace(v));
            return StatusLine(resp) + (written ? " with a Location that is not an address" : " with no Location") + ", not followed";
        }
        next = to;
        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) return "redirected to a " + OutsideText.Quoted(next.Scheme) + ": address, not followed";
        if (from.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp) return "redirected from https to http, not followed";
        if (followed == MaxRedirects) return "Too many redirects (more than " + MaxRedirects + ")";
        return null;
    }

    /// <summary>The reply's status line as an error tells it: the server's words may echo the request's query (a token
    /// included), so what is told of them is masked.</summary>
    static string StatusLine(HttpResponseMessage resp)
    {
        int code = (int)resp.StatusCode;
        return "HTTP/1.1 " + code.ToString(CultureInfo.InvariantCulture) + " " + OutsideText.MaskedParameters(OutsideText.Masked(resp.ReasonPhrase ?? ((HttpStatusCode)code).ToString()));
    }

    /// <summary>The body, read until its end or one byte past the limit; null when it is longer than the limit.</summary>
    static async Task<byte[]?> ReadLimited(HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    static string FirstMessage(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return inner == ex ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }

    void Finish(HttpResult result, long code, string? error, byte[]? data, Dictionary<string, string>? headers)
    {
        m_TimeLimit?.Dispose();
        m_WorkerResult = result; m_WorkerCode = code; m_WorkerError = error; m_WorkerData = data; m_WorkerHeaders = headers;
        m_Finished = true;
        m_WorkerDone.Set();
    }

    // Lockstep: nothing shows before the due frame, and at it a late worker is waited for. The worker always ends
    // by its own time limit; the grace only matters when that limit runs on a clock nobody moves.
    bool ReplyArrived()
    {
        if (m_DueFrame < 0 || m_GaveUpWaiting) return m_Finished;
        if (Time.frameCount < m_DueFrame) return false;
        if (m_Finished) return true;
        var wait = LateWorkerWait ?? TimeSpan.FromSeconds((timeout > 0 ? timeout : DefaultTimeoutSeconds) + LateWorkerGraceSeconds);
        if (m_WorkerDone.Wait(wait)) return true;
        m_GaveUpWaiting = true;
        Log.Warning("HttpRequest: " + Shown(url) + " is still running " + ((int)wait.TotalSeconds).ToString(CultureInfo.InvariantCulture) +
                    " s after its reply was due; it shows when it ends");
        return false;
    }

    /// <summary>An address for the log: its query and any user name or password can carry secrets, so they stay out.</summary>
    static string Shown(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "(an address that is not one)";
        var shown = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        return uri.Query.Length > 0 ? shown + "?…" : shown;
    }

    /// <summary>Takes over the worker's outcome on the calling (main) thread; true once done.</summary>
    internal bool Observe()
    {
        if (m_Observed) return true;
        if (!ReplyArrived()) return false;
        m_Observed = true;
        result = m_WorkerResult; responseCode = m_WorkerCode; error = m_WorkerError;
        m_Data = m_WorkerData; m_ResponseHeaders = m_WorkerHeaders;
        if (wantsTexture && result == HttpResult.Success)
        {
            DecodeTexture();
            if (m_Texture is null) { result = HttpResult.DataProcessingError; error = "Data is not an image"; }
        }
        m_Operation?.MarkDone();
        return true;
    }

    void DecodeTexture()
    {
        if (m_TextureDecoded) return;
        m_TextureDecoded = true;
        var t = new Texture2D(2, 2);
        m_Texture = t.LoadImage(m_Data) ? t : null;
    }

    public bool isDone => Observe();
    public HttpResult result { get; private set; } = HttpResult.InProgress;
    public long responseCode { get; private set; }
    /// <summary>Error text of a failed exchange; null on success.</summary>
    public string? error { get; private set; }
    public bool isNetworkError => isDone && (result == HttpResult.ConnectionError);
    public bool isHttpError => isDone && result == HttpResult.ProtocolError;

    /// <summary>The body bytes (null until done, or when nothing arrived).</summary>
    public byte[]? data => isDone ? m_Data : null;

    public string? text
    {
        get
        {
            if (!isDone || m_Data is null) return null;
            return m_Text ??= DecodeText(m_Data);
        }
    }

    public Texture2D? texture
    {
        get
        {
            if (!isDone) return null;
            DecodeTexture();
            return m_Texture;
        }
    }

    static string DecodeText(byte[] b)
    {
        var s = Encoding.UTF8.GetString(b);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }

    public string? GetResponseHeader(string name) =>
        isDone && m_ResponseHeaders is not null && m_ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => isDone ? m_ResponseHeaders : null;

    /// <summary>Stops a running exchange; its result becomes a connection error.</summary>
    public void Abort() => m_Cancel?.Cancel();

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        if (m_Task is not null && !m_Finished) m_Cancel?.Cancel();
        HttpPoller.Forget(this);
        if (m_Task is null) m_Body?.Dispose();
    }
}

/// <summary>The running side of a request; a sequence yields it and resumes once the main thread has seen the
/// outcome.</summary>
public sealed class HttpRequestOperation : AsyncOperation
{
    public HttpRequest request { get; }
    internal HttpRequestOperation(HttpRequest request) { this.request = request; }
    public override bool isDone { get => request.Observe() && base.isDone; protected set => base.isDone = value; }
    internal void MarkDone() => Complete();
}

/// <summary>Looks at running requests once a frame, so completion callbacks fire even when nobody polls.</summary>
internal sealed class HttpPoller : IFrameHook
{
    static readonly HttpPoller s_Instance = new();
    static readonly List<HttpRequest> s_Running = new();
    static readonly object s_Lock = new();
    // The list's length, written under the lock and read without it: frames with no request running take no lock.
    static int s_Count;

    static HttpPoller() => HeadlessHost.EngineReset += () => { lock (s_Lock) { s_Running.Clear(); s_Count = 0; } };

    internal static void Track(HttpRequest r)
    {
        lock (s_Lock) { s_Running.Add(r); s_Count = s_Running.Count; }
        HeadlessHost.AddFrameHook(s_Instance);
    }

    internal static void Forget(HttpRequest r) { lock (s_Lock) { s_Running.Remove(r); s_Count = s_Running.Count; } }

    public void EarlyFrame()
    {
        if (Volatile.Read(ref s_Count) == 0) return;
        HttpRequest[] now;
        lock (s_Lock) now = s_Running.ToArray();
        foreach (var r in now)
            if (r.Observe()) Forget(r);
    }

    public void LateFrame() { }
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the device reports about its connection; the headless host is always on a local network unless a
/// test says otherwise.</summary>
public static class Network
{
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    static Network() => HeadlessHost.EngineReset += () => internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
}
