/// <summary>
/// The segment sequencer's tables: every segment of the segments document by spawn location, and the same
/// segments sorted into speed bands. The segments reader fills <see cref="Segments"/>.
/// </summary>
public static class BHSegmentManager
{
    /// <summary>A named run of tiles with the window of run speeds in which it may be chosen.</summary>
    public class BHSegment
    {
        public string Name = "";
        /// <summary>The segment's tiles in play order; the records are shared with the tile table.</summary>
        public LXTile[] Definitions = System.Array.Empty<LXTile>();
        public bool CanUseSegment = true;
        /// <summary>Cool-down in seconds after the segment is used; 0 or less means none.</summary>
        public float TimeUntilNextAllowed;
        /// <summary>Lowest run speed of the window.</summary>
        public float MinSpawnDistance;
        /// <summary>Highest run speed of the window; 0 means no upper limit.</summary>
        public float MaxSpawnDistance = 10f;

        public override string ToString() => Name;
    }

    /// <summary>Whether <see cref="SortedSegments"/> matches <see cref="Segments"/>.</summary>
    public static bool HasSortedLists;

    public static Dictionary<SegmentSpawnLoc, BHSegment[]> Segments = new();

    public static Dictionary<SegmentSpawnLoc, List<BHSegment>[]> SortedSegments = new();

    /// <summary>Empties both tables so that a new segments document can be read.</summary>
    public static void EditorReset()
    {
        Segments.Clear();
        SortedSegments.Clear();
    }
}
