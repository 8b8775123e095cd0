/// <summary>How to scale against the 640 by 960 portrait layout the screens were drawn for.</summary>
public enum LXScaleType
{
    Width = 0,
    Height = 1,
    Both = 2,
    NoScale = 3,
}

/// <summary>Screen multipliers against the reference layout; 1 until the first detection.</summary>
public static class DrawingSettings
{
    // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
    static DrawingSettings() => HeadlessHost.EngineReset += Reset;

    public const float TargetWidth = 640f;
    public const float TargetHeight = 960f;

    public static LXScaleType ScaleType = LXScaleType.Height;
    public static float _ScaleMultiplier = 1f;
    public static float _WidthMultiplier = 1f;
    public static float _HeightMultiplier = 1f;
    public static float _FadeTextureAlpha = 0.65f;
    public static Texture2D? _FadeTexture;

    public static void DetectDimensions()
    {
        _WidthMultiplier = Screen.width / TargetWidth;
        _HeightMultiplier = Screen.height / TargetHeight;
        _ScaleMultiplier = _WidthMultiplier < _HeightMultiplier ? _WidthMultiplier : _HeightMultiplier;
    }

    public static float WidthMultiplier => _WidthMultiplier;
    public static float HeightMultiplier => _HeightMultiplier;
    public static float ScaleMultiplier => _ScaleMultiplier;

    /// <summary>A one-pixel black texture at the fade alpha, made on first use (and again if it was destroyed).</summary>
    public static Texture2D FadeTexture
    {
        get
        {
            if (_FadeTexture == null)
            {
                var t = new Texture2D(1, 1) { name = "FadeTexture" };
                t.SetPixel(0, 0, new Color(0f, 0f, 0f, _FadeTextureAlpha));
                t.Apply();
                _FadeTexture = t;
            }
            return _FadeTexture;
        }
    }

    public static bool IsSD() => false;

    internal static void Reset()
    {
        ScaleType = LXScaleType.Height;
        _ScaleMultiplier = _WidthMultiplier = _HeightMultiplier = 1f;
        _FadeTextureAlpha = 0.65f;
        _FadeTexture = null;
    }
}
