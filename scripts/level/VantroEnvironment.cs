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

/// <summary>The environment records of each sub-theme set.</summary>
public static class VantroEnvironmentSet
{
    const enCellTheme NY = enCellTheme.NewYork;

    public static class City1
    {
        public static VantroEnvironmentAssetData? StartTile, Straight1, StraightCross, TransitionCity2, TransitionPark1, TransitionPark2;
        public static VantroEnvironmentAssetData?[] StraightTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        public static VantroEnvironmentAssetData?[] CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();

        public static void Initialize()
        {
            StartTile = new(NY, "Env/Start/StartTile");
            Straight1 = new(NY, "Env/City1/City_Var1_Straight");
            StraightCross = new(NY, "Env/City1/City_Var1_Crossroad");
            TransitionCity2 = new(NY, "Env/City1/City_Var1_to_City1");
            TransitionPark1 = new(NY, "Env/City1/City_Var1_to_Park1");
            TransitionPark2 = new(NY, "Env/City1/City_Var1_to_Park1");
            StraightTiles = new[] { Straight1 };
            CrossroadTiles = new[] { StraightCross };
        }
    }

    public static class Park1
    {
        public static VantroEnvironmentAssetData? StartTile, Straight1, StraightCross, TransitionCity1, TransitionCity2, TransitionPark2;
        public static VantroEnvironmentAssetData?[] StraightTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        public static VantroEnvironmentAssetData?[] CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();

        public static void Initialize()
        {
            StartTile = new(NY, "Env/Start/StartTile2");
            Straight1 = new(NY, "Env/Park1/Park_Var1_Straight");
            StraightCross = new(NY, "Env/Park1/Park_Var1_Crossroad");
            TransitionCity1 = new(NY, "Env/Park1/Park_Var1_to_City1");
            TransitionCity2 = new(NY, "Env/Park1/Park_Var1_to_City1");
            TransitionPark2 = new(NY, "Env/Park1/Park_Var1_to_Park1");
            StraightTiles = new[] { Straight1 };
            CrossroadTiles = new[] { StraightCross };
        }
    }

    public static class City2
    {
        public static VantroEnvironmentAssetData? StartTile, Straight1, StraightCross, TransitionCity1, TransitionPark1, TransitionPark2;
        public static VantroEnvironmentAssetData?[] StraightTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        public static VantroEnvironmentAssetData?[] CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();

        public static void Initialize()
        {
            StartTile = new(NY, "Env/Start/StartTile");
            Straight1 = new(NY, "Env/City1/City_Var1_Straight");
            StraightCross = new(NY, "Env/City1/City_Var1_Crossroad");
            TransitionCity1 = new(NY, "Env/City1/City_Var1_to_City1");
            TransitionPark1 = new(NY, "Env/City1/City_Var1_to_Park1");
            TransitionPark2 = new(NY, "Env/City1/City_Var1_to_Park1");
            StraightTiles = new[] { Straight1 };
            CrossroadTiles = new[] { StraightCross };
        }
    }

    public static class Park2
    {
        public static VantroEnvironmentAssetData? Straight1, StraightCross, TransitionCity1, TransitionCity2, TransitionPark1;
        public static VantroEnvironmentAssetData?[] StraightTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        public static VantroEnvironmentAssetData?[] CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();

        public static void Initialize()
        {
            Straight1 = new(NY, "Env/Park1/Park_Var1_Straight");
            StraightCross = new(NY, "Env/Park1/Park_Var1_Crossroad");
            TransitionCity1 = new(NY, "Env/Park1/Park_Var1_to_City1");
            TransitionCity2 = new(NY, "Env/Park1/Park_Var1_to_City1");
            TransitionPark1 = new(NY, "Env/Park1/Park_Var1_to_Park1");
            StraightTiles = new[] { Straight1 };
            CrossroadTiles = new[] { StraightCross };
        }
    }

    public static class Tutorial
    {
        public static VantroEnvironmentAssetData? Straight1, StraightCross, TransitionCity2, TransitionPark2, TransitionPark1;
        public static VantroEnvironmentAssetData?[] StraightTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        public static VantroEnvironmentAssetData?[] CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();

        public static void Initialize()
        {
            Straight1 = new(NY, "Env/City1/City_Var1_Straight");
            StraightCross = new(NY, "Env/City1/City_Var1_Crossroad");
            TransitionCity2 = new(NY, "Env/City1/City_Var1_to_City1");
            TransitionPark2 = new(NY, "Env/City1/City_Var1_to_Park1");
            TransitionPark1 = new(NY, "Env/City1/City_Var1_to_Park1");
            StraightTiles = new[] { Straight1 };
            CrossroadTiles = new[] { StraightCross };
        }
    }

