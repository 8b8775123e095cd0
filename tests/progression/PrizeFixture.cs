using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Progression;

/// <summary>The shipped main scene on a device clock the test moves, with the hub on screen.</summary>
internal sealed class PrizeFixture
{
    public static readonly DateTimeOffset Monday = new(2026, 6, 1, 10, 0, 0, TimeSpan.Zero);

    public readonly FakeTimeProvider Clock;
    public readonly MemoryKeyValueStore Store;
    public readonly HeadlessHost Host;
    public readonly NMenuManager Menus;

    /// <param name="before">Runs on the fresh store before the scene loads (a save from an earlier session).</param>
    /// <param name="start">The wall clock the fixture starts at; <see cref="Monday"/> unless given.</param>
    /// <param name="zone">The device's time zone; UTC unless given.</param>
    /// <param name="language">The device language; American English unless given.</param>
    /// <param name="store">What an earlier session saved; a fresh store unless given.</param>
    public PrizeFixture(Action? before = null, DateTimeOffset? start = null, TimeZoneInfo? zone = null,
        CultureInfo? language = null, MemoryKeyValueStore? store = null)
    {
        Clock = new FakeTimeProvider(start ?? Monday);
        if (zone != null) Clock.SetLocalTimeZone(zone);
        Store = store ?? new MemoryKeyValueStore();
        Host = new HeadlessHost(new HostOptions { Seed = 777, Clock = Clock, Store = Store, Culture = language });
        GameStatics.ResetAndRegisterContent();
        SaveData.CompletedTutorial = true;
        SaveData.CompletedResTutorial = true;
        KeyValueStore.SetInt("HasSetAge", 1);
        KeyValueStore.SetInt("PlayersAge", 20);
        RemoteConfig.SetDefaults(new Dictionary<string, object>());
        before?.Invoke();
        Log.Clear();
        Menus = ShellFixture.LoadMain(Host);
        Host.RunFor(0.5f);
    }

    public WeeklyChallengeManager Weekly => SceneManager.FindObjectOfType<WeeklyChallengeManager>(true)!;

    public WeeklyChallengeObject Row(int id) => Weekly.weeklyObjectArray[id]!;

    /// <summary>Opens the weekly screen and lets its rows start.</summary>
    public WeeklyChallengeMenu OpenWeekly()
    {
        Menus.DisplayWeeklyChallenge();
        Host.Step();
        return Menus.m_WeeklyChallengeMenu!;
    }

    /// <summary>
    /// The player leaves the game (which saves as it goes), the game is killed, and it starts again this much later
    /// on the same zone, in the language given (the phone's language changed meanwhile).
    /// </summary>
    public PrizeFixture LeaveAndRestart(TimeSpan later, CultureInfo language)
    {
        Host.SetFocus(false);
        Host.Step();
        return new PrizeFixture(start: Clock.GetUtcNow() + later, zone: Clock.LocalTimeZone, language: language, store: Store.Reopen());
    }

    /// <summary>The player leaves the game and comes back after the clock moved by this much.</summary>
    public void AwayFor(TimeSpan span)
    {
        Host.SetFocus(false);
        Host.Step();
        Clock.Advance(span);
        Host.SetFocus(true);
        Host.Step();
    }
}
