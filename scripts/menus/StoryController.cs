using System.Collections;

/// <summary>
/// The picture story before the first run: each press of next fades the top picture away to reveal the one
/// beneath and changes the caption; after the last slide, or at once with skip, the story closes, the hub opens
/// and the first run starts. The pictures and captions are content.
/// </summary>
public class StoryController : IMenu
{
    public const float FadeTime = 1f;

    public Button? SkipBtn, NextBtn;
    /// <summary>Stacked so that index 0 is on top and each fade reveals the next.</summary>
    public List<Image?> StoryImages = new();
    public List<string> Stories = new();
    public Text? StoryText;
    public int currentImage;

    protected override void Start()
    {
        if (SkipBtn != null) SkipBtn.onClick.AddListener(SkipOnClick);
        if (NextBtn != null) NextBtn.onClick.AddListener(NextOnClick);
        SetCaption(0);
    }

    /// <summary>The last slide; content with fewer pictures or captions than four ends the story sooner.</summary>
    int LastSlide => Math.Max(0, Math.Min(4, Math.Max(StoryImages.Count, 1)) - 1);

    public void NextOnClick()
    {
        if (currentImage >= LastSlide)
        {
            Finish();
            return;
        }
        if (NextBtn != null) NextBtn.interactable = false;
        StartSequence(Fade());
    }

    public void SkipOnClick() => Finish();

    IEnumerator Fade()
    {
        float timer = 0f;
        var image = currentImage < StoryImages.Count ? StoryImages[currentImage] : null;
        while (timer < FadeTime)
        {
            timer += Time.deltaTime;
            if (image != null) image.color = new Color(1f, 1f, 1f, Math.Max(0f, 1f - timer));
            yield return null;
        }
        currentImage++;
        SetCaption(currentImage);
        if (NextBtn != null) NextBtn.interactable = true;
    }

    void SetCaption(int slide)
    {
        if (StoryText == null) return;
        if (slide >= 0 && slide < Stories.Count) StoryText.text = Stories[slide];
        else Log.Warning("StoryController: no caption for slide " + slide);
    }

    public void Finish()
    {
        StopAllSequences();
        base.Hide();
        var stack = NMenuManager.Manager;
        if (stack == null) return;
        stack.DisplayMainMenu();
        var hub = stack.m_MenuMain2;
        if (hub != null) hub.TapToPlayOnClick();
    }
}
