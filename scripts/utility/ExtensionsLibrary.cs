/*
 * Gives game code one-call helpers that callers invoke straight on a value or object. The class
 * keeps no mutable state, so whatever must last between calls belongs to the caller, such as the
 * derivative passed by reference to the rotation smoothing. Vector size tests compare squared
 * lengths, so thresholds are squared too. Transform, body, list and mask helpers change what they
 * are given, while the number and vector ones return a new value. The upward kick runs through the
 * general impulse method, and a failed component check logs an error and then quits the
 * application.
 */
namespace Mossfern.Extensions
{
    /// <summary>Small extension operations on numbers, vectors, colours, rotations, transforms and lists.</summary>
    public static class ExtensionsLibrary
    {
        /// <summary>0.00001² in single precision, compared in double.</summary>
        const double Epsilon2 = (double)(0.00001f * 0.00001f);

        /// <summary>The layer ray casts skip.</summary>
        public const int IgnoreRaycastLayer = 2;

        // ----- numbers and vectors -----

        public static bool IsZero(this float value) => !(value < 0f) && !(value > 0f);
        /// <summary>
        /// True for lengths under about 0.00001: (0.000005, 0, 0) squares to 2.5e-11, below 1e-10.
        /// A NaN component makes this false, whereas the float overload returns true for NaN.
        /// </summary>
        public static bool IsZero(this Vector2 v) => (double)v.sqrMagnitude < Epsilon2;
        public static bool IsZero(this Vector3 v) => (double)v.sqrMagnitude < Epsilon2;
        public static bool IsEqual(this Vector2 a, Vector2 b) => (double)(a - b).sqrMagnitude < Epsilon2;
        public static bool IsEqual(this Vector3 a, Vector3 b) => (double)(a - b).sqrMagnitude < Epsilon2;

        public static Vector2 xy(this Vector3 v) => new(v.x, v.y);
        public static Vector2 yz(this Vector3 v) => new(v.y, v.z);
        /// <summary>
        /// The source z lands in the result's y, so read it back from there.
        /// </summary>
        public static Vector2 xz(this Vector3 v) => new(v.x, v.z);
        public static Vector3 OnlyX(this Vector3 v) => new(v.x, 0, 0);
        public static Vector3 OnlyY(this Vector3 v) => new(0, v.y, 0);
        public static Vector3 OnlyZ(this Vector3 v) => new(0, 0, v.z);
        public static Vector3 OnlyXZ(this Vector3 v) => new(v.x, 0, v.z);
        public static Vector3 WithX(this Vector3 v, float x) => new(x, v.y, v.z);
        public static Vector3 WithY(this Vector3 v, float y) => new(v.x, y, v.z);
        public static Vector3 WithZ(this Vector3 v, float z) => new(v.x, v.y, z);
        public static Vector2 WithX(this Vector2 v, float x) => new(x, v.y);
        public static Vector2 WithY(this Vector2 v, float y) => new(v.x, y);
        public static Vector3 WithZ(this Vector2 v, float z) => new(v.x, v.y, z);
        public static Color WithA(this Color c, float a) => new(c.r, c.g, c.b, a);

        /// <summary>
        /// Compares lengths, not heights: (0, -5, 0) is not lower than (0, 1, 0), because 25 is
        /// more than 1. Equal lengths make both this and IsHigherThan false.
        /// </summary>
        public static bool IsLowerThan(this Vector3 a, Vector3 b) => a.sqrMagnitude < b.sqrMagnitude;
        public static bool IsHigherThan(this Vector3 a, Vector3 b) => a.sqrMagnitude > b.sqrMagnitude;
        /// <summary>
        /// The 1.01 applies to the square, so it allows roughly 0.5% extra length: for magnitude 10
        /// the squared length must pass 101, a length of about 10.05.
        /// </summary>
        public static bool IsExceeding(this Vector2 v, float magnitude) => v.sqrMagnitude > magnitude * magnitude * 1.01f;
        public static bool IsExceeding(this Vector3 v, float magnitude) => v.sqrMagnitude > magnitude * magnitude * 1.01f;
        public static bool IsNaN(this Vector2 v) => float.IsNaN(v.x) || float.IsNaN(v.y);
        public static bool IsNaN(this Vector3 v) => float.IsNaN(v.x) || float.IsNaN(v.y) || float.IsNaN(v.z);

