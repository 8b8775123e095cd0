namespace Scamperoo.Tests.Support;

/// <summary>
/// The web client of a machine far busier than the game: every reply is held back until the game's main thread
/// stops to wait for it, the latest a worker can be. Install it with <see cref="Install()"/> and dispose it to put
/// the default client back.
/// </summary>
public sealed class LateWorker : DelegatingHandler
{
    readonly Thread m_Main;
    int m_Held;

    LateWorker(Thread main, HttpMessageHandler inner) : base(inner) => m_Main = main;

    /// <summary>Replies that waited until the main thread was blocked on them.</summary>
    public int Held => Volatile.Read(ref m_Held);

    /// <summary>Makes every request of the calling (main) thread's game late until the scope ends.</summary>
    public static Scope Install() => Install(new SocketsHttpHandler { UseCookies = false });

    /// <summary>As <see cref="Install()"/>, over the client installed now (an in-process answer and whatever it passes on).</summary>
    public static Scope InstallOverCurrent() => Install(new Forward(HttpRequest.Client));

    static Scope Install(HttpMessageHandler inner)
    {
        var worker = new LateWorker(Thread.CurrentThread, inner);
        HttpRequest.Client = new HttpClient(worker) { Timeout = Timeout.InfiniteTimeSpan };
        return new Scope(worker);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var reply = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        await reply.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
        if (SpinWait.SpinUntil(() => (m_Main.ThreadState & ThreadState.WaitSleepJoin) != 0, Stepping.HangGuard))
            Interlocked.Increment(ref m_Held);
        return reply;
    }

    sealed class Forward(HttpClient client) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Scamperoo.App.ConsentEndpoint.SendCopy(client, request, cancellationToken);
    }

    public sealed class Scope : IDisposable
    {
        public LateWorker Worker { get; }
        internal Scope(LateWorker worker) => Worker = worker;
        public void Dispose() => HttpRequest.Client = null!;
    }
}
