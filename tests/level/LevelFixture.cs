using Lumbrix.IO;

namespace Scamperoo.Tests.Level;

/// <summary>A fresh engine with the level statics cleared and both loaders in the scene.</summary>
internal sealed class LevelFixture
{
    public readonly HeadlessHost Host;
    public readonly LXTileLoader Tiles;
    public readonly LXSegmentLoader Segments;

    public LevelFixture(bool withLoaders = true)
    {
        Host = new HeadlessHost();
        // Earlier tests may have registered stand-in documents under the shipped paths; start from no registrations.
        Resources.Reset(keepRegistrations: false);
        ResetStatics();
        Tiles = null!;
        Segments = null!;
        if (withLoaders)
        {
            var go = new SceneObject("LevelLoaders");
            Tiles = go.AddComponent<LXTileLoader>();
            Segments = go.AddComponent<LXSegmentLoader>();
        }
    }

    public static void ResetStatics()
    {
        LXTileLoader.m_Instance = null;
        LXSegmentLoader.m_Instance = null;
        BHSegmentManager.EditorReset();
        BHSegmentManager.HasSortedLists = false;
        REMain.IsInTestingMode = false;
        REMain.IsIncrementingSpeed = false;
        LXFile.Clear();
        // Documents shipped by earlier tests must not shadow the game's own.
        Resources.UnregisterAll("JSON/LevelData/");
        Log.Clear();
    }

    /// <summary>Serves a text as the shipped document "JSON/LevelData/" + name.</summary>
    public static void Ship(string name, string json) => Resources.Register("JSON/LevelData/" + name, new TextAsset(json));

    /// <summary>A tiles document from tile objects written with single quotes for readability.</summary>
    public static string TilesDoc(params string[] tiles) => ("{'Version':1,'Tiles':[" + string.Join(",", tiles) + "]}").Replace('\'', '"');

    public static string SegmentsDoc(params string[] segments) => ("{'Version':1,'Level':'default','Segments':[" + string.Join(",", segments) + "]}").Replace('\'', '"');

    public static string Segment(string name, string location, string tiles, string extra = "")
        => "{'Name':'" + name + "','location':'" + location + "','Tiles':[" + tiles + "],'MinSpawnDistance':'0','MaxSpawnDistance':'0','TimeUntilNextAllowed':'0'" + extra + "}";

    public LXTile LoadOneTile(string tileJson)
    {
        Ship("T", TilesDoc(tileJson));
        Assert.True(LXTileLoader.Load("T"), string.Join("\n", Log.Entries.Select(e => e.Message)));
        return Assert.Single(LXTileLoader.tileList()!.Values);
    }

    public static IReadOnlyList<LogEntry> Problems => Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
}
