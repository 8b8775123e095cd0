using System.Text.RegularExpressions;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>Reads a play's printed summary as a person does: each day's row with the events listed under it, and a summary line with the lines it carries on in.</summary>
public static partial class DayTable
{
    /// <summary>The lines of a printed play, without their line ends.</summary>
    public static List<string> Lines(string output) => output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();

    /// <summary>Each day's row of figures and its events, the lines under it read back as one text.</summary>
    public static List<(string Row, string Events)> Days(string output) => Read(output).Days;

    /// <summary>The line that follows the table.</summary>
    public static string After(string output)
    {
        var (_, next, lines) = Read(output);
        return next < lines.Count ? lines[next] : "";
    }

    static (List<(string Row, string Events)> Days, int Next, List<string> Lines) Read(string output)
    {
        var lines = Lines(output);
        var days = new List<(string, string)>();
        int i = lines.IndexOf(PlaySession.DayTableHeader) + 1;
        while (i > 0 && i < lines.Count && RowLine().IsMatch(lines[i]))
        {
            string row = lines[i++];
            var events = new List<string>();
            while (i < lines.Count && lines[i].StartsWith("      ", StringComparison.Ordinal)) events.Add(lines[i++].Trim());
            days.Add((row, string.Join(" ", events)));
        }
        return (days, i, lines);
    }

    /// <summary>The row and the events of one day (counted from 1), as one text.</summary>
    public static string Day(string output, int day)
    {
        var (row, events) = Days(output)[day - 1];
        return events.Length == 0 ? row : row + "  " + events;
    }

    /// <summary>The summary line that starts so, with the lines it carries on in.</summary>
    public static string SummaryLine(string output, string start)
    {
        var lines = Lines(output);
        int at = lines.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.True(at >= 0, "no line starts \"" + start + "\" in\n" + output);
        var parts = new List<string> { lines[at] };
        string indent = new(' ', start.StartsWith("services:", StringComparison.Ordinal) ? "services: ".Length : 18);
        for (int i = at + 1; i < lines.Count && lines[i].StartsWith(indent, StringComparison.Ordinal) && lines[i].Length > indent.Length && lines[i][indent.Length] != ' '; i++)
            parts.Add(lines[i].Trim());
        return string.Join(" ", parts);
    }

    [GeneratedRegex(@"^ {0,2}\d+ +\d+ ")]
    private static partial Regex RowLine();
}
