/*
 * Compares a filled component with its engine-made copy, field by field, and prints the findings
 * as plain text lines. Main builds a small scene, Holder.Fill puts known values into the
 * template's component, and Instantiate makes the copy. Describe then runs on the copy with the
 * template's component as source, reporting both the copied values and whether each reference is
 * the source's own object. Fill has to run before Instantiate, and Describe relies on the entries
 * Fill adds, since it indexes the first element of several collections.
 */
using System.Globalization;

namespace Scamperoo.CopyProbe;

/// <summary>
/// Copies a template whose component holds every kind of field the engine's object copy handles and prints what the
/// copy holds. The copy reads and makes those values by reflection, which the published build trims and compiles
/// ahead of time, so the smoke runs this in both builds and compares the lines.
/// </summary>
public static class Program
{
    public static int Main()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("template");
        var child = new SceneObject("child");
        // Parented before the copy is made, so the copy has a child 0 to look up below; "outside"
        // stays unparented, giving one reference within the copied hierarchy and one beyond it.
        child.transform.SetParent(template.transform);
        var outside = new SceneObject("outside");
        var probe = template.AddComponent<Holder>();
        probe.Fill(child, outside);

        var copy = EngineObject.Instantiate(template).GetComponent<Holder>()!;
        var copiedChild = copy.transform.GetChild(0).sceneObject;
        foreach (var line in copy.Describe(probe, copiedChild, outside)) Console.WriteLine(line);
        // Zero whatever the lines say: a wrong copy shows only in the printed text, or as an
        // exception.
        return 0;
    }
}

public enum Colour { Red, Green }

public struct Mark
{
    public float Weight;
    public SceneObject? Target;
}

public struct Bundle
{
    public int Count;
    public List<string> Names;
}

[Serializable]
public class Plain
{
    public int Level = 1;
    public List<int> Scores = new();
    /// <summary>
    /// Fill nests one level deep; the inner object's own Inner stays null, which ends the chain.
    /// </summary>
    public Plain? Inner;
}

public class Holder : Behaviour
{
    public List<Vector3> Points = new();
    public List<string> Words = new();
    public List<Colour> Colours = new();
    public List<SceneObject> Objects = new();
    public List<Plain> Plains = new();
    public Mark[] Marks = Array.Empty<Mark>();
    public int[,] Grid = new int[1, 1];
    public Bundle Pack;
    public Plain Single = new();
    public Dictionary<string, int> Cache = new();
    [NonSerialized] public int Skipped = 5;

    /// <summary>
    /// Picks values that differ from the field initialisers, so a field the copy missed is visible:
    /// Level would read 1 instead of 2 or 4, and Skipped tells 5 (a fresh Holder) from 6 (the
    /// source).
    /// </summary>
    public void Fill(SceneObject child, SceneObject outside)
    {
        Points.Add(new Vector3(1, 2, 3));
        Words.Add("bone");
        Words.Add("");
        Colours.Add(Colour.Green);
        Objects.AddRange(new[] { child, outside });
        Plains.Add(new Plain { Level = 2, Scores = { 7 } });
        Marks = new[] { new Mark { Weight = 0.5f, Target = child } };
        Grid[0, 0] = 9;
        // Names needs a list here because a struct's default leaves it null.
        Pack = new Bundle { Count = 3, Names = new() { "pack" } };
        Single = new Plain { Level = 4, Scores = { 8, 9 }, Inner = new Plain { Level = 5 } };
        Cache["kept"] = 1;
        Skipped = 6;
    }

    public IEnumerable<string> Describe(Holder source, SceneObject copiedChild, SceneObject outside)
    {
        // A reference still pointing at the template's child prints "another object child", which
        // tells it from the copied child.
        string Of(SceneObject? o) => o is null ? "none" : ReferenceEquals(o, copiedChild) ? "the copied child" : ReferenceEquals(o, outside) ? "the outside object" : "another object " + o.name;
        // Compares identity, not contents. Pass reference types only: a struct would be boxed
        // twice and always read "new".
        string New(object a, object b) => ReferenceEquals(a, b) ? "shared" : "new";
        yield return string.Format(CultureInfo.InvariantCulture, "points ({0}): {1}", New(Points, source.Points), string.Join(" ", Points));
        yield return string.Format(CultureInfo.InvariantCulture, "words ({0}): [{1}]", New(Words, source.Words), string.Join("|", Words));
        yield return string.Format(CultureInfo.InvariantCulture, "colours ({0}): {1}", New(Colours, source.Colours), string.Join(" ", Colours));
        yield return string.Format(CultureInfo.InvariantCulture, "objects ({0}): {1}", New(Objects, source.Objects), string.Join(", ", Objects.Select(o => Of(o))));
        yield return string.Format(CultureInfo.InvariantCulture, "plains ({0}, first {1}): level {2}, scores {3}", New(Plains, source.Plains), New(Plains[0], source.Plains[0]), Plains[0].Level, string.Join(" ", Plains[0].Scores));
        // Invariant formatting prints the weight as 0.5 under any system culture.
        yield return string.Format(CultureInfo.InvariantCulture, "marks ({0}): weight {1}, target {2}", New(Marks, source.Marks), Marks[0].Weight, Of(Marks[0].Target));
        yield return string.Format(CultureInfo.InvariantCulture, "grid ({0}): {1}", New(Grid, source.Grid), Grid[0, 0]);
        // Pack itself is a struct, so only its Names list can be shared.
        yield return string.Format(CultureInfo.InvariantCulture, "pack: count {0}, names ({1}) {2}", Pack.Count, New(Pack.Names, source.Pack.Names), string.Join(" ", Pack.Names));
        yield return string.Format(CultureInfo.InvariantCulture, "single ({0}): level {1}, scores ({2}) {3}, inner ({4}) level {5}", New(Single, source.Single), Single.Level, New(Single.Scores, source.Single.Scores), string.Join(" ", Single.Scores), New(Single.Inner!, source.Single.Inner!), Single.Inner!.Level);
        yield return string.Format(CultureInfo.InvariantCulture, "cache ({0}): {1} entries; skipped {2}", New(Cache, source.Cache), Cache.Count, Skipped);
    }
}
