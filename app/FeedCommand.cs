using System.CommandLine;
using System.Text;
using System.Text.Json;
using Scamperoo.Cli;
using Scamperoo.Content;

namespace Scamperoo.App;

/// <summary>
/// The "feed" command, for whoever prepares the studio's feeds: reads a more-games document the way the game reads
/// a downloaded one and prints the entries the game took from it, written back through the game's JSON helper.
/// The same document gives the same text in every build of the game (the published one included), so it is also
/// how a build's JSON reading and writing is checked.
/// </summary>
internal sealed class FeedCommand
{
    readonly Option<FileInfo> m_MoreGames = new("--more-games") { Description = "the more-games document to read", HelpName = "FILE", Required = true };

    public readonly Command Command;
    readonly TextWriter m_Output;

    public FeedCommand(TextWriter output)
    {
        m_Output = output;
        m_MoreGames.Validators.Add(result =>
        {
            var file = CommandLineHost.ValueOrDefault(result, m_MoreGames);
            if (file is null) return;
            if (result.Tokens is [var named] && GivenBytes.NotUtf8Relative(named.Value) is { } elsewhere) result.AddError("--more-games " + named.Value + " cannot be used: " + elsewhere);
            else if (Directory.Exists(file.FullName)) result.AddError("--more-games " + file.FullName + " is a folder, not a file");
            else if (!file.Exists) result.AddError("--more-games " + file.FullName + " does not exist");
            else if (!RegularFile.Is(file.FullName)) result.AddError("--more-games " + file.FullName + " is not a regular file");
        });
        Command = new Command("feed", "Read a more-games document as the game reads a downloaded one and print the entries it took, as JSON.")
        {
            m_MoreGames,
        };
        Command.SetAction(Run);
    }

    int Run(ParseResult p)
    {
        var error = p.InvocationConfiguration.Error;
        var file = p.GetValue(m_MoreGames)!;
        GiveSettings();
        string text;
        try
        {
            // The game refuses a download over this size without keeping it; a file gets the same limit.
            if (RegularFile.ReadAtMost(file.FullName, HttpRequest.DefaultMaxReplyBytes) is not { } bytes)
            {
                error.WriteLine("error: " + file.FullName + " is over the feed limit of " + HttpRequest.DefaultMaxReplyBytes + " bytes");
                return 1;
            }
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: " + file.FullName + " cannot be read: " + ex.Message);
            return 1;
        }
        // For no game in particular: an entry for the game itself, which its page leaves out, is printed too.
        var reading = MoreGamesDocument.Read(text, ownPackage: null);
        if (reading is null)
        {
            error.WriteLine("error: " + file.FullName + " is not a more-games document the game can read (an object whose \"slots\" list holds the entries)");
            return 1;
        }
        var entries = reading.Entries;
        // A number too large for the game's floats is taken as infinity, which the game holds but JSON cannot show.
        for (int i = 0; i < entries.Length; i++)
        {
            string? member = !float.IsFinite(entries[i].x) ? "x" : !float.IsFinite(entries[i].y) ? "y" : null;
            if (member is null) continue;
            error.WriteLine("error: " + file.FullName + ": entry " + (i + 1) + " (slotid \"" + JsonEncodedText.Encode(OutsideText.Quoted(entries[i].slotid)) + "\") has a \"" + member + "\" beyond the game's number range; the game reads it as infinity, which cannot be printed as JSON");
            return 1;
        }
        if (reading.TooLong > 0)
            error.WriteLine("note: " + file.FullName + " names " + reading.Named + " entries; the game takes " + entries.Length + ", printed here, leaving out " +
                            reading.TooLong + " holding a text over " + MoreGamesDocument.MaxTextLength + " characters");
        else if (entries.Length < reading.Named)
            error.WriteLine("note: " + file.FullName + " names " + reading.Named + " entries; the game takes the first " + entries.Length + ", printed here");
        // Each value is masked as the document holds it, before the writer escapes it (a null one stays null); the
        // written lines are not masked again, so the JSON reads back to the document's values, secrets aside.
        foreach (var entry in entries)
        {
            if (entry.slotid is not null) entry.slotid = OutsideText.MaskedValue(entry.slotid);
            if (entry.adurl is not null) entry.adurl = OutsideText.MaskedValue(entry.adurl);
            if (entry.imgurl is not null) entry.imgurl = OutsideText.MaskedValue(entry.imgurl);
        }
        // A line of the document a line of output; a character the writer escapes inside a string is the same character to JSON.
        var output = GuardedWriter.Over(m_Output);
        foreach (string line in JsonHelper.ToJson(entries, true).Split('\n')) output.WriteDataLine(line.TrimEnd('\r'));
        return 0;
    }

    /// <summary>
    /// The secrets of what the user set the game up with (the feeds' addresses, from the environment or the build's
    /// keys, and the level store's address and token), masked here as exactly as in a play: a document may quote one
    /// in a shape no address shows.
    /// </summary>
    static void GiveSettings()
    {
        ContentRegistry.RegisterAll();
        // Reading a feed's address masks its secrets from then on.
        _ = PluginInterface.LXHouseAdManager.HouseAdUrls.GetUrlForCurrentPlatform();
        _ = PluginInterface.LXHouseAdManager.HouseAdUrls.GetMoreGamesUrl();
        OutsideText.Given(REDataStore.APIURL);
    }
}
