using System.Text.Json;
using R = LevelDocumentReader;

/// <summary>
/// Reads the segments document into the sequencer's tables, one array per spawn location. Segment tile names are
/// resolved through the tile table, so the tiles go first. A broken document hands nothing over and logs one error
/// naming the document and the segment; tables that still hold an earlier load stop the hand-over at the first
/// such location.
/// </summary>
public class LXSegmentLoader : Behaviour
{
    public const string TestModeFile = "tempeditorfile_segments.json";
    public const int MaxSegments = 4096;
    public const int MaxTilesPerSegment = 256;

    public static LXSegmentLoader? m_Instance;

    /// <summary>Why the last load failed, as logged; null after one that handed every location over.</summary>
    public string? Failure;

    /// <summary>The locations handed to the sequencer, in the order they are added.</summary>
    static readonly SegmentSpawnLoc[] s_HandedOver =
    {
        SegmentSpawnLoc.City, SegmentSpawnLoc.City2, SegmentSpawnLoc.Park, SegmentSpawnLoc.Park2,
        SegmentSpawnLoc.FromCity, SegmentSpawnLoc.FromCity2, SegmentSpawnLoc.FromPark, SegmentSpawnLoc.FromPark2,
        SegmentSpawnLoc.Tutorial,
    };

    /// <summary>The locations whose tested segments make a test run play only tested segments.</summary>
    static readonly SegmentSpawnLoc[] s_TestSelecting =
        { SegmentSpawnLoc.City, SegmentSpawnLoc.City2, SegmentSpawnLoc.Park, SegmentSpawnLoc.Park2 };

    protected override void Awake() => m_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    /// <summary>Loads through the registered loader; false when there is none or the load failed.</summary>
    public static bool Load(string filename)
    {
        var loader = m_Instance;
        if (loader == null) return false;
        return loader.LoadNonStatic(filename);
    }

    public static SegmentSpawnLoc GetSpawnLocFromName(string name)
        => string.IsNullOrEmpty(name) ? SegmentSpawnLoc.Anywhere : EnumNames<SegmentSpawnLoc>.Parse(name);

    /// <summary>Reads the document and fills the sequencer's tables; true on success.</summary>
    public bool LoadNonStatic(string filename)
    {
        bool testMode = REMain.IsInTestingMode;
        string docName = testMode ? TestModeFile : filename;
        string segName = "";
        int handed = 0;
        Failure = null;
        try
        {
            var tiles = LXTileLoader.tileList() ?? throw new LevelDocumentException("there is no tile table to look tile names up in");
            string text = R.ReadSource(filename, TestModeFile);

            var full = NewTables();
            var test = NewTables();
            using (var doc = R.Parse(text))
            {
                if (!R.TryGetLast(doc.RootElement, "Segments", out _))
                    throw new LevelDocumentException("the document has no \"Segments\"");
                int index = 0;
                foreach (var e in R.Objects(doc.RootElement, "Segments", MaxSegments))
                {
                    segName = "#" + index;
                    index++;
                    if (IsEditorOnly(e)) continue;

                    var seg = new BHSegmentManager.BHSegment { Name = R.Text(e, "Name") ?? "" };
                    segName = "\"" + seg.Name + "\" (#" + (index - 1) + ")";
                    var defs = new List<LXTile>();
                    foreach (var t in R.Array(e, "Tiles", MaxTilesPerSegment))
                    {
                        var tileName = R.ScalarText(t, "Tiles") ?? "";
                        if (!tiles.TryGetValue(tileName, out var tile))
                            throw new LevelDocumentException("tile \"" + tileName + "\" is not in the tile table");
                        defs.Add(tile);
                    }
                    seg.Definitions = defs.ToArray();
                    bool shouldTest = R.LenientTruth(R.Text(e, "ShouldTest"), false);
                    seg.MinSpawnDistance = R.RequiredFloat(e, "MinSpawnDistance");
                    seg.MaxSpawnDistance = R.RequiredFloat(e, "MaxSpawnDistance");
                    seg.TimeUntilNextAllowed = R.RequiredFloat(e, "TimeUntilNextAllowed");
                    var loc = GetSpawnLocFromName(R.Text(e, "location") ?? "");

                    if (shouldTest && testMode) Join(test, loc, seg);
                    Join(full, loc, seg);
                }
            }
            segName = "";

            bool useTest = false;
            foreach (var loc in s_TestSelecting) if (test[loc].Count > 0) useTest = true;
            var chosen = useTest ? test : full;
            // Handed over location by location: a table that still holds one from an earlier load stops the
            // hand-over there, and the locations handed over before it stay.
            foreach (var loc in s_HandedOver)
            {
                if (BHSegmentManager.Segments.ContainsKey(loc))
                    throw new LevelDocumentException("the segment tables already hold " + loc + "; they must be emptied first");
                BHSegmentManager.Segments.Add(loc, chosen[loc].ToArray());
                handed++;
            }
            BHSegmentManager.HasSortedLists = false;
            return true;
        }
        catch (LevelDocumentException ex)
        {
            Failure = Describe(docName, segName, ex.Message, handed);
        }
        catch (Exception ex)
        {
            Failure = Describe(docName, segName, ex.GetType().Name + ": " + ex.Message, handed);
        }
        Log.Error(Failure);
        return false;
    }

    static string Describe(string docName, string segName, string reason, int handed)
        => "LXSegmentLoader: could not load segments document \"" + docName + "\"" +
           (segName.Length > 0 ? ", segment " + segName : "") + ": " + reason + ". " +
           (handed == 0 ? "No segments were handed over." : "The " + handed + " locations before it were handed over.");

    /// <summary>Segments the editor marks as work in progress never reach the runner; an unreadable flag keeps the segment.</summary>
    static bool IsEditorOnly(JsonElement e)
    {
        try { return R.LenientTruth(R.Text(e, "EditorDev"), false); }
        catch (LevelDocumentException) { return false; }
    }

    static Dictionary<SegmentSpawnLoc, List<BHSegmentManager.BHSegment>> NewTables()
    {
        var d = new Dictionary<SegmentSpawnLoc, List<BHSegmentManager.BHSegment>>();
        foreach (var loc in Enum.GetValues<SegmentSpawnLoc>()) d[loc] = new();
        return d;
    }

    static void Join(Dictionary<SegmentSpawnLoc, List<BHSegmentManager.BHSegment>> tables, SegmentSpawnLoc loc, BHSegmentManager.BHSegment seg)
    {
        if (loc == SegmentSpawnLoc.Anywhere)
            foreach (var list in tables.Values) list.Add(seg);
        else tables[loc].Add(seg);
    }
}
