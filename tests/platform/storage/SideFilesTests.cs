using System.Text;
using LXUtils;
using Microsoft.Win32.SafeHandles;

namespace Scamperoo.Tests.Platform;

/// <summary>Files replaced whole through side files: what a folder that cannot take a file leaves behind, and what a save never touches.</summary>
public sealed class SideFilesTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-sidefiles-" + Guid.NewGuid().ToString("N"));
    readonly string m_Outside;

    public SideFilesTests()
    {
        Directory.CreateDirectory(m_Dir);
        m_Outside = Path.Combine(Path.GetTempPath(), "scamperoo-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Outside);
    }

    public void Dispose()
    {
        foreach (var dir in new[] { m_Dir, m_Outside })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string[] Entries() => Directory.GetFileSystemEntries(m_Dir).Select(f => Path.GetFileName(f)!).Order().ToArray();

    [Theory]
    // The second file is read-only: nothing is replaced, and the error says why.
    [InlineData("read-only", new string[0])]
    // The second file is a folder: its side file is written, but cannot be renamed over it once the first is in place.
    [InlineData("folder", new[] { "a.json" })]
    public void EveryFileIsWrittenBesideBeforeAnyIsReplacedAndAStopSaysWhichWere(string second, string[] replaced)
    {
        string a = Path.Combine(m_Dir, "a.json"), b = Path.Combine(m_Dir, "b.json");
        File.WriteAllText(a, "old a");
        if (second == "folder") Directory.CreateDirectory(b);
        else
        {
            File.WriteAllText(b, "old b");
            SpecialFiles.SetMode(b, SpecialFiles.ReadOnly);
        }

        var ex = Assert.Throws<FilesNotReplacedException>(() => SideFiles.ReplaceTogether(new[] { (a, Encoding.UTF8.GetBytes("new a")), (b, Encoding.UTF8.GetBytes("new b")) }));
        Assert.Equal(b, ex.Failed);
        Assert.Equal(replaced.Select(n => Path.Combine(m_Dir, n)), ex.Replaced);
        Assert.Equal(replaced.Length == 0 ? "old a" : "new a", File.ReadAllText(a));
        if (second == "read-only")
        {
            Assert.Equal(b + " is read-only, so it is left as it is", ex.Message);
            Assert.Equal(("old b", SpecialFiles.ReadOnly), (File.ReadAllText(b), SpecialFiles.ModeOf(b)));
        }
        // No side file is left behind.
        Assert.Equal(new[] { "a.json", "b.json" }, Entries());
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

    [Theory]
    // A link left where a side file might go, leading out of the folder.
    [InlineData("link")]
    // A file of the user's own under that name.
    [InlineData("file")]
    // The other file of the same save.
    [InlineData("document")]
    public void WhatStandsAtASideFileNameIsNeverWrittenNorRemoved(string what)
    {
        string a = Path.Combine(m_Dir, "a.json"), other = a + ".tmp", precious = Path.Combine(m_Outside, "precious.txt");
        File.WriteAllText(a, "old a");
        File.WriteAllText(precious, "precious");
        if (what == "link") File.CreateSymbolicLink(other, precious);
        else File.WriteAllText(other, "the user's own");

        var files = new List<(string, byte[])> { (a, Encoding.UTF8.GetBytes("new a")) };
        // Written first, the other document would be the first thing a side file of the second replaced.
        if (what == "document") files.Insert(0, (other, Encoding.UTF8.GetBytes("new other")));
        SideFiles.ReplaceTogether(files);

        Assert.Equal("new a", File.ReadAllText(a));
        Assert.False(RegularFile.IsLink(a));
        Assert.Equal("precious", File.ReadAllText(precious));
        Assert.Equal(what switch { "link" => "precious", "file" => "the user's own", _ => "new other" }, File.ReadAllText(other));
        Assert.Equal(what == "link", RegularFile.IsLink(other));
        Assert.Equal(new[] { "a.json", "a.json.tmp" }, Entries());
    }

    [Theory]
    [InlineData(SpecialFiles.Private)]
    // Bits the process's creation mask takes off a new file.
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead)]
    public void AReplacedFileKeepsItsPermissionsAndItsOwnerWhereTheProcessMayGiveIt(UnixFileMode mode)
    {
        string a = Path.Combine(m_Dir, "a.json");
        File.WriteAllText(a, "old a");
        SpecialFiles.SetMode(a, mode);
        // Only a privileged process may give a file away; any other keeps its own files as it made them.
        bool giveAway = Environment.IsPrivilegedProcess;
        var owner = giveAway ? (4242u, 4343u) : RegularFile.Owner(a)!.Value;
        if (giveAway) Assert.Equal(0, TestSystemCalls.ChangeOwner(TestSystemCalls.PathBytes(a), owner.Item1, owner.Item2));

        SideFiles.Replace(a, Encoding.UTF8.GetBytes("new a"));

        Assert.Equal("new a", File.ReadAllText(a));
        Assert.Equal(mode, SpecialFiles.ModeOf(a));
        Assert.Equal(owner, RegularFile.Owner(a));
    }

    const UnixFileMode GroupReads = SpecialFiles.Private | UnixFileMode.GroupRead;
    const UnixFileMode Everyone = (UnixFileMode)0x1FF;

    [Theory]
    [InlineData(SpecialFiles.Private, SpecialFiles.Private)]
    [InlineData(GroupReads, GroupReads)]
    // The owner keeps writing what replaced the link, and nothing is made runnable.
    [InlineData(SpecialFiles.ReadOnly, SpecialFiles.Writable)]
    [InlineData(Everyone, Everyone & ~(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute))]
    public void ALinkIsReplacedByAFileWithThePermissionsOfTheFileItLedToNeverWider(UnixFileMode ledTo, UnixFileMode made)
    {
        string a = Path.Combine(m_Dir, "a.json"), target = Path.Combine(m_Outside, "private.json");
        File.WriteAllText(target, "the user's own");
        SpecialFiles.SetMode(target, ledTo);
        File.CreateSymbolicLink(a, target);

        SideFiles.Replace(a, Encoding.UTF8.GetBytes("new a"));

        Assert.False(RegularFile.IsLink(a));
        Assert.Equal(("new a", made), (File.ReadAllText(a), SpecialFiles.ModeOf(a)));
        Assert.Equal(("the user's own", ledTo), (File.ReadAllText(target), SpecialFiles.ModeOf(target)));
    }

    [Theory]
    // Made as it is to be: the permissions are not set at all.
    [InlineData(false)]
    // The creation mask took group and others' write off: set, and the refusal leaves the file narrower, as made.
    [InlineData(true)]
    public void PermissionsAreSetOnlyWhereTheyDifferAndARefusalLeavesTheFileNoWider(bool maskedOff)
    {
        string a = Path.Combine(m_Dir, "a.json");
        File.WriteAllText(a, "old a");
        var asMade = SpecialFiles.ModeOf(a);
        var wanted = maskedOff ? asMade | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite : asMade;
        SpecialFiles.SetMode(a, wanted);
        int asked = 0;
        // A file system whose permissions are fixed when it is mounted refuses every change.
        SideFiles.SetModeOnThisThread = (_, _) => { asked++; throw new UnauthorizedAccessException("Operation not permitted"); };
        try { SideFiles.Replace(a, Encoding.UTF8.GetBytes("new a")); }
        finally { SideFiles.SetModeOnThisThread = null; }

        Assert.Equal("new a", File.ReadAllText(a));
        Assert.Equal(asMade == wanted ? 0 : 1, asked);
        Assert.Equal(asMade, SpecialFiles.ModeOf(a));
    }

    [Fact]
    public void AScreenshotRemovesTheSideFilesAKilledCaptureOfItsNameLeft()
    {
        string shot = Path.Combine(m_Dir, "Screenshot-0.png");
        string[] others = { shot + ".tmp", shot + ".0123456789AB.tmp", Path.Combine(m_Dir, "Screenshot-1.png.0123456789ab.tmp") };
        File.WriteAllText(shot + ".0123456789ab.tmp", "cut off");
        foreach (var other in others) File.WriteAllText(other, "not this capture's");

        ScreenCapture.CaptureScreenshot(shot);

        Assert.Equal(new[] { shot }.Concat(others).Select(Path.GetFileName).Order(), Entries());
    }

    /// <summary>
    /// The system's answer to a forcing is read: what keeps nothing to force (a pipe, for which the system's own call
    /// answers EINVAL, or a file system that says it forces nothing) has nothing to fail, a call a signal interrupted
    /// is made again, and any other answer is the error thrown, with its number.
    /// </summary>
    [Theory]
    [InlineData("pipe", null, 0)]
    // The system's own call on a handle it does not know: EBADF.
    [InlineData("no file", null, 9)]
    [InlineData("file", new[] { SystemCalls.NotSupported }, 0)]
    [InlineData("file", new[] { SystemCalls.Interrupted, SystemCalls.Interrupted, 0 }, 0)]
    [InlineData("file", new[] { SystemCalls.Interrupted, FailingForcing.InputOutputError }, FailingForcing.InputOutputError)]
    public void TheSystemsAnswerToAForcingIsRead(string what, int[]? answers, int thrown)
    {
        using var pipe = what == "pipe" ? new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.Out) : null;
        using var handle = what switch
        {
            "pipe" => new SafeFileHandle(pipe!.SafePipeHandle.DangerousGetHandle(), ownsHandle: false),
            "no file" => new SafeFileHandle(-1, ownsHandle: false),
            _ => File.OpenHandle(Path.Combine(m_Dir, "a.json"), FileMode.CreateNew, FileAccess.Write),
        };
        var asked = answers is null ? null : new Queue<int>(answers);
        SideFiles.ForceToDiskAnswersOnThisThread = asked;
        try
        {
            if (thrown == 0) SideFiles.ForceOut(handle, what);
            else
            {
                var ex = Assert.Throws<IOException>(() => SideFiles.ForceOut(handle, what));
                Assert.Equal((thrown, System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(thrown)), (ex.HResult, ex.Message));
            }
        }
        finally { SideFiles.ForceToDiskAnswersOnThisThread = null; }
        // Asked again after each interruption, and no more.
        Assert.Empty(asked ?? new Queue<int>());
    }

    public static TheoryData<string> Writers => new() { "store", "xml", "data", "screenshot" };

    [Theory]
    [MemberData(nameof(Writers))]
    public void EveryWriterOfWholeFilesGoesThroughASideFileOfItsOwn(string writer)
    {
        // A private file with a link beside it at the old side-file name, and a link in place of another file.
        string a = Path.Combine(m_Dir, "a.xml"), b = Path.Combine(m_Dir, "b.xml"), precious = Path.Combine(m_Outside, "precious.txt");
        File.WriteAllText(a, "old");
        SpecialFiles.SetMode(a, SpecialFiles.Private);
        File.WriteAllText(precious, "precious");
        File.CreateSymbolicLink(a + ".tmp", precious);
        File.CreateSymbolicLink(b, precious);

        foreach (var path in new[] { a, b })
            switch (writer)
            {
                case "store": FileKeyValueStore.WriteDurably(path, Encoding.UTF8.GetBytes("new")); break;
                case "xml": Assert.True(XmlSerializer.Serialize(new Scamperoo.Tests.Utility.FileUtilitiesTests.Other { Colour = "new" }, path)); break;
                case "screenshot": ScreenCapture.CaptureScreenshot(path); break;
                default: Assert.True(IOUtilities.CreateDataAtPath(path, "new", overwrite: true)); break;
            }

        // A screenshot is a picture: "\x89PNG" where the others write "new".
        Assert.All(new[] { a, b }, path => Assert.Contains(writer == "screenshot" ? "PNG" : "new", File.ReadAllText(path)));
        Assert.Equal(SpecialFiles.Private, SpecialFiles.ModeOf(a));
        Assert.False(RegularFile.IsLink(b));
        Assert.Equal("precious", File.ReadAllText(precious));
        Assert.Equal(new[] { "a.xml", "a.xml.tmp", "b.xml" }, Entries());
    }
}
