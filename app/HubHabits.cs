using Scamperoo.App.Habits;

namespace Scamperoo.App;

/// <summary>
/// The habits of the headless player, in the order a visit offers them. A new habit is one class under
/// <c>app/Habits/</c> deriving from <see cref="HubHabit"/>, added once to this list; nothing else changes.
/// </summary>
public static class HubHabits
{
    public static IReadOnlyList<HubHabit> All() => new HubHabit[]
    {
        new GiveAgeHabit(),
        new AnswerConsentHabit(),
        new DailyLoginHabit(),
        new WatchFreeCoinsVideoHabit(),
        new ShopWishHabit(),
        new ChestHabit(),
        new WheelSpinHabit(),
        new WeeklyClaimHabit(),
        new WordOfTheDayHabit(),
        new ChallengeHabit(),
    };
}
