using System.Collections;

/// <summary>
/// The shopping list the hub shows before a run: the four kinds of item to pick up on the track, each earning a
/// scratch card when its total is reached. Its play button starts the run; the back button does nothing here.
/// </summary>
public class MenuShopping : IMenu
{
    public List<int> defaultItemTotals = new() { 10, 15, 20, 30 };
    public List<ShoppingItem> shoppingItemObjects = new();
    public SceneObject? BG;
    public Button? tapToPlayBtn;
    public bool m_Animating;
    public SceneObject? mainPanel;
    public Vector3 origMainPanelPos;

    protected override void Start()
    {
        if (mainPanel != null) origMainPanelPos = mainPanel.transform.localPosition;
        if (SaveData.ShoppingItem1Total == -1) SetDefaultValues();
        foreach (var row in shoppingItemObjects)
            if (row != null) row.UpdateValues(true);
        Wire(tapToPlayBtn, TapToPlayOnClick);
    }

    public override void Show()
    {
        if (topBar != null) topBar.SetShouldShow(false, false);
        UpdateShoppingValues();
        if (BG != null) BG.SetActive(true);
        base.Show();
        Analytics.LogEvent("ShoppingList_Visited");
        SlideIn(mainPanel, origMainPanelPos, RightOffset);
    }

    public override void Hide()
    {
        if (m_Animating) return;
        if (BG != null) BG.SetActive(false);
        base.Hide();
    }

    public override void OnBackButtonPressed() { }

    public void BackButtonOnClick() { }

    public void UpdateShoppingValues()
    {
        foreach (var row in shoppingItemObjects)
            if (row != null) row.UpdateValues(true);
    }

    public void TapToPlayOnClick()
    {
        var m = NMenuManager.Manager;
        if (m != null && m.m_MenuMain2 != null) m.m_MenuMain2.TapToPlayOnClick();
    }

    public void SetDefaultValues()
    {
        int Total(int i) => i < defaultItemTotals.Count ? defaultItemTotals[i] : 0;
        SaveData.ShoppingItem1Total = Total(0);
        SaveData.ShoppingItem2Total = Total(1);
        SaveData.ShoppingItem3Total = Total(2);
        SaveData.ShoppingItem4Total = Total(3);
        SaveData.ShoppingItem1Current = 0;
        SaveData.ShoppingItem2Current = 0;
        SaveData.ShoppingItem3Current = 0;
        SaveData.ShoppingItem4Current = 0;
    }

    /// <summary>The hide animation with a follow-up; nothing on this screen starts it.</summary>
    public IEnumerator HideAnimation(Action finishAction)
    {
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        SlideOut(mainPanel, origMainPanelPos, LeftOffset);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        finishAction();
        m_Animating = false;
    }
}