    internal static void ResetForTests()
    {
        City1.StartTile = City1.Straight1 = City1.StraightCross = City1.TransitionCity2 = City1.TransitionPark1 = City1.TransitionPark2 = null;
        City1.StraightTiles = City1.CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        Park1.StartTile = Park1.Straight1 = Park1.StraightCross = Park1.TransitionCity1 = Park1.TransitionCity2 = Park1.TransitionPark2 = null;
        Park1.StraightTiles = Park1.CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        City2.StartTile = City2.Straight1 = City2.StraightCross = City2.TransitionCity1 = City2.TransitionPark1 = City2.TransitionPark2 = null;
        City2.StraightTiles = City2.CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        Park2.Straight1 = Park2.StraightCross = Park2.TransitionCity1 = Park2.TransitionCity2 = Park2.TransitionPark1 = null;
        Park2.StraightTiles = Park2.CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
        Tutorial.Straight1 = Tutorial.StraightCross = Tutorial.TransitionCity2 = Tutorial.TransitionPark2 = Tutorial.TransitionPark1 = null;
        Tutorial.StraightTiles = Tutorial.CrossroadTiles = System.Array.Empty<VantroEnvironmentAssetData?>();
    }
}

/// <summary>Picks of cell models for cell building, by the run's current theme and sub-theme.</summary>
public static class VantroEnvironmentHelper
{
    static bool ThemeOk => TempData.CurrentTheme == enCellTheme.NewYork;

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

    public static SceneObject? GetStartTile(stCell? cell)
    {
        if (!ThemeOk) return null;
        return Of(TempData.CurrentSubTheme == enCellSubTheme.Park1 ? VantroEnvironmentSet.Park1.StartTile : VantroEnvironmentSet.City1.StartTile);
    }

    public static SceneObject? GetRandomStraightTile(stCell? cell, bool nextIsStraight)
    {
        if (!ThemeOk) return null;
        return TempData.CurrentSubTheme switch
        {
            enCellSubTheme.Park1 => Random(VantroEnvironmentSet.Park1.StraightTiles),
            enCellSubTheme.Park2 => Random(VantroEnvironmentSet.Park2.StraightTiles),
            enCellSubTheme.City2 => Random(VantroEnvironmentSet.City2.StraightTiles),
            enCellSubTheme.Tutorial => Random(VantroEnvironmentSet.Tutorial.StraightTiles),
            _ => Random(VantroEnvironmentSet.City1.StraightTiles),
        };
    }

    public static SceneObject? GetRandomCrossroadTile(stCell? cell, bool nextIsStraight)
    {
        if (!ThemeOk) return null;
        return TempData.CurrentSubTheme switch
        {
            enCellSubTheme.Park1 => Random(VantroEnvironmentSet.Park1.CrossroadTiles),
            enCellSubTheme.Park2 => Random(VantroEnvironmentSet.Park2.CrossroadTiles),
            enCellSubTheme.City2 => Random(VantroEnvironmentSet.City2.CrossroadTiles),
            enCellSubTheme.Tutorial => Random(VantroEnvironmentSet.Tutorial.CrossroadTiles),
            _ => Random(VantroEnvironmentSet.City1.CrossroadTiles),
        };
    }

    /// <summary>The model leading from the current sub-theme into another; none for a pair without one.</summary>
    public static SceneObject? GetTransition(stCell? cell, enCellSubTheme newTheme)
    {
        if (!ThemeOk) return null;
        VantroEnvironmentAssetData? data = TempData.CurrentSubTheme switch
        {
            enCellSubTheme.Default or enCellSubTheme.City1 => newTheme switch
            {
                enCellSubTheme.Park1 => VantroEnvironmentSet.City1.TransitionPark1,
                enCellSubTheme.City2 => VantroEnvironmentSet.City1.TransitionCity2,
                enCellSubTheme.Park2 => VantroEnvironmentSet.City1.TransitionPark2,
                _ => null,
            },
            enCellSubTheme.Park1 => newTheme switch
            {
                enCellSubTheme.City1 => VantroEnvironmentSet.Park1.TransitionCity1,
                enCellSubTheme.City2 => VantroEnvironmentSet.Park1.TransitionCity2,
                enCellSubTheme.Park2 => VantroEnvironmentSet.Park1.TransitionPark2,
                _ => null,
            },
            enCellSubTheme.City2 => newTheme switch
            {
                enCellSubTheme.City1 => VantroEnvironmentSet.City2.TransitionCity1,
                enCellSubTheme.Park1 => VantroEnvironmentSet.City2.TransitionPark1,
                enCellSubTheme.Park2 => VantroEnvironmentSet.City2.TransitionPark2,
                _ => null,
            },
            enCellSubTheme.Park2 => newTheme switch
            {
                enCellSubTheme.City1 => VantroEnvironmentSet.Park2.TransitionCity1,
                enCellSubTheme.Park1 => VantroEnvironmentSet.Park2.TransitionPark1,
                enCellSubTheme.City2 => VantroEnvironmentSet.Park2.TransitionCity2,
                _ => null,
            },
            enCellSubTheme.Tutorial => newTheme switch
            {
                enCellSubTheme.Park1 => VantroEnvironmentSet.Tutorial.TransitionPark1,
                enCellSubTheme.City2 => VantroEnvironmentSet.Tutorial.TransitionCity2,
                enCellSubTheme.Park2 => VantroEnvironmentSet.Tutorial.TransitionPark2,
                _ => null,
            },
            _ => null,
        };
        return data is null ? null : data.ObjectData;
    }
}
