/*
 * Checks how LXSegmentLoader turns a segments document into the arrays that BHSegmentManager holds
 * for each spawn location. WithTiles clears the static tables and loads tiles A, B and X first,
 * since segments refer to tiles by name; a test then supplies a document, calls Load and reads the
 * arrays, the sorted flag and the log. A successful load gives each of the nine locations an
 * array, which may be empty. An error in the document hands nothing over, while a location already
 * filled stops the hand-over at that point.
 */
using Lumbrix.IO;
using static Scamperoo.Tests.Level.LevelFixture;

namespace Scamperoo.Tests.Level;

public class SegmentReaderTests
{
    /// <summary>
    /// The locations that hold segments. Anywhere is left out because it is a value in the document
    /// that spreads a segment over these nine and gets no array of its own.
    /// </summary>
    static readonly SegmentSpawnLoc[] Nine =
    {
        SegmentSpawnLoc.City, SegmentSpawnLoc.City2, SegmentSpawnLoc.Park, SegmentSpawnLoc.Park2, SegmentSpawnLoc.FromCity,
        SegmentSpawnLoc.FromCity2, SegmentSpawnLoc.FromPark, SegmentSpawnLoc.FromPark2, SegmentSpawnLoc.Tutorial,
    };

    static LevelFixture WithTiles()
    {
        var f = new LevelFixture();
        Ship("Tiles", TilesDoc("{'Name':'A','Type':'Run'}", "{'Name':'B','Type':'CrossRoad'}", "{'Name':'X','Type':'AreaTransition'}"));
        Assert.True(LXTileLoader.Load("Tiles"));
        return f;
    }

    static string[] Names(SegmentSpawnLoc loc) => BHSegmentManager.Segments[loc].Select(s => s.Name).ToArray();

    [Fact]
    public void AnAnywhereSegmentIsSharedByAllNineLocations()
    {
        var f = WithTiles();
        Ship("S", SegmentsDoc(Segment("Everywhere", "Anywhere", "'A','B'")));

        Assert.True(LXSegmentLoader.Load("S"));

        Assert.Equal(Nine.OrderBy(l => l), BHSegmentManager.Segments.Keys.OrderBy(l => l));
        var first = BHSegmentManager.Segments[SegmentSpawnLoc.City][0];
        // One object is shared, not nine copies, so a change made to it through one location shows
        // in the others.
        foreach (var loc in Nine) Assert.Same(first, Assert.Single(BHSegmentManager.Segments[loc]));
        Assert.Equal(new[] { "A", "B" }, first.Definitions.Select(t => t.Name));
        Assert.Same(LXTileLoader.tileList()!["A"], first.Definitions[0]);
        Assert.False(BHSegmentManager.HasSortedLists);
        Assert.Empty(Problems);
    }

    [Fact]
    public void SegmentsKeepDocumentOrderWithAnywhereAtItsOwnPlace()
    {
        var f = WithTiles();
        // Any has an empty location and Loose has the member cut out of its text; both are treated
        // as Anywhere and keep their place in the document's order among the City segments.
        Ship("S", SegmentsDoc(Segment("C1", "City", "'A'"), Segment("Any", "", "'A'"), Segment("C2", "City", "'A','A'"),
            Segment("P1", "Park", "'B'"), Segment("Loose", "Anywhere", "'B'").Replace("}", "").Replace("'location':'Anywhere',", "") + "}"));
        Assert.True(LXSegmentLoader.Load("S"));
        Assert.Equal(new[] { "C1", "Any", "C2", "Loose" }, Names(SegmentSpawnLoc.City));
        Assert.Equal(new[] { "Any", "P1", "Loose" }, Names(SegmentSpawnLoc.Park));
        Assert.Equal(new[] { "Any", "Loose" }, Names(SegmentSpawnLoc.FromPark2));
        var c2 = BHSegmentManager.Segments[SegmentSpawnLoc.City][2];
        Assert.Equal(2, c2.Definitions.Length);
        Assert.Same(c2.Definitions[0], c2.Definitions[1]);
    }

