using System.Text;

namespace Scamperoo.Tests.Platform;

/// <summary>Several files saved as one through side files: what a folder that cannot take a file leaves behind.</summary>
public sealed class SideFilesTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-sidefiles-" + Guid.NewGuid().ToString("N"));

    public SideFilesTests() { Directory.CreateDirectory(m_Dir); }
    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    [Theory]
    // Where the second side file should go stands a folder: nothing is replaced.
    [InlineData("b.json.tmp", new string[0])]
    // The second file is a folder: its side file is written, but cannot be renamed over it once the first is in place.
    [InlineData("b.json", new[] { "a.json" })]
    public void EveryFileIsWrittenBesideBeforeAnyIsReplacedAndAStopSaysWhichWere(string folder, string[] replaced)
    {
        string a = Path.Combine(m_Dir, "a.json"), b = Path.Combine(m_Dir, "b.json");
        File.WriteAllText(a, "old a");
        Directory.CreateDirectory(Path.Combine(m_Dir, folder));
        if (!Directory.Exists(b)) File.WriteAllText(b, "old b");

        var ex = Assert.Throws<FilesNotReplacedException>(() => SideFiles.ReplaceTogether(new[] { (a, Encoding.UTF8.GetBytes("new a")), (b, Encoding.UTF8.GetBytes("new b")) }));
        Assert.Equal(b, ex.Failed);
        Assert.Equal(replaced.Select(n => Path.Combine(m_Dir, n)), ex.Replaced);
        Assert.Equal(replaced.Length == 0 ? "old a" : "new a", File.ReadAllText(a));
        if (File.Exists(b)) Assert.Equal("old b", File.ReadAllText(b));
        // No side file is left behind, only the folder that stood in the way.
        Assert.Equal(new[] { "a.json", "b.json", folder }.Distinct().Order(), Directory.GetFileSystemEntries(m_Dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void FilesThatCanBeWrittenAreAllReplaced()
    {
        string a = Path.Combine(m_Dir, "a.json"), b = Path.Combine(m_Dir, "b.json");
        File.WriteAllText(a, "old a");
        SideFiles.ReplaceTogether(new[] { (a, Encoding.UTF8.GetBytes("new a")), (b, Encoding.UTF8.GetBytes("new b")) });
        Assert.Equal(("new a", "new b"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.Equal(2, Directory.GetFileSystemEntries(m_Dir).Length);
    }
}
