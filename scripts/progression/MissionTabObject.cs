/*
 * Fills one tab's texts, bar, tick and skip button from a mission, and animates the change from a
 * finished mission to the next. UpdateWithMission is the single place that writes the widgets.
 * AnimateComplete stores the next mission and pulses a star, then the tab scrolls out, is refilled
 * at the turning point and scrolls back in. The sequences share startPos as the resting place,
 * nextMission as the pending content and IsAnimating as the busy flag. Each timed loop ends its
 * sequence when the game state becomes Playing.
 */
using System.Collections;
using System.Globalization;
using static LXUtility;

/// <summary>One tab of the mission panel: the mission's description, progress, bar, stars and skip button.</summary>
[Serializable]
public class MissionTabObject
{
    /// <summary>
    /// Marker for a rest position that has not been captured yet, compared by value with startPos.
    /// </summary>
    public static readonly Vector3 NotTaken = new(0f, 1000f, 0f);

    public SceneObject? ParentObject;
    public Image? progressBar;
    public Text? costTxt;
    public Text? Description;
    public Text? Skip;
    public Text? Progress;
    public SceneObject?[] Stars = Array.Empty<SceneObject?>();
    public Button? SkipMissionButton;
    public Mission? currentMission;
    public Mission? nextMission;
    public Vector3 startPos = NotTaken;
    public int activeStars;
    public bool IsAnimating;
    public SceneObject? barHolder;
    public SceneObject? completeTick;

    public void UpdateWithMission(Mission mission, bool resetPos)
    {
        // The closing entry has nothing to skip or measure, so only its description is shown. It
        // returns early, leaving currentMission, activeStars and the tab's position as they were.
        if (mission.Type == MissionType.NoMoreMissions)
        {
            SetShown(SkipMissionButton, false);
            SetShown(costTxt, false);
            SetShown(barHolder, false);
            if (Description != null) Description.text = Mission.GenerateDescriptionFromMission(mission);
            SetShown(completeTick, false);
            return;
        }
        SetShown(SkipMissionButton, true);
        SetShown(costTxt, true);
        SetShown(barHolder, true);
        // Captured once, on the first ordinary mission, and kept afterwards, so a refill in the
        // middle of a scroll cannot take a moving position for the resting one.
        if (startPos == NotTaken && ParentObject != null) startPos = ParentObject.transform.localPosition;

        int goal = mission.Goal;
        // Reaching or passing the goal counts as complete: 12 of 10 shows the tick and hides the
        // cost and the skip button, overriding the showing done above.
        bool complete = mission.Progress >= goal;
        if (Skip != null) Skip.text = complete ? "COMPLETE" : "SKIP";
        SetShown(completeTick, complete);
        SetShown(costTxt, !complete);
        SetShown(SkipMissionButton, !complete);

        foreach (var star in Stars) SetShown(star, false);
        if (Description != null) Description.text = Mission.GenerateDescriptionFromMission(mission);
        if (Stars.Length > 0) SetShown(Stars[0], true);
        // Index of the star that AnimateComplete will pulse; zero matches the one star just shown.
        activeStars = 0;

        if (Progress != null)
            Progress.text = mission.Progress.ToString("N0", CultureInfo.CurrentCulture) + " / " + goal.ToString("N0", CultureInfo.CurrentCulture);
        currentMission = mission;
        if (resetPos) ResetToStartPos();
        // A goal of zero or less gives an empty bar instead of a division by zero.
        if (progressBar != null) progressBar.fillAmount = goal > 0 ? mission.Progress / goal : 0f;
        if (costTxt != null) costTxt.text = mission.Cost.ToString(CultureInfo.InvariantCulture);
    }

    public void ResetToStartPos()
    {
        if (ParentObject != null && startPos != NotTaken) ParentObject.transform.localPosition = startPos;
        IsAnimating = false;
    }

    /// <summary>Pulses the next star of the finished mission, then scrolls the next mission in.</summary>
    public IEnumerator AnimateComplete(Mission nextMission)
    {
        // Kept in a field because the swap happens later, inside ScrollOffThenOnScreen, which
        // reads it halfway through.
        this.nextMission = nextMission;
        if (currentMission == null) yield break;
        if (activeStars < Stars.Length && Stars[activeStars] != null)
        {
            IsAnimating = true;
            var star = Stars[activeStars]!;
            // ScaleUpDown goes on to the scroll by itself, and the end of that scroll clears
            // IsAnimating, so nothing more is needed here.
            yield return ScaleUpDown(star, star.transform.localScale * 1.2f, 0.7f);
        }
        else if (ParentObject != null)
        {
            var p = ParentObject.transform.localPosition;
            yield return ScrollOffThenOnScreen(ParentObject, new Vector3(50f, p.y, p.z), new Vector3(-50f, p.y, p.z), 1f);
        }
    }

    /// <summary>
    /// Spends half the time growing and half shrinking: 0.7 seconds gives 0.35 each way, taking a
    /// scale of 1 to 1.2 and back. The scroll follows only after both halves have finished.
    /// </summary>
    public IEnumerator ScaleUpDown(SceneObject target, Vector3 targetScale, float time)
    {
        var from = target.transform.localScale;
        float half = time / 2f;
        for (float t = 0f; t < half; t += Time.deltaTime)
        {
            if (TempData.GameState == GameState.Playing) yield break;
            target.transform.localScale = Vector3.Lerp(from, targetScale, t / half);
            yield return null;
        }
        for (float t = 0f; t < half; t += Time.deltaTime)
        {
            if (TempData.GameState == GameState.Playing) yield break;
            target.transform.localScale = Vector3.Lerp(targetScale, from, t / half);
            yield return null;
        }
        // The loop stops before t / half is drawn at 1, so the exact starting scale is written
        // back to keep repeated pulses from drifting.
        target.transform.localScale = from;
        if (ParentObject != null)
        {
            var p = ParentObject.transform.localPosition;
            yield return ScrollOffThenOnScreen(ParentObject, new Vector3(5f, p.y, p.z), new Vector3(-5f, p.y, p.z), 1f);
        }
    }

    public IEnumerator ScrollOffThenOnScreen(SceneObject target, Vector3 right, Vector3 left, float time)
    {
        // Prefers the captured rest position; without one, the place where the target stands now
        // serves as rest.
        var rest = startPos == NotTaken ? target.transform.localPosition : startPos;
        float half = time / 2f;
        for (float t = 0f; t < half; t += Time.deltaTime)
        {
            if (TempData.GameState == GameState.Playing) yield break;
            target.transform.localPosition = Vector3.Lerp(rest, right, t / half);
            yield return null;
        }
        // The tab leaves towards right, jumps to left and comes back from there, so the refill
        // happens at the jump between the two halves.
        target.transform.localPosition = left;
        // Passes false because a position reset here would undo the jump to left and clear
        // IsAnimating while the second half is still to run.
        if (nextMission != null) UpdateWithMission(nextMission, false);
        for (float t = 0f; t < half; t += Time.deltaTime)
        {
            if (TempData.GameState == GameState.Playing) yield break;
            target.transform.localPosition = Vector3.Lerp(left, rest, t / half);
            yield return null;
        }
        target.transform.localPosition = rest;
        IsAnimating = false;
    }
}
