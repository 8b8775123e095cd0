// Stand-ins for screen-stack members the run needs before their own code lands.

public static class NMenuManagerPlaceholderMembers
{
    extension(NMenuManager)
    {
        public static void UpdateCoinDisplay() { }
    }
}
