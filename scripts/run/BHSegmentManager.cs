using System.Collections;

/// <summary>
/// The segment sequencer's tables: every segment of the segments document by spawn location, and the same
/// segments sorted into speed bands. The segments reader fills <see cref="Segments"/>.
/// </summary>
public static class BHSegmentManager
{
    // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
    static BHSegmentManager() => HeadlessHost.EngineReset += ResetForTests;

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

        /// <summary>Game time at which the running cool-down lets the segment in again.</summary>
        internal double LockedUntil;

        /// <summary>
        /// Keeps the segment out of the draw for the given seconds of game time, on the cool-down clock of the
        /// screen stack's object (so a cool-down outlives the run in which it began).
        /// </summary>
        public void LockSegmentForTime(float t) => StartLock(this, t);
    }

    public const float TimeBetweenTransitions = 30f;

    /// <summary>Seconds of tutorial-free, unpaused play since the last area transition.</summary>
    public static float timeSinceTransition;

    /// <summary>Upper edges of the eight speed bands.</summary>
    public static float[] spawnSpeeds = { 0.45f, 0.5f, 0.55f, 0.6f, 0.65f, 0.7f, 0.75f, 0.8f };

    /// <summary>Redraws of locked segments allowed per list entry before the draw gives up on the band.</summary>
    const int RedrawsPerEntry = 4;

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

    /// <summary>Advances the transition clock while a run after the tutorial plays unpaused.</summary>
    public static void Update()
    {
        if (TempData.GameState == GameState.Playing && SaveData.CompletedTutorial && !TempData.IsPaused)
            timeSinceTransition += Time.deltaTime;
    }

    public static void ResetData() => timeSinceTransition = 0f;

    /// <summary>Sorts every location's segments into the speed bands, always starting from empty tables.</summary>
    public static void SortSegments()
    {
        SortedSegments.Clear();
        s_Reported.Clear();
        foreach (var location in Enum.GetValues<SegmentSpawnLoc>())
        {
            if (location == SegmentSpawnLoc.Anywhere) continue;
            var bands = new List<BHSegment>[spawnSpeeds.Length];
            for (int i = 0; i < bands.Length; i++) bands[i] = new List<BHSegment>();
            SortedSegments[location] = bands;
            Log.Info("Checking key " + location);
            // A document without this location sorts it as empty; the draw then falls back instead of failing.
            if (!Segments.TryGetValue(location, out var segments) || segments is null) continue;
            for (int i = 0; i < bands.Length; i++)
            {
                float edge = spawnSpeeds[i];
                foreach (var s in segments)
                {
                    if (s is null) continue;
                    if (s.MinSpawnDistance <= edge && (s.MaxSpawnDistance == 0f || s.MaxSpawnDistance >= edge))
                        bands[i].Add(s);
                }
            }
        }
        HasSortedLists = true;
    }

    /// <summary>The band of a run speed: the first whose upper edge is not below it; above the last edge, band 0.</summary>
    public static int BandForSpeed(float speed)
    {
        for (int i = 0; i < spawnSpeeds.Length; i++)
            if (speed <= spawnSpeeds[i]) return i;
        return 0;
    }

    public static SegmentSpawnLoc OrdinaryLocation(enCellSubTheme subTheme) => subTheme switch
    {
        enCellSubTheme.Park1 => SegmentSpawnLoc.Park,
        enCellSubTheme.City2 => SegmentSpawnLoc.City2,
        enCellSubTheme.Park2 => SegmentSpawnLoc.Park2,
        enCellSubTheme.Tutorial => SegmentSpawnLoc.Tutorial,
        _ => SegmentSpawnLoc.City,
    };

    /// <summary>The location whose segments lead out of the sub-theme's area; none for the tutorial.</summary>
    public static SegmentSpawnLoc? TransitionLocation(enCellSubTheme subTheme) => subTheme switch
    {
        enCellSubTheme.Default or enCellSubTheme.City1 => SegmentSpawnLoc.FromCity,
        enCellSubTheme.Park1 => SegmentSpawnLoc.FromPark,
        enCellSubTheme.City2 => SegmentSpawnLoc.FromCity2,
        enCellSubTheme.Park2 => SegmentSpawnLoc.FromPark2,
        _ => null,
    };

    /// <summary>
    /// Appends the tiles of that many segments to the tile queue. The draw never loops without end: locked
    /// segments are redrawn a bounded number of times, then any unlocked segment of the location is taken, and
    /// when the location has none, one empty straight tile keeps the track going. Returns false when a fallback
    /// tile stood in for a segment.
    /// </summary>
    public static bool AddSegments(int numSegments)
    {
        if (!HasSortedLists) SortSegments();
        // Started with the first draw of a track, so a cool-down later in the run costs nothing.
        CoolDownClockRuns();
        int band = BandForSpeed(TempData.PlayerRunSpeed);
        bool allReal = true;

        while (numSegments > 0)
        {
            var location = ChooseLocation();
            var list = ListFor(location, band);
            BHSegment? chosen = null;
            if (list.Count > 0)
            {
                int draws = list.Count * RedrawsPerEntry + 8;
                for (int d = 0; d < draws; d++)
                {
                    var s = list[GameRandom.Range(0, list.Count)];
                    if (s.CanUseSegment) { chosen = s; break; }
                    // A redraw comes from the ordinary location: the transition clock was already cleared.
                    location = ChooseLocation();
                    list = ListFor(location, band);
                    if (list.Count == 0) break;
                }
            }

            if (chosen is null) chosen = AnyUnlocked(location);
            if (chosen is null)
            {
                Report(location, "has no segment that can be drawn; an empty straight keeps the track going");
                TempData.TileSpawnList.Add(LXTile.StraightEmpty);
                allReal = false;
                numSegments--;
                continue;
            }

            foreach (var tile in chosen.Definitions)
                if (tile is not null) TempData.TileSpawnList.Add(tile);
            if (chosen.TimeUntilNextAllowed > 0f) chosen.LockSegmentForTime(chosen.TimeUntilNextAllowed);
            numSegments--;
        }
        return allReal;
    }

    static SegmentSpawnLoc ChooseLocation()
    {
        if (timeSinceTransition >= TimeBetweenTransitions)
        {
            timeSinceTransition = 0f;
            var transition = TransitionLocation(TempData.CurrentSubTheme);
            if (transition is not null) return transition.Value;
        }
        return OrdinaryLocation(TempData.CurrentSubTheme);
    }

    static readonly List<BHSegment> s_Empty = new();

    static List<BHSegment> ListFor(SegmentSpawnLoc location, int band)
    {
        if (!SortedSegments.TryGetValue(location, out var bands) || bands.Length == 0) return s_Empty;
        var list = band < bands.Length ? bands[band] : bands[0];
        return list.Count > 0 ? list : bands[0];
    }

    // Scratch for the fallback draw; the fallback is rare, so the list is only filled then.
    static readonly List<BHSegment> s_Unlocked = new();

    /// <summary>Any unlocked segment of the location, whatever its speed window, drawn uniformly.</summary>
    static BHSegment? AnyUnlocked(SegmentSpawnLoc location)
    {
        s_Unlocked.Clear();
        if (Segments.TryGetValue(location, out var all) && all is not null)
            foreach (var s in all)
                if (s is not null && s.CanUseSegment && s.Definitions.Length > 0) s_Unlocked.Add(s);
        if (s_Unlocked.Count == 0) return null;
        Report(location, "has no drawable segment at this speed; another of its segments stands in");
        var pick = s_Unlocked[GameRandom.Range(0, s_Unlocked.Count)];
        s_Unlocked.Clear();
        return pick;
    }

    // Every cool-down runs on one clock sequence, so drawing a segment that has one (area transitions draw
    // several) makes no garbage. Like a sequence of its own, a cool-down whose host went away never ends.
    static readonly List<BHSegment> s_CoolingDown = new(64);
    static Sequence? s_CoolDownClock;
    static Behaviour? s_CoolDownHost;
    const double CoolDownEps = 1e-6;

    static void StartLock(BHSegment segment, float seconds)
    {
        if (!CoolDownClockRuns())
        {
            Report(SegmentSpawnLoc.Anywhere, "cannot start a cool-down: no screen stack in the scene");
            return;
        }
        segment.CanUseSegment = false;
        segment.LockedUntil = Time.timeAsDouble + seconds;
        if (!s_CoolingDown.Contains(segment)) s_CoolingDown.Add(segment);
    }

    /// <summary>Starts the clock on the screen stack's object (or the run's) when it does not run there yet.</summary>
    static bool CoolDownClockRuns()
    {
        Behaviour? host = NMenuManager.Manager;
        if (host == null) host = csBrollyhop.Instance;
        if (host == null) return false;
        if (s_CoolDownClock is { IsRunning: true } && ReferenceEquals(s_CoolDownHost, host)) return true;
        s_CoolingDown.Clear();
        s_CoolDownHost = host;
        s_CoolDownClock = host.StartSequence(CoolDownClock());
        return s_CoolDownClock.IsRunning;
    }

    // Lets each segment in again at the sequence step of the first frame its time has come, as a seconds wait does.
    static IEnumerator CoolDownClock()
    {
        while (true)
        {
            yield return null;
            for (int i = s_CoolingDown.Count - 1; i >= 0; i--)
            {
                var segment = s_CoolingDown[i];
                if (Time.timeAsDouble + CoolDownEps < segment.LockedUntil) continue;
                segment.CanUseSegment = true;
                s_CoolingDown.RemoveAt(i);
            }
        }
    }

    // Each fallback is logged once per location until the next sort, so a gap in the data does not flood the log.
    static readonly HashSet<(SegmentSpawnLoc, string)> s_Reported = new();

    static void Report(SegmentSpawnLoc location, string what)
    {
        if (s_Reported.Add((location, what))) Log.Warning("BHSegmentManager: " + location + " " + what);
    }

    /// <summary>Everything back to launch values (tests).</summary>
    internal static void ResetForTests()
    {
        EditorReset();
        s_CoolingDown.Clear();
        s_CoolDownClock = null;
        s_CoolDownHost = null;
        HasSortedLists = false;
        timeSinceTransition = 0f;
        s_Reported.Clear();
    }
}
