/// <summary>A two-question rate prompt through the message box.</summary>
public static class LXRateMe
{
    public delegate void RateMePopupClosed();

    /// <summary>
    /// A "no" ends the prompt and calls popupDel here; a "yes" passes popupDel on to
    /// UserIsEnjoying, whose own answer calls it instead.
    /// </summary>
    public static void ShowRateMePopup(RateMePopupClosed? popupDel)
    {
        LXMsgBox.Show("Rate This App", "Are you enjoying this app?", LXMsgBoxType.YES_NO, answer =>
        {
            if (answer == LXMsgBoxResponse.YES) UserIsEnjoying(popupDel);
            else popupDel?.Invoke();
        }, false);
    }

    public static void UserIsEnjoying(RateMePopupClosed? popupDel)
    {
        LXMsgBox.Show("Rate This App", "Would you like to rate this app?", LXMsgBoxType.YES_NO, answer =>
        {
            // The page is requested before the callback, which runs after a "no" as well.
            if (answer == LXMsgBoxResponse.YES) LXHouseAdInterface.OpenHouseAdUrl(PluginInterface.GetPackageName() ?? "", "");
            popupDel?.Invoke();
        }, false);
    }
}