        public static float Pow(this float f, float power) => MathF.Pow(f, power);
        public static float Dot(this Vector3 a, Vector3 b) => Vector3.Dot(a, b);
        public static Vector3 Cross(this Vector3 a, Vector3 b) => Vector3.Cross(a, b);
        /// <summary>
        /// The result is perpendicular to normal and lies in the vertical plane through v. When v
        /// is parallel to up the inner cross product is zero, so there is no direction to return.
        /// </summary>
        public static Vector3 Tangent(this Vector3 v, Vector3 normal) => Vector3.Cross(normal, Vector3.Cross(v, Vector3.up)).normalized;

        public static Vector3 ProjectPointOnPlane(this Vector3 point, Vector3 planeOrigin, Vector3 planeNormal)
        {
            // With a unit normal the dot product below is the signed distance to the plane, so
            // planeNormal may have any non-zero length. Point (1, 5, 2), origin (0, 2, 0) and
            // normal (0, 2, 0) give distance 3 and result (1, 2, 2).
            var n = planeNormal.normalized;
            var d = point - planeOrigin;
            return point - n * Vector3.Dot(d, n);
        }

        /// <summary>Half-to-even rounding at a number of decimals (negative places round to tens, hundreds...).</summary>
        public static float Round(this float f, int places)
        {
            // Scaling moves the wanted decimal to the units place: 0.25 at 1 place becomes 2.5, a
            // tie that goes to the even 2 and returns as 0.2. At -2 places 1234 becomes about
            // 12.34 and ends near 1200.
            float m = MathF.Pow(10f, places);
            float v = f * m;
            float whole = MathF.Truncate(v);
            float frac = v - whole;
            float result;
            if (v >= 0f)
            {
                if (frac != 0.5f) result = MathF.Floor(v + 0.5f);
                else result = whole % 2f == 0f ? whole : whole + 1f;
            }
            else
            {
                // Mirrors the positive branch, since truncation leaves a negative fraction here:
                // -2.5 stays at the even -2, while -3.5 moves on to -4.
                if (frac != -0.5f) result = MathF.Ceiling(v - 0.5f);
                else result = whole % 2f == 0f ? whole : whole - 1f;
            }
            return result / m;
        }

        /// <summary>A percentage chance: true when chance is at least a draw from 0 to 100 (both ends possible).</summary>
        public static bool RandomChance(this float chance) => chance >= GameRandom.Range(0f, 100f);

        public static bool IsBetween(this float value, float min, float max) => min < value && value < max;
        public static bool IsBetween(this float value, Vector2 range) => range.x < value && value < range.y;
        /// <summary>
        /// Both ends are exclusive here and in IsBetween, so a value equal to a bound is neither
        /// between nor outside.
        /// </summary>
        public static bool IsOutside(this float value, float min, float max) => value > max || value < min;
        public static bool IsOutside(this float value, Vector2 range) => value < range.x || value > range.y;

        // ----- objects -----

        public static void ResetTransform(this Transform t)
        {
            // Position is set through the world property but rotation and scale through the local
            // ones, so a child still takes on its parent's rotation and scale.
            t.position = Vector3.zero;
            t.localRotation = Quaternion.identity;
            t.localScale = Vector3.one;
        }

