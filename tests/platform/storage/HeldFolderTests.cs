namespace Scamperoo.Tests.Platform;

/// <summary>A folder held open: what its reads open, what its listing tells and what its removal reports.</summary>
public sealed class HeldFolderTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-held-" + Guid.NewGuid().ToString("N"));
    readonly string m_Outside = Path.Combine(Path.GetTempPath(), "scamperoo-held-outside-" + Guid.NewGuid().ToString("N"));
    readonly HeldFolder? m_Held;

    public HeldFolderTests()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(m_Outside, "someone else's");
        File.WriteAllText(Path.Combine(m_Dir, "file"), "the cache's");
        Directory.CreateDirectory(Path.Combine(m_Dir, "folder"));
        File.CreateSymbolicLink(Path.Combine(m_Dir, "link"), m_Outside);
        SpecialFiles.MakePipe(Path.Combine(m_Dir, "pipe"));
        if (HeldFolder.Supported) m_Held = HeldFolder.Open(m_Dir, out _, out _);
    }

    public void Dispose()
    {
        m_Held?.Dispose();
        File.Delete(m_Outside);
        Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// Only a regular file is read, checked on what was opened, as the name may have changed since it was looked
    /// at: a link is not followed and a pipe gives no empty file.
    /// </summary>
    [Theory]
    [InlineData("file", "the cache's")]
    [InlineData("link", null)]
    [InlineData("pipe", null)]
    [InlineData("folder", null)]
    public void OnlyARegularFileOpenedAtItsOwnNameIsRead(string name, string? read)
    {
        if (m_Held is null) return;
        if (read is null) Assert.Throws<IOException>(() => m_Held.ReadAtMost(name, 100));
        else Assert.Equal(read, System.Text.Encoding.UTF8.GetString(m_Held.ReadAtMost(name, 100)!));
    }

    [Fact]
    public void TheListingTellsEachNameForWhatItIs()
    {
        if (m_Held is null) return;
        Assert.Equal(new[] { ("file", HeldFolder.Kind.Regular), ("folder", HeldFolder.Kind.Folder), ("link", HeldFolder.Kind.Link), ("pipe", HeldFolder.Kind.Other) },
            m_Held.Entries().OrderBy(e => e.Name, StringComparer.Ordinal));
    }

    /// <summary>
    /// A replacement forces the folder's entry out after its rename, as a save does: where that fails, the new file
    /// is in place, no side file is left, and the failure names the folder that was not forced.
    /// </summary>
    [Fact]
    public void AReplacementForcesTheFolderOutAfterItsRename()
    {
        if (m_Held is null) return;
        using (new FailingForcing(p => p == m_Dir))
            Assert.Equal(m_Dir, Assert.Throws<FolderNotForcedException>(() => m_Held.Replace("file", "the new"u8.ToArray())).Folder);
        Assert.Equal("the new", File.ReadAllText(Path.Combine(m_Dir, "file")));
        Assert.Equal(new[] { "file", "folder", "link", "pipe" }, Directory.GetFileSystemEntries(m_Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>Only a name with nothing at it is told as nothing there: a removal that fails says so, and a link goes, not what it leads to.</summary>
    [Fact]
    public void ARemovalThatFailsIsNotToldAsNothingThere()
    {
        if (m_Held is null) return;
        Assert.False(m_Held.Remove("missing"));
        Assert.Throws<IOException>(() => m_Held.Remove("folder"));
        Assert.True(Directory.Exists(Path.Combine(m_Dir, "folder")));
        Assert.True(m_Held.Remove("link"));
        Assert.True(m_Held.Remove("file"));
        Assert.Equal("someone else's", File.ReadAllText(m_Outside));
        Assert.Equal(new[] { "folder", "pipe" }, Directory.GetFileSystemEntries(m_Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
