/*
 * Shows short messages over a run: queued notices that drop down one at a time, tutorial prompts
 * with an arrow, and the stars of a challenge. The public notice methods each build a record and
 * pass it to Queue, which starts DropDown if none is running; that sequence then empties
 * notificationQueue by itself. TutorialPrompts is called from Update on each frame and chooses
 * text and arrow from the name of the player's current cell. Start must take the panel positions
 * before Show calls ResetNotifications, which moves the panel back to them.
 */
using System.Collections;
using System.Globalization;

// The overlay's drop-down notifications, tutorial prompts and challenge star bar.
public partial class MenuPlay
{
    /// <summary>
    /// One record serves all kinds of notice. Fields a kind does not use stay empty, and DropDown
    /// writes them too, which wipes the text of the notice before.
    /// </summary>
    public sealed class Notification
    {
        public string Title = "";
        public string Description = "";
        public string WordOfTheDayBlack = "";
        public string WordOfTheDayWhite = "";
        public string Shopping = "";
        public Sprite? ShoppingIcon;
    }

    public SceneObject? NotificationObject;
    public Text? NotificationTitle, NotificationDescription, WordBlack, WordWhite, shoppingNotifText;
    public Image? shoppingNotifIcon;
    public Sprite? shopSpriteOne, shopSpriteTwo, shopSpriteThree, shopSpriteFour;
    public readonly List<Notification> notificationQueue = new();
    public bool currentlyShowingNotification;
    public Vector3 OrigNotificationPos, NotificationDropDownPos;
    Sequence? m_DropDown;

    public SceneObject? tutorial;
    public Text? tutorialText;
    public Image? tutArrow;
    public SceneObject? tapClip;
    /// <summary>
    /// Seconds left for the closing prompt; they run down only while TempData.ShowEndTutorial is
    /// set.
    /// </summary>
    public float endTutorialTime = 2f;

    public SceneObject? challengeObject;
    public Image? challengeBar;
    public SceneObject? challengeBarIndicator;
    public SceneObject?[] starGOArray = new SceneObject?[3];
    public ParticleSystem?[] starParticleArray = new ParticleSystem?[3];
    public float[] originalStarPosArray = new float[3];
    public ParticleSystem? challengeCompleteParticles, challengeWon;
    public Text? challengeInfoText;
    public Sprite? starOn, starOff;

    void TakeNotificationPositions()
    {
        if (NotificationObject == null) return;
        OrigNotificationPos = NotificationObject.transform.localPosition;
        // The shown position lies 356 units below the resting one: a panel resting at y = 500
        // drops to 144.
        NotificationDropDownPos = OrigNotificationPos + new Vector3(0f, -356f, 0f);
    }

    void ResetNotifications()
    {
        if (NotificationObject != null) NotificationObject.transform.localPosition = OrigNotificationPos;
        notificationQueue.Clear();
        currentlyShowingNotification = false;
        // The old sequence has to stop along with the cleared flag. Otherwise the next notice
        // would start a second one, and both would take records from the same list.
        if (m_DropDown is not null) StopSequence(m_DropDown);
        m_DropDown = null;
    }

    public void ShowNotification(string title, string description) =>
        Queue(new Notification { Title = title ?? "", Description = description ?? "" });

    /// <summary>
    /// Word and progress are read now, not when the notice appears, so one that waits in the queue
    /// still shows the progress at the time it was queued.
    /// </summary>
    public void DisplayLetterNotification()
    {
        var words = DailyTaskManager.Manager;
        Queue(new Notification
        {
            WordOfTheDayBlack = words != null ? words.m_CurrentWord : "",
            WordOfTheDayWhite = words != null ? words.GetCurrentProgress() : "",
        });
    }

    /// <summary>
    /// Ids count from 0 while the saved items count from 1: id 2 reads item 3, and 3 of 10 gives
    /// "3/10". Other ids leave the record's text and icon empty.
    /// </summary>
    public void DisplayShoppingNotification(int _id)
    {
        var n = new Notification();
        (int current, int total, Sprite? icon)? item = _id switch
        {
            0 => (SaveData.ShoppingItem1Current, SaveData.ShoppingItem1Total, shopSpriteOne),
            1 => (SaveData.ShoppingItem2Current, SaveData.ShoppingItem2Total, shopSpriteTwo),
            2 => (SaveData.ShoppingItem3Current, SaveData.ShoppingItem3Total, shopSpriteThree),
            3 => (SaveData.ShoppingItem4Current, SaveData.ShoppingItem4Total, shopSpriteFour),
            _ => null,
        };
        if (item is { } i)
        {
            n.Shopping = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", i.current, i.total);
            n.ShoppingIcon = i.icon;
        }
        Queue(n);
    }

    /// <summary>Notices queued on this overlay, each a record kept until it has been shown.</summary>
    public int NotificationsQueued { get; private set; }