    /// <summary>
    /// Empty text, False and FALSE keep the segment, while other text such as yes skips it just as
    /// True does. A missing member, or a value that is not text, such as the object here, keeps it
    /// too.
    /// </summary>
    [Theory]
    [InlineData(",'EditorDev':'True'", false)]
    [InlineData(",'EditorDev':'true'", false)]
    [InlineData(",'EditorDev':'yes'", false)]
    [InlineData(",'EditorDev':'False'", true)]
    [InlineData(",'EditorDev':'FALSE'", true)]
    [InlineData(",'EditorDev':''", true)]
    [InlineData(",'EditorDev':{'odd':1}", true)]
    [InlineData("", true)]
    public void EditorOnlySegmentsAreSkipped(string extra, bool kept)
    {
        var f = WithTiles();
        Ship("S", SegmentsDoc(Segment("Dev", "City", "'A'", extra)));
        Assert.True(LXSegmentLoader.Load("S"));
        // The City array exists even when its one segment was skipped; it is then empty.
        Assert.Equal(kept ? 1 : 0, BHSegmentManager.Segments[SegmentSpawnLoc.City].Length);
    }

    [Fact]
    public void WindowValuesAreReadAsWritten()
    {
        var f = WithTiles();
        // Numbers are accepted as text or as plain JSON numbers, and the extra member MaxPolyCount
        // does not make the load fail.
        Ship("S", SegmentsDoc("{'Name':'W','location':'Park2','Tiles':['A'],'MinSpawnDistance':'0.46','MaxSpawnDistance':0,'TimeUntilNextAllowed':'0','MaxPolyCount':9000}"));
        Assert.True(LXSegmentLoader.Load("S"));
        var s = Assert.Single(BHSegmentManager.Segments[SegmentSpawnLoc.Park2]);
        Assert.Equal(0.46f, s.MinSpawnDistance);
        Assert.Equal(0f, s.MaxSpawnDistance);
        Assert.Equal(0f, s.TimeUntilNextAllowed);
        Assert.True(s.CanUseSegment);
    }

    /// <summary>
    /// The texts after the location are the names expected at City, Park, Tutorial and FromPark,
    /// joined with commas; an empty text means an empty array.
    /// </summary>
    [Theory]
    // one tested City segment: every location holds only tested segments
    [InlineData("City", "T", "", "", "")]
    // tested segments only at Tutorial or FromPark do not select the test tables
    [InlineData("Tutorial", "C", "P", "T", "")]
    [InlineData("FromPark", "C", "P", "", "T")]
    // a tested Anywhere segment alone selects them and fills every location
    [InlineData("Anywhere", "T", "T", "T", "T")]
    public void TestModePlaysOnlyTestedSegmentsWhenAnOrdinaryLocationHasOne(string testedAt, string city, string park, string tutorial, string fromPark)
    {
        var f = WithTiles();
        // In test mode Load reads the editor's document from LXFile under this name when
        // ServerData_segments is asked for below.
        LXFile.WriteAllText("tempeditorfile_segments.json", SegmentsDoc(
            Segment("C", "City", "'A'"),
            Segment("T", testedAt, "'A'", ",'ShouldTest':'True'"),
            Segment("P", "Park", "'B'")));
        REMain.IsInTestingMode = true;

        Assert.True(LXSegmentLoader.Load("ServerData_segments"));

        string Join(SegmentSpawnLoc loc) => string.Join(",", Names(loc));
        Assert.Equal(city, Join(SegmentSpawnLoc.City));
        Assert.Equal(park, Join(SegmentSpawnLoc.Park));
        Assert.Equal(tutorial, Join(SegmentSpawnLoc.Tutorial));
        Assert.Equal(fromPark, Join(SegmentSpawnLoc.FromPark));
    }

