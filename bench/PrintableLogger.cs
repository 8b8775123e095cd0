using System.Text.RegularExpressions;
using BenchmarkDotNet.Loggers;
using Scamperoo.Cli;

namespace Scamperoo.Bench;

/// <summary>
/// BenchmarkDotNet's log with what it quotes from the command line (a filter that chose nothing, say) shown so that
/// none of it works the terminal, as the bench's own errors show it; its line breaks and the tabs that indent its
/// lists are kept. Colours and everything else are the inner logger's.
/// </summary>
public sealed partial class PrintableLogger(ILogger inner) : ILogger
{
    public string Id => nameof(PrintableLogger) + "." + inner.Id;

    public int Priority => inner.Priority;

    public void Write(LogKind logKind, string text) => inner.Write(logKind, Shown(text));

    public void WriteLine() => inner.WriteLine();

    public void WriteLine(LogKind logKind, string text) => inner.WriteLine(logKind, Shown(text));

    public void Flush() => inner.Flush();

    static string Shown(string text) => BetweenBreaks().Replace(text, m => CommandLineHost.Printable(m.Value));

    /// <summary>A stretch of text up to a line break (a carriage return only as part of one) or a tab.</summary>
    [GeneratedRegex(@"(?:[^\t\r\n]|\r(?!\n))+")]
    private static partial Regex BetweenBreaks();
}
