/// <summary>
/// The dog models of the menus (their idle and title animations), one record per dog slot. It loads nothing by
/// itself: whoever shows a dog loads its record, and a change of dog releases them all.
/// </summary>
public class PetTitleCharacterManager : Behaviour
{
    public const string TitlePath = "Characters/Dogs/TitleAnims/";

    /// <summary>The title model paths in slot order; slot 10 has none of its own and shares slot 9's record.</summary>
    public static readonly string?[] TitleModelPaths =
    {
        TitlePath + "MaxTitle", TitlePath + "CocoTitle", TitlePath + "RoxyTitle", TitlePath + "BusterTitle",
        TitlePath + "BaileyTitle", TitlePath + "MollyTitle", TitlePath + "DaisyTitle", TitlePath + "DivazTitle",
        TitlePath + "FloppyEarIdle", TitlePath + "DinoDogIdle", null, TitlePath + "WitchIdle",
        TitlePath + "ElfDogIdle", TitlePath + "PawDogIdle", TitlePath + "SuperPupIdle", TitlePath + "BatDoggieIdle",
    };

    public List<VantroCharacterAssetData[]>? m_CharacterAssetData;

    protected override void Awake() => Initialize();

    public void Initialize()
    {
        if (m_CharacterAssetData is not null) return;
        var list = new List<VantroCharacterAssetData[]>(TitleModelPaths.Length);
        foreach (var path in TitleModelPaths)
            list.Add(path is null ? list[^1] : new[] { new VantroCharacterAssetData(path) });
        m_CharacterAssetData = list;
    }

    /// <summary>The record of a slot and costume; none for a slot or costume outside the lists, negative ones too.</summary>
    public VantroCharacterAssetData? GetCharacter(int pos, int costume)
    {
        Initialize();
        return VantroCharacterAssetData.Find(m_CharacterAssetData!, pos, costume);
    }

    /// <summary>Drops every loaded model template; models already made from them stay.</summary>
    public void ClearCharacters() => VantroCharacterAssetData.UnloadAll(m_CharacterAssetData);

    public void DestroyAll() => ClearCharacters();
}