        public static void DestroyChildren(this Transform t)
        {
            while (t.childCount > 0)
            {
                int before = t.childCount;
                // Going from the last child down keeps the indices still to be visited valid as
                // children disappear. The outer loop repeats for any that remain afterwards.
                for (int i = t.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(t.GetChild(i).sceneObject);
                if (t.childCount >= before) break; // nothing could be removed: do not spin
            }
        }

        /// <summary>Sets the body moving along direction at impulse speed; vertical speed is dropped, horizontal kept.</summary>
        public static void ApplyImpulse(this Rigidbody body, float impulse, Vector3 direction)
        {
            if (body == null) return;
            var v = body.velocity;
            // The direction is not normalised, so its length scales the impulse, and mass plays no
            // part. Velocity (3, -8, 0) with impulse 5 straight up becomes (3, 5, 0).
            body.velocity = new Vector3(v.x, 0f, v.z) + direction * impulse;
        }

        /// <summary>A straight-up kick: vertical speed becomes impulse, horizontal speed is kept.</summary>
        public static void ApplyUpwardImpulse(this Rigidbody body, float impulse) => body.ApplyImpulse(impulse, Vector3.up);

        /// <summary>Critically damped rotation toward a target; the derivative is kept tangent to the result.</summary>
        public static Quaternion SmoothDamp(this Quaternion rot, Quaternion target, ref Quaternion deriv, float time)
        {
            float dt = Time.deltaTime;
            // With no time elapsed the rotation comes back unchanged and deriv is left as it was.
            if (dt < float.Epsilon) return rot;
            // A quaternion and its negation describe the same rotation. Flipping the target when
            // the dot product is not positive makes the smoothing take the shorter way round.
            float s = Quaternion.Dot(rot, target) > 0f ? 1f : -1f;
            target.x *= s; target.y *= s; target.z *= s; target.w *= s;
            var r = new Vector4(
                Mathx.SmoothDamp(rot.x, target.x, ref deriv.x, time, dt),
                Mathx.SmoothDamp(rot.y, target.y, ref deriv.y, time, dt),
                Mathx.SmoothDamp(rot.z, target.z, ref deriv.z, time, dt),
                Mathx.SmoothDamp(rot.w, target.w, ref deriv.w, time, dt));
            // Smoothing the four components separately does not preserve unit length, so it is
            // restored here; a zero length is left alone to avoid dividing by zero.
            float len = MathF.Sqrt(r.x * r.x + r.y * r.y + r.z * r.z + r.w * r.w);
            if (len > 0f) { r.x /= len; r.y /= len; r.z /= len; r.w /= len; }
            // Removes the part of deriv that points along r. This formula needs r at unit length,
            // so it must follow the normalisation.
            float proj = deriv.x * r.x + deriv.y * r.y + deriv.z * r.z + deriv.w * r.w;
            deriv.x -= proj * r.x; deriv.y -= proj * r.y; deriv.z -= proj * r.z; deriv.w -= proj * r.w;
            return new Quaternion(r.x, r.y, r.z, r.w);
        }

        /// <summary>Clears the ray-cast-ignoring layer from a mask.</summary>
        public static void SetLayerMask(ref int mask, out int ignoreLayer)
        {
            // The caller receives the layer's index, not a mask. The bit cleared is 1 << 2, or 4,
            // so mask 7 becomes 3.
            ignoreLayer = IgnoreRaycastLayer;
            mask &= ~(1 << ignoreLayer);
        }

        /// <summary>
        /// The range check matters because C# uses only the low five bits of an int shift count:
        /// layer 34 would otherwise test layer 2. Comparing with != 0 also covers layer 31, whose
        /// bit is the sign.
        /// </summary>
        public static bool Contains(this int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

        /// <summary>Moves an item; newIndex counts in the list after the item was taken out.</summary>
        public static void Move<T>(this List<T> list, int oldIndex, int newIndex)
        {
            // Moving index 0 to 2 in A, B, C, D gives B, C, A, D. Both indices must lie between 0
            // and the original count minus one.
            var item = list[oldIndex];
            list.RemoveAt(oldIndex);
            list.Insert(newIndex, item);
        }

        public static void CheckComponent<T>(this T? component, string typeName, string name) where T : class
        {
            // An engine object can be a non-null reference and yet no longer alive, so it is
            // judged by IsAlive; other types need only be non-null.
            if (component is EngineObject eo ? eo.IsAlive : component is not null) return;
            Log.Error("Information: A " + typeName + " has not been attached to the \"" + name + "\" game object. Please ensure one is added.");
            Quit();
        }

        public static void Quit()
        {
            Log.Warning("*****Quitting Game*****");
            Application.Quit();
        }
    }
}
