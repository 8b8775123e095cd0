// Stand-ins for the sound shell, the screen stack's members, the rate prompt and the challenge and word-hunt
// members the run calls before their own code lands. Each does nothing beyond noting the call for the screens.

public static class PlayerPlaceholderMembers
{
    /// <summary>The screen-stack calls made so far, in order, so the end-of-run choice can be followed.</summary>
    public static readonly List<string> MenuCalls = new();

    static void Note(string call) => MenuCalls.Add(call);

    extension(NMenuManager)
    {
        public static void UpdateCoinDisplay() { }
        public static void UpdateMultiplyerDisplay() { }
        public static void SendNotification(string title, string body) => Note("SendNotification");
        public static void SendShoppingNotification(int index) => Note("SendShoppingNotification");
        public static void OpenResurrectionMenu() => Note("OpenResurrectionMenu");
        public static void OpenResurrectionWhiteBack() => Note("OpenResurrectionWhiteBack");
        public static void CloseResurrectionWhiteBack() => Note("CloseResurrectionWhiteBack");
        public static void OnResurrectionUsed() { }
        public static void OnHideStartingConsumables() { }
        public static void PopMenu(bool showNext) => Note("PopMenu(" + showNext + ")");
        public static void DisplayScratchCard() => Note("DisplayScratchCard");
        public static void DisplayChallengesFinishedMenu() => Note("DisplayChallengesFinishedMenu");
        public static void OnDeathMenuShow() => Note("OnDeathMenuShow");
        public static void PushDeathMenu() => Note("PushDeathMenu");
        public static void PushGiftBoxMenu(bool show) => Note("PushGiftBoxMenu(" + show + ")");
        public static void PushMegaGiftBoxMenu(bool show) => Note("PushMegaGiftBoxMenu(" + show + ")");
    }

    extension(DailyTaskManager)
    {
        public static void AwardLetter() => Note("AwardLetter");
    }

    extension(csBrollyhop run)
    {
        public void StartChallengeMode() { }
        public void StartChallengeProgress() { }
    }
}
