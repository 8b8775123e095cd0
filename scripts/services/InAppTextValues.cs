public static class InAppTextValues
{
    public const string Title = "In App Purchases";
    /// <summary>Formatted with the product's name.</summary>
    public const string Success = "Purchase Of {0} Was Successful";
    public const string OwnedRestore = "Purchase Already Owned Would You Like To Restore?";
    /// <summary>Formatted with the product's name.</summary>
    public const string Failed = "Purchase Of {0} Was Unsuccessful";
    public const string Owned = "Purchase Already Owned";
}
