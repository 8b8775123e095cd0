using System.Diagnostics;
using System.Runtime.InteropServices;
using Scamperoo.App;
using Scamperoo.Tests.Editor;
using Scamperoo.Tests.Platform;

namespace Scamperoo.Tests.AppPlay;

/// <summary>Names whose bytes are not UTF-8, given to the host in a process of its own as a shell passes them.</summary>
public sealed class GivenBytesTests : IDisposable
{
    readonly string m_Dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "scamperoo-bytes-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, recursive: true); }
        // A name that is not UTF-8 is one the runtime cannot name: the shell removes it.
        catch (IOException) { Assert.Equal(0, Shell("rm -rf -- \"$0\"", m_Dir).Code); }
    }

    /// <summary>A shell line run with the words given after it ($0, $1, …).</summary>
    static (int Code, string Output, string Error) Shell(string line, params string[] words)
    {
        var psi = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", line } };
        foreach (var word in words) psi.ArgumentList.Add(word);
        return ChildProcess.Run(psi);
    }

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

    /// <summary>
    /// A home folder whose bytes are not UTF-8, or an XDG_DATA_HOME the default data folder lies under, is refused for
    /// the default data folder, and nothing is made under any of them.
    /// </summary>
    [Theory]
    [InlineData("unset XDG_DATA_HOME && HOME=\"$PWD/$(printf 'home\\376')\" && export HOME", "HOME '{0}/home\\xfe'")]
    [InlineData("HOME=\"$PWD/home\" && XDG_DATA_HOME=\"$PWD/$(printf 'data\\376')\" && export HOME XDG_DATA_HOME", "XDG_DATA_HOME '{0}/data\\xfe'")]
    public void AHomeWhoseBytesAreNotUtf8IsRefusedForTheDefaultFolder(string setup, string shown)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, output, error) = Run(setup, ["play", "--pilot", "crash", "--runs"], "1");
        Assert.True(code == 2, output + error);
        Assert.Equal("error: the default data folder cannot be used: " + string.Format(shown, m_Dir) + NotText + "no folder as given" + Environment.NewLine, error);
        Assert.Empty(Entries());
    }

    /// <summary>
    /// Started by the README's own command, which hands the game every name as text with U+FFFD in place of each byte
    /// that does not read, a name holding U+FFFD is refused whatever carried it (an argument, its "=" form, a response
    /// file dotnet run read, a variable given to dotnet run or only to the game), a real U+FFFD too, with the line
    /// saying how to start the game for such a name; and a relative name from a folder whose name dotnet run could not
    /// read, where it starts the game in the project's folder, is refused with no PWD to go by. Nothing is made, in the
    /// test's folder or in the source tree.
    /// </summary>
    [Theory]
    [InlineData("", "", "-- play --runs 1 --pilot crash --data \"$PWD/$(printf 'save\\377')\"", "argument '{0}/save\\ufffd'")]
    [InlineData("", "", "-- play --runs 1 --pilot crash --data=\"$PWD/$(printf 'save\\377')\"", "argument '--data={0}/save\\ufffd'")]
    [InlineData("", "", "-- play --runs 1 --pilot crash --data \"$PWD/$(printf 'save\\357\\277\\275')\"", "argument '{0}/save\\ufffd'")]
    [InlineData("printf 'play\\n--runs\\n1\\n--pilot\\ncrash\\n--data\\n%s/save\\377\\n' \"$PWD\" > r.rsp && ", "", "@r.rsp", "argument '{0}/save\\ufffd'")]
    [InlineData("XDG_DATA_HOME=\"$PWD/$(printf 'data\\377')\" && export XDG_DATA_HOME && ", "", "-- play --runs 1 --pilot crash", "the default data folder cannot be used: XDG_DATA_HOME '{0}/data\\ufffd'")]
    [InlineData("", "", "-e XDG_DATA_HOME=\"$PWD/$(printf 'data\\377')\" -- play --runs 1 --pilot crash", "the default data folder cannot be used: XDG_DATA_HOME '{0}/data\\ufffd'")]
    [InlineData("unset XDG_DATA_HOME && ", "", "-e HOME=\"$PWD/$(printf 'home\\377')\" -- play --runs 1 --pilot crash", "the default data folder cannot be used: HOME '{0}/home\\ufffd'")]
    [InlineData("mkdir \"$(printf 'here\\377')\" && cd \"$(printf 'here\\377')\" && ", "env -u PWD ", "-- play --runs 1 --pilot crash --data save", "--data save cannot be used")]
    public void UnderDotnetRunANameHoldingUFffdIsRefusedWhateverCarriedIt(string setup, string launcher, string words, string shown)
    {
        if (!OperatingSystem.IsLinux()) return;
        string project = Path.Combine(HostRecipeTests.RepositoryRoot(), "app");
        string built = Path.Combine(project, "bin", "Release", "net10.0");
        var sourceTree = Directory.GetFileSystemEntries(project).Order(StringComparer.Ordinal).ToArray();
        var psi = new ProcessStartInfo("/bin/sh") { WorkingDirectory = m_Dir };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(setup + "exec " + launcher + "dotnet run --project \"$0\" -c Release --no-build " + words);
        psi.ArgumentList.Add(project);
        var (code, output, error) = ChildProcess.Run(psi);

        Assert.True(code == 2, output + error);
        Assert.Equal("", output);
        string told = shown.StartsWith("--data", StringComparison.Ordinal)
            ? shown + ": it is relative to the working folder, and dotnet run was started in a folder whose name it could not read as UTF-8 text (it holds a byte " +
              "that does not read, or U+FFFD), so it started the game in another folder (" + project + "); give its full name, or start from another folder"
            : string.Format(shown, m_Dir) + " holds U+FFFD (shown as \\ufffd), which dotnet run passes on in place of each byte that does not read as UTF-8, so the game " +
              (shown.StartsWith("argument", StringComparison.Ordinal)
                  ? "cannot know the name's bytes; nothing was done. To use such a name, start the program itself ("
                  : "cannot know the folder's bytes. To use such a folder, start the program itself (") +
              Path.Combine(built, "scamperoo") + ") or dotnet on its dll (dotnet " + Path.Combine(built, "scamperoo.dll") + ")";
        Assert.EndsWith("error: " + told + "\n", error);
        // Nothing made: the test's folder holds what the shell made there, and the source tree what it held.
        Assert.DoesNotContain(Entries(), e => e is not ("r.rsp" or "here\uFFFD"));
        Assert.Equal("", Shell("cd \"$0\" && ls -A \"$(printf 'here\\377')\" 2>/dev/null || true", m_Dir).Output);
        Assert.Equal(sourceTree, Directory.GetFileSystemEntries(project).Order(StringComparer.Ordinal).ToArray());
    }

    /// <summary>
    /// Started directly, the game takes the bytes it was given, whatever the process that started it was given or
    /// said: a stale PWD naming a folder that is not UTF-8 refuses nothing (the working folder is the one the system
    /// gives), and a real U+FFFD plays where the shell that started the game was itself given a byte that is not UTF-8
    /// in the same words.
    /// </summary>
    [Theory]
    [InlineData("mkdir good \"$(printf 'bad\\377')\" && cd good && PWD=\"$0/$(printf 'bad\\377')\" && export PWD && exec \"$1\" play --runs 1 --pilot crash --data s", "good/s")]
    [InlineData("printf '\"$1\" play --runs 1 --pilot crash --data \"$2/s\\357\\277\\275\"; exit $?' > \"$0/start\" && " +
                "exec sh \"$0/start\" \"$1\" \"$0\" play --runs 1 --pilot crash --data \"$0/$(printf 's\\377')\"", "s\uFFFD")]
    public void ADirectStartTakesItsOwnBytesWhateverStartedIt(string line, string played)
    {
        if (!OperatingSystem.IsLinux()) return;
        string apphost = Path.Combine(Path.GetDirectoryName(typeof(Program).Assembly.Location)!, "scamperoo");
        var (code, output, error) = Shell("cd \"$0\" && " + line, m_Dir, apphost);
        Assert.True(code == 0, output + error);
        Assert.True(File.Exists(Path.Combine(m_Dir, played, "settings.kv")), output + error);
    }

    /// <summary>
    /// Where the process's own words cannot be read (no /proc), an argument holding U+FFFD may stand for a byte lost:
    /// it is refused, as under dotnet run; one whose words were read is judged by them.
    /// </summary>
    [Fact]
    public void WithoutTheProcesssOwnWordsAnArgumentHoldingUFffdIsRefused()
    {
        string[] args = ["play", "--data", "s\uFFFD"];
        Assert.StartsWith("argument 's\\ufffd' holds U+FFFD (shown as \\ufffd), and without /proc the game cannot read the bytes it was given",
            GivenBytes.NotUtf8(args, GivenBytes.Start.Direct, null));
        Assert.StartsWith("argument 's\\ufffd' holds U+FFFD (shown as \\ufffd), which dotnet run passes on",
            GivenBytes.NotUtf8(args, GivenBytes.Start.DotnetRun, [.. args.Select(System.Text.Encoding.UTF8.GetBytes)]));
        Assert.Null(GivenBytes.NotUtf8(args, GivenBytes.Start.Direct, [.. args.Select(System.Text.Encoding.UTF8.GetBytes)]));
        Assert.Equal("argument 's\\xff'" + NotText + "no file as given; nothing was done",
            GivenBytes.NotUtf8(args, GivenBytes.Start.Direct, ["play"u8.ToArray(), "--data"u8.ToArray(), [(byte)'s', 0xFF]]));
    }

    /// <summary>
    /// A name relative to a working folder whose own name is not UTF-8 would be made and played under another folder:
    /// it is refused, and nothing is made, neither in the working folder nor beside it.
    /// </summary>
    [Theory]
    [InlineData("play --runs 1 --pilot crash --data", "save")]
    [InlineData("play --runs 1 --pilot crash --data", ".")]
    [InlineData("edit --segments segments.json --tiles", "tiles.json")]
    public void ARelativeNameUnderAWorkingFolderThatIsNotUtf8IsRefused(string command, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        const string Here = "\"$(printf 'here\\377')\"";
        string setup = "mkdir " + Here + " && cd " + Here + " && printf '{}' > segments.json && printf '{}' > tiles.json";
        var (code, output, error) = ShellStart.Run(typeof(Program).Assembly, setup, name, command.Split(' '), m_Dir);
        Assert.True(code == 2, output + error);
        string option = command.Split(' ')[^1];
        Assert.StartsWith("error: " + option + " " + name + " cannot be used: it is relative to the working folder '" + m_Dir + "/here\\xff', whose name is not UTF-8 text", error);
        // The runtime cannot name what is in that folder: the shell lists it, and the folder beside it.
        Assert.Equal(("segments.json\ntiles.json\n", "here\\377\n"), (Shell("cd \"$0\" && cd " + Here + " && ls -A", m_Dir).Output, Shell("cd \"$0\" && ls -A -b", m_Dir).Output));
    }

    /// <summary>
    /// HOME given twice, the first not UTF-8: the runtime takes the first for the default data folder, and so does
    /// the check, which refuses it; nothing is made under either.
    /// </summary>
    [Fact]
    public void AHomeGivenTwiceIsCheckedAsTheRuntimeReadsItTheFirst()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path.Combine(m_Dir, "good"));
        string apphost = Path.Combine(Path.GetDirectoryName(typeof(Program).Assembly.Location)!, "scamperoo");
        var (code, output, error) = Spawn([apphost, "play", "--runs", "1", "--pilot", "crash"],
            [[.. "HOME="u8, .. System.Text.Encoding.UTF8.GetBytes(m_Dir), .. "/home"u8, 0xFE], [.. "HOME="u8, .. System.Text.Encoding.UTF8.GetBytes(m_Dir + "/good")],
             [.. "PATH="u8, .. System.Text.Encoding.UTF8.GetBytes(Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin")]]);
        Assert.True(code == 2, output + error);
        Assert.Equal("error: the default data folder cannot be used: HOME '" + m_Dir + "/home\\xfe'" + NotText + "no folder as given\n", error);
        Assert.Equal(["good"], Entries());
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(m_Dir, "good")));
    }

    /// <summary>
    /// Starts the program with exactly these words and environment entries (a name given twice included, which no
    /// shell and no runtime passes on), its output going to files of the test's folder; ended after the children's
    /// time limit, which fails the test.
    /// </summary>
    (int Code, string Output, string Error) Spawn(string[] words, byte[][] environment)
    {
        static IntPtr Text(byte[] bytes)
        {
            var at = Marshal.AllocHGlobal(bytes.Length + 1);
            Marshal.Copy(bytes, 0, at, bytes.Length);
            Marshal.WriteByte(at, bytes.Length, 0);
            return at;
        }
        var argv = words.Select(w => Text(System.Text.Encoding.UTF8.GetBytes(w))).Append(IntPtr.Zero).ToArray();
        var envp = environment.Select(Text).Append(IntPtr.Zero).ToArray();
        string outPath = Path.Combine(Path.GetTempPath(), "scamperoo-bytes-out-" + Guid.NewGuid().ToString("N")), errPath = outPath + "-err";
        var actions = Marshal.AllocHGlobal(256);
        try
        {
            Assert.Equal(0, TestSystemCalls.FileActionsInit(actions));
            const int WriteCreate = 0x1 | 0x40 | 0x200;
            Assert.Equal(0, TestSystemCalls.FileActionsOpen(actions, 1, System.Text.Encoding.UTF8.GetBytes(outPath + "\0"), WriteCreate, 0x180));
            Assert.Equal(0, TestSystemCalls.FileActionsOpen(actions, 2, System.Text.Encoding.UTF8.GetBytes(errPath + "\0"), WriteCreate, 0x180));
            Assert.Equal(0, TestSystemCalls.SpawnProcess(out int pid, argv[0], actions, IntPtr.Zero, argv, envp));
            bool stopped = false;
            int status;
            using (new Timer(_ => { stopped = true; _ = SystemCalls.SendSignal(pid, SystemCalls.Kill); }, null, ChildProcess.DefaultLimit, Timeout.InfiniteTimeSpan))
                Assert.Equal(pid, TestSystemCalls.WaitFor(pid, out status, 0));
            Assert.False(stopped, "the program did not end within " + ChildProcess.DefaultLimit.TotalSeconds + " s and was stopped");
            // An exit, not a signal: its code is the second byte.
            Assert.Equal(0, status & 0x7F);
            return ((status >> 8) & 0xFF, File.ReadAllText(outPath), File.ReadAllText(errPath));
        }
        finally
        {
            _ = TestSystemCalls.FileActionsDestroy(actions);
            Marshal.FreeHGlobal(actions);
            foreach (var p in argv.Concat(envp)) Marshal.FreeHGlobal(p);
            foreach (var f in new[] { outPath, errPath }) File.Delete(f);
        }
    }
}
