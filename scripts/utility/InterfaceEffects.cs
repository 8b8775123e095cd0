using System.Collections;

/// <summary>Raised by <see cref="ButtonEventHandler"/> when its button is tapped.</summary>
public delegate void BtnEventHandle(object sender, EventArgs e);

/// <summary>Pulses its object's scale between the stored size and that size times the multiplier, in real time.</summary>
public class UIPulseEffect : Behaviour
{
    public float sizeMultiplier = 1f;
    public float pulseSpeed = 2.5f;
    public Vector2 _originalSize;

    protected override void Awake()
    {
        var s = transform.localScale;
        _originalSize = new Vector2(s.x, s.y);
    }

    protected override void OnEnable() => StartSequence(Pulse());

    protected override void OnDisable() => StopAllSequences();

    IEnumerator Pulse()
    {
        while (true)
        {
            float p = Mathx.PingPong(Time.unscaledTime * pulseSpeed, 1f);
            var size = Vector2.Lerp(_originalSize, _originalSize * sizeMultiplier, p);
            transform.localScale = new Vector3(size.x, size.y, 1f);
            yield return null;
        }
    }
}

/// <summary>Flashes an image between its own colour and the flash colour, in real time.</summary>
public class ButtonFlash : Behaviour
{
    public Color flashColour = Color.black;
    /// <summary>The colour flashed from; taken from the image at the first enable unless set in the content.</summary>
    public Color? originalColour;
    public float flashSpeed = 2.5f;
    public Image? myImage;

    Sequence? m_Flash;

    protected override void OnEnable()
    {
        if (myImage == null) myImage = GetComponent<Image>();
        if (myImage == null)
        {
            Log.Warning("ButtonFlash: no image to flash on " + name);
            return;
        }
        originalColour ??= myImage.color;
        // Re-enabling the behaviour alone leaves the old loop running; one loop is enough.
        if (m_Flash is not null) StopSequence(m_Flash);
        m_Flash = StartSequence(Flash());
    }

    IEnumerator Flash()
    {
        while (myImage != null)
        {
            myImage.color = Color.Lerp(originalColour ?? myImage.color, flashColour, Mathx.PingPong(Time.unscaledTime * flashSpeed, 1f));
            yield return null;
        }
    }
}

/// <summary>Fades a set of images from colour to colour of a list, one fade after the other, for ever.</summary>
public class ColorChange : Behaviour
{
    public List<Image> sprites = new();
    public float changeDuration = 1f;
    public List<Color> allowedColours = new();
    public int colourIndex;
    public Color startColour = Color.white;
    public Color currectColour = Color.white;
    public Color targetColour = Color.white;

    protected override void Start() => StartSequence(Fade());

    IEnumerator Fade()
    {
        while (true)
        {
            if (allowedColours == null || allowedColours.Count == 0) yield break;
            float timer = 0f;
            colourIndex++;
            if (colourIndex >= allowedColours.Count) colourIndex = 0;
            targetColour = allowedColours[colourIndex];
            if (!(changeDuration > 0f))
            {
                // No time to fade in: jump, but still only once a frame so the loop cannot hang the game.
                Paint(targetColour);
                startColour = targetColour;
                yield return null;
                continue;
            }
            while (timer < changeDuration)
            {
                Paint(Color.Lerp(startColour, targetColour, timer / changeDuration));
                timer += Time.deltaTime;
                yield return null;
            }
            startColour = targetColour;
        }
    }

    void Paint(Color c)
    {
        currectColour = c;
        foreach (var image in sprites)
            if (image != null) image.color = c;
    }
}

/// <summary>Breathes an image's alpha between 0.25 and 0.75 in game time while the image is shown.</summary>
public class FadeColour : Behaviour
{
    public Image? spriteToFade;
    public float fadeSpeed = 2.5f;

    Sequence? m_Fade;

    protected override void Start() => Begin();
    protected override void OnEnable() => Begin();

    // Start and enable both ask for the loop on the first activation; it only needs to run once.
    void Begin()
    {
        if (m_Fade is not null && m_Fade.IsRunning) return;
        m_Fade = StartSequence(Fade());
    }

    IEnumerator Fade()
    {
        while (spriteToFade != null && spriteToFade.sceneObject.activeInHierarchy)
        {
            var c = spriteToFade.color;
            spriteToFade.color = new Color(c.r, c.g, c.b, 0.25f + Mathx.PingPong(Time.time * fadeSpeed, 0.5f));
            yield return null;
        }
    }
}

/// <summary>Resizes a grid's cells to fill its rectangle whenever the rectangle or the number of shown cells changes.</summary>
public class GridFit : Behaviour
{
    public GridLayoutGroup? grid;
    public RectTransform? rectTransform;
    public int gridActiveChildren;
    public Vector2 size;
    public Vector2 cellSize;
    public Rect BaseButton;

    [NonSerialized] readonly List<LayoutElement> m_Elements = new();
    [NonSerialized] readonly List<RectTransform> m_Rects = new();

