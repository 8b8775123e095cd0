/// <summary>
/// Holds the fixed title and messages for video adverts as constants.
/// </summary>
public static class InterstitialsTextValues
{
    public const string Title = "Video Advert";
    public const string NoContent = "No Content Available";
    public const string Error = "An Error Has Occurred";
}
