namespace Scamperoo.Tests.Player;

/// <summary>Takes the place of the screen stack at the end of a run and notes what was asked of it.</summary>
internal sealed class ScreenRecorder : IEndOfRunScreens
{
    public readonly List<string> Calls = new();

    public static ScreenRecorder Install()
    {
        var recorder = new ScreenRecorder();
        GamePlayer.EndOfRunScreens = recorder;
        return recorder;
    }

    public void PopMenu(bool showNext) => Calls.Add("PopMenu(" + showNext + ")");
    public void DisplayScratchCard() => Calls.Add("DisplayScratchCard");
    public void DisplayChallengesFinishedMenu() => Calls.Add("DisplayChallengesFinishedMenu");
    public void OnDeathMenuShow() => Calls.Add("OnDeathMenuShow");
    public void PushDeathMenu() => Calls.Add("PushDeathMenu");
    public void PushGiftBoxMenu(bool show) => Calls.Add("PushGiftBoxMenu(" + show + ")");
    public void PushMegaGiftBoxMenu(bool show) => Calls.Add("PushMegaGiftBoxMenu(" + show + ")");
}
