/*
 * Answers level store requests over loopback so that tests can see what a client sends and choose
 * what it gets back. A request is parsed and recorded, then checked for its token, then given a
 * fault if one applies, and only after that does it reach the tile or segment map. Tests fill and
 * read the public lists directly, set the fault fields between requests, and call Release to let
 * held replies go.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Web;

namespace Scamperoo.Tests.Editor;

/// <summary>
/// A level store on loopback: two ordered maps (tiles, segments) from name to JSON text, the four functions of
/// the studio protocol, a token check and fault switches. Every request's form fields are kept in order.
/// </summary>
public sealed class LevelStoreServer : IDisposable
{
    public const string Path = "/levels/api.php";
    /// <summary>
    /// Made only of letters, digits, "_" and "-", which URL escaping leaves alone, so tests can
    /// search logs for this exact text.
    /// </summary>
    public const string Token = "Ab3_x-9kQ2mN7pL0rS5tU8vW1yZ4cD6e";

    /// <summary>What the next requests meet; <see cref="Fault.Succeeds"/> answers "success" and changes nothing.</summary>
    public enum Fault { None, WrongCase, NotJson, Drop, Hold, Failed, Succeeds }

    readonly LoopbackServer m_Server = new();
    /// <summary>
    /// A manual reset event stays set, so after Release later held replies pass at once.
    /// </summary>
    readonly ManualResetEventSlim m_Release = new(false);
    public readonly List<KeyValuePair<string, string>> Tiles = new();
    public readonly List<KeyValuePair<string, string>> Segments = new();
    readonly List<List<KeyValuePair<string, string>>> m_Forms = new();
    /// <summary>
    /// Volatile because tests write it on their own thread while requests are answered on others.
    /// </summary>
    public volatile Fault Next = Fault.None;
    /// <summary>Applies <see cref="Next"/> only to requests of this function (all when null).</summary>
    public volatile string? FaultFunction;
    /// <summary>When set, the load-all reply's text as given, for replies the maps cannot make.</summary>
    public volatile string? LoadAllReply;

    public LevelStoreServer() => m_Server.Handle(Path, Answer);

    public string Address => m_Server.Url(Path);

    public IReadOnlyList<LoopbackServer.Received> Requests => m_Server.Log;

    /// <summary>
    /// Returns a copy made under the lock, so a caller can go through it while requests still
    /// arrive. The forms inside are not changed once added.
    /// </summary>
    public List<List<KeyValuePair<string, string>>> Forms { get { lock (m_Forms) return m_Forms.ToList(); } }

    public List<string> Functions => Forms.Select(f => f.FirstOrDefault(kv => kv.Key == "_f").Value ?? "").ToList();

    static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (body.Length == 0) return list;
        foreach (var pair in body.Split('&'))
        {
            // Splitting at the first "=" and decoding afterwards keeps escaped "&" and "=" inside
            // a value. A pair without "=" gets an empty value.
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
            list.Add(new(HttpUtility.UrlDecode(k), HttpUtility.UrlDecode(v)));
        }
        return list;
    }

    static LoopbackServer.Reply Json(string text) => new() { Body = Encoding.UTF8.GetBytes(text), Headers = { ["Content-Type"] = "application/json" } };
    static LoopbackServer.Reply Outcome(string m) => Json("{\"fR\":{\"m\":\"" + m + "\"}}");

    LoopbackServer.Reply Answer(LoopbackServer.Received req)
    {
        var form = ParseForm(req.BodyText);
        // Recorded before the token and fault checks, so refused requests are in Forms as well.
        lock (m_Forms) m_Forms.Add(form);
        string V(string k) => form.FirstOrDefault(kv => kv.Key == k).Value ?? "";
        string function = V("_f");
        var query = HttpUtility.ParseQueryString(req.Target.Contains('?') ? req.Target[(req.Target.IndexOf('?') + 1)..] : "");
        // The token travels in the address's query, not in the form. A wrong one is answered
        // "failed" whatever fault is set.
        if (query["token"] != Token) return Outcome("failed");

        var fault = FaultFunction is null || FaultFunction == function ? Next : Fault.None;
        switch (fault)
        {
            case Fault.WrongCase: return Outcome("Success");
            case Fault.NotJson: return new LoopbackServer.Reply { Body = Encoding.UTF8.GetBytes("<html>store is down</html>") };
            case Fault.Drop: return new LoopbackServer.Reply { Drop = true };
            // Even when released, this reply carries no "t" or "s", so a held load brings no
            // entries.
            case Fault.Hold: return new LoopbackServer.Reply { Gate = m_Release, Body = Encoding.UTF8.GetBytes("{\"fR\":{\"m\":\"success\"}}") };
            case Fault.Failed: return Outcome("failed");
            case Fault.Succeeds: return Outcome("success");
        }

        // One lock guards both maps, because load-all reads the two together.
        lock (Tiles)
        {
            var map = V("t") == "1" ? Tiles : Segments;
            int Find(string name) => map.FindIndex(kv => kv.Key == name);
            switch (function)
            {
                case "level/add":
                {
                    int i = Find(V("n"));
                    // Replacing in place keeps the entry's position, which load-all passes on.
                    if (i >= 0) map[i] = new(V("n"), V("d")); else map.Add(new(V("n"), V("d")));
                    return Outcome("success");
                }
                case "level/delete":
                {
                    int i = Find(V("n"));
                    if (i < 0) return Outcome("not_found");
                    map.RemoveAt(i);
                    return Outcome("success");
                }
                case "level/rename":
                {
                    int i = Find(V("o"));
                    if (i < 0) return Outcome("not_found");
                    // The old name is looked up first, so a missing item gives not_found even if
                    // the new name is taken. Renaming an item to its own name finds itself and
                    // gives name_in_use.
                    if (Find(V("n")) >= 0) return Outcome("name_in_use");
                    map[i] = new(V("n"), map[i].Value);
                    return Outcome("success");
                }
                case "level/loadAll":
                {
                    if (LoadAllReply is { } reply) return Json(reply);
                    var t = new JsonObject();
                    // The value is the item's JSON as a string, not a nested object, so the client
                    // has to parse it a second time.
                    foreach (var kv in Tiles) t[kv.Key] = kv.Value;
                    var s = new JsonObject();
                    foreach (var kv in Segments) s[kv.Key] = kv.Value;
                    return Json(new JsonObject { ["fR"] = new JsonObject { ["m"] = "success", ["t"] = t, ["s"] = s } }.ToJsonString());
                }
                default: return Outcome("bad_input");
            }
        }
    }

    public void Release() => m_Release.Set();

    public void Dispose()
    {
        // Opens the gate before the server is disposed, so that no held reply is still waiting on
        // it.
        m_Release.Set();
        m_Server.Dispose();
    }
}
