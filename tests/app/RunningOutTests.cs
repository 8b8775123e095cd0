using System.ComponentModel;
using System.Net.Sockets;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>Which failures are memory or threads that could not be had, told as the limit's one line.</summary>
public sealed class RunningOutTests
{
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
    public void RunningOutOfMemoryOrThreadsIsToldWhereverItIsWrapped(string kind, bool reached) => Assert.Equal(reached, RunningOut.Reached(Made(kind)));
}
