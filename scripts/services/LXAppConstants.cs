/// <summary>
/// Per-store identifiers of a build. They are account settings, so their values come from the "Keys" document
/// ("AppConstants/..." paths) rather than from code; nothing in the game reads them.
/// </summary>
public static class LXAppConstants
{
    static string Key(string path) => PluginInterface.GetKey("AppConstants/" + path) ?? "";

    public static class Android
    {
        public static string PackageName => Key("Android/PackageName");
        public static string AppId => Key("Android/AppId");
        public static string AdvertUnit => Key("Android/AdvertUnit");
        public static string AdvertZone => Key("Android/AdvertZone");
        public static string AnalyticsId => Key("Android/AnalyticsId");
        public static string HouseAdFeed => Key("Android/HouseAdFeed");
        public static string StoreLink => Key("Android/StoreLink");
        /// <summary>The store's public key for receipt checks.</summary>
        public static string StorePublicKey => Key("Android/StorePublicKey");
    }

    public static class AlternativeAndroid
    {
        /// <summary>Build for the alternative Android store.</summary>
        public static bool BuildForStore => Key("AlternativeAndroid/BuildForStore") == "true";
        public static string PackageName => Key("AlternativeAndroid/PackageName");
        public static string AppId => Key("AlternativeAndroid/AppId");
        public static string AdvertUnit => Key("AlternativeAndroid/AdvertUnit");
        public static string StoreLink => Key("AlternativeAndroid/StoreLink");
    }

    public static class IOS
    {
        public static string BundleId => Key("IOS/BundleId");
        public static string AppId => Key("IOS/AppId");
        public static string AdvertUnit => Key("IOS/AdvertUnit");
        public static string AnalyticsId => Key("IOS/AnalyticsId");
        public static string HouseAdFeed => Key("IOS/HouseAdFeed");
        public static string StoreLink => Key("IOS/StoreLink");
    }

    public static class WindowsPhone
    {
        public static string AppId => Key("WindowsPhone/AppId");
        public static string AdvertUnit => Key("WindowsPhone/AdvertUnit");
        public static string StoreLink => Key("WindowsPhone/StoreLink");
    }
}
