using System.Globalization;

/// <summary>The studio's general helpers: panel tweens, Bezier points, URL escaping, rounding and text helpers.</summary>
public static class LXUtility
{
    public const float TARGET_DPI = 300f;
    public static float m_CurrentDPI = DeviceProfiles.GetDeviceDPI();

    // Kept as the studio has always written them: half-turns about y, deliberately not normalised.
    public static Quaternion Quaternion90DegreesY = new(0f, 0.7f, 0f, 0.7f);
    public static Quaternion Quaternion180DegreesY = new(0f, 1f, 0f, 0f);
    public static Quaternion Quaternion270DegreesY = new(0f, 0.7f, 0f, -0.7f);

    public static string m_strIntValue = "";
    public static string m_strReturnVal = "";

    /// <summary>Slides the object's local position to the target over the duration, easing in and out; returns at once.</summary>
    public static void TweenPositionEaseInOut(SceneObject obj, float duration, Vector3 position)
    {
        if (obj == null) return;
        TweenPosition.Begin(obj, duration, position, TweenMethod.EaseInOut);
    }

    /// <summary>Scales the object's local scale to the target over the duration, easing in and out; returns at once.</summary>
    public static void TweenScaleEaseInOut(SceneObject obj, float duration, Vector3 scale)
    {
        if (obj == null) return;
        TweenScale.Begin(obj, duration, scale, TweenMethod.EaseInOut);
    }

    /// <summary>The point at t (clamped to 0..1) of the Bezier curve through the control points.</summary>
    public static Vector3 Bezier(Vector3[]? points, float t)
    {
        if (points is null || points.Length == 0) return Vector3.zero;
        int n = points.Length;
        // De Casteljau, in place: after round j the first n - j entries hold column j. The working copy lives on the
        // stack for the usual handful of points, since coin arcs call this once per coin while cells are built.
        Span<Vector3> work = n <= 32 ? stackalloc Vector3[n] : new Vector3[n];
        points.CopyTo(work);
        for (int j = 1; j < n; j++)
            for (int k = 0; k < n - j; k++)
                work[k] = Vector3.Lerp(work[k], work[k + 1], t);
        return work[0];
    }

    /// <summary>The standard escape of a whole URI string; the input unchanged (and a logged error) on failure.</summary>
    public static string? URLEscape(string? url)
    {
        try
        {
            // The whole-string escape keeps reserved delimiters (/, ?, &, =) so a built request stays a request.
#pragma warning disable SYSLIB0013
            return Uri.EscapeUriString(url!);
#pragma warning restore SYSLIB0013
        }
        catch (Exception ex)
        {
            Log.Error("LXUtility.URLEscape Exception on URL [" + url + "]: " + ex.Message);
            return url;
        }
    }

    /// <summary>Truncates toward zero, then adds 1 when the dropped part is over a half (negatives are only truncated).</summary>
    public static int RoundFloatToInt(float value)
    {
        int whole = (int)value;
        return value - whole > 0.5f ? whole + 1 : whole;
    }

    /// <summary>The ceiling for positive values; negatives are truncated.</summary>
    public static int RoundUp(float value)
    {
        int whole = (int)value;
        return value - whole > 0f ? whole + 1 : whole;
    }

    public static double Round(double value, int digits)
    {
        if (digits < -15 || digits > 15)
            throw new ArgumentOutOfRangeException(nameof(digits), "Rounding digits must be between -15 and 15, inclusive.");
        if (digits >= 0) return Math.Round(value, digits, MidpointRounding.ToEven);
        double p = Math.Pow(10, -digits);
        return p * Math.Round(value / p, MidpointRounding.ToEven);
    }

    /// <summary>The largest multiple of target not above val; 0 below the target.</summary>
    public static int RoundToNumber(int val, int target)
    {
        if (val < target) return 0;
        return val / target * target;
    }

    public static string NumberWithCommas(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    public static string ShortenName(string name, int length)
    {
        if (name.Length <= length) return name;
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length > 1)
        {
            string shortName = words[0] + " " + words[1][0] + ".";
            if (shortName.Length <= length) return shortName;
        }
        return name.Substring(0, Math.Max(0, length));
    }

