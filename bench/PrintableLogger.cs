using BenchmarkDotNet.Loggers;

namespace Scamperoo.Bench;

/// <summary>
/// BenchmarkDotNet's log with what it quotes from the command line (a filter that chose nothing, say) shown so that
/// none of it works the terminal, as the bench's own errors show it; its line breaks and the tabs that indent its
/// lists are kept. Colours and everything else are the inner logger's.
/// </summary>
public sealed class PrintableLogger(ILogger inner) : ILogger
{
    public string Id => nameof(PrintableLogger) + "." + inner.Id;

    public int Priority => inner.Priority;

    public void Write(LogKind logKind, string text) => inner.Write(logKind, Shown(text));

    public void WriteLine() => inner.WriteLine();

    // Written as a piece and a break: the console's writer escapes a tab inside a whole line, but keeps a piece's.
    public void WriteLine(LogKind logKind, string text)
    {
        inner.Write(logKind, Shown(text));
        inner.WriteLine();
    }

    public void Flush() => inner.Flush();

    static string Shown(string text) => OutsideText.Piece(text);
}
