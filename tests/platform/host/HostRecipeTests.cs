namespace Scamperoo.Tests.Platform;

// recipe:begin
public class JumpPad : Behaviour
{
    public bool Launched, Landed;
    float m_Clock;

    // A test assembly sees the engine's internals, so its steps are overridden as `protected internal`.
    protected internal override void Update()
    {
        m_Clock += Time.deltaTime;
        if (m_Clock >= 0.5f) Launched = true;
        if (m_Clock >= 1.5f) Landed = true;
    }
}

public class JumpPadTests
{
    [Fact]
    public void PadLaunchesAfterHalfASecond()
    {
        using var host = new HeadlessHost(new HostOptions { FrameTime = 1f / 60f, Seed = 1 });
        SceneManager.Register("pad-test", scene =>
        {
            var pad = new SceneObject("pad");
            pad.AddComponent<JumpPad>();
        });
        host.LoadScene("pad-test");

        host.RunFor(0.5f);                                   // simulated seconds, no waiting
        var pad = SceneManager.FindObjectOfType<JumpPad>()!;
        Assert.True(pad.Launched);
        Assert.True(host.RunUntil(() => pad.Landed, maxFrames: 600));
        Assert.Empty(Log.Errors);
    }
}
// recipe:end

/// <summary>The engine read-me shows the recipe above word for word, so what it teaches is what compiles here.</summary>
public class HostRecipeTests
{
    static string Normalise(string text) => string.Join("\n", text.Replace("\r", "").Split('\n').Select(l => l.TrimEnd())).Trim();

    [Fact]
    public void TheReadMeRecipeIsTheCompiledOne()
    {
        string repo = RepositoryRoot();
        string source = File.ReadAllText(Path.Combine(repo, "tests", "platform", "host", "HostRecipeTests.cs")).Replace("\r", "");
        int begin = source.IndexOf("// recipe:begin\n", StringComparison.Ordinal) + "// recipe:begin\n".Length;
        int end = source.IndexOf("// recipe:end", StringComparison.Ordinal);
        string recipe = Normalise(source[begin..end]);

        string readme = File.ReadAllText(Path.Combine(repo, "platform", "README.md")).Replace("\r", "");
        int section = readme.IndexOf("## Writing a test against the host", StringComparison.Ordinal);
        Assert.True(section >= 0, "the read-me lost its test section");
        int open = readme.IndexOf("```csharp\n", section, StringComparison.Ordinal) + "```csharp\n".Length;
        int close = readme.IndexOf("```", open, StringComparison.Ordinal);
        Assert.Equal(recipe, Normalise(readme[open..close]));
    }

    /// <summary>The checkout the tests were built from: the first folder above the test binaries that holds the solution.</summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Scamperoo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Scamperoo.slnx above " + AppContext.BaseDirectory);
    }
}
