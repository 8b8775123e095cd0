using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>The host started without its standard streams, as a shell that closes them starts it.</summary>
public sealed class StandardStreamsTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-streams-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (DirectoryNotFoundException) { } }

    /// <summary>
    /// Standard input and output both closed: the runtime's own pipe takes their descriptors as it starts, and the
    /// output is told as unwritable all the same, the command run to its end and its play saved.
    /// </summary>
    [Theory]
    [InlineData("play --runs 2 --pilot crash --data")]
    [InlineData("play --help")]
    public void OutputClosedWithInputIsToldInOneLineAndTheCommandRunsToItsEnd(string command)
    {
        if (!OperatingSystem.IsLinux()) return;
        bool plays = command.EndsWith("--data", StringComparison.Ordinal);
        var (code, output, error) = ShellStart.Run(typeof(Program).Assembly, null, "<&- >&-", [.. command.Split(' '), .. plays ? new[] { m_Dir } : []]);
        Assert.True(code == 1, output + error);
        Assert.Equal("error: standard output cannot be written (Bad file descriptor); the command ran to its end without it" + Environment.NewLine, error);
        if (plays) Assert.Equal(2, SavedStore.Read(Path.Combine(m_Dir, "settings.kv")).Live["TotalRuns"].Int);
    }
}
