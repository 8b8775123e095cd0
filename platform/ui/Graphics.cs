using System.Globalization;
using System.Text;

namespace Scamperoo.Engine;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Base of everything an interface draws: a colour (its alpha is the widget's opacity) and whether it catches pointer input.</summary>
public abstract class Graphic : Behaviour, IAlphaTarget
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public Material? material;

    public RectTransform rectTransform => RectTransform.Of(sceneObject);

    public float alpha
    {
        get => color.a;
        set { if (!float.IsNaN(value)) color = new Color(color.r, color.g, color.b, Mathx.Clamp01(value)); }
    }

    /// <summary>Its own alpha times the alphas of the canvas groups above it.</summary>
    public float effectiveAlpha => color.a * CanvasGroup.EffectiveAlpha(sceneObject);

    /// <summary>Fades the alpha to the target over the duration.</summary>
    public void CrossFadeAlpha(float targetAlpha, float duration, bool ignoreTimeScale)
    {
        ValueTween.CancelAll(this);
        var t = ValueTween.Value(this, alpha, targetAlpha, duration, a => alpha = a);
        if (ignoreTimeScale) t.SetUnscaled();
    }

    public virtual void SetNativeSize() { }
}

public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    public Sprite? sprite;
    public Sprite? overrideSprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    float m_FillAmount = 1f;

    /// <summary>Share of the image shown when filled, kept within 0..1 (a value that is not a number leaves it as it was).</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set { if (!float.IsNaN(value)) m_FillAmount = Mathx.Clamp01(value); }
    }

    public Sprite? activeSprite => overrideSprite is not null && overrideSprite.IsAlive ? overrideSprite : sprite;

    /// <summary>Sizes the rectangle to the sprite's pixels; nothing without a sprite.</summary>
    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null || !s.IsAlive) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width, s.rect.height);
    }
}

public class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public override void SetNativeSize()
    {
        var t = texture;
        if (t is null || !t.IsAlive) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * uvRect.width, t.height * uvRect.height);
    }
}

/// <summary>
/// A label. With <see cref="richText"/> on, the markup tags the renderer understands (b, i, size, color, material)
/// are not shown; <see cref="Shown"/> is what the player reads.
/// </summary>
public class Text : Graphic
{
    string m_Text = "";
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public bool richText = true;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    // A number set through SetNumber is only turned into a string when someone reads the text, so a counter
    // that changes every frame costs nothing until it is shown.
    bool m_NumberPending;
    double m_Number;
    string m_NumberFormat = "";
    IFormatProvider? m_NumberCulture;

    public string text
    {
        get
        {
            if (m_NumberPending)
            {
                m_Text = m_Number.ToString(m_NumberFormat, m_NumberCulture);
                m_NumberPending = false;
            }
            return m_Text;
        }
        set { m_Text = value ?? ""; m_NumberPending = false; }
    }

    /// <summary>Shows a number in the given format; formatting waits until the text is read.</summary>
    public void SetNumber(double value, string format, IFormatProvider? culture)
    {
        if (!m_NumberPending && m_Number == value && m_NumberFormat == format && ReferenceEquals(m_NumberCulture, culture) && m_Text.Length > 0)
            return;
        m_Number = value; m_NumberFormat = format; m_NumberCulture = culture; m_NumberPending = true;
    }

    public bool supportRichText { get => richText; set => richText = value; }

    /// <summary>The text as the player reads it (markup removed when rich text is on).</summary>
    public string Shown => richText ? StripRichText(text) : text;

    /// <summary>A rough measure for layout: half the font size per character of the longest line.</summary>
    public float preferredWidth
    {
        get
        {
            int longest = 0;
            foreach (var line in Shown.Split('\n')) longest = Math.Max(longest, line.Length);
            return longest * fontSize * 0.5f;
        }
    }

    public float preferredHeight
    {
        get
        {
            var s = Shown;
            if (s.Length == 0) return 0f;
            int lines = 1;
            foreach (var ch in s) if (ch == '\n') lines++;
            return lines * fontSize * lineSpacing;
        }
    }

    static readonly string[] s_Tags = { "b", "i", "size", "color", "material" };

    /// <summary>Removes the rich-text tags a label understands; anything else that looks like a tag is shown as written.</summary>
    public static string StripRichText(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.IndexOf('<') < 0) return s ?? "";
        var sb = new StringBuilder(s.Length);
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i && IsKnownTag(s, i + 1, close)) { i = close + 1; continue; }
            }
            sb.Append(s[i]);
            i++;
        }
        return sb.ToString();
    }

    static bool IsKnownTag(string s, int start, int end)
    {
        int p = start;
        if (p < end && s[p] == '/') p++;
        int nameStart = p;
        while (p < end && char.IsLetter(s[p])) p++;
        if (p == nameStart) return false;
        var name = s.Substring(nameStart, p - nameStart);
        bool known = false;
        foreach (var t in s_Tags) if (string.Equals(t, name, StringComparison.OrdinalIgnoreCase)) { known = true; break; }
        if (!known) return false;
        // An opening tag may carry "=value"; a closing tag carries nothing else.
        if (p == end) return true;
        return s[start] != '/' && s[p] == '=' && s.IndexOf('<', p, end - p) < 0;
    }

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Text '{Shown}'");
}

/// <summary>Clips children to the object's rectangle (recorded only, headless).</summary>
public class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}

/// <summary>A drop shadow behind a graphic (recorded only, headless).</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance = new(1f, -1f);
    public bool useGraphicAlpha = true;
}

/// <summary>An outline around a graphic (recorded only, headless).</summary>
public class Outline : Shadow
{
}
