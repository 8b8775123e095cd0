using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Extensions.Colors
{
    public static class ColorExtension
    {
        /// <summary>RRGGBB or RRGGBBAA without a prefix; any other length gives opaque white.</summary>
        public static Color Hex(this string hex)
        {
            hex ??= "";
            if (hex.Length != 6 && hex.Length != 8)
            {
                Log.Info("hex length: " + hex.Length);
                Log.Info("hex % 2 == " + (hex.Length % 2));
                return Color.white;
            }
            float Pair(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
            return new Color(Pair(0), Pair(2), Pair(4), hex.Length == 8 ? Pair(6) : 1f);
        }

        public static Color Inverse(this Color c) => new(1f - c.r, 1f - c.g, 1f - c.b, c.a);
        public static Color Inverse(this Color c, float alpha) => new(1f - c.r, 1f - c.g, 1f - c.b, alpha);
    }
}

namespace Extensions.Materials
{
    public static class MaterialExtension
    {
        /// <summary>Makes the material a copy of the other: its shader, then every property value.</summary>
        public static void CopyMaterial(this Material material, Material toCopy)
        {
            if (material == null || toCopy == null)
            {
                Log.Error("MaterialExtension.CopyMaterial: " + (material == null ? "no material to copy into" : "no material to copy from"));
                return;
            }
            material.shader = toCopy.shader;
            material.CopyPropertiesFromMaterial(toCopy);
        }
    }
}

namespace Extensions.Sprites
{
    public static class SpriteExtension
    {
        /// <summary>
        /// The sprite's picture as a texture of its own size: the sprite's whole texture when the sprite covers all
        /// of it, otherwise a new texture with the pixels of the sprite's rectangle. None (and a logged error) for a
        /// sprite without a readable texture.
        /// </summary>
        public static Texture? TextureFromSprite(this Sprite sprite)
        {
            if (sprite == null || sprite.texture == null)
            {
                Log.Error("SpriteExtension.TextureFromSprite: " + (sprite == null ? "no sprite" : "sprite " + sprite.name + " has no texture"));
                return null;
            }
            var r = sprite.rect;
            // Only a sprite that covers the whole texture may hand it out; a full-width strip of a sheet is copied.
            if (r.width == sprite.texture.width && r.height == sprite.texture.height) return sprite.texture;
            if (sprite.texture is not Texture2D source)
            {
                Log.Error("SpriteExtension.TextureFromSprite: the texture of sprite " + sprite.name + " cannot be read");
                return null;
            }
            int w = (int)r.width, h = (int)r.height;
            if (w < 0 || h < 0)
            {
                Log.Error("SpriteExtension.TextureFromSprite: sprite " + sprite.name + " has a negative size");
                return null;
            }
            var t = new Texture2D(w, h, TextureFormat.ARGB32, false) { name = sprite.name };
            t.SetPixels(source.GetPixels((int)r.x, (int)r.y, w, h));
            t.Apply();
            return t;
        }
    }
}

namespace Extensions.Transforms
{
    public static class TransformExtension
    {
        /// <summary>The direct children, last first; with includeInactive set only those whose own flag is on.</summary>
        public static List<Transform> AllChildren(this Transform transform, bool includeInactive)
        {
            var r = new List<Transform>();
            for (int i = transform.childCount - 1; i >= 0; i--)
            {
                var c = transform.GetChild(i);
                if (!includeInactive || c.sceneObject.activeSelf) r.Add(c);
            }
            return r;
        }

        public static List<T> AllChildrenOfType<T>(this Transform transform, bool includeInactive) where T : class
        {
            int k = transform.AllChildren(includeInactive).Count;
            var r = new List<T>();
            for (int i = 0; i < k && i < transform.childCount; i++)
            {
                var c = transform.GetChild(i).GetComponent<T>();
                if (c is not null) r.Add(c);
            }
            return r;
        }
    }
}

namespace Extensions.Ilist
{
    public static class IListExtension
    {
        public static T GetRandom<T>(this IList<T> list)
        {
            if (list.Count == 0) throw new ArgumentException("The list is empty.", nameof(list));
            return list[GameRandom.Range(0, list.Count)];
        }

        public static void Shuffle<T>(this IList<T> list)
        {
            for (int n = list.Count; n > 1; n--)
            {
                int k = GameRandom.Range(0, n);
                (list[k], list[n - 1]) = (list[n - 1], list[k]);
            }
        }

        public static T[] CreateArrayWithDefault<T>(int length, T defaultValue)
        {
            var a = new T[length];
            Array.Fill(a, defaultValue);
            return a;
        }
    }
}

namespace LXUtils
{
    public static class Generic
    {
        public enum UpdateMode { Normal, AnimatePhysics, UnscaledTime }

        public const int Platform = 0;

        /// <summary>Hours, minutes and seconds as 01h02m05s; whole days are dropped.</summary>
        public static string SecondsToTimeFormat(double seconds) =>
            TimeSpan.FromSeconds(seconds).ToString("hh'h'mm'm'ss's'", CultureInfo.InvariantCulture);

        public static void SetLayer(Transform transform, int layer)
        {
            for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).sceneObject.layer = layer;
        }

        public static void DestroyChildren(Transform? transform)
        {
            if (transform == null)
            {
                Log.Warning("LXUtils:/ DestroyChildren [transform == null]");
                return;
            }
            for (int i = 0; i < transform.childCount; i++) EngineObject.Destroy(transform.GetChild(i).sceneObject);
        }

        public static string FixURL(string url) => (url ?? "").Replace("\\/", "/", StringComparison.Ordinal);

        public static List<T> GetEnumValues<T>() where T : struct, Enum
        {
            var values = Enum.GetValues<T>().ToList();
            values.Sort((a, b) => Comparer<T>.Default.Compare(a, b));
            return values;
        }

        public static float GetDT(UpdateMode updateMode) => updateMode switch
        {
            UpdateMode.AnimatePhysics => Time.fixedDeltaTime,
            UpdateMode.UnscaledTime => Time.unscaledDeltaTime,
            _ => Time.deltaTime,
        };

        public static T? GetComponentOfType<T>(Component item, ref T? member) where T : class
        {
            if (member is EngineObject eo ? eo.IsAlive : member is not null) return member;
            member = item.GetComponent<T>();
            return member;
        }

        // Lists whatever members the object's own type has, which only reflection at run time can tell.
        [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("Reads the public members of the object's run-time type by reflection.")]
        public static void PrintObject<T>(T obj)
        {
            if (obj is null) { Log.Info("Contents of type " + typeof(T).Name + ":\n(none)"); return; }
            var type = obj.GetType();
            var sb = new StringBuilder();
            sb.AppendFormat(CultureInfo.InvariantCulture, "Contents of type {0}:\n", type.Name);
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                object? v;
                try { v = p.GetValue(obj); } catch (TargetInvocationException) { v = "(unreadable)"; }
                sb.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", p.Name, v);
            }
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                sb.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", f.Name, f.GetValue(obj));
            Log.Info(sb.ToString());
        }
    }

    /// <summary>A named stopwatch that logs how long it ran.</summary>
    public class LXStopWatchProfiler
    {
        readonly Stopwatch m_StopWatch;
        readonly string m_Name;

        public LXStopWatchProfiler(string name)
        {
            m_Name = name;
            m_StopWatch = Stopwatch.StartNew();
        }

        public float ElapsedMilliseconds => m_StopWatch.Elapsed.Ticks / 10000f;

        public void Stop()
        {
            m_StopWatch.Stop();
            Log.Info("Profiler Stopping [" + m_Name + "]: " + ElapsedMilliseconds.ToString(CultureInfo.CurrentCulture) + " ms");
        }
    }
}