    protected override void Update()
    {
        if (grid == null || rectTransform == null) return;
        var rectSize = rectTransform.rect.size;
        grid.sceneObject.GetComponentsInChildren(false, m_Elements);
        int active = m_Elements.Count;
        if (rectSize == size && active == gridActiveChildren) return;
        gridActiveChildren = active;
        size = rectSize;

        float w, h;
        switch (grid.constraint)
        {
            case GridLayoutGroup.Constraint.FixedColumnCount:
            {
                int c = grid.constraintCount;
                grid.sceneObject.GetComponentsInChildren(false, m_Rects);
                int rows = m_Rects.Count / c;
                h = (size.y - (rows - 1) * grid.spacing.y) / rows;
                w = (size.x - grid.spacing.x) / c;
                if (h > w) h = w;
                break;
            }
            case GridLayoutGroup.Constraint.FixedRowCount:
            {
                int r = grid.constraintCount;
                int columns = gridActiveChildren / r;
                LXUtils.EditorDebug.Log("row size: " + columns);
                w = (size.x - (columns - 1) * grid.spacing.x) / columns;
                h = (size.y - grid.spacing.y) / r;
                w = h = MathF.Min(w, h);
                break;
            }
            default:
                return;
        }
        // With no rows or columns yet there is nothing sensible to fit; keep the cells as they are.
        if (!float.IsFinite(w) || !float.IsFinite(h)) return;
        cellSize = new Vector2(w, h);
        grid.cellSize = cellSize;
    }
}

/// <summary>
/// Keeps an image at its sprite's proportions inside a layout by lowering the preferred width (or height) of the
/// layout element on the same object when the rectangle is too wide (or too tall) for the sprite.
/// </summary>
public class LayoutElementCorrection : Behaviour
{
    public bool matchWidth;
    public Image? image;
    public float aspectRatio;

    [NonSerialized] LayoutElement? m_Element;

    /// <summary>The layout element this corrects (added when the object has none).</summary>
    public LayoutElement layoutElement
    {
        get
        {
            if (m_Element == null) m_Element = GetComponent<LayoutElement>() ?? sceneObject.AddComponent<LayoutElement>();
            return m_Element;
        }
    }

    protected override void Awake()
    {
        _ = layoutElement;
        Correct();
    }

    protected override void Update() => Correct();

    void Correct()
    {
        image = GetComponent<Image>();
        if (image == null || image.sprite == null) return;
        var s = image.sprite.rect.size;
        if (!(s.x > 0f) || !(s.y > 0f)) return;
        var r = RectTransform.Of(sceneObject).rect.size;
        // The 1-unit margin keeps rounding from setting the size again every frame.
        if (matchWidth)
        {
            aspectRatio = s.x / s.y;
            if (r.x / aspectRatio > r.y + 1f) layoutElement.preferredWidth = r.y * aspectRatio;
        }
        else
        {
            aspectRatio = s.y / s.x;
            if (r.y / aspectRatio > r.x + 1f) layoutElement.preferredHeight = r.x * aspectRatio;
        }
    }
}

/// <summary>Rescales its object on screens narrower (taller for their width) than the minimum ratio allows.</summary>
public class ScaleIfBelowScreenRatio : Behaviour
{
    public float minRatio;
    public float XScale;
    public float yScale;
    public float zScale = 1f;

    protected override void OnEnable() => Check();

    /// <summary>True when the screen's height over width is below the minimum ratio and the scale was set.</summary>
    public bool Check()
    {
        float ratio = Screen.height / (float)Screen.width;
        if (!(minRatio > ratio)) return false;
        transform.localScale = new Vector3(XScale, yScale, zScale);
        return true;
    }
}

/// <summary>Deactivates a list of objects on the next frame or after a delay (bound to buttons and animation events).</summary>
public class DisableObject : Behaviour
{
    public List<SceneObject> objectsToDisable = new();

    public void DisableObjects() => StartSequence(DisableAfter(0f));

    public void DisableObjectsWithDelay(float delay) => StartSequence(DisableAfter(delay));

    IEnumerator DisableAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        foreach (var o in objectsToDisable)
            if (o != null) o.SetActive(false);
    }
}

/// <summary>Turns a button's click into a code event that screens subscribe to.</summary>
public class ButtonEventHandler : Behaviour
{
    public event BtnEventHandle? onTouchUpInside;

    /// <summary>Bound to the button's click.</summary>
    public void OnClick() => OnTouchUpInside();

    public virtual void OnTouchUpInside() => onTouchUpInside?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// Opens every live instance for one type at once. <see cref="Activate(bool)"/> without showNow also leaves a flag so
/// that an instance made later opens itself on creation, until some instance's <see cref="Open"/> clears it.
/// </summary>
public class ObjectActivator<T> : Behaviour
{
    public static bool activate;
    public static event Action? OnOpenInvoke;

    protected override void Awake()
    {
        OnOpenInvoke += Open;
        if (activate) Open();
    }

    protected override void OnDestroy() => OnOpenInvoke -= Open;

    public virtual void Open() => activate = false;

    public static void Activate() => Activate(false);

    public static void Activate(bool showNow)
    {
        if (!showNow) activate = true;
        OnOpenInvoke?.Invoke();
    }

    /// <summary>Forgets the flag and every subscriber (tests, and a fresh engine whose objects went without destroy steps).</summary>
    internal static void ResetStatics()
    {
        activate = false;
        OnOpenInvoke = null;
    }
}

/// <summary>An activator for pop-ups; opening does no more than the base.</summary>
public class PopUpActivator<T> : ObjectActivator<T>
{
    public override void Open() => base.Open();
}
