/*
 * Splits a tile's flat list of coins back into the runs its coin sets laid. Read first asks
 * InWrittenOrder for one unbroken series of runs from the first coin on, a search that backs up
 * when a later set does not fit. If that fails, it looks for each set by itself anywhere in the
 * list and marks the coins it takes. Both ways draw their counts from CountsLaidAt, which lays
 * coins with Lay and compares them with Matches. The result depends on the RESettings values at
 * the time of the call.
 */
using J = REUtility.JSONParsing;

namespace Scamperoo.Tests.Editor;

/// <summary>
/// The reading of a tile's coins into its coin sets' done the plain way: every count of every set tried by laying
/// all of its coins and comparing them one by one, every coin's place compared as text, nothing ruled out early,
/// nothing kept from one try to the next. Slow, and what the editor's reading must agree with.
/// </summary>
internal static class PlainCoinReading
{
    /// <summary>What each set keeps (null for a set whose coins no settings explain), the loose coins, and the unexplained sets by number.</summary>
    public sealed record Reading(List<Vector3[]?> Kept, List<Vector3> Loose, List<int> Unexplained);

    /// <summary>
    /// The largest difference allowed on each axis separately; a difference of exactly this much
    /// still matches.
    /// </summary>
    const float Tolerance = 0.02f;
    /// <summary>
    /// One budget for the whole recursive search, counted through the ref parameter. When it is
    /// spent, each level returns null and Read goes on to its second way.
    /// </summary>
    const int MaxOrderTries = 10000;

    public static Reading Read(List<Vector3> coins, List<RECoinSetData> sets)
    {
        var kept = sets.Select(_ => (Vector3[]?)null).ToList();
        int tries = 0;
        var counts = new int[sets.Count];
        if (InWrittenOrder(coins, sets, 0, 0, counts, ref tries) is int setCoins)
        {
            // Runs follow one another without gaps. With counts 3 and 2 over six coins, the sets
            // keep coins 0-2 and 3-4, and coin 5 is loose.
            for (int s = 0, at = 0; s < sets.Count; at += counts[s], s++) kept[s] = coins.GetRange(at, counts[s]).ToArray();
            return new Reading(kept, coins.Skip(setCoins).ToList(), new List<int>());
        }
        var taken = new bool[coins.Count];
        var unexplained = new List<int>();
        for (int s = 0; s < sets.Count; s++)
        {
            bool found = false, explained = false;
            for (int i = 0; i < coins.Count && !explained; i++)
            {
                if (taken[i] || !StartsAt(sets[s], coins[i])) continue;
                found = true;
                // A run may not reach into coins already taken, nor past a coin at which a later
                // set starts.
                int end = i + 1;
                while (end < coins.Count && !taken[end] && !sets.Skip(s + 1).Any(later => StartsAt(later, coins[end]))) end++;
                int laid = CoinsLaidAt(sets[s], coins, i, end);
                if (laid <= 0) continue;
                explained = true;
                for (int j = i; j < i + laid; j++) taken[j] = true;
                kept[s] = coins.GetRange(i, laid).ToArray();
            }
            // A set with a coin at its place but no fitting count stays null and is listed, and
            // its untaken coins end up among the loose ones. A set with no such coin gets an empty
            // array, meaning it laid nothing.
            if (found && !explained) unexplained.Add(s);
            else if (!found) kept[s] = System.Array.Empty<Vector3>();
        }
        return new Reading(kept, coins.Where((_, i) => !taken[i]).ToList(), unexplained);
    }

    static int? InWrittenOrder(List<Vector3> coins, List<RECoinSetData> sets, int set, int at, int[] counts, ref int tries)
    {
        if (set == sets.Count) return at;
        var candidates = CountsLaidAt(sets[set], coins, at, coins.Count);
        // No coins at all is accepted only when no coin anywhere in the list lies at the set's
        // place.
        if (!coins.Any(c => StartsAt(sets[set], c))) candidates = candidates.Append(0);
        foreach (int k in candidates)
        {
            // A lone coin fits any set starting there, so it needs more proof: the set lays one
            // coin now, the list ends here, or the next coin starts the next set.
            if (k == 1 && !(Now(sets[set]).Length == 1 || at + 1 == coins.Count || (set + 1 < sets.Count && StartsAt(sets[set + 1], coins[at + 1])))) continue;
            if (++tries > MaxOrderTries) return null;
            if (InWrittenOrder(coins, sets, set + 1, at + k, counts, ref tries) is int end)
            {
                // Filled in while the successful search unwinds, so the counts mean something only
                // when the result is not null.
                counts[set] = k;
                return end;
            }
        }
        return null;
    }