namespace LXSharedScripts
{
    /// <summary>The older twin of the studio's utility statics: number text, rounding, names, wrapping, escaping.</summary>
    public static class Utility
    {
        public static readonly Quaternion Quaternion90DegreesY = new(0f, 0.7f, 0f, 0.7f);
        public static readonly Quaternion Quaternion180DegreesY = new(0f, 1f, 0f, 0f);
        public static readonly Quaternion Quaternion270DegreesY = new(0f, 0.7f, 0f, -0.7f);
        public const int TARGET_DPI = 300;

        public static T Instantiate<T>(T template) where T : EngineObject => EngineObject.Instantiate(template);

        // Kept for old callers; the working tweens live in the newer utility statics.
        public static void TweenPositionEaseInOut(SceneObject obj, float duration, Vector3 position) { }
        public static void TweenScaleEaseInOut(SceneObject obj, float duration, Vector3 scale) { }

        public static string NumberWithCommas(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

        public static int RoundToNumber(int value, int target)
        {
            if (target <= 0) throw new ArgumentOutOfRangeException(nameof(target), "The target must be above 0.");
            if (value < target) return 0;
            return value / target * target;
        }

        public static string ShortenName(string name, int length)
        {
            if (name.Length <= length) return name;
            var words = name.Split(' ');
            if (words.Length > 1 && words[1].Length > 0)
            {
                string shortForm = words[0] + " " + words[1][0] + ".";
                if (shortForm.Length <= length) return shortForm;
            }
            return name[..Math.Max(0, length)];
        }

        // The same rounding rules as the studio's main utility class.
        public static int RoundUp(float value) => global::LXUtility.RoundUp(value);
        public static int RoundFloatToInt(float value) => global::LXUtility.RoundFloatToInt(value);
        public static double Round(double value, int digits) => global::LXUtility.Round(value, digits);

        /// <summary>The engine's plane with the texture at the resource path; none (and a logged error) on failure.</summary>
        public static SceneObject? CreatePlaneWithTexture(string? textureName) => LXUtility.CreatePlaneWithTexture(textureName);

        /// <summary>A square of side 2 × size in the x-y plane, with a mesh filter and a renderer.</summary>
        public static SceneObject CreatePlane(float size) => LXUtility.CreatePlane(size);

        /// <summary>A plane that keeps facing the main camera, drawn with the material.</summary>
        public static SceneObject CreateBillboardWithMaterial(Material? material, float size) =>
            LXUtility.CreateBillboardWithMaterial(material, size);

        public static bool IsIOSDeviceLowEnd() => false;
        public static bool IsIOSDeviceRetina5Inch() => false;

        /// <summary>Wraps at blanks to lines of at most width characters; every line ends with "\n".</summary>
        public static string WordWrap(string text, int width)
        {
            if (width < 1) return text;
            var sb = new StringBuilder();
            int pos = 0;
            while (pos < text.Length)
            {
                int eol = text.IndexOf('\n', pos);
                int next;
                if (eol < 0) { eol = text.Length; next = text.Length; } else next = eol + 1;
                if (eol == pos) sb.Append('\n');
                else
                {
                    while (pos < eol)
                    {
                        int len = eol - pos;
                        if (len > width) len = BreakLine(text, pos, width);
                        if (len <= 0) len = Math.Min(width, eol - pos); // a line of only blanks: cut it hard
                        sb.Append(text, pos, len).Append('\n');
                        pos += len;
                        while (pos < eol && char.IsWhiteSpace(text[pos])) pos++;
                    }
                }
                pos = next;
            }
            return sb.ToString();
        }

        /// <summary>Length of the line that ends at the last blank within max characters from pos.</summary>
        public static int BreakLine(string text, int pos, int max)
        {
            int i = max;
            while (i >= 0 && !char.IsWhiteSpace(text[pos + i])) i--;
            if (i < 0) return max;
            while (i >= 0 && char.IsWhiteSpace(text[pos + i])) i--;
            return i + 1;
        }

        /// <summary>Escapes each path piece form-style and keeps the "/" separators and an "http://" prefix.</summary>
        public static string URLEscape(string url)
        {
            const string prefix = "http://";
            bool hadPrefix = url.StartsWith(prefix, StringComparison.Ordinal);
            string rest = hadPrefix ? url[prefix.Length..] : url;
            string escaped = string.Join("/", rest.Split('/').Select(System.Web.HttpUtility.UrlEncode));
            return hadPrefix ? prefix + escaped : escaped;
        }
    }
}
