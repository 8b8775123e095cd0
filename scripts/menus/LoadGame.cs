/*
 * Starts two things side by side in the loading scene: Load, which brings in the game scene, and
 * the remote configuration chain. The chain registers defaults, fetches, and on success activates
 * the values before SetConfig passes the speed band to GameConstants and the rate thresholds to
 * TempData. Load does not wait for the chain, so the game scene can begin before fetched values
 * are applied. Thresholds that cannot be read leave the ones in force untouched.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// The loading scene's one behaviour: caps the frame rate, asks the cross-promotion feed to refresh, registers
/// the remote-configuration defaults, fetches, and loads the game scene behind a fill bar.
/// </summary>
public class LoadGame : Behaviour
{
    public const string GameScene = "main";

    public Image? loadingBar;
    public SceneLoadOperation? op;

    /// <summary>Every remote key the game reads, with its in-code default, in registration order.</summary>
    public static readonly (string Key, object Default)[] RemoteDefaults =
    {
        ("mini_games_disabled", 1),
        ("MinSpeed", 0.3),
        ("MaxSpeed", 0.5),
        ("MaxSpeedTime", 240),
        ("NewRateMeDeath", "1, 5"),
        ("FirstAdDeath", 1),
        ("FreeCoinsVideoAmount", 1000),
        ("FreeGemsVideoAmount", 1),
        ("FirstReviveDeath", 0),
        ("DeathsBeforeCharSelect", 0),
        ("WordHuntDayRewards", "500, 750, 1050, 1500, 0"),
        ("Dog_Size", 1),
        ("Shopping_list", 0),
        ("Shopping_list_firstshow", 0),
        ("Daily_Login_Reward", 0),
        ("Challenge_Mode_Unlock", 7),
        ("MainMenuButtons", 1),
    };

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        StartSequence(Load());
        // Only the advert feed depends on the network test; the configuration is set up offline
        // too, so its defaults are registered either way.
        if (Network.internetReachability != NetworkReachability.NotReachable)
            PluginInterface.HouseAdInstance.GetXMLFromServer(true);
        InitRemoteConfig();
    }

    public IEnumerator Load()
    {
        yield return new WaitForSeconds(2f);
        Application.backgroundLoadingPriority = 0;
        op = SceneManager.LoadSceneAsync(GameScene);
        if (op is null)
        {
            Log.Error("LoadGame: the game scene \"" + GameScene + "\" cannot be loaded");
            yield break;
        }
        // Holds the scene back until the bar has been set full. Only the branch at 0.9 lifts this,
        // so the loop depends on progress reaching that mark.
        op.allowSceneActivation = false;
        while (!op.isDone)
        {
            if (loadingBar != null) loadingBar.fillAmount = op.progress;
            if (op.progress >= 0.9f)
            {
                if (loadingBar != null) loadingBar.fillAmount = 1f;
                yield return new WaitForSeconds(0.1f);
                op.allowSceneActivation = true;
            }
            yield return null;
        }
    }

    public static void InitRemoteConfig()
    {
        var defaults = new Dictionary<string, object>();
        foreach (var (key, value) in RemoteDefaults) defaults[key] = value;
        // Defaults go in before the fetch starts, so the keys have in-code values even if the
        // fetch brings nothing.
        RemoteConfig.SetDefaults(defaults);
        FetchDataAsync();
    }

    public static ServiceTask FetchDataAsync()
    {
        Log.Info("LoadGame: fetching remote configuration");
        var task = RemoteConfig.FetchAsync(TimeSpan.Zero);
        task.ContinueWith(FetchComplete);
        // This is the fetch alone: a caller waiting on it is not waiting for FetchComplete or the
        // activation that follows.
        return task;
    }

    public static void FetchComplete(ServiceTask fetchTask)
    {
        // The task's own outcome is only logged; the status read from Info below decides whether
        // values are activated.
        if (fetchTask.IsCanceled) Log.Info("LoadGame: fetch cancelled");
        else if (fetchTask.IsFaulted) Log.Info("LoadGame: fetch faulted: " + fetchTask.ErrorText);
        else Log.Info("LoadGame: fetch completed");

        var info = RemoteConfig.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("LoadGame: latest fetch still pending");
                return;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Info("LoadGame: fetch throttled until " + info.ThrottledEndTime.ToString("o", CultureInfo.InvariantCulture));
                return;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Log.Info("LoadGame: fetch failed");
                return;
            case LastFetchStatus.Success:
                Log.Info("LoadGame: remote data loaded and ready, fetched " + info.FetchTime.ToString("o", CultureInfo.InvariantCulture));
                // The fetched values become the active ones first, so the band applied is the one just fetched.
                RemoteConfig.ActivateAsync().ContinueWith(_ => SetConfig());
                return;
        }
    }

    /// <summary>
    /// Each setting has its own guard, so a refused or unreadable speed band does not keep the rate
    /// thresholds from being applied.
    /// </summary>
    public static void SetConfig()
    {
        try
        {
            double min = RemoteConfig.GetDouble("MinSpeed");
            double max = RemoteConfig.GetDouble("MaxSpeed");
            long time = RemoteConfig.GetLong("MaxSpeedTime");
            // A band that is not finite and ordered with a positive ramp would stall or reverse the run; keep the last good one.
            if (!GameConstants.SetSpeedBand((float)min, (float)max, time))
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "LoadGame: remote speed band {0}..{1} over {2} s refused", min, max, time));
        }
        catch (Exception ex)
        {
            Log.Warning("LoadGame: remote speed band unreadable (" + ex.Message + "); defaults kept");
        }

        string rate;
        try { rate = RemoteConfig.GetString("NewRateMeDeath"); }
        catch (Exception ex)
        {
            Log.Warning("LoadGame: \"NewRateMeDeath\" unreadable (" + ex.Message + ")");
            return;
        }
        // Both numbers must parse before either is stored, so a bad second number cannot leave a
        // half-changed pair.
        if (TryReadRateThresholds(rate, out int opens, out int runs))
        {
            TempData.rateOpens = opens;
            TempData.rateRuns = runs;
        }
        else Log.Warning("LoadGame: \"NewRateMeDeath\" value \"" + rate + "\" not understood; rate thresholds unchanged");
    }

    /// <summary>
    /// Reads the two rate thresholds: the plain "a, b" form of the in-code default, and the remote form with two
    /// characters around the numbers ("[ 2, 7 ]"). Anything else is refused.
    /// </summary>
    public static bool TryReadRateThresholds(string? text, out int opens, out int runs)
    {
        opens = runs = 0;
        if (text is null) return false;
        var items = text.Split(',');
        if (items.Length < 2) return false;
        // "1, 5" splits into "1" and " 5", and TryWhole trims the space. A failure may leave opens
        // already set, which the second try or Fail overwrites.
        if (items.Length == 2 && TryWhole(items[0], out opens) && TryWhole(items[1], out runs)) return true;
        // "[ 2, 7 ]" splits into "[ 2" and " 7 ]"; dropping the first two and the last two
        // characters leaves 2 and 7. "[2, 7]" is refused, since nothing is left of its first
        // number.
        if (items[0].Length >= 2 && items[1].Length >= 2
            && TryWhole(items[0][2..], out opens) && TryWhole(items[1][..^2], out runs))
            return true;
        return Fail(out opens, out runs);

        static bool Fail(out int a, out int b) { a = b = 0; return false; }
    }

    /// <summary>
    /// Takes whole numbers with an optional sign, whatever the device's culture; decimals,
    /// thousands separators, empty text and values outside int give false.
    /// </summary>
    static bool TryWhole(string s, out int value) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);
}