    static int CoinsLaidAt(RECoinSetData set, List<Vector3> coins, int start, int end)
    {
        foreach (int k in CountsLaidAt(set, coins, start, end))
            if (k > 1 || k == Now(set).Length || end - start == 1) return k;
        return -1;
    }

    /// <summary>
    /// Yields the count under the present settings first, then from the longest down to 2, and 1
    /// last. Callers take the first that suits them, so this order decides between several fits.
    /// </summary>
    static IEnumerable<int> CountsLaidAt(RECoinSetData set, List<Vector3> coins, int start, int end)
    {
        if (start >= end) yield break;
        var now = Now(set);
        bool nowFits = now.Length > 0 && start + now.Length <= end && Matches(coins, start, now);
        if (nowFits) yield return now.Length;
        for (int k = Math.Min(end - start, RECoinSetData.MaxCoins); k >= 2; k--)
        {
            if (nowFits && k == now.Length) continue;
            // Undoes Lay's end point: with the set at z 2, a ZOffset of 1 and the last coin at z
            // 9, the length was 6. The height matters only for a curve with coins between its
            // ends.
            float length = coins[start + k - 1].z - set.Position.z - set.ZOffset;
            float height = set.Curved && k > 2 ? ArcHeight(set, coins, start, k, length) : RESettings.CoinHeightCurve;
            if (Matches(coins, start, Lay(set, k, length, height))) yield return k;
        }
        if (!(nowFits && now.Length == 1) && StartsAt(set, coins[start])) yield return 1;
    }

    static bool StartsAt(RECoinSetData set, Vector3 coin) => J.Vec3ToJSON(coin) == J.Vec3ToJSON(set.Position);

    /// <summary>The coins the set lays under the present global settings.</summary>
    static Vector3[] Now(RECoinSetData set)
        => Lay(set, Math.Clamp(set.CoinNumOffset + RESettings.CoinNumberPerSpawn, 0, RECoinSetData.MaxCoins), RESettings.CoinLength, RESettings.CoinHeightCurve);

    static Vector3[] Lay(RECoinSetData set, int n, float length, float height)
    {
        var result = new Vector3[n];
        var p = set.Position;
        var e = p + new Vector3(set.XOffset, set.YOffset, length + set.ZOffset);
        // A single coin gets step 0, which avoids dividing by zero and puts it at the set's
        // position.
        float step = n > 1 ? 1f / (n - 1) : 0f;
        var control = set.Curved
            ? new[] { p, Vector3.Lerp(p, e, 0.33f) + new Vector3(0f, height, 0f), Vector3.Lerp(p, e, 0.66f) + new Vector3(0f, height + set.YOffset, 0f), e }
            : null;
        for (int i = 0; i < n; i++)
        {
            float t = Math.Clamp(i * step, 0f, 1f);
            result[i] = control is null ? p + (e - p) * t : LXUtility.Bezier(control, t);
        }
        return result;
    }

    /// <summary>
    /// Finds the arc height by least squares. Height lifts a coin by height times w, with w = 3t(1
    /// - t), which is 0 at both ends, so those coins are skipped. For three coins the middle one
    /// has w 0.75; lying 1.5 above the flat curve it gives 1.125 / 0.5625 = 2.
    /// </summary>
    static float ArcHeight(RECoinSetData set, List<Vector3> coins, int start, int k, float length)
    {
        var flat = Lay(set, k, length, 0f);
        float num = 0f, den = 0f;
        for (int i = 1; i < k - 1; i++)
        {
            float t = i / (float)(k - 1), w = 3f * t * (1f - t);
            num += w * (coins[start + i].y - flat[i].y);
            den += w * w;
        }
        return den > 0f ? num / den : 0f;
    }

    /// <summary>
    /// Does not check the range: the caller must make sure that start plus the laid count stays
    /// within the list.
    /// </summary>
    static bool Matches(List<Vector3> coins, int start, Vector3[] laid)
    {
        for (int i = 0; i < laid.Length; i++)
        {
            Vector3 a = coins[start + i], b = laid[i];
            if (MathF.Abs(a.x - b.x) > Tolerance || MathF.Abs(a.y - b.y) > Tolerance || MathF.Abs(a.z - b.z) > Tolerance) return false;
        }
        return true;
    }
}
