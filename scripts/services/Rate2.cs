/// <summary>A small feedback popup whose mail button opens a pre-filled mail to the support address.</summary>
public class Rate2 : Behaviour
{
    public const string Subject = "What I think of Scamperoo - Wagtail Derby";

    public Button? EmailUsBtn, NotNowBtn;
    /// <summary>The publisher's support address (a setting of the content).</summary>
    public string SupportAddress = "support@scamperoo.example";

    protected override void Start()
    {
        if (EmailUsBtn != null) EmailUsBtn.onClick.AddListener(EmailClick);
        if (NotNowBtn != null) NotNowBtn.onClick.AddListener(CloseClick);
    }

    public void EmailClick()
    {
        sceneObject.SetActive(false);
        string subject = MyEscapeURL(Subject);
        // Seven empty lines leave room for the player's message above the device details.
        string body = MyEscapeURL("\n\n\n\n\n\n\nmodel:" + DeviceInfo.model + "\nversion:" + Application.version);
        Application.OpenURL("mailto:" + SupportAddress + "?subject=" + subject + "&body=" + body);
    }

    public void CloseClick() => sceneObject.SetActive(false);

    /// <summary>Form-style escaping with spaces as "%20", which mail programs read as spaces.</summary>
    public static string MyEscapeURL(string url) => MenuOptions.MyEscapeURL(url);
}
