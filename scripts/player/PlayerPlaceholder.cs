// Stand-ins for the word-hunt members the run calls before their own code lands. Each does nothing beyond noting the call for the screens.

public static class PlayerPlaceholderMembers
{
    /// <summary>The screen-stack calls made so far, in order, so the end-of-run choice can be followed.</summary>
    public static List<string> MenuCalls => NMenuManager.FlowCalls;

    static void Note(string call) => MenuCalls.Add(call);

    extension(DailyTaskManager)
    {
        public static void AwardLetter() => Note("AwardLetter");
    }
}
