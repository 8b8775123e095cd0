using System.Collections;

/// <summary>
/// An alternative loading screen: the logo group grows in, the bar fills over a fixed six seconds, two spinners
/// turn, then the scene "Demo" loads in the background. Start-up does not use it; a scene may place it.
/// </summary>
public class LoadWebGame : Behaviour
{
    public const string SceneToLoad = "Demo";
    public const float FillTime = 6f;
    public const float SpinnerSpeed = 6f;

    public SceneObject? backgroundTexture;
    public SceneObject? LoaderParent;
    public SceneObject? loadingLabel;
    public SceneObject? loadingRotationSpriteOne, loadingRotationSpriteTwo;
    public Image? loadingBar;
    public ButtonEventHandler? Box10Button;

    [NotCopied] public SceneLoadOperation? m_Load;

    protected override void Start()
    {
        SetActive(loadingLabel, false);
        SetActive(loadingRotationSpriteOne, false);
        SetActive(loadingRotationSpriteTwo, false);
        if (Box10Button != null) Box10Button.onTouchUpInside += OnBox10Click;
        SetFill(0f);

        DrawingSettings.DetectDimensions();
        if (backgroundTexture != null)
        {
            float m = DrawingSettings.WidthMultiplier;
            var scale = new Vector3(650f * m, 570f * m, 1f);
            if (scale.y < Screen.height)
            {
                m = DrawingSettings.HeightMultiplier;
                scale = new Vector3(650f * m, 570f * m, 1f);
            }
            backgroundTexture.transform.localScale = scale;
        }

        Application.targetFrameRate = 60;
        if (LoaderParent != null) LoaderParent.transform.localScale = new Vector3(0.0001f, 0.0001f, 0.0001f);
        StartSequence(Load());
    }

    static void SetActive(SceneObject? o, bool on)
    {
        if (o != null) o.SetActive(on);
    }

    /// <summary>The fill last asked for, before the bar keeps it within 0..1.</summary>
    public float fillValue;

    void SetFill(float f)
    {
        fillValue = f;
        if (loadingBar != null) loadingBar.fillAmount = f;
    }

    void OnBox10Click(object sender, EventArgs e) { }

    IEnumerator Load()
    {
        yield return new WaitForSeconds(0.25f);
        if (LoaderParent != null) LXUtility.TweenScaleEaseInOut(LoaderParent, 0.75f, Vector3.one);
        yield return new WaitForSeconds(0.75f);
        yield return FillBar();

        SetActive(loadingLabel, true);
        SetActive(loadingRotationSpriteOne, true);
        SetActive(loadingRotationSpriteTwo, true);
        Application.backgroundLoadingPriority = 0;
        m_Load = SceneManager.LoadSceneAsync(SceneToLoad);
        while (m_Load.progress < 1f) yield return Wait.EndOfFrame;
    }

    /// <summary>One step at the end of each frame; the step after the sum passes six seconds sets the bar full.</summary>
    IEnumerator FillBar()
    {
        float elapsed = 0f;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (elapsed >= FillTime)
            {
                SetFill(1f);
                yield break;
            }
            elapsed += Time.deltaTime;
            SetFill(elapsed / FillTime);
        }
    }

    protected override void Update()
    {
        if (loadingRotationSpriteOne != null) loadingRotationSpriteOne.transform.Rotate(0f, 0f, SpinnerSpeed * Time.deltaTime);
        if (loadingRotationSpriteTwo != null) loadingRotationSpriteTwo.transform.Rotate(0f, 0f, -SpinnerSpeed * Time.deltaTime);
    }
}
