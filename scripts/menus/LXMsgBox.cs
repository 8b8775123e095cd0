/// <summary>
/// Puts modal questions and notices in front of the player, one after another, and hands each
/// answer back through a callback. The static Show overloads end in one that queues a message on
/// the live box; Update takes the first when nothing is open, and Open fills the panel. A button
/// click or Escape goes to Answer, which runs the callback and moves straight on to the next
/// message or hides the panel. A null m_CurrentMessage marks the box as idle. LXDialogBox forwards
/// its OK message to the same queue.
/// </summary>
public enum LXMsgBoxType { YES_NO = 0, OK = 1 }
public enum LXMsgBoxResponse { YES = 0, NO = 1, OK = 2 }
public delegate void LXMsgBoxHandler(LXMsgBoxResponse response);

/// <summary>
/// The one modal message box. Messages are queued and shown one at a time; the answer goes to the poster's
/// callback. Reached through static operations so any part can post without holding the box.
/// </summary>
public class LXMsgBox : Behaviour
{
    public sealed class LXMsgBoxMessage
    {
        public string Title = "";
        public string Message = "";
        public LXMsgBoxType MsgType;
        public LXMsgBoxHandler? CallBack;
        public bool Ad;
    }

    public const string QuitQuestion = "Are you sure you want to quit?";

    public static LXMsgBox? _Instance;

    /// <summary>
    /// _Instance is static and would outlive an engine reset, so the reset handler drops it.
    /// </summary>
    static LXMsgBox() => HeadlessHost.EngineReset += () => _Instance = null;

    public readonly Queue<LXMsgBoxMessage> m_MessageBoxQueue = new();
    public LXMsgBoxMessage? m_CurrentMessage;
    public SceneObject? PanelParent, ScaleParent;
    public Text? MainTextLabel;
    public Button? ButtonYes, ButtonNo, ButtonOk;
    public SceneObject? adLabel, advert;

    protected override void Awake() => _Instance = this;

