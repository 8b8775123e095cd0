using Scamperoo.Content;

namespace Scamperoo.Tests.Support;

/// <summary>
/// Every test that plays on the shipped content starts from this clean slate: the game's statics were put back by
/// the new host (each registers its reset with <see cref="HeadlessHost.EngineReset"/>), and only the shipped content
/// is registered.
/// </summary>
internal static class GameStatics
{
    /// <summary>Clears every game static and registers the shipped content again (call after creating the host).</summary>
    public static void ResetAndRegisterContent()
    {
        // Every game static registered its reset with the host, which ran them all when it was made.
        // Stand-in documents and templates of earlier tests must not shadow the shipped ones.
        Resources.Reset(keepRegistrations: false);
        ContentRegistry.RegisterAll();
        PlayerContent.RegisterAll();
    }
}
