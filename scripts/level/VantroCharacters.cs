/// <summary>One dog model by resource path, loaded on request and dropped when its owner clears it.</summary>
public class VantroCharacterAssetData
{
    public string Path = "";
    public SceneObject? _ObjectData;

    public VantroCharacterAssetData() { }

    public VantroCharacterAssetData(string path) => Path = path;

    public void Load()
    {
        _ObjectData = Resources.Load<SceneObject>(Path);
        if (_ObjectData == null)
        {
            _ObjectData = null;
            Log.Error("VantroCharacterAssetData: no dog model at \"" + Path + "\"");
        }
    }

    public bool IsLoaded() => _ObjectData != null;

    public void Unload() => _ObjectData = null;

    /// <summary>
    /// The record of a slot and costume in a model list; none for a slot or costume outside it. Slots come from
    /// saved data, so a damaged entry (negative or too large) must not reach the list.
    /// </summary>
    public static VantroCharacterAssetData? Find(List<VantroCharacterAssetData[]> slots, int pos, int costume)
    {
        if (pos < 0 || pos >= slots.Count) return null;
        var costumes = slots[pos];
        if (costume < 0 || costume >= costumes.Length) return null;
        return costumes[costume];
    }

    /// <summary>Drops every loaded model template of a list; models already made from them stay.</summary>
    public static void UnloadAll(List<VantroCharacterAssetData[]>? slots)
    {
        if (slots is null) return;
        foreach (var costumes in slots)
            foreach (var record in costumes) record.Unload();
    }

    public SceneObject? ObjectData
    {
        get
        {
            if (_ObjectData == null)
            {
                Log.Error("VantroCharacterAssetData: dog model \"" + Path + "\" is not loaded");
                return null;
            }
            return _ObjectData;
        }
    }
}

/// <summary>Model paths of the dogs and of their title animations, in slot order.</summary>
public class VantroBikeCharacterTemplatePaths : Component
{
    public const string CHAR_ONE = "Characters/Dogs/Max";
    public const string CHAR_TWO = "Characters/Dogs/Coco";
    public const string CHAR_THREE = "Characters/Dogs/Roxy";
    public const string CHAR_FOUR = "Characters/Dogs/Buster";
    public const string CHAR_FIVE = "Characters/Dogs/Bailey";
    public const string CHAR_SIX = "Characters/Dogs/Molly";
    public const string CHAR_SEVEN = "Characters/Dogs/Daisy";
    public const string CHAR_EIGHT = "Characters/Dogs/Divaz";
    public const string CHAR_NINE = "Characters/Dogs/FloppyEar";
    public const string CHAR_TEN = "Characters/Dogs/DinoDog";
    public const string CHAR_ELEVEN = "Characters/Dogs/Princess";
    public const string CHAR_TWELVE = "Characters/Dogs/Witch";
    public const string CHAR_THIRTEEN = "Characters/Dogs/ElfDog";
    public const string CHAR_FOURTEEN = "Characters/Dogs/PawDog";
    public const string CHAR_FIFTEEN = "Characters/Dogs/SuperPup";
    public const string CHAR_SIXTEEN = "Characters/Dogs/BatDoggie";

    const string Titles = "Characters/Dogs/TitleAnims/";
    public const string CHAR_ONE_TITLE = Titles + "MaxTitle";
    public const string CHAR_TWO_TITLE = Titles + "CocoTitle";
    public const string CHAR_THREE_TITLE = Titles + "RoxyTitle";
    public const string CHAR_FOUR_TITLE = Titles + "BusterTitle";
    public const string CHAR_FIVE_TITLE = Titles + "BaileyTitle";
    public const string CHAR_SIX_TITLE = Titles + "MollyTitle";
    public const string CHAR_SEVEN_TITLE = Titles + "DaisyTitle";
    public const string CHAR_EIGHT_TITLE = Titles + "DivazTitle";
    public const string CHAR_NINE_TITLE = Titles + "FloppyEarIdle";
    public const string CHAR_TEN_TITLE = Titles + "DinoDogIdle";
    public const string CHAR_ELEVEN_TITLE = Titles + "PrincessIdle";
    public const string CHAR_TWELVE_TITLE = Titles + "WitchIdle";
    public const string CHAR_THIRTEEN_TITLE = Titles + "ElfDogIdle";
    public const string CHAR_FOURTEEN_TITLE = Titles + "PawDogIdle";
    public const string CHAR_FIFTEEN_TITLE = Titles + "SuperPupIdle";
    public const string CHAR_SIXTEEN_TITLE = Titles + "BatDoggieIdle";
}

