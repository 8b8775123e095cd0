/*
 * Checks the simulated services that a host provides, reading them through static classes such as
 * Time, GameClock, GameRandom, Log and Resources. Constructing a HeadlessHost is what installs its
 * options and clears the earlier state, so several tests build one and drop the reference at once.
 * A second construction inside a test plays the part of a fresh start. As the state is static, a
 * host has to be built before the services are set up or read, and whatever was set before that is
 * lost.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Platform;

public class ClockAndServicesTests
{
    [Fact]
    public void ScaledAndUnscaledClocksAndFrameCount()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.1f });
        host.StepFrames(3);
        // Scaling applies only to later frames: three at 0.1 and two at 0.05 give a scaled time of
        // 0.4, while the unscaled and real clocks reach 0.5.
        Time.timeScale = 0.5f;
        host.StepFrames(2);
        Assert.Equal(5, Time.frameCount);
        Assert.Equal(0.4f, Time.time, 4);
        Assert.Equal(0.5f, Time.unscaledTime, 4);
        Assert.Equal(0.5f, Time.realtimeSinceStartup, 4);
        Assert.Equal(0.05f, Time.deltaTime, 4);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 4);
        // A negative or NaN scale is ignored, not clamped, so the earlier 0.5 still stands.
        Time.timeScale = -1f;
        Time.timeScale = float.NaN;
        Assert.Equal(0.5f, Time.timeScale);

        Application.targetFrameRate = 60;
        new HeadlessHost();
        Assert.Equal((-1, 0, 0f, 1f), (Application.targetFrameRate, Time.frameCount, Time.time, Time.timeScale));
    }

    [Fact]
    public void HostRunsForSimulatedSecondsAndUntilAConditionWithALimit()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.25f });
        host.RunFor(1f);
        Assert.Equal(4, host.FrameCount);
        // The condition watches the static count, which goes on from the four frames already run;
        // six more make it true.
        Assert.True(host.RunUntil(() => Time.frameCount == 10));
        Assert.Equal(10, host.FrameCount);
        // The limit counts frames from this call, not from the host's start: 10 + 5 = 15, and
        // false tells that the condition was never met.
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(15, host.FrameCount);

        host.Step(-1f);
        Assert.Equal(15 * 0.25f, Time.time, 4); // the clock never runs backwards
        var stuck = new HeadlessHost(new HostOptions { FrameTime = 0f });
        stuck.RunFor(1f);                        // would never end: refused instead
        Assert.Equal(0, stuck.FrameCount);
        // The refusal is reported through the log, not by an exception, so a caller sees only that
        // no frame ran.
        Assert.True(Log.ContainsPart("positive frame time"));
    }

    [Fact]
    public void WallClockAndCultureComeFromTheHost()
    {
        var start = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var clock = new FakeTimeProvider(start);
        new HeadlessHost(new HostOptions { Clock = clock });
        Assert.Equal(start.UtcDateTime, GameClock.UtcNow);
        // A day on from noon on 1 March is noon on 2 March; Today drops the time of day, while
        // UnixSeconds keeps it.
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(new DateTime(2026, 3, 2), GameClock.Today);
        Assert.Equal((start.AddDays(1) - DateTimeOffset.UnixEpoch).TotalSeconds, GameClock.UnixSeconds, 3);
        Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
        Assert.Equal("1,234.50", 1234.5.ToString("N2", GameClock.Culture));
    }

    [Fact]
    public void LocalTimeFollowsTheZonesOffsetAcrossAClockChangeAndAZoneChange()
    {
        // Berlin's clocks go forward at 01:00 UTC on 2026-03-29; the local time is read again and again around it.
        var berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        // One second before the change, at 00:59:59 UTC, Berlin is an hour ahead and shows
        // 01:59:59. The next second is 01:00 UTC at two hours ahead, so local time jumps to
        // 03:00:00. An offset remembered from the first read would give 02:00:00 here.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 29, 0, 59, 59, TimeSpan.Zero));
        clock.SetLocalTimeZone(berlin);
        new HeadlessHost(new HostOptions { Clock = clock });
        Assert.Equal(new DateTime(2026, 3, 29, 1, 59, 59), GameClock.Now);
        Assert.Equal(TimeSpan.FromHours(1), GameClock.UtcOffset);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(new DateTime(2026, 3, 29, 3, 0, 0), GameClock.Now);
        Assert.Equal(TimeSpan.FromHours(2), GameClock.UtcOffset);

        // Another zone within the same minute is told at once.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        Assert.Equal(new DateTime(2026, 3, 29, 1, 0, 0), GameClock.Now);
        // An offset of five and a half hours shows that minutes are carried too: 01:00 UTC becomes
        // 06:30.
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("Asia/Kolkata"));
        Assert.Equal(new DateTime(2026, 3, 29, 6, 30, 0), GameClock.Now);

        // An instant handed out at an offset of its own is read in the zone, UTC included.
        var paris = new FakeTimeProvider(new DateTimeOffset(2026, 7, 1, 10, 0, 0, TimeSpan.FromHours(2)));
        // 10:00 at +02:00 is the instant 08:00 UTC, so the UTC zone must show 08:00, not the 10:00
        // it was written with. Berlin is at +02:00 in July and shows 10:00 again.
        paris.SetLocalTimeZone(TimeZoneInfo.Utc);
        new HeadlessHost(new HostOptions { Clock = paris });
        Assert.Equal(new DateTime(2026, 7, 1, 8, 0, 0), GameClock.Now);
        paris.SetLocalTimeZone(berlin);
        Assert.Equal(new DateTime(2026, 7, 1, 10, 0, 0), GameClock.Now);
    }

    [Fact]
    public void RandomIsSeededAndTakesQueuedValuesFirst()
    {
        new HeadlessHost(new HostOptions { Seed = 7 });
        var first = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 100)).ToArray();
        // The same seed on a new host must replay the same five draws, which also shows that the
        // first host's draws leave nothing behind.
        new HeadlessHost(new HostOptions { Seed = 7 });
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 100)).ToArray());

        // Queued values are used up in order by whichever call comes next, Range or value. The
        // integer upper bound is exclusive, so 250 in Range(0, 10) becomes 9.
        GameRandom.Queue(3, 250, 0.75);
        Assert.Equal(3, GameRandom.Range(0, 10));
        Assert.Equal(9, GameRandom.Range(0, 10)); // clamped into range
        Assert.Equal(0.75f, GameRandom.value);
        // An empty range gives back its bound instead of failing.
        Assert.Equal(4, GameRandom.Range(4, 4));
        for (int i = 0; i < 1000; i++)
        {
            // Integers stop at 4 because the upper bound is left out, whereas the float check
            // allows both ends.
            Assert.InRange(GameRandom.Range(-5, 5), -5, 4);
            Assert.InRange(GameRandom.Range(0.2f, 0.8f), 0.2f, 0.8f);
        }
    }

    [Fact]
    public void LogTakesEntriesFromManyThreads()
    {
        new HeadlessHost();
        // Eight writers of 500 lines plus one error make 4001, so an entry lost to a race shows up
        // in the count. The exact figure also needs the default record limit to be at least that
        // high, since older entries are dropped beyond it.
        Parallel.For(0, 8, i => { for (int n = 0; n < 500; n++) Log.Info("t" + i); });
        Log.Error("bad thing");
        Assert.Equal(4001, Log.Entries.Count);
        Assert.Equal(500, Log.Count("t3"));
        Assert.Single(Log.Errors);
        Assert.True(Log.Contains("bad thing"));
        new HeadlessHost();
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// Throws for one path and returns null for any other, so the failure can be provoked on
    /// demand.
    /// </summary>
    sealed class BrokenProvider : IResourceProvider
    {
        public object? Load(string path) => path == "Broken/Thing" ? throw new IOException("disk gone") : null;
    }

    [Fact]
    public void ResourcesLoadByPathTypedCachedAndUnloaded()
    {
        new HeadlessHost();
        int built = 0;
        // The first three bytes are the UTF-8 byte order mark, which must not appear in the text.
        // The counter shows how often the factory really runs.
        Resources.Register("Text/Hello", () => { built++; return new TextAsset(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' }); });
        Resources.Register("Characters/Rex", () => SceneObject.CreateTemplate("Rex"));

        var text = Resources.Load<TextAsset>("Text/Hello")!;
        Assert.Equal("hi", text.text);
        // The factory sets no name; it comes from the last part of the path.
        Assert.Equal("Hello", text.name);
        Assert.Same(text, Resources.Load<TextAsset>("Text/Hello"));
        // Two loads have been asked for by now, but the second came from the cache and is not
        // counted.
        Assert.Equal(1, Resources.LoadCount("Text/Hello"));
        // A wrong type gives null just as a missing path does, with no cast exception.
        Assert.Null(Resources.Load<SceneObject>("Text/Hello"));
        Assert.Null(Resources.Load<TextAsset>("Text/Missing"));
        Assert.NotNull(Resources.Load<SceneObject>("Characters/Rex"));

        // Unloading drops the cached object but keeps the registration, so the next load runs the
        // factory again and returns a different instance.
        Resources.UnloadAsset(text);
        Assert.False(Resources.IsLoaded("Text/Hello"));
        Assert.NotSame(text, Resources.Load<TextAsset>("Text/Hello"));
        Assert.Equal(2, built);
        Resources.UnloadUnusedAssets();
        Assert.Empty(Resources.LoadedPaths());
        Assert.Equal(1, Resources.UnloadCount("Characters/Rex"));

        var broken = new BrokenProvider();
        Resources.AddProvider(broken);
        try
        {
            // The provider's exception is caught and logged, and the caller gets null. The finally
            // block takes the provider out even when an assertion fails, so it cannot linger in
            // the static list.
            Assert.Null(Resources.Load("Broken/Thing"));
            Assert.True(Log.ContainsPart("disk gone"));
        }
        finally { Resources.RemoveProvider(broken); }
    }
}