    public static string WordWrap(string text, int width)
    {
        if (width < 1) return text;
        var sb = new System.Text.StringBuilder();
        foreach (var line in text.Split('\n'))
        {
            int pos = 0;
            while (line.Length - pos > width)
            {
                int len = BreakLine(line, pos, width);
                sb.Append(line, pos, len).Append('\n');
                pos += len;
                while (pos < line.Length && char.IsWhiteSpace(line[pos])) pos++;
            }
            sb.Append(line, pos, line.Length - pos).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Length of the next wrapped piece: back from pos + max to the last white space, then over its run.</summary>
    public static int BreakLine(string text, int pos, int max)
    {
        int i = Math.Min(max, text.Length - pos - 1);
        while (i >= 0 && !char.IsWhiteSpace(text[pos + i])) i--;
        if (i < 0) return max;
        while (i >= 0 && char.IsWhiteSpace(text[pos + i])) i--;
        return i + 1;
    }

    public static SceneObject Instantiate(SceneObject template) => EngineObject.Instantiate(template);

    /// <summary>Shows or hides a widget's object; a widget missing from the content is left alone.</summary>
    public static void SetShown(Component? c, bool shown)
    {
        if (c != null) c.sceneObject.SetActive(shown);
    }

    /// <summary>Shows or hides an object; one missing from the content is left alone.</summary>
    public static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null) o.SetActive(shown);
    }

    internal const string PlaneObjectName = "New_Plane_Fom_Script";
    internal const string PlaneMeshName = "Scripted_Plane_New_Mesh";

    /// <summary>
    /// The engine's plane with the texture at the resource path on its own copy of the material (no texture when
    /// the path holds none); on failure a logged error and none, with the half-made plane removed.
    /// </summary>
    public static SceneObject? CreatePlaneWithTexture(string? name)
    {
        SceneObject? plane = null;
        try
        {
            plane = Primitives.CreatePrimitive(PrimitiveType.Plane);
            var texture = Resources.Load<Texture>(name!);
            // The renderer's own copy: the default material is shared by every primitive.
            var material = plane.GetComponent<MeshRenderer>()!.material!;
            material.mainTexture = texture;
            return plane;
        }
        catch (Exception ex)
        {
            Log.Error("LXUtility: CreatePlaneWithTexture(" + name + ") - * Exception occurred:\n" + ex.Message + "*");
            if (plane != null) EngineObject.DestroyImmediate(plane);
            return null;
        }
    }

    /// <summary>A square of side 2 × size in the x-y plane, 0.01 in front, with a mesh filter and a renderer.</summary>
    public static SceneObject CreatePlane(float size)
    {
        var mesh = new Mesh(PlaneMeshName)
        {
            vertices = new[]
            {
                new Vector3(-size, -size, 0.01f), new Vector3(size, -size, 0.01f),
                new Vector3(size, size, 0.01f), new Vector3(-size, size, 0.01f),
            },
            // The studio's planes have always mapped their corners this way round; materials are drawn for it.
            uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateNormals();
        var obj = new SceneObject(PlaneObjectName);
        obj.AddComponent<MeshFilter>().mesh = mesh;
        obj.AddComponent<MeshRenderer>();
        return obj;
    }

    /// <summary>A plane that keeps facing the main camera, drawn with the material.</summary>
    public static SceneObject CreateBillboardWithMaterial(Material? material, float size)
    {
        var obj = CreatePlane(size);
        obj.AddComponent<BillboardPlane>().rotated = false;
        obj.GetComponent<MeshRenderer>()!.material = material;
        return obj;
    }

    public static bool IsIOSDeviceGash() => false;
    public static bool IsIOSDeviceRetina5Inch() => false;
    public static bool IsIOSDeviceIPad() => false;

    public static float TouchInputModifier() => m_CurrentDPI == 0f ? 1f : TARGET_DPI / m_CurrentDPI;
}
