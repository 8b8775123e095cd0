/// <summary>
/// The five-star rating panel. Four or five stars open the game's store page, fewer thank the player for the
/// feedback; confirming or closing records that the player was asked, so they are never asked again.
/// </summary>
public class Rate1 : Behaviour
{
    public SceneObject? panel;
    public Button? closeBtn, finishBtn;
    public Button? star1Btn, star2Btn, star3Btn, star4Btn, star5Btn;
    public Image? star1, star2, star3, star4, star5;
    public Color selectedColor = new(1f, 0.85f, 0.1f, 1f);
    public Color inactiveColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Run when the panel closes, if set.</summary>
    public Action? Finished;
    /// <summary>The chosen number of stars; 0 until a star is pressed.</summary>
    public int ratingSelected;

    public bool IsOpen => panel != null && panel.activeSelf;

    protected override void Start()
    {
        Bind(star1Btn, Stars1Click);
        Bind(star2Btn, Stars2Click);
        Bind(star3Btn, Stars3Click);
        Bind(star4Btn, Stars4Click);
        Bind(star5Btn, Stars5Click);
        Bind(closeBtn, Close);
        Bind(finishBtn, FinishClick);
    }

    static void Bind(Button? button, Action action)
    {
        if (button != null) button.onClick.AddListener(action);
    }

    public void Open()
    {
        if (panel != null) panel.SetActive(true);
        if (finishBtn != null) finishBtn.sceneObject.SetActive(false);
    }

    public void Stars1Click() => Choose(1);
    public void Stars2Click() => Choose(2);
    public void Stars3Click() => Choose(3);
    public void Stars4Click() => Choose(4);
    public void Stars5Click() => Choose(5);

    void Choose(int stars)
    {
        var images = new[] { star1, star2, star3, star4, star5 };
        for (int i = 0; i < images.Length; i++)
            if (images[i] != null) images[i]!.color = i < stars ? selectedColor : inactiveColor;
        ratingSelected = stars;
        if (finishBtn != null) finishBtn.sceneObject.SetActive(true);
    }

    public void FinishClick()
    {
        if (ratingSelected < 4) LXMsgBox.Show("FEEDBACK", "Thanks for your feedback.", LXMsgBoxType.OK, null, false);
        else LXHouseAdInterface.OpenHouseAdUrl(PluginInterface.GetPackageName() ?? "", "");
        SaveData.AskedToRate = 1;
        Analytics.LogEvent("rate_me", "clicked", (long)ratingSelected);
        sceneObject.SetActive(false);
        Finished?.Invoke();
    }

    public void Close()
    {
        SaveData.AskedToRate = 1;
        sceneObject.SetActive(false);
        Finished?.Invoke();
        if (panel != null) panel.SetActive(false);
    }

    public void Stars14Click()
    {
        if (panel != null) panel.SetActive(false);
        var done = Finished;
        Finished = null;
        done?.Invoke();
    }
}
