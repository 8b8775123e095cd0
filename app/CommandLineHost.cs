using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace Scamperoo.Cli;

/// <summary>
/// How the game's command-line tools parse their options: help lists every option with its default, and a bad
/// option gets one line naming it on standard error and exit code 2, before anything runs. Shared by the app and
/// the benchmarks (the bench project links this file).
/// </summary>
internal static class CommandLineHost
{
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/> against <paramref name="command"/> and runs its action.</summary>
    public static int Run(Command command, IReadOnlyList<string> args, TextWriter output, TextWriter error, string toolName)
    {
        // No word is read as the name of a file of further words: "@" is a first character like any other, so a
        // folder or a file whose name starts with it can be named, and no file (a pipe, a device, one naming itself)
        // is read before anything is checked.
        var parsed = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var innermost = parsed.CommandResult.Command;
        string helpHint = innermost == command ? toolName : toolName + " " + innermost.Name;
        // An unknown word also leaves "no command given" behind; the word itself is the useful line.
        var lines = parsed.Errors.Select(e => e.Message).Concat(GivenAgain(parsed)).Distinct().ToList();
        if (lines.Count > 0)
        {
            if (lines.Count > 1) lines.RemoveAll(l => l == "Required command was not provided.");
            // A message quotes what was typed, which may hold anything: it is shown so that none of it works the terminal.
            foreach (var line in lines) error.WriteLine("error: " + Printable(line));
            error.WriteLine("see '" + helpHint + " --help' for the options");
            return UsageError;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// A line for each option given more than once that the parser took so (a flag, or an option of many values,
    /// whose words would be joined); where the parser refuses one itself (a second value), its own line says so.
    /// </summary>
    static IEnumerable<string> GivenAgain(ParseResult parsed)
    {
        for (var at = parsed.CommandResult; at is not null; at = at.Parent as CommandResult)
            foreach (var given in at.Children.OfType<OptionResult>())
                if (given.IdentifierTokenCount > 1 && !parsed.Errors.Any(e => e.SymbolResult == given || e.SymbolResult?.Parent == given))
                    yield return given.Option.Name + " is given " + given.IdentifierTokenCount.ToString(CultureInfo.InvariantCulture) + " times; give it once";
    }

    /// <summary>A line as the host's writers show it (<see cref="OutsideText.Line"/>), for a writer that may be any.</summary>
    public static string Printable(string message) => OutsideText.Line(message);

    /// <summary>
    /// The option's value for a check of an option or a command, or the type's default when the parser cannot take
    /// it (given twice, left without its value, no value of its type), whose own error then says why: checks run
    /// before the parser has looked at each value, and asking for one it cannot take throws.
    /// </summary>
    public static T? ValueOrDefault<T>(SymbolResult result, Option<T> option)
    {
        try { return result.GetValue(option); }
        catch (InvalidOperationException) { return default; }
    }

    /// <summary>A whole-number option with a default and an allowed range, both shown in the help.</summary>
    public static Option<int> IntOption(string name, string description, int defaultValue, int min = int.MinValue, int max = int.MaxValue, string helpName = "N")
    {
        string range = min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
        var option = new Option<int>(name)
        {
            Description = description + " (" + range + ")",
            HelpName = helpName,
            DefaultValueFactory = _ => defaultValue,
        };
        option.CustomParser = result =>
        {
            string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                // A whole number too large for the option is out of its range, not something else.
                bool whole = BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
                result.AddError(whole ? name + " must be from " + range + " (got " + text + ")" : name + ": '" + text + "' is not a whole number");
                return defaultValue;
            }
            if (value < min || value > max) result.AddError(name + " must be from " + range + " (got " + text + ")");
            return value;
        };
        return option;
    }

    /// <summary>An option that takes one of a few words; anything else is an error naming the option.</summary>
    public static Option<string> ChoiceOption(string name, string description, string defaultValue, params string[] choices)
    {
        var option = new Option<string>(name)
        {
            Description = description,
            HelpName = string.Join("|", choices),
            DefaultValueFactory = _ => defaultValue,
        };
        option.CustomParser = result =>
        {
            string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (!choices.Contains(text)) result.AddError(name + " must be one of " + string.Join(", ", choices) + " (got '" + text + "')");
            return text;
        };
        return option;
    }
}
