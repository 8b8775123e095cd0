/// <summary>
/// What a cross-promotion host served that the game carries on without (a reply that is no picture, a document
/// that cannot be read, an advert it cannot cache): told as a warning once per advert or feed and reason in a
/// session, since the same host gives the same reply at every try.
/// </summary>
public static class FeedWarnings
{
    static readonly HashSet<string> s_Told = new(StringComparer.Ordinal);

    static FeedWarnings() => HeadlessHost.EngineReset += () => s_Told.Clear();

    /// <summary>Logs the warning unless one was told for this advert or feed and reason already.</summary>
    public static void Once(string about, string reason, string message)
    {
        if (s_Told.Add(about + "\n" + reason)) Log.Warning(message);
    }
}