    protected override void OnDestroy()
    {
        // Awake lets the newest box take over _Instance, so an older one being destroyed must not
        // clear its successor's reference.
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    public static void Show(string title, string message, bool ad) => Show(title, message, LXMsgBoxType.OK, null, ad);

    public static void Show(string title, string message, LXMsgBoxType type, bool ad) => Show(title, message, type, null, ad);

    public static void Show(string title, string message, LXMsgBoxType type, LXMsgBoxHandler? callbackHandle, bool ad)
    {
        var box = _Instance;
        if (box == null)
        {
            Log.Warning("LXMsgBox: Show() - _Instance is null!!!");
            return;
        }
        // This tests the wiring only, not whether a message is open: a busy box still queues the
        // new one.
        if (box.CanMsgBoxShow())
        {
            box.m_MessageBoxQueue.Enqueue(new LXMsgBoxMessage
            {
                Title = (title ?? "").ToUpperInvariant(), Message = message ?? "", MsgType = type, CallBack = callbackHandle, Ad = ad,
            });
            return;
        }
        if (callbackHandle is null) return;
        // A box that cannot show must not agree on the player's behalf: a question is answered "no".
        Log.Warning("LXMsgBox: Show() - Could not show message box so invoking function");
        callbackHandle(type == LXMsgBoxType.OK ? LXMsgBoxResponse.OK : LXMsgBoxResponse.NO);
    }

    /// <summary>
    /// Stays true while a callback runs, because Answer changes m_CurrentMessage only afterwards; a
    /// message that is queued but not yet opened does not count.
    /// </summary>
    public static bool IsShowingDialog() => _Instance != null && _Instance.m_CurrentMessage is not null;

    public bool CanMsgBoxShow()
    {
        if (PanelParent == null) return Missing("PanelParent");
        if (ScaleParent == null) return Missing("ScaleParent");
        if (MainTextLabel == null) return Missing("MainTextLabel");
        if (ButtonYes == null) return Missing("ButtonYes");
        if (ButtonNo == null) return Missing("ButtonNo");
        if (ButtonOk == null) return Missing("ButtonOk");
        return true;
    }

    static bool Missing(string what)
    {
        Log.Warning("LXMsgBox: " + what + " is null");
        return false;
    }

    protected override void Start()
    {
        if (!CanMsgBoxShow()) return;
        ButtonYes!.onClick.AddListener(ButtonYes_OnClick);
        ButtonNo!.onClick.AddListener(ButtonNo_OnClick);
        ButtonOk!.onClick.AddListener(ButtonOk_OnClick);
    }

    protected override void Update()
    {
        if (m_CurrentMessage is null)
        {
            if (m_MessageBoxQueue.Count > 0) Open(m_MessageBoxQueue.Dequeue());
            else if (PanelParent != null && PanelParent.activeSelf) PanelParent.SetActive(false);
            // Returning before the Escape test means a key press in the frame that opens a message
            // cannot also answer it.
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
            Answer(m_CurrentMessage.MsgType == LXMsgBoxType.OK ? LXMsgBoxResponse.OK : LXMsgBoxResponse.NO);
    }

    void Open(LXMsgBoxMessage msg)
    {
        if (!CanMsgBoxShow()) return;
        // The advert goes with the quit question alone, matched case-sensitively anywhere in the
        // message text.
        if (advert != null) advert.SetActive(msg.Message.Contains(QuitQuestion, StringComparison.Ordinal));
        m_CurrentMessage = msg;
        PanelParent!.SetActive(true);
        MainTextLabel!.text = msg.Message;
        if (msg.MsgType == LXMsgBoxType.YES_NO)
        {
            ButtonOk!.sceneObject.SetActive(false);
            ButtonYes!.sceneObject.SetActive(true);
            ButtonNo!.sceneObject.SetActive(true);
            if (adLabel != null) adLabel.SetActive(msg.Ad);
        }
        else
        {
            ButtonYes!.sceneObject.SetActive(false);
            ButtonNo!.sceneObject.SetActive(false);
            ButtonOk!.sceneObject.SetActive(true);
        }
        // Each message starts again at quarter size, so one that follows another pops in although
        // the panel was not hidden between them.
        ScaleParent!.transform.localScale = new Vector3(0.25f, 0.25f, 0.25f);
        TweenScale.Begin(ScaleParent, 0.3f, Vector3.one, TweenMethod.EaseInOut);
    }

    public void ButtonYes_OnClick() => Answer(LXMsgBoxResponse.YES);
    public void ButtonNo_OnClick() => Answer(LXMsgBoxResponse.NO);
    public void ButtonOk_OnClick() => Answer(LXMsgBoxResponse.OK);

    void Answer(LXMsgBoxResponse response)
    {
        var msg = m_CurrentMessage;
        if (msg is null) return;
        // The message is still current here, so anything the callback posts is queued and opened
        // just below. A throwing callback is logged and not passed on, or the message would stay
        // current and the queue would not advance.
        try { msg.CallBack?.Invoke(response); }
        catch (Exception ex) { Log.Exception(ex); }
        if (m_MessageBoxQueue.Count > 0) Open(m_MessageBoxQueue.Dequeue());
        else
        {
            m_CurrentMessage = null;
            if (PanelParent != null && PanelParent.activeSelf) PanelParent.SetActive(false);
        }
        if (advert != null) advert.SetActive(false);
    }

    /// <summary>
    /// Takes title and text in one string: "Hello#Welcome back" gives both. Parts after the second
    /// are dropped, and text without a # posts nothing.
    /// </summary>
    public void ShowOkDialogFromExternalRequest(string message)
    {
        var parts = (message ?? "").Split('#');
        if (parts.Length >= 2) Show(parts[0], parts[1], LXMsgBoxType.OK, null, false);
    }
}

/// <summary>An older entry that posts an OK message.</summary>
public class LXDialogBox : Behaviour
{
    public delegate void YesNoDialogFunction(bool yes);

    public YesNoDialogFunction? m_YesNoFunction;

    public static void showConfirmBox(string title, string message) => LXMsgBox.Show(title, message, LXMsgBoxType.OK, null, false);

    public static void CreateYesNoBox(string title, string msg, YesNoDialogFunction func) { }

    /// <summary>
    /// Only the exact lower-case "true" counts as yes; the object is destroyed once the function
    /// has run.
    /// </summary>
    public void YesNoCallback(string msg)
    {
        m_YesNoFunction?.Invoke(msg == "true");
        EngineObject.Destroy(sceneObject);
    }
}
