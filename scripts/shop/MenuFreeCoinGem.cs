/*
 * Start fills both reward labels once from remote amounts, and the video buttons hand over to
 * VideoRewardHelper, so this class pays nothing for a video itself. Navigation is given to
 * HideUnlessAnimating as a callback: home clears to the main menu, back pops a menu, and the other
 * targets open through PopThen. The social buttons skip that path, check the connection, settle
 * the bonus against a SaveData flag and then open the page.
 */
using System.Globalization;

/// <summary>
/// Free coins and gems: two rewarded videos whose amounts come from remote configuration, and two one-time
/// bonuses for visiting the brand's social pages, whose addresses are settings of the build.
/// </summary>
public class MenuFreeCoinGem : ShopSlidingMenu
{
    public const string MenuName = "Free Coins";
    public const int FacebookBonus = 1000;
    public const int TwitterBonus = 500;
    public const string FacebookPageKey = "Social/FacebookPage";
    public const string TwitterPageKey = "Social/TwitterPage";

    public Button? Home, Pets, Shop, MoreCoins, WatchVideoCoin, WatchVideoGem;
    public Text? videoCoinsAmount, videoGemAmount;
    public SceneObject? videoWatchedObject;
    public SceneObject? adIcon;

    protected override SceneObject? AdBackdrop => adIcon;

    protected override void Start()
    {
        Wire(Home, HomeClick);
        Wire(Pets, PetsClick);
        Wire(Shop, ShopClick);
        Wire(MoreCoins, MoreCoinsClick);
        // Instance is read at each tap, so a helper that appears after Start is still found; with
        // none, the tap does nothing.
        Wire(WatchVideoCoin, () => VideoRewardHelper.Instance?.WatchVideoCoins());
        Wire(WatchVideoGem, () => VideoRewardHelper.Instance?.WatchVideoGems());
        StorePanelPositions();
        long gems = RemoteAmount(VideoRewardHelper.FreeGemsKey, VideoRewardHelper.DefaultFreeGems);
        long coins = RemoteAmount(VideoRewardHelper.FreeCoinsKey, VideoRewardHelper.DefaultFreeCoins);
        // An amount of 1 reads "FREE GEM" with no number, while 2 reads "2 FREE GEMS".
        if (videoGemAmount != null)
            videoGemAmount.text = (int)gems >= 2 ? string.Format(CultureInfo.InvariantCulture, "{0} FREE GEMS", gems) : "FREE GEM";
        if (videoCoinsAmount != null) videoCoinsAmount.text = string.Format(CultureInfo.InvariantCulture, "{0} COINS", coins);
    }

    /// <summary>A remote amount; the built-in default when the service cannot give one.</summary>
    static long RemoteAmount(string key, long fallback)
    {
        // Each key falls back on its own, and a failed lookup does not stop Start from filling the
        // labels.
        try { return RemoteConfig.GetLong(key); }
        catch (Exception ex)
        {
            Log.Warning("MenuFreeCoinGem: no remote value for " + key + " (" + ex.Message + "); using " + fallback);
            return fallback;
        }
    }

    public override void Show()
    {
        base.Show();
        Analytics.LogEvent("Free_Coins");
        AnimatedShow();
    }

    public override void GemClick() => LeaveForStore();
    public override void CoinClick() => LeaveForStore();
    public override void OnBackButtonPressed() => BackButtonOnClick();

    void LeaveForStore() => HideUnlessAnimating(() => PopThen(m => m.DisplayPurchaseMenu(MenuName)));

    public void HomeClick() => HideUnlessAnimating(() => Menus?.ClearToMainMenu());
    public void PetsClick() => HideUnlessAnimating(() => PopThen(m => m.DisplayCharacterSelect()));
    public void ShopClick() => HideUnlessAnimating(() => PopThen(m => m.DisplayShopMenu()));
    public void MoreCoinsClick() => LeaveForStore();

    public void BackButtonOnClick()
    {
        // A press that closes the video overlay ends here, so leaving the screen takes another
        // press.
        if (CloseOverlay(videoWatchedObject)) return;
        HideUnlessAnimating(() => Menus?.PopMenu());
    }

    /// <summary>
    /// A property cannot be passed by ref, so its read and write go in as delegates; both must name
    /// the same flag, or every tap would pay again.
    /// </summary>
    public void LikeFacebookOnClick() => SocialBonus(FacebookBonus, () => SaveData.Facebooked, () => SaveData.Facebooked = true, FacebookPageKey);
    public void LikeTwitterOnClick() => SocialBonus(TwitterBonus, () => SaveData.Tweeted, () => SaveData.Tweeted = true, TwitterPageKey);

    /// <summary>Pays the page's bonus once per profile, stored before the page opens; the page opens every time.</summary>
    static void SocialBonus(int coins, Func<bool> taken, Action take, string pageKey)
    {
        // Checked before paying, so an offline tap leaves the bonus unclaimed for later.
        if (Network.internetReachability == NetworkReachability.NotReachable)
        {
            LXMsgBox.Show("No Connection", "try again later", LXMsgBoxType.OK, false);
            return;
        }
        if (!taken())
        {
            SaveData.PayCoins(coins);
            SaveData.SaveCoins();
            // Set last: if paying or saving throws, the flag stays unset and the bonus can still
            // be claimed.
            take();
        }
        string? page = PluginInterface.GetKey(pageKey);
        if (string.IsNullOrEmpty(page))
        {
            Log.Warning("MenuFreeCoinGem: no address set for " + pageKey);
            return;
        }
        Application.OpenURL(page);
    }
}
