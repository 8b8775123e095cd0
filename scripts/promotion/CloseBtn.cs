/// <summary>The close button of a full-screen house advert, optionally followed by an interstitial.</summary>
public class CloseBtn : Behaviour
{
    public Button? close;
    public SceneObject? fullScreenHouseAd;
    public bool showBannerAfterClose;
    public bool showInterstitialAfterClose;
    public bool showHouseAdAfterClose;

    protected override void Start()
    {
        if (close != null) close.onClick.AddListener(CloseClick);
    }

    public void CloseClick()
    {
        sceneObject.SetActive(false);
        if (showBannerAfterClose) return;
        if (showInterstitialAfterClose) PluginInterface.AdsInstance.Interstitial.Show();
    }
}
