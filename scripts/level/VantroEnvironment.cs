/// <summary>One environment model by resource path; loaded with its theme and dropped with it.</summary>
public class VantroEnvironmentAssetData
{
    public enCellTheme Theme;
    public string Path;
    public SceneObject? _ObjectData;

    public VantroEnvironmentAssetData(enCellTheme theme, string path)
    {
        Theme = theme;
        Path = path;
        var all = VantroEnvironmentManager.Instance.AssetData;
        if (!all.Contains(this)) all.Add(this);
    }

    public void Load()
    {
        _ObjectData = Resources.Load<SceneObject>(Path);
        if (_ObjectData == null)
        {
            _ObjectData = null;
            Log.Error("VantroEnvironmentAssetData: no environment model at \"" + Path + "\"");
        }
    }

    public bool IsLoaded() => _ObjectData != null;

    public void Unload() => _ObjectData = null;

    /// <summary>The loaded model, or none (with a log line) while its theme is not loaded.</summary>
    public SceneObject? ObjectData
    {
        get
        {
            if (_ObjectData == null)
            {
                Log.Error("VantroEnvironmentAssetData: environment model \"" + Path + "\" is not loaded");
                return null;
            }
            return _ObjectData;
        }
    }

    public override string ToString() => Path;
}

/// <summary>Every environment record; loads and drops the models of one theme at a time.</summary>
public class VantroEnvironmentManager
{
    // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
    static VantroEnvironmentManager() => HeadlessHost.EngineReset += ResetForTests;

    static VantroEnvironmentManager? s_Instance;

    public static VantroEnvironmentManager Instance => s_Instance ??= new VantroEnvironmentManager();

    public readonly List<VantroEnvironmentAssetData> AssetData = new();
    public bool m_HasInitialised;
    public bool m_HasLoadedTheme;
    public enCellTheme m_CurrentTheme;

    /// <summary>Makes the records once; later calls do nothing.</summary>
    public void Initialise()
    {
        if (m_HasInitialised) return;
        m_HasInitialised = true;
        VantroEnvironmentSet.City1.Initialize();
        VantroEnvironmentSet.Park1.Initialize();
        VantroEnvironmentSet.City2.Initialize();
        VantroEnvironmentSet.Park2.Initialize();
        VantroEnvironmentSet.Tutorial.Initialize();
    }

    public void LoadEnvironment(enCellTheme theme)
    {
        if (m_HasLoadedTheme)
        {
            if (m_CurrentTheme == theme) return;
            UnloadEnvironment(m_CurrentTheme);
        }
        m_HasLoadedTheme = true;
        m_CurrentTheme = theme;
        foreach (var data in AssetData)
            if (data.Theme == theme) data.Load();
    }

    public void UnloadEnvironment(enCellTheme theme)
    {
        m_HasLoadedTheme = false;
        foreach (var data in AssetData)
            if (data.Theme == theme) data.Unload();
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Forgets every record, as at launch (tests).</summary>
    internal static void ResetForTests()
    {
        s_Instance = null;
        VantroEnvironmentSet.ResetForTests();
    }
}

/// <summary>
/// The environment records of each sub-theme set. The five sets differ only in their paths, so each is one
/// <see cref="Holder"/> made from its row of data. The second city and the second park have no models of their own
/// yet and use the first ones' paths; both parks are reached through the one city-to-park model, and the park's way
/// back to either city is one model too. Every entry still makes a record of its own, in the order listed.
/// </summary>
public static class VantroEnvironmentSet
{
    const enCellTheme NY = enCellTheme.NewYork;

    const string CityStraight = "Env/City1/City_Var1_Straight", CityCross = "Env/City1/City_Var1_Crossroad";
    const string CityToCity = "Env/City1/City_Var1_to_City1", CityToPark = "Env/City1/City_Var1_to_Park1";
    const string ParkStraight = "Env/Park1/Park_Var1_Straight", ParkCross = "Env/Park1/Park_Var1_Crossroad";
    const string ParkToCity = "Env/Park1/Park_Var1_to_City1", ParkToPark = "Env/Park1/Park_Var1_to_Park1";

    public static readonly Holder City1 = new(
        "Env/Start/StartTile", CityStraight, CityCross,
        (enCellSubTheme.City2, CityToCity), (enCellSubTheme.Park1, CityToPark), (enCellSubTheme.Park2, CityToPark));

    public static readonly Holder Park1 = new(
        "Env/Start/StartTile2", ParkStraight, ParkCross,
        (enCellSubTheme.City1, ParkToCity), (enCellSubTheme.City2, ParkToCity), (enCellSubTheme.Park2, ParkToPark));

    public static readonly Holder City2 = new(
        "Env/Start/StartTile", CityStraight, CityCross,
        (enCellSubTheme.City1, CityToCity), (enCellSubTheme.Park1, CityToPark), (enCellSubTheme.Park2, CityToPark));

    public static readonly Holder Park2 = new(
        null, ParkStraight, ParkCross,
        (enCellSubTheme.City1, ParkToCity), (enCellSubTheme.City2, ParkToCity), (enCellSubTheme.Park1, ParkToPark));

    public static readonly Holder Tutorial = new(
        null, CityStraight, CityCross,
        (enCellSubTheme.City2, CityToCity), (enCellSubTheme.Park2, CityToPark), (enCellSubTheme.Park1, CityToPark));

