using System.Collections;
using System.Text.Json;
using Lumbrix.Network;
using LXSharedScripts;

/// <summary>
/// The editor's client of the studio's remote level store, which keeps one JSON text per tile and per segment
/// under its name: add (or update), delete, rename and load everything. Requests run as timed sequences on a
/// runner object that outlives scene loads; answers come back through events. The service address and its
/// access token are settings (environment variables by default), never part of the code, and the token is masked
/// in every log line.
/// </summary>
public class REDataStore
{
    // Put back as a new launch finds it; every new host runs this.
    static REDataStore() => HeadlessHost.EngineReset += Reset;

    public const string AddressVariable = "SCAMPEROO_LEVEL_STORE_URL";
    public const string TokenVariable = "SCAMPEROO_LEVEL_STORE_TOKEN";
    public const bool UsingPOST = true;

    static REDataStore? _Instance;
    public static REDataStore Instance => _Instance ??= new REDataStore();

    /// <summary>A load-all request is under way.</summary>
    public static bool IsDownloadingNewData;

    /// <summary>Load-all replies handed out so far: the entries of one reply share its number.</summary>
    public static int Loads { get; private set; }

    /// <summary>The store's request endpoint without the token; empty means the editor works offline.</summary>
    public static string ServiceAddress = Environment.GetEnvironmentVariable(AddressVariable) ?? "";

    /// <summary>The store's access token; sent as the query parameter "token" and shown nowhere.</summary>
    public static string AccessToken = Environment.GetEnvironmentVariable(TokenVariable) ?? "";

    /// <summary>The endpoint with its token, as the store expects it.</summary>
    public static string APIURL
        => ServiceAddress.Length == 0 ? "" : ServiceAddress + (ServiceAddress.Contains('?') ? "&" : "?") + "token=" + Uri.EscapeDataString(AccessToken);

    static bool s_WarnedOffline;

    /// <summary>Requests sent and not yet answered (or given up).</summary>
    public static int PendingRequests { get; private set; }

    public event Action<string, string>? OnTileLoad;
    public event Action<string, string>? OnSegmentLoad;
    public event Action<string, bool>? OnDeleteResponse;
    public event Action<string, string, bool>? OnRenameSuccess;

    /// <summary>An add the store did not confirm (a failed reply or transfer), so the item can be sent again.</summary>
    public event Action<string, bool>? OnAddFailed;

    public bool HasListeners => OnTileLoad != null || OnSegmentLoad != null || OnDeleteResponse != null || OnRenameSuccess != null || OnAddFailed != null;

    /// <summary>Drops every handler: after a test starts the editor's objects receive no more answers.</summary>
    public void ClearEvents()
    {
        OnTileLoad = null;
        OnSegmentLoad = null;
        OnDeleteResponse = null;
        OnRenameSuccess = null;
        OnAddFailed = null;
    }

    /// <summary>Back to the settings of the environment, no handlers, nothing under way (a fresh editor).</summary>
    public static void Reset()
    {
        _Instance = null;
        IsDownloadingNewData = false;
        ServiceAddress = Environment.GetEnvironmentVariable(AddressVariable) ?? "";
        AccessToken = Environment.GetEnvironmentVariable(TokenVariable) ?? "";
        s_WarnedOffline = false;
        Loads = 0;
        PendingRequests = 0;
        AsyncRunner.Runner = null;
        LXPHPRequest.TimeoutSeconds = LXPHPRequest.DefaultTimeoutSeconds;
    }

    /// <summary>A text with the token masked, for anything that may reach a log or the editor's log window.</summary>
    public static string Mask(string? text)
    {
        text ??= "";
        if (AccessToken.Length > 0)
        {
            text = text.Replace(Uri.EscapeDataString(AccessToken), "***", StringComparison.Ordinal);
            text = text.Replace(AccessToken, "***", StringComparison.Ordinal);
        }
        return LXPHPRequest.Masked(text, APIURL);
    }

    static string Kind(bool isTile) => isTile ? "1" : "0";

    bool Offline()
    {
        if (ServiceAddress.Length > 0) return false;
        if (!s_WarnedOffline)
        {
            s_WarnedOffline = true;
            Log.Warning("REDataStore: no level store is set (" + AddressVariable + "); tiles and segments stay local.");
        }
        return true;
    }

    public void Add(string name, string data, bool isTile)
    {
        if (Offline()) { OnAddFailed?.Invoke(name, isTile); return; }
        AsyncRunner.GetRunner().StartSequence(AddRoutine(name, data, isTile));
    }

    public void Delete(string name, bool isTile)
    {
        if (Offline()) return;
        AsyncRunner.GetRunner().StartSequence(DeleteRoutine(name, isTile));
    }

    public void Rename(string src, string dest, bool isTile)
    {
        if (Offline()) return;
        AsyncRunner.GetRunner().StartSequence(RenameRoutine(src, dest, isTile));
    }

    public void Load()
    {
        LXDebug.Log("Load");
        if (Offline()) return;
        AsyncRunner.GetRunner().StartSequence(LoadRoutine());
    }

    public void Load(string name, string data, bool isTile) => Load();

