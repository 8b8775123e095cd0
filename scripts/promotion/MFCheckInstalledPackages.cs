public static partial class PluginInterface
{
    /// <summary>Asks the device's package manager whether a game is installed.</summary>
    public static class MFCheckInstalledPackages
    {
        /// <summary>True when the package manager has a launch intent for the id; false when none or the query fails.</summary>
        public static bool CheckInstalledPackage(string bundleID)
        {
            try { return InstalledApps.HasLaunchIntent(bundleID); }
            catch (Exception) { return false; }
        }
    }
}
