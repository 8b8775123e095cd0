/*
 * Checks which names DataFolder accepts within the persistent data folder, using real directories
 * and symbolic links on disk. The constructor makes "data" and "outside" side by side under one
 * temporary base and gives "data" to the HeadlessHost before a test resolves a name. Dispose
 * deletes the base with both.
 */
namespace Scamperoo.Tests.Platform;

public sealed class DataFolderLinkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own.
    /// </summary>
    readonly string m_Base = Path.Combine(Path.GetTempPath(), "scamperoo-links-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(m_Base, "data");
    string Outside => Path.Combine(m_Base, "outside");

    public DataFolderLinkTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        new HeadlessHost(new HostOptions { PersistentDataPath = Data });
    }

    public void Dispose() => Directory.Delete(m_Base, true);

    [Fact]
    public void LinksPlantedInsideTheFolderAreFollowedBeforeTheCheck()
    {
        Directory.CreateSymbolicLink(Path.Combine(Data, "cache"), Outside);
        File.CreateSymbolicLink(Path.Combine(Data, "trap.png"), Path.Combine(Outside, "new.png")); // leads nowhere yet
        Directory.CreateDirectory(Path.Combine(Data, "real"));
        Directory.CreateSymbolicLink(Path.Combine(Data, "alias"), Path.Combine(Data, "real"));
        // Points at itself, so following it never reaches a target; the name must be refused, not
        // followed forever.
        Directory.CreateSymbolicLink(Path.Combine(Data, "loop"), Path.Combine(Data, "loop"));

        Assert.False(DataFolder.TryResolve("cache/ad.png", out _));
        Assert.False(DataFolder.TryResolve("trap.png", out _));
        Assert.False(DataFolder.TryResolve("loop/x", out _));
        Assert.True(DataFolder.TryResolve("alias/ad.png", out var inside));
        // The path comes back through "alias" as it was asked for, not rewritten to "real".
        Assert.Equal(Path.Combine(Data, "alias", "ad.png"), inside);
        // Nothing named "fresh" exists yet; a missing folder is no reason to refuse.
        Assert.True(DataFolder.TryResolve("fresh/ad.png", out _));
    }

    [Theory]
    [InlineData(".", false)]
    [InlineData("sub/", false)]
    [InlineData("sub/..", false)]
    [InlineData("", false)]
    [InlineData("ok.png", true)]
    [InlineData("sub/ok.png", true)]
    public void AFileToWriteNeedsAUsableName(string name, bool ok)
    {
        // The refused names lead to a folder or to nothing, not to a file.
        Assert.Equal(ok, DataFolder.TryResolveFile(name, out _, out string problem));
        Assert.Equal(ok, problem.Length == 0);
    }

    [Fact]
    public void ANamePartOverTwoHundredFiftyFiveBytesIsRefused()
    {
        Assert.True(DataFolder.TryResolveFile(new string('a', 255), out _, out _));
        Assert.False(DataFolder.TryResolveFile(new string('a', 256), out _, out var problem));
        Assert.Contains("longer than 255 bytes", problem);
        // The limit counts bytes, not characters, and holds for a folder's name as well as the
        // file's.
        Assert.False(DataFolder.TryResolveFile(new string('é', 128) + "/x.png", out _, out _)); // 256 bytes of UTF-8
    }
}
