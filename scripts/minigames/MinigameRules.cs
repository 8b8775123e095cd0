/// <summary>What the three mini-games do alike: the music duck, the top banner and the cues they share.</summary>
public static class MinigameRules
{
    public const float DuckedMusicVolume = 0.25f;

    /// <summary>Eases the music down to a quarter while a game runs (one fixed step's worth); muted music is left alone.</summary>
    public static void DuckMusic(float stepSeconds)
    {
        var music = AudioManager.MusicSource;
        if (music == null || music.volume == DuckedMusicVolume || AudioManager.MusicMuted) return;
        music.volume = Mathx.Lerp(music.volume, DuckedMusicVolume, stepSeconds * 1.25f);
    }

    /// <summary>The banner shows at the top while a game's root is on; its placeholders stay hidden.</summary>
    public static void ShowTopBanner(SceneObject? bannerTop, SceneObject? bannerBottom)
    {
        var banner = PluginInterface.AdsInstance.Banner;
        // The hub's banner at the bottom would stay there (a showing banner is not moved) and cover the game's
        // controls while the score bar makes room for it at the top; it is taken down and brought back at the top.
        if (banner.isShowing && banner.position != PluginInterface.BannerPosition.Top) banner.Hide();
        banner.Show(PluginInterface.BannerPosition.Top);
        HidePlaceholders(bannerTop, bannerBottom);
    }

    public static void HideBanner(SceneObject? bannerTop, SceneObject? bannerBottom)
    {
        PluginInterface.AdsInstance.Banner.Hide();
        HidePlaceholders(bannerTop, bannerBottom);
    }

    public static void HidePlaceholders(SceneObject? bannerTop, SceneObject? bannerBottom)
    {
        if (bannerTop != null) bannerTop.SetActive(false);
        if (bannerBottom != null) bannerBottom.SetActive(false);
    }

    /// <summary>
    /// Pays a game's winnings into the coin balance and writes them down at once: a rise of the balance is only
    /// kept by saving it, and a mini-game's end is the moment it is earned.
    /// </summary>
    public static void BankCoins(int coins)
    {
        if (coins <= 0) return;
        SaveData.PayCoins(coins);
        SaveData.SaveCoins();
        SaveData.SaveAll();
    }

    /// <summary>The first of the shell's jump clips, once.</summary>
    public static void PlayFirstJump()
    {
        var cues = GameAudioController.Instance;
        var audio = AudioManager.Manager;
        if (cues == null || audio == null || cues.Jumps.Length == 0) return;
        audio.PlaySoundOneShot(cues.Jumps[0]);
    }

    /// <summary>A coin burst under the given parent (headless it is only made and left to its own timer).</summary>
    public static void Burst(SceneObject? template, Transform parent)
    {
        if (template == null) return;
        EngineObject.Instantiate(template, parent.position, Quaternion.identity, parent);
    }

    public static Vector2 Anchored(SceneObject? o) => o == null ? Vector2.zero : RectTransform.Of(o).anchoredPosition;

    static void SetAnchored(SceneObject? o, Vector2 p)
    {
        if (o == null) return;
        var rt = RectTransform.Of(o);
        if (rt.anchoredPosition.y != p.y) rt.anchoredPosition = p;
    }

    /// <summary>
    /// Keeps a game's score bar below the banner: once per showing the end positions are worked out from the
    /// start positions, then every bar widget not yet there is put there. While no banner shows, the advert icon
    /// hides and the widgets stay where they are.
    /// </summary>
    public static void LayoutScoreBar(ScoreBarLayout bar, SceneObject? adIcon, SceneObject? bannerTop)
    {
        if (!PluginInterface.AdsInstance.Banner.isShowing)
        {
            if (adIcon != null) adIcon.SetActive(false);
            bar.assignedPos = false;
            return;
        }
        if (!bar.assignedPos)
        {
            float h = csBrollyhop.PaddedBannerHeight;
            for (int i = 0; i < bar.Widgets.Length; i++) bar.Ends[i] = new Vector2(bar.Starts[i].x, bar.Starts[i].y - h);
            bar.adEnd = new Vector3(0f, -h, bar.adStart.z);
            if (bannerTop != null) RectTransform.Of(bannerTop).sizeDelta = new Vector2(csBrollyhop.PaddedBannerWidth, h);
            bar.assignedPos = true;
        }
        if (bannerTop != null) bannerTop.SetActive(true);
        if (adIcon != null)
        {
            adIcon.SetActive(true);
            if (adIcon.transform.localPosition.y != bar.adEnd.y) adIcon.transform.localPosition = bar.adEnd;
        }
        for (int i = 0; i < bar.Widgets.Length; i++) SetAnchored(bar.Widgets[i], bar.Ends[i]);
    }
}

/// <summary>The score-bar widgets of one game with their start and under-the-banner positions.</summary>
public sealed class ScoreBarLayout
{
    public SceneObject?[] Widgets = Array.Empty<SceneObject?>();
    public Vector2[] Starts = Array.Empty<Vector2>();
    public Vector2[] Ends = Array.Empty<Vector2>();
    public Vector3 adStart, adEnd;
    public bool assignedPos;

    /// <summary>Reads the widgets' start positions (anchored) and the advert icon's (local).</summary>
    public void Remember(SceneObject? adIcon, params SceneObject?[] widgets)
    {
        Widgets = widgets;
        Starts = new Vector2[widgets.Length];
        Ends = new Vector2[widgets.Length];
        for (int i = 0; i < widgets.Length; i++) Starts[i] = MinigameRules.Anchored(widgets[i]);
        adStart = adIcon != null ? adIcon.transform.localPosition : Vector3.zero;
    }
}
