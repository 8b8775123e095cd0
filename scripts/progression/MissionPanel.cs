using System.Collections;
using System.Globalization;

/// <summary>
/// The three active missions, one tab each, with a skip that completes a mission for its coin cost, and the rank:
/// the multiplier, the set's completed count and the set number. It sits on the missions screen and the pause screen.
/// </summary>
public class MissionPanel : Behaviour
{
    public Text? CurrentMultiplier;
    public Text? ProgressToNext;
    public Text? MissionSetText;
    public bool runningCoroutine;
    public Queue<IEnumerator> CoroutineQueue = new();
    public MissionTabObject[] MissionTabs = { new(), new(), new() };

    bool m_Bound;

    // The tabs are filled in after the panel is made; the skip buttons are bound once, when it first starts or shows.
    void EnsureBound()
    {
        if (m_Bound) return;
        m_Bound = true;
        Bind(0, FinishMissionAOnClick);
        Bind(1, FinishMissionBOnClick);
        Bind(2, FinishMissionCOnClick);
    }

    protected override void Start() => EnsureBound();

    void Bind(int tab, Action action)
    {
        if (tab < MissionTabs.Length && MissionTabs[tab].SkipMissionButton != null) MissionTabs[tab].SkipMissionButton!.onClick.AddListener(action);
    }

    public void Show()
    {
        EnsureBound();
        CoroutineQueue.Clear();
        runningCoroutine = false;
        UpdateAllMissionTabs();
        SetMultiplierText();
    }

    public void UpdateAllMissionTabs()
    {
        Mission.UpdateCurrentMissionSet();
        UpdateMissionTabA();
        UpdateMissionTabB();
        UpdateMissionTabC();
    }

    public void UpdateMissionTabA() => UpdateTab(0, Mission.CurrentMissionA);
    public void UpdateMissionTabB() => UpdateTab(1, Mission.CurrentMissionB);
    public void UpdateMissionTabC() => UpdateTab(2, Mission.CurrentMissionC);

    void UpdateTab(int tab, int index)
    {
        if (tab >= MissionTabs.Length || !InCatalogue(index)) return;
        MissionTabs[tab].UpdateWithMission(Mission.MissionList[index], true);
    }

    static bool InCatalogue(int index) => index >= 0 && index < Mission.MissionList.Length;

    public void SetMultiplierText(int rank = 0)
    {
        if (CurrentMultiplier != null) CurrentMultiplier.text = "x" + (Mission.CurrentMultiplier + 1).ToString(CultureInfo.InvariantCulture);
        if (ProgressToNext != null) ProgressToNext.text = CompleteInSet().ToString(CultureInfo.InvariantCulture) + "/" + StarsInRank().ToString(CultureInfo.InvariantCulture);
        if (MissionSetText != null) MissionSetText.text = "Set " + Mission.CurrentRank.ToString(CultureInfo.InvariantCulture) + " - Complete:";
    }

    static int CompleteInSet()
    {
        int n = 0;
        foreach (int index in new[] { Mission.CurrentMissionA, Mission.CurrentMissionB, Mission.CurrentMissionC })
            if (InCatalogue(index) && Mission.MissionList[index].IsComplete) n++;
        return n;
    }

    // Ranks past the table (a long-played save) keep the last rank's count.
    static int StarsInRank()
    {
        var ranks = Mission.Ranks;
        if (ranks.Length == 0) return 3;
        return ranks[Math.Clamp(Mission.CurrentRank, 0, ranks.Length - 1)].StarsInLevel;
    }

    public void FinishMissionAOnClick() => FinishOnClick(0, Mission.CurrentMissionA);
    public void FinishMissionBOnClick() => FinishOnClick(1, Mission.CurrentMissionB);
    public void FinishMissionCOnClick() => FinishOnClick(2, Mission.CurrentMissionC);

    void FinishOnClick(int tab, int index)
    {
        if (!InCatalogue(index) || tab >= MissionTabs.Length || MissionTabs[tab].IsAnimating) return;
        SkipMission(Mission.MissionList[index]);
    }

    /// <summary>Completes the mission at once for its skip cost in coins; with too few coins the coin offer opens.</summary>
    public void SkipMission(Mission missionToSkip, int unused = 0)
    {
        if (missionToSkip.Progress >= missionToSkip.Goal) return;
        var menus = NMenuManager.Manager;
        if (menus == null) return;
        if (menus.CanSpendAmountAndPurchase(missionToSkip.Cost) == NMenuManager.PurchaseResult.NO_CURRENCY)
        {
            menus.DisplayNotEnoughCoinsMenu(missionToSkip.Cost - SaveData.Coins);
            return;
        }
        missionToSkip.Progress = missionToSkip.Goal;
        Mission.SaveAll();
        var refresh = UpdateProgressBar();
        if (CoroutineQueue.Count > 0 || runningCoroutine) CoroutineQueue.Enqueue(refresh);
        else StartSequence(refresh);
        UpdateAllMissionTabs();
        // The set check above may have replaced a completed set and raised the rank: the rank is written before the
        // flush, so a kill right after the skip keeps the new set and its rank together.
        Mission.SaveRank();
        SaveData.SaveAll();
    }

    public IEnumerator UpdateProgressBar(int stars = 0, int rank = 0)
    {
        yield return Wait.EndOfFrame;
        SetMultiplierText();
        SetMultiplierText();
        if (CoroutineQueue.Count > 0) StartSequence(CoroutineQueue.Dequeue());
    }

    public IEnumerator ScaleUpDown(SceneObject target, Vector3 targetScale, float time)
    {
        var from = target.transform.localScale;
        float half = time / 2f;
        for (float t = 0f; t < half;)
        {
            if (TempData.GameState == GameState.Playing) yield break;
            target.transform.localScale = Vector3.Lerp(from, targetScale, t / half);
            yield return Wait.EndOfFrame;
            if (TempData.GameState != GameState.Pause) t += Time.deltaTime;
        }
        for (float t = 0f; t < half;)
        {
            if (TempData.GameState == GameState.Playing) yield break;
            target.transform.localScale = Vector3.Lerp(targetScale, from, t / half);
            yield return Wait.EndOfFrame;
            if (TempData.GameState != GameState.Pause) t += Time.deltaTime;
        }
        target.transform.localScale = from;
    }
}
