/// <summary>
/// The one door to adverts, purchases and native calls. Each service manager is made on first use on an object
/// of its own that survives scene loads.
/// </summary>
public static partial class PluginInterface
{
    static MossfernAdManager? s_Ads;

    static PluginInterface()
    {
        HeadlessHost.EngineReset += ForgetManagers;
    }

    static void ForgetManagers()
    {
        s_Ads = null;
        ForgetHouseAds();
    }

    static partial void ForgetHouseAds();

    /// <summary>The advert manager, made on first use.</summary>
    public static MossfernAdManager AdsInstance
    {
        get
        {
            if (s_Ads == null)
            {
                var holder = new SceneObject("MossfernAdManager");
                EngineObject.DontDestroyOnLoad(holder);
                s_Ads = holder.AddComponent<MossfernAdManager>();
            }
            return s_Ads;
        }
    }

    /// <summary>Whether the advert manager has been made (nothing is made by asking).</summary>
    public static bool AdsCreated => s_Ads != null;

    public enum BannerPosition { Top = 0, Bottom = 1 }

    /// <summary>The banner advert. Headless, a test loads it with a size in screen pixels.</summary>
    public class MFBanner
    {
        public bool isShowing;
        public bool isLoaded;
        public BannerPosition position = BannerPosition.Bottom;
        public float heightPixels;
        public float widthPixels;

        public void Show(BannerPosition at)
        {
            if (isShowing || !isLoaded) return;
            position = at;
            isShowing = true;
        }

        public void Hide()
        {
            if (!isShowing) return;
            isShowing = false;
        }

        public float GetBannerHeight() => isLoaded ? heightPixels : 0f;
        public float GetBannerWidth() => isLoaded ? widthPixels : 0f;
    }

    public class MossfernAdManager : Behaviour
    {
        public MFBanner Banner = new();
    }
}
