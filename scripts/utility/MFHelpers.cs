namespace Mossfern;

/// <summary>The brand's small helpers: weighted choice, list moves, aspect-ratio labels and the settings button.</summary>
public static class MFHelpers
{
    /// <summary>
    /// An index drawn in proportion to the weights, as a float. A weight of 0 is never drawn except when the walk
    /// runs past the end (a draw of exactly the total), which gives the last index.
    /// </summary>
    public static float Choose(IList<float> probs)
    {
        float total = 0f;
        for (int i = 0; i < probs.Count; i++) total += probs[i];
        float d = total * GameRandom.value;
        for (int i = 0; i < probs.Count; i++)
        {
            if (d < probs[i]) return i;
            d -= probs[i];
        }
        return probs.Count - 1;
    }

    public static bool IsOdd(int value) => (value & 1) == 1;

    public static void Move<T>(IList<T> list, int oldIndex, int newIndex)
    {
        T item = list[oldIndex];
        list.RemoveAt(oldIndex);
        list.Insert(newIndex, item);
    }

    public static string GetAspectRatio(float width, float height)
    {
        float r = height / width;
        if (r >= 1.87f) return "19.5:9";
        if (r >= 1.74f) return "16:9";
        if (r > 1.6f) return "5:3";
        if (r == 1.6f) return "16:10";
        return "4:3";
    }

    public static string FacebookID => "";
    public static string FacebookAccessToken => "";
    public static string FacebookFriendsID => "";

    /// <summary>What the settings buttons in the scenes do: menu-forward cue, "Settings" event, the settings screen.</summary>
    public static void SettingsButtonOnClick()
    {
        GameAudioController.PlayMenuForward();
        Analytics.LogEvent("Settings");
        var m = NMenuManager.Manager;
        if (m != null) m.DisplaySettingsMenu();
    }
}