    void Queue(Notification n)
    {
        notificationQueue.Add(n);
        NotificationsQueued++;
        if (currentlyShowingNotification) return;
        // Set before the sequence starts, so a notice arriving next only joins the list.
        // NotificationsQueued counts all additions and does not fall when a notice is shown.
        currentlyShowingNotification = true;
        ShowDropDown();
    }

    /// <summary>
    /// Keeps the handle that ResetNotifications needs to stop the sequence. A call while one is
    /// running would overwrite that handle, so Queue checks the flag first.
    /// </summary>
    public void ShowDropDown() => m_DropDown = StartSequence(DropDown());

    // A wait is read when it is yielded, so one instance serves every notification without new garbage mid-run.
    static readonly WaitForSeconds s_NotificationShown = new(3f), s_NotificationHidden = new(0.8f);

    IEnumerator DropDown()
    {
        while (true)
        {
            if (notificationQueue.Count == 0)
            {
                // The flag falls in the same step that finds the list empty, with no wait between,
                // so a later notice starts a new sequence instead of being left in the list.
                currentlyShowingNotification = false;
                yield break;
            }
            GameAudioController.PlayMissionComplete();
            var n = notificationQueue[0];
            if (NotificationDescription != null) NotificationDescription.text = n.Description;
            if (NotificationTitle != null) NotificationTitle.text = n.Title;
            if (WordBlack != null) WordBlack.text = n.WordOfTheDayBlack;
            if (WordWhite != null) WordWhite.text = n.WordOfTheDayWhite;
            if (shoppingNotifText != null) shoppingNotifText.text = n.Shopping;
            if (shoppingNotifIcon != null)
            {
                shoppingNotifIcon.sceneObject.SetActive(n.ShoppingIcon != null);
                if (n.ShoppingIcon != null) shoppingNotifIcon.sprite = n.ShoppingIcon;
            }
            notificationQueue.RemoveAt(0);
            if (NotificationObject != null) LXUtility.TweenPositionEaseInOut(NotificationObject, 0.4f, NotificationDropDownPos);
            // The waits include the 0.4 second moves: about 2.6 seconds at rest below, then 0.4
            // seconds out of the way. Each notice takes about 3.8 seconds, so three in a row take
            // about 11.4.
            yield return s_NotificationShown;
            if (NotificationObject != null) LXUtility.TweenPositionEaseInOut(NotificationObject, 0.4f, OrigNotificationPos);
            yield return s_NotificationHidden;
        }
    }

    void SetStarsOff()
    {
        foreach (var star in starGOArray)
        {
            var img = StarImage(star);
            if (img != null) img.sprite = starOff;
        }
    }

    /// <summary>
    /// The picture to change is the star's second child, at index 1; a star with fewer than two
    /// children gives null and is passed over.
    /// </summary>
    static Image? StarImage(SceneObject? star) =>
        star != null && star.transform.childCount > 1 ? star.transform.GetChild(1).sceneObject.GetComponent<Image>() : null;

    /// <summary>
    /// Lights one star and moves the indicator to its height. Stars lit earlier stay lit until
    /// SetStarsOff. An id outside 0 to 2 only plays the particles.
    /// </summary>
    public void UpdateChallenge(int _starID)
    {
        if (_starID is >= 0 and <= 2)
        {
            var star = starGOArray[_starID];
            if (challengeBarIndicator != null && star != null)
                challengeBarIndicator.transform.localPosition = new Vector3(-100f, star.transform.localPosition.y, 0f);
            var img = StarImage(star);
            if (img != null) img.sprite = starOn;
        }
        if (challengeCompleteParticles != null) challengeCompleteParticles.Play();
    }

    public void ShowTutArrow(Vector3 angle)
    {
        // The prompts call this on every frame, so an arrow already on is left alone; otherwise
        // its fade would restart each time. A new angle therefore takes effect only after
        // HideArrow.
        if (tutArrow == null || tutArrow.sceneObject.activeSelf) return;
        Log.Info("ShowTutArrow");
        tutArrow.sceneObject.SetActive(true);
        tutArrow.transform.localEulerAngles = angle;
        StartSequence(FadeInArrow(tutArrow));
    }

    static IEnumerator FadeInArrow(Image arrow)
    {
        var c = arrow.color;
        c.a = 0f;
        arrow.color = c;
        while (arrow != null && arrow.color.a < 1f)
        {
            c = arrow.color;
            // Opacity grows by 5 per second, so the fade takes about 0.2 seconds; the cap keeps a
            // long frame from going past 1.
            c.a = MathF.Min(1f, c.a + 5f * Time.deltaTime);
            arrow.color = c;
            yield return null;
        }
    }

