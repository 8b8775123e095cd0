using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Progression;

/// <summary>
/// The shipped main scene on a fake wall clock, with the chest keeper and the chest screen; a store that can be
/// reopened stands for the game being killed and started again.
/// </summary>
internal sealed class ChestFixture
{
    public static readonly DateTimeOffset Start = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    public readonly FakeTimeProvider Clock;
    public MemoryKeyValueStore Store { get; private set; }
    public HeadlessHost Host { get; private set; }
    public NMenuManager Manager { get; private set; }

    /// <param name="store">What an earlier session saved; a fresh store unless given.</param>
    /// <param name="language">The device language; American English unless given.</param>
    public ChestFixture(MemoryKeyValueStore? store = null, CultureInfo? language = null)
    {
        Clock = new FakeTimeProvider(Start);
        Store = store ?? new MemoryKeyValueStore();
        Shifted = new ShiftedClock(Clock);
        Language = language ?? CultureInfo.GetCultureInfo("en-US");
        (Host, Manager) = Boot(Store);
    }

    /// <summary>The device language the game runs in.</summary>
    public CultureInfo Language { get; private set; }

    (HeadlessHost, NMenuManager) Boot(MemoryKeyValueStore store)
    {
        var host = ShellFixture.Start(store: store);
        GameClock.Provider = Shifted;
        GameClock.Culture = Language;
        var manager = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        return (host, manager);
    }

    /// <summary>
    /// The game is killed (only what was saved survives) and started again on the same clock, in the language given
    /// (the phone's language changed meanwhile) or the one it ran in.
    /// </summary>
    public void KillAndRestart(CultureInfo? language = null)
    {
        Store = Store.Reopen();
        Language = language ?? Language;
        (Host, Manager) = Boot(Store);
    }

    public static ChestManager Keeper => ChestManager.instance ?? throw new Xunit.Sdk.XunitException("no chest keeper");
    public static MenuChests Screen => Keeper.chestUI ?? throw new Xunit.Sdk.XunitException("no chest screen");

    public void Open()
    {
        Assert.True(ShellFixture.Click(Screen.openWindow));
        Host.Step();
        Host.Step();
    }

    /// <summary>Moves the wall clock on and lets two frames pass, so the keeper and the screen have both seen it.</summary>
    public void Advance(TimeSpan by)
    {
        Clock.Advance(by);
        Host.Step();
        Host.Step();
    }

    /// <summary>The player sets the device clock back (the fake clock itself only ever moves on).</summary>
    public void SetClockBack(TimeSpan by)
    {
        Shifted.Shift -= by;
        Host.Step();
        Host.Step();
    }

    /// <summary>The device clock: the fake clock plus whatever the player moved it by.</summary>
    public sealed class ShiftedClock(TimeProvider inner) : TimeProvider
    {
        public TimeSpan Shift;
        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow() + Shift;
        public override TimeZoneInfo LocalTimeZone => inner.LocalTimeZone;
    }

    public readonly ShiftedClock Shifted;

    /// <summary>Taps continue until the opening window closes, as a player would.</summary>
    public void RevealAll()
    {
        var s = Screen;
        for (int i = 0; i < 8 && s.chestOpeningWindow!.activeSelf; i++)
        {
            Assert.True(Host.RunUntil(() => s.clickToContinueButton!.interactable, 600), "continue never came back");
            s.clickToContinueButton!.Click();
            Host.RunFor(1.6f);
        }
        Assert.False(s.chestOpeningWindow!.activeSelf);
    }

    public static string? BoxTitle => LXMsgBox._Instance?.m_CurrentMessage?.Title;
}
