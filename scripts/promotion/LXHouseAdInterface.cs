using System.Text.RegularExpressions;

/// <summary>Opens store pages for house adverts.</summary>
public static class LXHouseAdInterface
{
    public const string StoreLink = "market://details?id=";

    // Store package ids are dotted names; anything else from a feed is refused rather than pasted into a link.
    static readonly Regex s_PackageId = new("^[A-Za-z0-9._]{1,255}$", RegexOptions.CultureInvariant);

    public static bool IsPackageId(string? id) => !string.IsNullOrEmpty(id) && s_PackageId.IsMatch(id);

    /// <summary>Opens the store page of a package; the slot it came from is not used.</summary>
    public static void OpenHouseAdUrl(string urlLink, string fromSlotId)
    {
        if (!IsPackageId(urlLink))
        {
            Log.Error("LXHouseAdInterface: refused to open a store page for an id that is not a package id: '" + Uri.EscapeDataString(urlLink ?? "") + "'");
            return;
        }
        Application.OpenURL(StoreLink + urlLink);
    }

    /// <summary>Opens the studio's page on the store, when the build has one.</summary>
    public static void OpenMoreGamesPage()
    {
        string page = PluginInterface.LXHouseAdManager.HouseAdUrls.GetDeveloperPageUrl();
        if (!HouseAdCache.IsWebAddress(page) && !page.StartsWith("market://", StringComparison.Ordinal))
        {
            Log.Info("LXHouseAdInterface: no developer page is set");
            return;
        }
        Application.OpenURL(page);
    }
}
