using System.Globalization;

/// <summary>The strip of coin and gem counters at the top of the menus; its plus buttons act for the screen on top.</summary>
public class MenuTopBar : Behaviour
{
    public SceneObject? panel;
    public Text? coinsTxt, gemsTxt;
    public Button? CoinBtn, GemBtn;
    public SceneObject?[] plusBtns = Array.Empty<SceneObject?>();
    public IMenu? m_Menu;

    protected override void Start()
    {
        if (GemBtn != null) GemBtn.onClick.AddListener(GemClick);
        if (CoinBtn != null) CoinBtn.onClick.AddListener(CoinClick);
    }

    public void SetShouldShow(bool showTopBar, bool showPlusBtns)
    {
        // Exactly as the screen on top asks: a strip left on from the hub would sit over a run, and its store
        // buttons would open the store while the dog runs on unseen.
        if (panel != null && panel.activeSelf != showTopBar)
        {
            panel.SetActive(showTopBar);
            if (showTopBar) ShowCounts();
        }
        foreach (var p in plusBtns) if (p != null) p.SetActive(showPlusBtns);
    }

    public void SetMenu(IMenu menu) => m_Menu = menu;

    public void GemClick()
    {
        if (m_Menu != null) m_Menu.GemClick();
    }

    public void CoinClick()
    {
        if (m_Menu != null) m_Menu.CoinClick();
    }

    protected override void Update()
    {
        // The strip spends most of a play hidden under a run; showing it brings the counters up to date at once.
        if (panel != null && !panel.activeSelf) return;
        ShowCounts();
    }

    // The counters change far less often than frames pass: a label is written only when its number moved, and the
    // stored gems are read again only once the store has changed (any write or delete, or another store).
    int m_ShownCoins = int.MinValue, m_ShownGems = int.MinValue;
    [NotCopied] readonly StoreRead<int> m_StoredGems = new(() => SaveData.Gems);

    void ShowCounts()
    {
        // A chest being opened, or a login gift on its way, has paid everything already; what is still to show is
        // counted in as it shows.
        int coins = SaveData.Coins - MenuChests.NotYetShown(ChestReward.SubReward.SubRewardType.Coins) - MenuDailyLogin.NotYetShown(gems: false);
        if (coinsTxt != null && coins != m_ShownCoins)
        {
            coinsTxt.text = coins.ToString(CultureInfo.InvariantCulture);
            float s = coins > 1_000_000 ? 0.9f : 1f;
            coinsTxt.transform.localScale = new Vector3(s, s, 1f);
            m_ShownCoins = coins;
        }
        if (gemsTxt == null) return;
        int gems = m_StoredGems.Value - MenuChests.NotYetShown(ChestReward.SubReward.SubRewardType.Gems) - MenuDailyLogin.NotYetShown(gems: true);
        if (gems != m_ShownGems)
        {
            gemsTxt.text = gems.ToString(CultureInfo.InvariantCulture);
            m_ShownGems = gems;
        }
    }
}
