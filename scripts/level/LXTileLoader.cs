using System.Text.Json;
using R = LevelDocumentReader;

/// <summary>
/// Reads the tiles document into the table of tile records by name. Lives in the game scene; the component that
/// registered last is the one the static entry points use. A broken document ends the load at the failing tile
/// with one logged error naming the document and the tile; the tiles read before it stay in the table, so the
/// segments that name only those still play.
/// </summary>
public class LXTileLoader : Behaviour
{
    public const string TestModeFile = "tempeditorfile_tiles.json";

    // Limits that keep a broken or hostile document from flooding the track with objects.
    public const int MaxTiles = 4096;
    public const int MaxCoinsPerTile = 512;
    public const int MaxCoinCurvesPerTile = 64;
    public const int MaxPowerupsPerTile = 64;
    public const int MaxObstaclesPerTile = 128;
    public const int MaxNodesPerObstacle = 64;
    public const int MaxCoinsPerObstacle = 128;
    /// <summary>An arc never asks for more coins than this.</summary>
    public const int MaxArcCoins = 50;

    public static LXTileLoader? m_Instance;

    public Dictionary<string, LXTile> dict = new(StringComparer.Ordinal);

    /// <summary>Why the last load failed, as logged; null after one that read every tile.</summary>
    public string? Failure;

    protected override void Awake() => m_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    /// <summary>Loads into the registered loader; false when there is none or the load failed.</summary>
    public static bool Load(string filename)
    {
        var loader = m_Instance;
        if (loader == null) return false;
        return loader.LoadNonStatic(filename);
    }

    /// <summary>The registered loader's table, or null when no loader exists.</summary>
    public static Dictionary<string, LXTile>? tileList()
    {
        var loader = m_Instance;
        return loader == null ? null : loader.dict;
    }

    /// <summary>Reads the document and adds its tiles; true when every tile was read.</summary>
    public bool LoadNonStatic(string filename)
    {
        string docName = REMain.IsInTestingMode ? TestModeFile : filename;
        string tileName = "";
        int added = 0;
        Failure = null;
        try
        {
            string text = R.ReadSource(filename, TestModeFile);
            added = 0;
            using (var doc = R.Parse(text))
            {
                if (!R.TryGetLast(doc.RootElement, "Tiles", out _))
                    throw new LevelDocumentException("the document has no \"Tiles\"");
                int index = 0;
                foreach (var e in R.Objects(doc.RootElement, "Tiles", MaxTiles))
                {
                    tileName = "#" + index;
                    var name = R.Text(e, "Name") ?? "";
                    tileName = "\"" + name + "\" (#" + index + ")";
                    var tile = ReadTile(e, name, docName, tileName);
                    if (dict.ContainsKey(tile.Name))
                        throw new LevelDocumentException("a second tile has this name (the first stays)");
                    dict.Add(tile.Name, tile);
                    added++;
                    index++;
                }
            }
            return true;
        }
        catch (LevelDocumentException ex)
        {
            Failure = Describe(docName, tileName, ex.Message, added);
        }
        catch (Exception ex)
        {
            Failure = Describe(docName, tileName, ex.GetType().Name + ": " + ex.Message, added);
        }
        Log.Error(Failure);
        return false;
    }

    static string Describe(string docName, string tileName, string reason, int added)
        => "LXTileLoader: could not load tiles document \"" + docName + "\"" +
           (tileName.Length > 0 ? ", tile " + tileName : "") + ": " + reason + ". " +
           (added == 0 ? "No tiles were added." : added + " tiles before it were added.");

    static LXTile ReadTile(JsonElement e, string name, string docName, string tileName)
    {
        var tile = new LXTile { Name = name, Type = GetTileTypeFromName(R.Required(e, "Type")) };
        tile.CoinLocations = R.Vectors(e, "CoinLocations", MaxCoinsPerTile);

        foreach (var c in R.Objects(e, "CoinCurveData", MaxCoinCurvesPerTile))
        {
            var curve = new LXCoinCurveDefinition
            {
                Position = VectorOrZero(c, "Position"),
                MinCoins = R.OptionalInt(c, "MinCoins", 6),
                MaxCoins = R.OptionalInt(c, "MaxCoins", 12),
                FromCenter = R.OptionalBool(c, "FromCenter", false),
                JumpType = GetJumpTypeFromName(R.Required(c, "JumpType")),
            };
            curve.MinCoins = ClampArcCoins(curve.MinCoins, "MinCoins", docName, tileName);
            curve.MaxCoins = ClampArcCoins(curve.MaxCoins, "MaxCoins", docName, tileName);
            tile.CoinCurves.Add(curve);
        }

        foreach (var p in R.Objects(e, "Powerups", MaxPowerupsPerTile))
        {
            tile.Powerups.Add(new LXPowerupDefinition
            {
                Type = GetPowerupTypeFromName(R.Required(p, "type")),
                Chance = R.OptionalFloat(p, "chance", 100f),
                UseGlobalPowerupChance = R.OptionalBool(p, "UseGlobalChance", true),
                Position = VectorOrZero(p, "location"),
            });
        }

        int obstacleIndex = 0;
        foreach (var o in R.Objects(e, "Obstacles", MaxObstaclesPerTile))
        {
            var def = ReadObstacle(o);
            if (def.PositionNodes.Count == 0)
            {
                // Node 0 is where an obstacle stands; without it there is nowhere to put the obstacle.
                Log.Error("LXTileLoader: tiles document \"" + docName + "\", tile " + tileName + ": obstacle #" + obstacleIndex +
                          " (" + def.Type + ") has no \"locationNodes\" and is left out.");
            }
            else tile.Obstacles.Add(def);
            obstacleIndex++;
        }
        return tile;
    }

