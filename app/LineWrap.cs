namespace Scamperoo.App;

/// <summary>
/// Breaks a long line of play's own into lines a person can read, each carrying on indented under the first. A
/// break goes after a "; " where one fits (between the day's events, between a run's ending and its figures), else
/// after a ", ", else at a space, and outside brackets and quotes where it can; a word longer than a line is cut.
/// </summary>
public static class LineWrap
{
    /// <summary>The summary's lines and the day's events carry on past this many characters.</summary>
    public const int ReadingWidth = 120;

    /// <summary>No line play prints of its own is longer: a run line past it carries on in a line under it.</summary>
    public const int MostWidth = 200;

    /// <summary>The lines <paramref name="text"/> is told in, none longer than <paramref name="width"/> (more than <paramref name="indent"/>).</summary>
    public static IEnumerable<string> Lines(string text, int width, int indent)
    {
        string pad = new(' ', indent);
        string line = text;
        while (line.Length > width)
        {
            int space = BreakAt(line, width, indent);
            if (space > 0)
            {
                yield return line[..space].TrimEnd();
                line = pad + line[(space + 1)..].TrimStart();
            }
            else
            {
                // No space to break at: the word is cut, never inside a character.
                int cut = char.IsHighSurrogate(line[width - 1]) ? width - 1 : width;
                yield return line[..cut];
                line = pad + line[cut..];
            }
        }
        yield return line;
    }

    public static void Write(TextWriter o, string text, int width, int indent)
    {
        foreach (var line in Lines(text, width, indent)) o.WriteLine(line);
    }

    /// <summary>
    /// The last space in the line's first <paramref name="width"/> characters (after its indent) to break at: one
    /// after a ";" outside brackets and quotes first, then one after a ",", then any; 0 for none.
    /// </summary>
    static int BreakAt(string line, int width, int indent)
    {
        int semicolon = 0, comma = 0, any = 0, depth = 0;
        bool quoted = false;
        for (int i = 0; i <= width && i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"') quoted = !quoted;
            else if (c is '(' or '[') depth++;
            else if (c is ')' or ']') depth = Math.Max(0, depth - 1);
            else if (c == ' ' && i > indent && line[i - 1] != ' ')
            {
                any = i;
                if (depth == 0 && !quoted && line[i - 1] == ';') semicolon = i;
                else if (depth == 0 && !quoted && line[i - 1] == ',') comma = i;
            }
        }
        return semicolon > 0 ? semicolon : comma > 0 ? comma : any;
    }
}