/// <summary>Dog slot numbers. Slot 10 shares slot 9's model and has no number of its own.</summary>
public static class VantroCharacterBikeIds
{
    public const int CHARACTER_ONE = 0;
    public const int CHARACTER_TWO = 1;
    public const int CHARACTER_THREE = 2;
    public const int CHARACTER_FOUR = 3;
    public const int CHARACTER_FIVE = 4;
    public const int CHARACTER_SIX = 5;
    public const int CHARACTER_SEVEN = 6;
    public const int CHARACTER_EIGHT = 7;
    public const int CHARACTER_NINE = 8;
    public const int CHARACTER_TEN = 9;
    public const int CHARACTER_TWELVE = 11;
    public const int CHARACTER_THIRTEEN = 12;
    public const int CHARACTER_FOURTEEN = 13;
    public const int CHARACTER_FIFTEEN = 14;
    public const int CHARACTER_SIXTEEN = 15;
}

/// <summary>The dog catalogue of the run: one slot per dog index, one costume variant per slot.</summary>
public class VantroCharaceBikeManager : Behaviour
{
    public List<VantroCharacterAssetData[]>? m_CharacterAssetData;

    protected override void Awake() => Initialize();

    public void Initialize()
    {
        if (m_CharacterAssetData is not null) return;
        static VantroCharacterAssetData[] One(string path) => new[] { new VantroCharacterAssetData(path) };
        var dino = One(VantroBikeCharacterTemplatePaths.CHAR_TEN);
        m_CharacterAssetData = new List<VantroCharacterAssetData[]>
        {
            One(VantroBikeCharacterTemplatePaths.CHAR_ONE),
            One(VantroBikeCharacterTemplatePaths.CHAR_TWO),
            One(VantroBikeCharacterTemplatePaths.CHAR_THREE),
            One(VantroBikeCharacterTemplatePaths.CHAR_FOUR),
            One(VantroBikeCharacterTemplatePaths.CHAR_FIVE),
            One(VantroBikeCharacterTemplatePaths.CHAR_SIX),
            One(VantroBikeCharacterTemplatePaths.CHAR_SEVEN),
            One(VantroBikeCharacterTemplatePaths.CHAR_EIGHT),
            One(VantroBikeCharacterTemplatePaths.CHAR_NINE),
            dino,
            dino,
            One(VantroBikeCharacterTemplatePaths.CHAR_TWELVE),
            One(VantroBikeCharacterTemplatePaths.CHAR_THIRTEEN),
            One(VantroBikeCharacterTemplatePaths.CHAR_FOURTEEN),
            One(VantroBikeCharacterTemplatePaths.CHAR_FIFTEEN),
            One(VantroBikeCharacterTemplatePaths.CHAR_SIXTEEN),
        };
    }

    /// <summary>
    /// The record of a slot and costume; none for a slot or costume outside the lists. The slot comes from the
    /// saved current dog, so a damaged entry (negative or too large) must not reach the list.
    /// </summary>
    public VantroCharacterAssetData? GetCharacter(int pos, int costume)
    {
        Initialize();
        return VantroCharacterAssetData.Find(m_CharacterAssetData!, pos, costume);
    }

    public void ClearCharacters() => VantroCharacterAssetData.UnloadAll(m_CharacterAssetData);

    public void DestroyAll() => ClearCharacters();
}
