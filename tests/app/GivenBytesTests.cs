using Scamperoo.App;
using Scamperoo.Tests.Editor;

namespace Scamperoo.Tests.AppPlay;

/// <summary>Names whose bytes are not UTF-8, given to the host in a process of its own as a shell passes them.</summary>
public sealed class GivenBytesTests : IDisposable
{
    readonly string m_Dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "scamperoo-bytes-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    const string NotText = " is not UTF-8 text (each byte that does not read as UTF-8 is shown as \\xNN), so it names ";

    /// <summary>
    /// Runs the host in the test's folder from the shell, with the words and then one more that printf makes of
    /// <paramref name="printed"/> (bytes as octal escapes), after <paramref name="setup"/> when given.
    /// </summary>
    (int Code, string Output, string Error) Run(string? setup, string[] words, string printed) =>
        ShellStart.Run(typeof(Program).Assembly, setup, "\"$(printf '" + printed + "')\"", words, m_Dir);

    string[] Entries() => Directory.GetFileSystemEntries(m_Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// An argument holding a byte that is not UTF-8 is refused in one line showing it escaped, before anything is
    /// made or read, even where a file stands under the name the runtime reads it as; the same name with U+FFFD as
    /// its own bytes is a name like any other.
    /// </summary>
    [Theory]
    [InlineData("play --runs 1 --pilot crash --data", "save\\377", "'save\\xff'")]
    [InlineData("edit --segments segments.json --tiles", "t\\377.json", "'t\\xff.json'")]
    [InlineData("feed --more-games", "m\\377\\033.json", "'m\\xff\\u001b.json'")]
    public void AnArgumentWhoseBytesAreNotUtf8IsRefusedBeforeAnythingIsDone(string command, string printed, string shown)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Files at the names the runtime would read the arguments as.
        File.WriteAllText(Path.Combine(m_Dir, "t\uFFFD.json"), EditorFixture.ShippedText("ServerData_tiles"));
        File.WriteAllText(Path.Combine(m_Dir, "segments.json"), EditorFixture.ShippedText("ServerData_segments"));
        File.WriteAllText(Path.Combine(m_Dir, "m\uFFFD\u001b.json"), "{}");
        var before = Entries();
        var (code, output, error) = Run(null, command.Split(' '), printed);
        Assert.True(code == 2, output + error);
        Assert.Equal("", output);
        Assert.Equal("error: argument " + shown + NotText + "no file as given; nothing was done" + Environment.NewLine, error);
        Assert.Equal(before, Entries());

        var (_, ownOutput, ownError) = Run(null, command.Split(' '), printed.Replace("\\377", "\\357\\277\\275", StringComparison.Ordinal));
        Assert.DoesNotContain("UTF-8", ownOutput + ownError);
    }

    /// <summary>A home folder whose bytes are not UTF-8 is refused for the default data folder, and nothing is made under any home.</summary>
    [Fact]
    public void AHomeWhoseBytesAreNotUtf8IsRefusedForTheDefaultFolder()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, output, error) = Run("unset XDG_DATA_HOME && HOME=\"$PWD/$(printf 'home\\376')\" && export HOME", ["play", "--pilot", "crash", "--runs"], "1");
        Assert.True(code == 2, output + error);
        Assert.Equal("error: the default data folder cannot be used: HOME '" + m_Dir + "/home\\xfe'" + NotText + "no folder as given" + Environment.NewLine, error);
        Assert.Empty(Entries());
    }
}
