// Stand-ins for the sound shell, the screen stack's members, the rate prompt and the challenge and word-hunt
// members the run calls before their own code lands. Each does nothing.

public class Rate1 : Behaviour
{
    public void Open() { }
}

public static class PlayerPlaceholderMembers
{
    extension(NMenuManager)
    {
        public static void UpdateCoinDisplay() { }
        public static void UpdateMultiplyerDisplay() { }
        public static void SendNotification(string title, string body) { }
        public static void SendShoppingNotification(int index) { }
        public static void OpenResurrectionMenu() { }
        public static void OpenResurrectionWhiteBack() { }
        public static void CloseResurrectionWhiteBack() { }
        public static void OnResurrectionUsed() { }
        public static void OnHideStartingConsumables() { }
        public static void PopMenu(bool showNext) { }
        public static void DisplayScratchCard() { }
        public static void DisplayChallengesFinishedMenu() { }
        public static void OnDeathMenuShow() { }
        public static void PushDeathMenu() { }
        public static void PushGiftBoxMenu(bool show) { }
        public static void PushMegaGiftBoxMenu(bool show) { }
    }

    extension(DailyTaskManager)
    {
        public static void AwardLetter() { }
    }

    extension(csBrollyhop run)
    {
        public void StartChallengeMode() { }
        public void StartChallengeProgress() { }
    }
}
