using System.ComponentModel;
using System.Net.Sockets;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>Which failures are memory or threads that could not be had, told as the limit's one line.</summary>
public sealed class MachineLimitTests : IDisposable
{
    readonly LoopbackServer m_Server = new();
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-limit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        m_Server.Dispose();
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

#pragma warning disable CA2201 // the runtime's own exception, made here as the runtime throws it
    static Exception Made(string kind) => kind switch
    {
        "the runtime's own" => new OutOfMemoryException(),
        "a habit that failed for it" => new InvalidOperationException("the word of the day habit failed", new OutOfMemoryException()),
        "deep inside wrappers" => new TypeInitializationException("Scamperoo.Anything", new InvalidOperationException("x", new AggregateException(new OutOfMemoryException()))),
        "the system refusing memory" => new Win32Exception(12),
        "the system refusing a thread" => new Win32Exception(11),
        "a refusal inside a wrapper" => new InvalidOperationException("the console", new Win32Exception(11)),
        "another refusal of the system's" => new Win32Exception(13),
        "a socket with no data yet" => new SocketException(11),
        "a file cut short" => new IOException("cut short", new EndOfStreamException()),
        "a habit that failed for another reason" => new InvalidOperationException("the word of the day habit failed: the word hunt did not open", new InvalidOperationException("the word hunt did not open")),
        _ => throw new ArgumentException(kind),
    };
#pragma warning restore CA2201

    [Theory]
    [InlineData("the runtime's own", true)]
    [InlineData("a habit that failed for it", true)]
    [InlineData("deep inside wrappers", true)]
    [InlineData("the system refusing memory", true)]
    [InlineData("the system refusing a thread", true)]
    [InlineData("a refusal inside a wrapper", true)]
    [InlineData("another refusal of the system's", false)]
    [InlineData("a socket with no data yet", false)]
    [InlineData("a file cut short", false)]
    [InlineData("a habit that failed for another reason", false)]
    public void RunningOutOfMemoryOrThreadsIsToldWhereverItIsWrapped(string kind, bool reached) => Assert.Equal(reached, MachineLimit.Reached(Made(kind)));

    /// <summary>
    /// Memory that runs out where the game catches it (a picture's decoding, which takes a failure for a damaged
    /// picture) ends the play there all the same, told in the limit's one line naming the heap limit as the runtime
    /// reads it (hexadecimal), exit 1, with no trace; the run lines before it are each saved.
    /// </summary>
    [Fact]
    public void MemoryThatRunsOutWhereTheGameCatchesItEndsThePlayWithTheLimitsLine()
    {
        var huge = new Texture2D(4096, 4096);
        m_Server.Serve("/houseads/true", System.Text.Encoding.ASCII.GetBytes("<feed>" + Promotion.PromotionFixture.Ad("ENDOFLEVEL1", 1, "com.other.a", m_Server.Url("/img/huge.png")) + "</feed>"));
        m_Server.Serve("/img/huge.png", huge.EncodeToPNG());
        var play = PlayMemoryTests.Play(m_Dir, m_Server.Url("/houseads"), PlayMemoryTests.Down, heapLimit: "2000000");
        Assert.True(play.Code == 1, play.Output + play.Error);
        Assert.Contains(m_Server.Log, r => r.Method == "GET" && r.Path == "/img/huge.png");
        Assert.Equal("error: the process ran out of memory or threads under the heap limit of 33554432 bytes (DOTNET_GCHeapHardLimit=2000000, read as hexadecimal); " +
                     "it stopped there, and what it saved before is kept\n", play.Error);
        Assert.DoesNotContain("picture cut short or damaged", play.Output, StringComparison.Ordinal);
    }
}
