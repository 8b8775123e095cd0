/*
 * Checks the table of texts that LXFile keeps by path, and its use as the way edited levels get
 * from the editor to the runner. The tests that store texts start from LevelFixture, which empties
 * the table. The last one writes both documents, turns test mode on, loads a scene holding the two
 * loaders and then loads the levels.
 */
using Lumbrix.IO;

namespace Scamperoo.Tests.Level;

public class FileTableTests
{
    [Fact]
    public void WritesReplaceAndPathsCompareExactly()
    {
        var f = new LevelFixture(withLoaders: false);
        LXFile.WriteAllText("tempeditorfile_tiles.json", "one");
        LXFile.WriteAllText("tempeditorfile_tiles.json", "two");
        LXFile.WriteAllText("TempEditorFile_Tiles.json", "other");

        Assert.Equal("two", LXFile.ReadAllText("tempeditorfile_tiles.json"));
        Assert.Equal("other", LXFile.ReadAllText("TempEditorFile_Tiles.json"));
        // Letter case counts in the extension too, so this spelling is another path.
        Assert.False(LXFile.Exists("tempeditorfile_tiles.JSON"));
        Assert.Throws<FileNotFoundException>(() => LXFile.ReadAllText("tempeditorfile_segments.json"));
    }

    [Fact]
    public void NullPathsAreErrors()
    {
        Assert.Throws<ArgumentNullException>(() => LXFile.WriteAllText(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => LXFile.ReadAllText(null!));
        Assert.Throws<ArgumentNullException>(() => LXFile.Exists(null!));
    }

    [Fact]
    public void EditedLevelsReachTheRunnerAcrossASceneLoad()
    {
        var f = new LevelFixture(withLoaders: false);
        SceneManager.Register("main", _ =>
        {
            var go = new SceneObject("Level");
            go.AddComponent<LXTileLoader>();
            go.AddComponent<LXSegmentLoader>();
        });
        // What the editor's test start does: hand both documents over, empty the tables, flag test mode, load the game.
        LXFile.WriteAllText(REMain.TempFileName + "_tiles.json", LevelFixture.TilesDoc("{'Name':'Edited','Type':'Run'}"));
        LXFile.WriteAllText(REMain.TempFileName + "_segments.json",
            LevelFixture.SegmentsDoc(LevelFixture.Segment("Try me", "City", "'Edited'", ",'ShouldTest':'True'")));
        // The tables must be empty before the load, since the segment loader refuses a location
        // that is already filled.
        BHSegmentManager.EditorReset();
        REMain.IsInTestingMode = true;
        f.Host.LoadScene("main");
        f.Host.Step();

        // In test mode the ServerData names lead to the tempeditorfile documents. Tiles come first
        // because segments look them up by name.
        Assert.True(LXTileLoader.Load("ServerData_tiles"));
        Assert.True(LXSegmentLoader.Load("ServerData_segments"));

        var seg = Assert.Single(BHSegmentManager.Segments[SegmentSpawnLoc.City]);
        Assert.Equal("Try me", seg.Name);
        Assert.Equal("Edited", Assert.Single(seg.Definitions).Name);
        Assert.Empty(BHSegmentManager.Segments[SegmentSpawnLoc.Park]);
        Assert.True(LXFile.Exists("tempeditorfile_tiles.json"));
    }

}
