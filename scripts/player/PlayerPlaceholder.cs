// Stand-ins for the word-hunt members the run calls before their own code lands. Each does nothing.

public static class PlayerPlaceholderMembers
{
    extension(DailyTaskManager)
    {
        public static void AwardLetter() { }
    }
}