    static IEnumerator Send(LXPHPRequest request)
    {
        PendingRequests++;
        try { yield return request.PerformRequest(UsingPOST); }
        finally { PendingRequests--; }
    }

    IEnumerator AddRoutine(string name, string data, bool isTile)
    {
        var request = new LXPHPRequest(APIURL, "level/add");
        request.AddKeyValue("n", name);
        request.AddKeyValue("d", data);
        request.AddKeyValue("t", Kind(isTile));
        yield return Send(request);
        if (!request.DidErrorOccur && request.ResponseType == LXPHPRequest.PHPResponseType.success)
            LXDebug.Log("Successfully updated " + (isTile ? "tile: " : "segment: ") + name);
        else
        {
            Log.Warning("REDataStore: the store did not take " + (isTile ? "tile" : "segment") + " \"" + name + "\" (" +
                        (request.DidErrorOccur ? Mask(request.Error) : request.ResponseType.ToString()) + "); it is sent again with the next save.");
            OnAddFailed?.Invoke(name, isTile);
        }
    }

    IEnumerator DeleteRoutine(string name, bool isTile)
    {
        var request = new LXPHPRequest(APIURL, "level/delete");
        request.AddKeyValue("n", name);
        request.AddKeyValue("t", Kind(isTile));
        yield return Send(request);
        if (request.ResponseType == LXPHPRequest.PHPResponseType.success) OnDeleteResponse?.Invoke(name, isTile);
        else if (request.ResponseType == LXPHPRequest.PHPResponseType.not_found)
            Log.Warning("REDataStore: the store holds no " + (isTile ? "tile" : "segment") + " \"" + name + "\"; nothing was deleted.");
        else
            Log.Warning("REDataStore: the store did not delete " + (isTile ? "tile" : "segment") + " \"" + name + "\" (" +
                        (request.DidErrorOccur ? Mask(request.Error) : request.ResponseType.ToString()) + ").");
    }

    IEnumerator RenameRoutine(string src, string dest, bool isTile)
    {
        var request = new LXPHPRequest(APIURL, "level/rename");
        request.AddKeyValue("o", src);
        request.AddKeyValue("n", dest);
        request.AddKeyValue("t", Kind(isTile));
        yield return Send(request);
        if (!request.DidErrorOccur && request.ResponseType == LXPHPRequest.PHPResponseType.success) OnRenameSuccess?.Invoke(src, dest, isTile);
    }

    IEnumerator LoadRoutine()
    {
        LXDebug.Log("_Async_Load");
        IsDownloadingNewData = true;
        try
        {
            var request = new LXPHPRequest(APIURL, "level/loadAll");
            yield return Send(request);
            if (request.DidErrorOccur || request.ResponseType != LXPHPRequest.PHPResponseType.success || request.JSONData is null) yield break;
            Loads++;
            // Every tile before any segment, so the segments find their tiles by name.
            foreach (var (key, value) in Members(request.Response, "t", "tile")) OnTileLoad?.Invoke(key, value);
            foreach (var (key, value) in Members(request.Response, "s", "segment")) OnSegmentLoad?.Invoke(key, value);
            Log.Info("SAVING");
        }
        finally { IsDownloadingNewData = false; }
    }

    /// <summary>
    /// The members of one list of the load-all reply ("t" or "s") in reply order, each value as the JSON text it
    /// holds. The reply is walked without decoding it whole, so an entry whose name or text cannot be read as
    /// text (half of a character pair) is logged and left out, and the rest still come.
    /// </summary>
    static List<(string, string)> Members(string reply, string list, string kind)
    {
        var found = new List<(string, string)>();
        using var doc = JsonDocument.Parse(reply);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("fR", out var result) ||
            result.ValueKind != JsonValueKind.Object || !result.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Object)
            return found;
        int number = 0;
        foreach (var member in items.EnumerateObject())
        {
            number++;
            string name;
            try { name = member.Name; }
            catch (InvalidOperationException)
            {
                Log.Error("REDataStore: the name of the level store's " + kind + " " + number + " " + REUtility.JSONParsing.UnreadableReason + "; the " + kind + " is left out.");
                continue;
            }
            string text;
            if (member.Value.ValueKind == JsonValueKind.Null) text = "";
            else if (member.Value.ValueKind != JsonValueKind.String) text = member.Value.GetRawText();
            else
            {
                try { text = member.Value.GetString()!; }
                catch (InvalidOperationException)
                {
                    Log.Error(Mask("REDataStore: the level store's " + kind + " \"" + name + "\" " + REUtility.JSONParsing.UnreadableReason + "; it is left out."));
                    continue;
                }
            }
            found.Add((name, text));
        }
        return found;
    }

    /// <summary>Runs the store's sequences; kept across scene loads so requests started before a test run still finish.</summary>
    public class AsyncRunner : Behaviour
    {
        public static AsyncRunner? Runner;

        public static AsyncRunner GetRunner()
        {
            if (Runner == null)
            {
                var go = new SceneObject("AsyncRunner");
                Runner = go.AddComponent<AsyncRunner>();
                DontDestroyOnLoad(go);
            }
            return Runner!;
        }
    }
}
