/*
 * Pins down where LineWrap.Lines breaks text, through hand-written cases with exact expected lines
 * and a generated list of events that must rejoin to the text it was broken from.
 */
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

public class LineWrapTests
{
    /// <summary>
    /// A semicolon wins over a later comma that also fits: "one thing; two things," is 22
    /// characters, within 24, yet the break comes after "one thing;". In the last case a third char
    /// would fit beside "ab", but it would split the emoji's surrogate pair.
    /// </summary>
    [Theory]
    // text, width, indent; the lines expected, split by |
    [InlineData("short; line", 20, 2, "short; line")]
    [InlineData("one thing; two things, and more; three", 24, 2, "one thing;|  two things, and more;|  three")]
    [InlineData("figures (a, b; c), then more, and the end", 28, 4, "figures (a, b; c),|    then more, and the end")]
    [InlineData("answered \"a; b, c\" twice, \"d\" once", 22, 2, "answered \"a; b, c\"|  twice, \"d\" once")]
    [InlineData("a word longerthanthelineis cut", 12, 2, "a word|  longerthan|  thelineis|  cut")]
    [InlineData("ab\U0001F436cd", 3, 1, "ab| \U0001F436| cd")]
    public void ALongLineBreaksAfterItsLastSeparatorThatFitsOutsideBracketsAndQuotes(string text, int width, int indent, string expected)
    {
        var lines = LineWrap.Lines(text, width, indent).ToList();
        Assert.Equal(expected.Split('|'), lines);
        Assert.All(lines, l => Assert.True(l.Length <= width, l));
    }

    /// <summary>The day's events read back whole from the lines they are told in: a break only ever takes a space.</summary>
    [Fact]
    public void EventsBrokenAtSpacesReadBackAsWritten()
    {
        string events = string.Join("; ", Enumerable.Range(1, 40).Select(i => "free chest: coins " + i * 100 + ", gems " + i + ", shields 1"));
        var lines = LineWrap.Lines("      " + events, LineWrap.ReadingWidth, 6).ToList();
        // Starting with "free chest: " proves that each break follows a semicolon; one taken at a
        // comma would start a line with "gems" or "shields".
        Assert.All(lines, l => Assert.True(l.Length <= LineWrap.ReadingWidth && l.StartsWith("      free chest: ", StringComparison.Ordinal), l));
        Assert.Equal(events, string.Join(" ", lines.Select(l => l.Trim())));
    }
}
