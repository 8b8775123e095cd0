using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Scamperoo.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the request tests: fixed replies per path, a request log and fault
/// switches (status, a gate that holds the reply, a dropped connection, a missing length header, a reply that never
/// comes, a reply written by the test itself).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed class Reply
    {
        public int Status = 200;
        /// <summary>The status line's reason phrase; the status code's name when null.</summary>
        public string? Reason;
        public byte[] Body = Array.Empty<byte>();
        public bool SendLength = true;
        /// <summary>Value sent as Content-Length instead of the body's length (HEAD replies only).</summary>
        public string? LengthText;
        public bool Drop;
        public ManualResetEventSlim? Gate;
        public Dictionary<string, string> Headers = new();
        /// <summary>Never answers: holds the connection open until the server is disposed.</summary>
        public bool Silent;
        /// <summary>Writes the whole reply itself (status line, headers, body); runs until it returns, the client goes or the server stops.</summary>
        public Action<NetworkStream, CancellationToken>? Raw;
    }

    public sealed record Received(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
        public string Path => Target.Split('?')[0];
    }

    readonly TcpListener m_Listener;
    readonly Thread m_Thread;
    readonly ConcurrentDictionary<string, Reply> m_Replies = new();
    readonly ConcurrentDictionary<string, Func<Received, Reply>> m_Handlers = new();
    readonly List<Received> m_Log = new();
    volatile bool m_Stopping;
    readonly CancellationTokenSource m_Stop = new();

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    public LoopbackServer()
    {
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_Thread = new Thread(AcceptLoop) { IsBackground = true, Name = "loopback-http" };
        m_Thread.Start();
    }

    public string Url(string path) => BaseUrl + path;

    public Reply Serve(string path, Reply reply) { m_Replies[path] = reply; return reply; }
    public Reply Serve(string path, string text, int status = 200) => Serve(path, new Reply { Status = status, Body = Encoding.UTF8.GetBytes(text) });
    public Reply Serve(string path, byte[] body, int status = 200) => Serve(path, new Reply { Status = status, Body = body });

    /// <summary>Answers every request to the path with what the handler makes of it (on the server's thread).</summary>
    public void Handle(string path, Func<Received, Reply> handler) => m_Handlers[path] = handler;

    public IReadOnlyList<Received> Log { get { lock (m_Log) return m_Log.ToArray(); } }
    public int Count { get { lock (m_Log) return m_Log.Count; } }

    void AcceptLoop()
    {
        while (!m_Stopping)
        {
            TcpClient client;
            try { client = m_Listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            ThreadPool.QueueUserWorkItem(_ => Handle(client));
        }
    }

    void Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var req = ReadRequest(stream);
                if (req is null) return;
                lock (m_Log) m_Log.Add(req);
                Reply? reply = m_Handlers.TryGetValue(req.Path, out var handler) ? handler(req)
                    : m_Replies.TryGetValue(req.Path, out var fixedReply) ? fixedReply : null;
                reply ??= new Reply { Status = 404, Body = Encoding.UTF8.GetBytes("missing") };
                if (reply.Silent)
                {
                    m_Stop.Token.WaitHandle.WaitOne();
                    return;
                }
                if (reply.Raw is not null)
                {
                    reply.Raw(stream, m_Stop.Token);
                    return;
                }
                reply.Gate?.Wait(Stepping.HangGuard); // the test opens it, or disposing the server does
                if (reply.Drop)
                {
                    client.Client.LingerState = new LingerOption(true, 0); // reset, not a clean close
                    return;
                }
                var sb = new StringBuilder();
                sb.Append("HTTP/1.1 ").Append(reply.Status).Append(' ').Append(reply.Reason ?? ((HttpStatusCode)reply.Status).ToString()).Append("\r\n");
                if (reply.SendLength) sb.Append("Content-Length: ").Append(req.Method == "HEAD" && reply.LengthText is not null ? reply.LengthText : reply.Body.Length.ToString()).Append("\r\n");
                foreach (var h in reply.Headers) sb.Append(h.Key).Append(": ").Append(h.Value).Append("\r\n");
                sb.Append("Connection: close\r\n\r\n");
                var head = Encoding.ASCII.GetBytes(sb.ToString());
                stream.Write(head);
                if (req.Method != "HEAD") stream.Write(reply.Body);
                stream.Flush();
            }
            catch (Exception) { }
        }
    }

    static Received? ReadRequest(NetworkStream stream)
    {
        var buf = new List<byte>();
        int b;
        while ((b = stream.ReadByte()) >= 0)
        {
            buf.Add((byte)b);
            int n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n') break;
        }
        if (buf.Count == 0) return null;
        var lines = Encoding.ASCII.GetString(buf.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            if (c > 0) headers[l[..c].Trim()] = l[(c + 1)..].Trim();
        }
        byte[] body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var len) && int.TryParse(len, out int count) && count > 0)
        {
            body = new byte[count];
            int read = 0;
            while (read < count)
            {
                int r = stream.Read(body, read, count - read);
                if (r <= 0) break;
                read += r;
            }
        }
        return new Received(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        m_Stopping = true;
        m_Stop.Cancel();
        foreach (var r in m_Replies.Values) r.Gate?.Set();
        m_Listener.Stop();
        m_Thread.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>Steps the host frame by frame until a condition holds; the wall-time guard only stops a hung test.</summary>
public static class Stepping
{
    /// <summary>
    /// Only ends a test that would otherwise hang, and says how long it waited: far above the slowest sound wait on
    /// one core shared with three busy loops (the 48 pictures of 4096 × 4096 the advert memory test decodes, about a
    /// minute there), so no sound run meets it however busy the machine is.
    /// </summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Steps until the condition holds. A loopback reply arrives after some wall time, not after some number of
    /// frames (a fast machine steps many more frames in that time), so only the hang guard bounds the wait unless
    /// the caller names a frame limit.
    /// </summary>
    public static void Until(HeadlessHost host, Func<bool> condition, int maxFrames = int.MaxValue, string what = "condition")
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            host.Step();
            if (guard.Elapsed > HangGuard) break;
            Thread.Yield();
        }
        Assert.True(condition(), "timed out waiting for " + what + " (" + guard.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s)");
    }
}
