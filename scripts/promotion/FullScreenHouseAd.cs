/// <summary>A full-screen house advert whose three pictures and store links come with the game.</summary>
public class FullScreenHouseAd : Behaviour
{
    public SceneObject? houseAdObject;
    public Material? quadMaterial;
    public Button? adButton;
    public Button? closeButton;
    public List<Texture> adTextures = new();
    public List<string> androidAdLinks = new();
    /// <summary>
    /// Starts at -1, so the first SetNewTexture lands on 0; until then GoToLink opens nothing.
    /// </summary>
    public int textureIndex = -1;

    protected override void Start()
    {
        if (adButton != null) adButton.onClick.AddListener(GoToLink);
        if (closeButton != null) closeButton.onClick.AddListener(CloseAd);
    }

    public void SetNewTexture()
    {
        // Cycles 0, 1, 2 and back: from 2, 3 % 3 gives 0.
        textureIndex = (textureIndex + 1) % 3;
        Log.Info("Texture Index: " + textureIndex);
        if (quadMaterial != null && textureIndex < adTextures.Count) quadMaterial.mainTexture = adTextures[textureIndex];
    }

    public void GoToLink()
    {
        // The picture's index also picks its link, so androidAdLinks must keep the order of
        // adTextures.
        if (textureIndex < 0 || textureIndex >= androidAdLinks.Count) return;
        Application.OpenURL(androidAdLinks[textureIndex]);
    }

    public void CloseAd()
    {
        // Only hides the advert; textureIndex stays, so the next SetNewTexture moves on from it.
        if (houseAdObject != null) houseAdObject.SetActive(false);
    }
}
