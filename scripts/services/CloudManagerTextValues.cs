/// <summary>
/// Holds the fixed English texts for cloud saves as compile-time constants, with no placeholders to
/// fill in.
/// </summary>
public static class CloudManagerTextValues
{
    public const string Restore = "Restore From Cloud";
    public const string Available = "Cloud Save Available";
    public const string OutOfSynch = "Cloud Out Of Synch";
    public const string UseCloudSave = "Would You Like To Use Cloud Save Data?";
}