    static BHObstacleDefinition ReadObstacle(JsonElement o)
    {
        var def = new BHObstacleDefinition { Type = GetObstacleTypeFromName(R.Required(o, "type")) };
        var anim = R.Text(o, "animation");
        if (anim is not null) def.animationToPlay = GetObstacleAnimationTypeFromName(anim);
        var hit = R.Text(o, "hitSound");
        if (hit is not null) def.hitSoundToPlay = GetObstacleHitSoundFromName(hit);
        var idle = R.Text(o, "idleSound");
        if (idle is not null) def.idleSoundToPlay = GetObstacleIdleSoundFromName(idle);
        def.PositionNodes = R.Vectors(o, "locationNodes", MaxNodesPerObstacle);
        def.RotationNodes = R.Vectors(o, "rotationNodes", MaxNodesPerObstacle);
        def.MovementActivationDistance = R.RequiredFloat(o, "activationDistance");
        def.RotationActivationDistance = R.RequiredFloat(o, "rotationActivationDistance");
        def.NodeWrapMode = GetWrapModeFromName(R.Text(o, "wrapMode") ?? "");
        def.MovementSpeed = R.RequiredFloat(o, "speed");
        var rotSpeed = R.Text(o, "rotationSpeed");
        def.RotationSpeed = R.RotationSpeed(rotSpeed);
        def.CoinLocations = R.Vectors(o, "CoinLocations", MaxCoinsPerObstacle);
        return def;
    }

    static int ClampArcCoins(int value, string key, string docName, string tileName)
    {
        if (value >= 0 && value <= MaxArcCoins) return value;
        int clamped = Math.Clamp(value, 0, MaxArcCoins);
        Log.Warning("LXTileLoader: tiles document \"" + docName + "\", tile " + tileName + ": \"" + key + "\" " + value +
                    " is outside 0 to " + MaxArcCoins + "; using " + clamped + ".");
        return clamped;
    }

    static Vector3 VectorOrZero(JsonElement obj, string key) => R.VectorOrZero(R.Text(obj, key));

    // Name readers, one per enumeration the document spells. Each throws a read error for a text that names no
    // member; only the wrap mode has a default (the empty text the editor writes means Once).

    public static enCellType GetTileTypeFromName(string name) => EnumNames<enCellType>.Parse(name);
    public static PowerUpType GetPowerupTypeFromName(string name) => EnumNames<PowerUpType>.Parse(name);
    public static BHObstacleType GetObstacleTypeFromName(string name) => EnumNames<BHObstacleType>.Parse(name);
    public static CoinCurveGenerator.JumpType GetJumpTypeFromName(string name) => EnumNames<CoinCurveGenerator.JumpType>.Parse(name);
    public static BHObstacleDefinition.AnimationType GetObstacleAnimationTypeFromName(string name) => EnumNames<BHObstacleDefinition.AnimationType>.Parse(name);
    public static BHObstacleDefinition.HitSound GetObstacleHitSoundFromName(string name) => EnumNames<BHObstacleDefinition.HitSound>.Parse(name);
    public static BHObstacleDefinition.IdleSound GetObstacleIdleSoundFromName(string name) => EnumNames<BHObstacleDefinition.IdleSound>.Parse(name);

    public static ObstacleWrapMode GetWrapModeFromName(string name)
        => string.IsNullOrEmpty(name) ? ObstacleWrapMode.Once : EnumNames<ObstacleWrapMode>.Parse(name);

    /// <summary>"x,y,z"; throws a read error for fewer than three parts or a part that is not a number.</summary>
    public static Vector3 GetVectorFromString(string text) => R.Vector(text ?? "");
}
