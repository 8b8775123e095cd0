using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The one door to adverts, purchases and native calls. Each service manager is made on first use on an object
/// of its own that survives scene loads, and made again if that object was destroyed; service keys come from the
/// shipped "Keys" document, looked up by slash paths such as "HouseAds/AndroidLink".
/// </summary>
/// <remarks>
/// The facade is static, so the platform bridges (<see cref="PluginInterfaceAndroid"/>, <see cref="PluginInterfaceIOS"/>)
/// stand beside it rather than deriving from it; <see cref="Instance"/> hands out the Android one.
/// </remarks>
public static partial class PluginInterface
{
    public const string KeysResource = "Keys";

    static PluginInterfaceAndroid? instance;
    static JsonNode? mKeys;
    static bool s_KeysLoaded;
    static MossfernAdManager? adInstance;
    static NativeManager? nativeInstance;

    /// <summary>The store catalogue; the in-app store fills it, the purchaser reads it. Never null.</summary>
    public static List<LXIAP> products = new();

    /// <summary>How often the key document has been read (a lookup reads it once).</summary>
    public static int KeyLoads { get; private set; }

    static PluginInterface()
    {
        HeadlessHost.EngineReset += ForgetManagers;
    }

    static void ForgetManagers()
    {
        instance = null;
        mKeys = null;
        s_KeysLoaded = false;
        KeyLoads = 0;
        adInstance = null;
        nativeInstance = null;
        products = new List<LXIAP>();
        ForgetHouseAds();
        ForgetPurchaser();
    }

    static partial void ForgetHouseAds();
    static partial void ForgetPurchaser();

    /// <summary>The parsed key document, or null before the first lookup and when there is none.</summary>
    public static JsonNode? Keys => mKeys;

    /// <summary>(Re-)reads the "Keys" text resource. A missing or broken document leaves no keys, with one log line.</summary>
    public static void LoadKeys()
    {
        s_KeysLoaded = true;
        KeyLoads++;
        mKeys = null;
        var asset = Resources.Load<TextAsset>(KeysResource);
        if (asset == null)
        {
            Log.Warning("PluginInterface: no \"" + KeysResource + "\" document; service keys are not configured");
            return;
        }
        try
        {
            mKeys = JsonNode.Parse(asset.text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Log.Error("PluginInterface: the \"" + KeysResource + "\" document cannot be read: " + ex.Message);
        }
    }

    static JsonNode? Find(string? path)
    {
        if (!s_KeysLoaded) LoadKeys();
        if (mKeys is null || string.IsNullOrEmpty(path)) return null;
        JsonNode? node = mKeys;
        foreach (var part in path.Split('/'))
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(part, out node) || node is null) return null;
        }
        return node;
    }

    /// <summary>The text leaf at the path; numbers and flags in their JSON form; null when the path leads nowhere.</summary>
    public static string? GetKey(string path)
    {
        var node = Find(path);
        if (node is null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        return node.ToJsonString();
    }

    /// <summary>The array at the path, or null.</summary>
    public static JsonArray? GetArray(string path) => Find(path) as JsonArray;

    public static string? GetPackageName() => GetKey("BaseLibrary/AndroidPackage");

    /// <summary>The platform bridge, made on first use.</summary>
    public static PluginInterfaceAndroid Instance => instance ??= new PluginInterfaceAndroid();

    /// <summary>The advert manager. Everything that shows adverts goes through here, so exactly one exists.</summary>
    public static MossfernAdManager AdsInstance
    {
        get
        {
            if (adInstance == null)
            {
                // Nothing renames or re-parents the manager, so it is kept across loads once, when it is made.
                var holder = new SceneObject("MossfernAdManager");
                adInstance = holder.AddComponent<MossfernAdManager>();
                EngineObject.DontDestroyOnLoad(holder);
            }
            return adInstance;
        }
    }

    /// <summary>The native-call manager (the Android form), made on first use.</summary>
    public static NativeManager NativeInstance
    {
        get
        {
            if (nativeInstance == null)
            {
                var holder = new SceneObject("LXNativeManager");
                nativeInstance = holder.AddComponent<NativeManagerAndroid>();
                EngineObject.DontDestroyOnLoad(holder);
            }
            return nativeInstance;
        }
    }
}