    [Fact]
    public void OutsideTestModeTestedSegmentsAreOrdinary()
    {
        var f = WithTiles();
        Ship("S", SegmentsDoc(Segment("C", "City", "'A'"), Segment("T", "City", "'A'", ",'ShouldTest':'True'"), Segment("P", "Park", "'B'")));
        Assert.True(LXSegmentLoader.Load("S"));
        Assert.Equal(new[] { "C", "T" }, Names(SegmentSpawnLoc.City));
        Assert.Equal(new[] { "P" }, Names(SegmentSpawnLoc.Park));
    }

    /// <summary>
    /// Each bad segment has one flaw: an unknown tile, a number that is missing, empty or not
    /// numeric, or a location whose name does not match exactly, as with the lower-case city. The
    /// second text is what the error has to mention.
    /// </summary>
    [Theory]
    [InlineData("{'Name':'S1','location':'City','Tiles':['Nope'],'MinSpawnDistance':'0','MaxSpawnDistance':'0','TimeUntilNextAllowed':'0'}", "\"Nope\"")]
    [InlineData("{'Name':'S1','location':'City','Tiles':['A'],'MaxSpawnDistance':'0','TimeUntilNextAllowed':'0'}", "MinSpawnDistance")]
    [InlineData("{'Name':'S1','location':'City','Tiles':['A'],'MinSpawnDistance':'','MaxSpawnDistance':'0','TimeUntilNextAllowed':'0'}", "MinSpawnDistance")]
    [InlineData("{'Name':'S1','location':'City','Tiles':['A'],'MinSpawnDistance':'0','MaxSpawnDistance':'far','TimeUntilNextAllowed':'0'}", "MaxSpawnDistance")]
    [InlineData("{'Name':'S1','location':'City','Tiles':['A'],'MinSpawnDistance':'0','MaxSpawnDistance':'0'}", "TimeUntilNextAllowed")]
    [InlineData("{'Name':'S1','location':'Nowhere','Tiles':['A'],'MinSpawnDistance':'0','MaxSpawnDistance':'0','TimeUntilNextAllowed':'0'}", "Nowhere")]
    [InlineData("{'Name':'S1','location':'city','Tiles':['A'],'MinSpawnDistance':'0','MaxSpawnDistance':'0','TimeUntilNextAllowed':'0'}", "city")]
    public void BrokenSegmentFailsAndHandsNothingOver(string badSegment, string reasonPart)
    {
        var f = WithTiles();
        // Set to true so that a failed load that cleared the flag would show; the check at the end
        // expects it unchanged.
        BHSegmentManager.HasSortedLists = true;
        Log.Clear();
        Ship("S", SegmentsDoc(Segment("Good", "City", "'A'"), badSegment));

        Assert.False(LXSegmentLoader.Load("S"));

        var error = Assert.Single(Problems);
        Assert.Contains("\"S\"", error.Message);
        Assert.Contains("\"S1\"", error.Message);
        Assert.Contains(reasonPart, error.Message);
        // The valid segment Good stands before the bad one and is not handed over either: one
        // broken segment fails the whole document before a table is changed.
        Assert.Empty(BHSegmentManager.Segments);
        Assert.True(BHSegmentManager.HasSortedLists);
    }

    [Theory]
    [InlineData("{ not json", "not a JSON document")]
    [InlineData("{'Version':1}", "no \"Segments\"")]
    public void BrokenDocumentFails(string doc, string reasonPart)
    {
        var f = WithTiles();
        Log.Clear();
        Ship("S", doc.Replace('\'', '"'));
        Assert.False(LXSegmentLoader.Load("S"));
        Assert.Contains(reasonPart, Assert.Single(Problems).Message);
        Assert.Empty(BHSegmentManager.Segments);
    }

    [Fact]
    public void WithoutATileLoaderTheLoadFails()
    {
        var f = new LevelFixture(withLoaders: false);
        // With a segment loader alone there is no tile table to look names up in, so the load
        // fails even though the document itself is well formed.
        new SceneObject("Segments only").AddComponent<LXSegmentLoader>();
        Ship("S", SegmentsDoc(Segment("Good", "City", "'A'")));
        Assert.False(LXSegmentLoader.Load("S"));
        Assert.Contains("tile table", Assert.Single(Log.Errors).Message);
        Assert.Empty(BHSegmentManager.Segments);
    }