    /// <summary>
    /// Shrinks each axis of the offset by 3 units per second and places the arrow at four times
    /// what is left. From (1, 0, 0) it takes about 0.3 seconds to come within 0.1, and then the
    /// arrow jumps to zero.
    /// </summary>
    public IEnumerator MoveArrow(Vector3 offset)
    {
        while (offset.sqrMagnitude > 0.001f)
        {
            float step = 3f * Time.deltaTime;
            if (MathF.Abs(offset.x) > 0.1f) offset.x = Mathx.MoveTowards(offset.x, 0f, step);
            if (MathF.Abs(offset.y) > 0.1f) offset.y = Mathx.MoveTowards(offset.y, 0f, step);
            if (MathF.Abs(offset.z) > 0.1f) offset.z = Mathx.MoveTowards(offset.z, 0f, step);
            if (tutArrow != null) tutArrow.transform.localPosition = offset * 4f;
            // Axes within 0.1 are no longer moved, so an offset such as (0.09, 0, 0), whose square
            // of 0.0081 is still above 0.001, would keep the loop going for ever without this
            // exit.
            if (offset.sqrMagnitude > 0.001f && MathF.Abs(offset.x) <= 0.1f && MathF.Abs(offset.y) <= 0.1f && MathF.Abs(offset.z) <= 0.1f) break;
            yield return null;
        }
        if (tutArrow != null) tutArrow.transform.localPosition = Vector3.zero;
    }

    void HideArrow()
    {
        if (tutArrow != null) tutArrow.sceneObject.SetActive(false);
    }

    void Prompt(string text)
    {
        if (tutorial != null) tutorial.SetActive(true);
        if (tutorialText != null) tutorialText.text = text;
    }

    void HidePrompt()
    {
        if (tutorial != null) tutorial.SetActive(false);
    }

    void TutorialPrompts()
    {
        // The closing prompt goes before any lesson: until its time is used up, the current cell
        // is not looked at.
        if (TempData.ShowEndTutorial && endTutorialTime > 0f)
        {
            Prompt("Great! Let's Keep Running!");
            endTutorialTime -= Time.deltaTime;
            return;
        }
        // Hidden first, so that a missing cell or tile leaves no old prompt standing; a lesson
        // below switches it on again within the same frame.
        HidePrompt();
        var cell = TempData.PlayerCurrentCell;
        if (cell?.TileDefinition is null) return;
        string name = cell.LessonName;
        if (name.Length == 0 || !name.StartsWith("Tutorial", StringComparison.Ordinal))
        {
            HidePrompt();
            HideArrow();
            return;
        }
        if (tutorial != null) tutorial.SetActive(true);
        // Switched off on each pass and on again only by the Invincibility lesson, so moving on to
        // another lesson puts it away.
        if (tapClip != null) tapClip.SetActive(false);
        float t = TempData.PlayerTimer;
        // The endings are exact, including case: "Tutorial Jumping 2" does not end in "Jumping"
        // and needs its own branch. "FreeMove fill" may stand anywhere in the name, but is tried
        // only after all the endings have failed.
        if (name.EndsWith("Introduction", StringComparison.Ordinal)) { Prompt("Let's run!"); HideArrow(); }
        else if (name.EndsWith("Swipe Left", StringComparison.Ordinal)) { Prompt("Swipe Left To Move!"); ShowTutArrow(new Vector3(0f, 0f, 90f)); }
        else if (name.EndsWith("Swipe Right", StringComparison.Ordinal)) { Prompt("Swipe Right!"); ShowTutArrow(new Vector3(0f, 0f, -90f)); }
        else if (name.EndsWith("Jumping", StringComparison.Ordinal)) Timed(t > 0.35f, "Swipe Up To\nJump!", new Vector3(0f, 0f, 0f));
        else if (name.EndsWith("Jumping 2", StringComparison.Ordinal)) Timed(t > 0.35f, "Swipe Up!", new Vector3(0f, 0f, 0f));
        else if (name.EndsWith("Swipe Left 2", StringComparison.Ordinal)) { Prompt("Swipe Left!"); ShowTutArrow(new Vector3(0f, 0f, 90f)); }
        else if (name.EndsWith("Sliding", StringComparison.Ordinal)) Timed(t > 0.2f, "Swipe Down To Slide!", new Vector3(0f, 0f, 180f));
        else if (name.EndsWith("Sliding 2", StringComparison.Ordinal)) Timed(t > 0.2f, "Swipe Down!", new Vector3(0f, 0f, 180f));
        else if (name.EndsWith("Coins", StringComparison.Ordinal)) Prompt("Collect Coins!");
        else if (name.EndsWith("Invincibility", StringComparison.Ordinal)) { Prompt("Double Tap For Rainbow Shield!"); if (tapClip != null) tapClip.SetActive(true); }
        else if (name.EndsWith("End", StringComparison.Ordinal)) Prompt("Great! Let's Keep Running!");
        else if (name.Contains("FreeMove fill", StringComparison.Ordinal)) HidePrompt();
        else HideArrow();

        // Holds a prompt back until the player timer has passed the lesson's limit. The test is
        // strict: with a limit of 0.35, a timer of exactly 0.35 still hides the prompt.
        void Timed(bool due, string text, Vector3 angle)
        {
            if (!due)
            {
                HidePrompt();
                return;
            }
            Prompt(text);
            ShowTutArrow(angle);
        }
    }
}
