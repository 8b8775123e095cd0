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
    /// Started by the README's own command, which reads the words and the environment as text before it starts the
    /// game with them, a name holding a byte that is not UTF-8 is still refused, and nothing is made; the same name
    /// holding U+FFFD as its own bytes is a name like any other.
    /// </summary>
    [Theory]
    [InlineData("", "--data", "/save\\377", "argument '{0}/save\\xff'")]
    [InlineData("XDG_DATA_HOME=\"$PWD/$(printf 'data\\377')\" ", "--seed", "1", "the default data folder cannot be used: XDG_DATA_HOME '{0}/data\\xff'")]
    public void UnderDotnetRunANameWhoseBytesAreNotUtf8IsRefused(string environment, string option, string printed, string shown)
    {
        if (!OperatingSystem.IsLinux()) return;
        string project = Path.Combine(HostRecipeTests.RepositoryRoot(), "app");
        (int, string, string) DotnetRun(string bytes)
        {
            string value = bytes.StartsWith('/') ? "\"$PWD$(printf '" + bytes + "')\"" : bytes;
            var psi = new ProcessStartInfo("/bin/sh") { WorkingDirectory = m_Dir };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(environment + "exec dotnet run --project \"$0\" -c Release --no-build -- play --runs 1 --pilot crash " + option + " " + value);
            psi.ArgumentList.Add(project);
            return ChildProcess.Run(psi);
        }

        var (code, output, error) = DotnetRun(printed);
        Assert.True(code == 2, output + error);
        Assert.Equal("", output);
        Assert.EndsWith("error: " + string.Format(shown, m_Dir) + NotText + (option == "--data" ? "no file as given; nothing was done" : "no folder as given") + "\n", error);
        Assert.Empty(Entries());
        if (option != "--data") return;
        var (ownCode, ownOutput, ownError) = DotnetRun(printed.Replace("\\377", "\\357\\277\\275", StringComparison.Ordinal));
        Assert.True(ownCode == 0, ownOutput + ownError);
        Assert.Equal(["save\uFFFD"], Entries());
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
            Assert.Equal(0, FileActionsInit(actions));
            const int WriteCreate = 0x1 | 0x40 | 0x200;
            Assert.Equal(0, FileActionsOpen(actions, 1, System.Text.Encoding.UTF8.GetBytes(outPath + "\0"), WriteCreate, 0x180));
            Assert.Equal(0, FileActionsOpen(actions, 2, System.Text.Encoding.UTF8.GetBytes(errPath + "\0"), WriteCreate, 0x180));
            Assert.Equal(0, SpawnProcess(out int pid, argv[0], actions, IntPtr.Zero, argv, envp));
            bool stopped = false;
            int status;
            using (new Timer(_ => { stopped = true; _ = Kill(pid, 9); }, null, ChildProcess.DefaultLimit, Timeout.InfiniteTimeSpan))
                Assert.Equal(pid, WaitFor(pid, out status, 0));
            Assert.False(stopped, "the program did not end within " + ChildProcess.DefaultLimit.TotalSeconds + " s and was stopped");
            // An exit, not a signal: its code is the second byte.
            Assert.Equal(0, status & 0x7F);
            return ((status >> 8) & 0xFF, File.ReadAllText(outPath), File.ReadAllText(errPath));
        }
        finally
        {
            _ = FileActionsDestroy(actions);
            Marshal.FreeHGlobal(actions);
            foreach (var p in argv.Concat(envp)) Marshal.FreeHGlobal(p);
            foreach (var f in new[] { outPath, errPath }) File.Delete(f);
        }
    }

    [DllImport("libc", EntryPoint = "posix_spawn_file_actions_init")]
    static extern int FileActionsInit(IntPtr actions);

    [DllImport("libc", EntryPoint = "posix_spawn_file_actions_addopen")]
    static extern int FileActionsOpen(IntPtr actions, int fd, byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "posix_spawn_file_actions_destroy")]
    static extern int FileActionsDestroy(IntPtr actions);

    [DllImport("libc", EntryPoint = "posix_spawn")]
    static extern int SpawnProcess(out int pid, IntPtr path, IntPtr actions, IntPtr attributes, IntPtr[] argv, IntPtr[] envp);

    [DllImport("libc", EntryPoint = "waitpid", SetLastError = true)]
    static extern int WaitFor(int pid, out int status, int options);

    [DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);
}
