using BenchmarkDotNet.Loggers;

namespace Scamperoo.Bench;

/// <summary>
/// BenchmarkDotNet's log with every piece it writes shown as the bench's own lines are (<see cref="OutsideText.Line"/>):
/// what it quotes from the command line (a filter, an artifacts folder) works no terminal, starts no line of its own
/// and shows no secret of an address. A line ends only where it ends one; the tabs that indent its lists are kept.
/// Colours and everything else are the inner logger's.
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

    // A tab neither breaks a line nor ends an address, so each piece between tabs is shown as a line is.
    static string Shown(string text) => string.Join('\t', text.Split('\t').Select(OutsideText.Line));
}
