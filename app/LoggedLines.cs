namespace Scamperoo.App;

/// <summary>
/// What a command tells of the log at its end, as <c>play</c> tells it: each error in a line of standard error, where
/// the command's own errors go; each kind of warning once, with how often it came, on standard output.
/// </summary>
internal static class LoggedLines
{
    const int Most = 20;

    public static void TellErrors(IEnumerable<LogEntry> errors, TextWriter error)
    {
        foreach (var e in errors.Take(Most)) error.WriteLine(e.Level.ToString().ToLowerInvariant() + ": " + e.Message);
    }

    /// <summary>What the game carried on without (a feed host that is down, a picture it will fetch later) does not fail the command, but is told.</summary>
    public static void TellWarnings(IEnumerable<LogEntry> entries, TextWriter output)
    {
        var warnings = entries.Where(e => e.Level == LogLevel.Warning).GroupBy(e => e.Message).ToList();
        foreach (var w in warnings.Take(Most)) output.WriteLine("Warning: " + w.Key + (w.Count() > 1 ? " (" + w.Count() + " times)" : ""));
        if (warnings.Count > Most) output.WriteLine((warnings.Count - Most) + " more kinds of warning");
    }
}