    /// <summary>The set the cells of a sub-theme are built from (the default is the first city).</summary>
    public static Holder For(enCellSubTheme subTheme) => subTheme switch
    {
        enCellSubTheme.Park1 => Park1,
        enCellSubTheme.City2 => City2,
        enCellSubTheme.Park2 => Park2,
        enCellSubTheme.Tutorial => Tutorial,
        _ => City1,
    };

    /// <summary>One set's paths, and its records once <see cref="Initialize"/> has made them.</summary>
    public sealed class Holder
    {
        readonly string? m_StartPath;
        readonly string m_StraightPath, m_CrossPath;
        readonly (enCellSubTheme To, string Path)[] m_TransitionPaths;
        readonly VantroEnvironmentAssetData?[] m_Transitions;

        public VantroEnvironmentAssetData? StartTile { get; private set; }
        public VantroEnvironmentAssetData? Straight1 { get; private set; }
        public VantroEnvironmentAssetData? StraightCross { get; private set; }
        public VantroEnvironmentAssetData?[] StraightTiles { get; private set; } = System.Array.Empty<VantroEnvironmentAssetData?>();
        public VantroEnvironmentAssetData?[] CrossroadTiles { get; private set; } = System.Array.Empty<VantroEnvironmentAssetData?>();

        public VantroEnvironmentAssetData? TransitionCity1 => Transition(enCellSubTheme.City1);
        public VantroEnvironmentAssetData? TransitionPark1 => Transition(enCellSubTheme.Park1);
        public VantroEnvironmentAssetData? TransitionCity2 => Transition(enCellSubTheme.City2);
        public VantroEnvironmentAssetData? TransitionPark2 => Transition(enCellSubTheme.Park2);

        internal Holder(string? startPath, string straightPath, string crossPath, params (enCellSubTheme To, string Path)[] transitions)
        {
            m_StartPath = startPath;
            m_StraightPath = straightPath;
            m_CrossPath = crossPath;
            m_TransitionPaths = transitions;
            m_Transitions = new VantroEnvironmentAssetData?[transitions.Length];
        }

        /// <summary>The record of the model leading into <paramref name="to"/>; none when the set has no such way.</summary>
        public VantroEnvironmentAssetData? Transition(enCellSubTheme to)
        {
            for (int i = 0; i < m_TransitionPaths.Length; i++)
                if (m_TransitionPaths[i].To == to) return m_Transitions[i];
            return null;
        }

        /// <summary>Makes the set's records: start tile, straight, crossroad, then the transitions as listed.</summary>
        public void Initialize()
        {
            StartTile = m_StartPath is null ? null : new VantroEnvironmentAssetData(NY, m_StartPath);
            Straight1 = new(NY, m_StraightPath);
            StraightCross = new(NY, m_CrossPath);
            for (int i = 0; i < m_TransitionPaths.Length; i++) m_Transitions[i] = new(NY, m_TransitionPaths[i].Path);
            StraightTiles = new[] { Straight1 };
            CrossroadTiles = new[] { StraightCross };
        }

        internal void Forget()
        {
            StartTile = Straight1 = StraightCross = null;
            System.Array.Clear(m_Transitions);
            StraightTiles = CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        }
    }

    internal static void ResetForTests()
    {
        foreach (var set in new[] { City1, Park1, City2, Park2, Tutorial }) set.Forget();
    }
}

/// <summary>Picks of cell models for cell building, by the run's current theme and sub-theme.</summary>
public static class VantroEnvironmentHelper
{
    static bool ThemeOk => TempData.CurrentTheme == enCellTheme.NewYork;

    static VantroEnvironmentSet.Holder Current => VantroEnvironmentSet.For(TempData.CurrentSubTheme);

    static SceneObject? Of(VantroEnvironmentAssetData? data)
    {
        if (data is null)
        {
            // The catalogue was never made (no screen stack in the scene).
            Log.Error("VantroEnvironmentHelper: the environment catalogue has no record for this pick");
            return null;
        }
        return data.ObjectData;
    }

    static SceneObject? Random(VantroEnvironmentAssetData?[] set)
    {
        if (set.Length == 0) return Of(null);
        return Of(set[GameRandom.Range(0, set.Length)]);
    }

    /// <summary>Only the first park has a start tile of its own; every other sub-theme starts on the first city's.</summary>
    public static SceneObject? GetStartTile(stCell? cell)
    {
        if (!ThemeOk) return null;
        return Of(TempData.CurrentSubTheme == enCellSubTheme.Park1 ? VantroEnvironmentSet.Park1.StartTile : VantroEnvironmentSet.City1.StartTile);
    }

    public static SceneObject? GetRandomStraightTile(stCell? cell, bool nextIsStraight) => ThemeOk ? Random(Current.StraightTiles) : null;

    public static SceneObject? GetRandomCrossroadTile(stCell? cell, bool nextIsStraight) => ThemeOk ? Random(Current.CrossroadTiles) : null;

    /// <summary>The model leading from the current sub-theme into another; none for a pair without one.</summary>
    public static SceneObject? GetTransition(stCell? cell, enCellSubTheme newTheme)
    {
        if (!ThemeOk) return null;
        var data = Current.Transition(newTheme);
        return data is null ? null : data.ObjectData;
    }
}