    [Fact]
    public void ASecondLoadWithoutEmptyingTheTablesFailsAndKeepsTheFirst()
    {
        var f = WithTiles();
        Ship("S", SegmentsDoc(Segment("First", "City", "'A'")));
        Ship("S2", SegmentsDoc(Segment("Second", "City", "'B'")));
        Assert.True(LXSegmentLoader.Load("S"));
        BHSegmentManager.HasSortedLists = true;

        // City already has its array from the first load, and a filled location is refused, not
        // replaced. EditorReset below empties the tables, after which the same document loads.
        Assert.False(LXSegmentLoader.Load("S2"));

        Assert.Contains("City", Assert.Single(Log.Errors).Message);
        Assert.Equal(new[] { "First" }, Names(SegmentSpawnLoc.City));
        Assert.True(BHSegmentManager.HasSortedLists);

        BHSegmentManager.EditorReset();
        Assert.True(LXSegmentLoader.Load("S2"));
        Assert.Equal(new[] { "Second" }, Names(SegmentSpawnLoc.City));
    }

    [Fact]
    public void ALeftoverLocationStopsTheHandOverThereAndKeepsTheLocationsBeforeIt()
    {
        var f = WithTiles();
        var leftover = new BHSegmentManager.BHSegment { Name = "Leftover" };
        // Locations are handed over in order, with City and City2 before Park. Park is taken, so
        // those two are already in place when the load fails and stay there, while Park2 gets no
        // entry.
        BHSegmentManager.Segments[SegmentSpawnLoc.Park] = new[] { leftover };
        Ship("S", SegmentsDoc(Segment("C", "City", "'A'"), Segment("P", "Park", "'B'")));

        Assert.False(LXSegmentLoader.Load("S"));

        var error = Assert.Single(Log.Errors).Message;
        Assert.Contains("Park", error);
        Assert.Contains("The 2 locations before it were handed over", error);
        Assert.Equal(new[] { "C" }, Names(SegmentSpawnLoc.City));
        Assert.Empty(BHSegmentManager.Segments[SegmentSpawnLoc.City2]);
        Assert.Equal(new[] { "Leftover" }, Names(SegmentSpawnLoc.Park));
        Assert.False(BHSegmentManager.Segments.ContainsKey(SegmentSpawnLoc.Park2));
    }

    [Fact]
    public void OverlongSegmentFailsTheLoad()
    {
        var f = WithTiles();
        // A single tile past the limit is enough to fail the load.
        string tiles = string.Join(",", Enumerable.Repeat("'A'", LXSegmentLoader.MaxTilesPerSegment + 1));
        Ship("S", SegmentsDoc(Segment("Long", "City", tiles)));
        Assert.False(LXSegmentLoader.Load("S"));
        Assert.Contains("more than " + LXSegmentLoader.MaxTilesPerSegment, Assert.Single(Log.Errors).Message);
    }

    /// <summary>
    /// Empty text means Anywhere. A number written as text is taken as the enum value, so "9" gives
    /// Tutorial.
    /// </summary>
    [Theory]
    [InlineData("", SegmentSpawnLoc.Anywhere)]
    [InlineData("FromPark2", SegmentSpawnLoc.FromPark2)]
    [InlineData("9", SegmentSpawnLoc.Tutorial)]
    public void SpawnLocationNames(string text, SegmentSpawnLoc expected)
        => Assert.Equal(expected, LXSegmentLoader.GetSpawnLocFromName(text));

    [Fact]
    public void WithoutASegmentLoaderNothingHappens()
    {
        // With no segment loader in the scene Load returns false quietly, without the log entry
        // that a broken document leaves.
        var f = new LevelFixture(withLoaders: false);
        Ship("S", SegmentsDoc(Segment("Good", "City", "'A'")));
        Assert.False(LXSegmentLoader.Load("S"));
        Assert.Empty(BHSegmentManager.Segments);
        Assert.Empty(Log.Entries);
    }
}
