/// <summary>Shows the next house advert of its slot; with none it shows nothing.</summary>
public class LXAdRenderer : Behaviour
{
    public string slot = "ENDOFLEVEL";
    public int EnableCount;

    public void Enable() => EnableCount++;
}

/// <summary>The close button of a full-screen house advert.</summary>
public class CloseBtn : Behaviour
{
    public SceneObject? advert;
    public bool showInterstitialAfterClose;
    public bool showBannerAfterClose;

    public void CloseClick()
    {
        if (advert != null) advert.SetActive(false);
        if (showInterstitialAfterClose && !showBannerAfterClose) PluginInterface.AdsInstance.Interstitial.Show();
    }
}
