// Stand-ins for the screen base, the hub, the message box, the camera presets and the screen-stack members these
// screens call, until the shell's own code lands. They only record what was asked of them.

/// <summary>Stand-in: the screen base.</summary>
public class IMenu : Behaviour
{
    public const float TWEEN_POSITION_TIME = 0.4f;
    public bool showTopBar;
    public bool showPlusButtons = true;
    public bool showBanner;
    public SceneObject? Panel;

    public virtual void Show()
    {
        if (Panel != null) Panel.SetActive(true);
    }

    public virtual void ResetTopBar() { }
    public virtual void GemClick() { }
    public virtual void CoinClick() { }

    public virtual void Hide()
    {
        if (Panel != null) Panel.SetActive(false);
    }

    public virtual void OnBackButtonPressed()
    {
        var m = NMenuManager.Manager;
        if (m != null) m.PopMenu();
    }

    public virtual void StartCameraTransition() { }

    public bool IsPanelShowing() => Panel != null && Panel.activeSelf;
}

/// <summary>Stand-in: the main hub's play entry.</summary>
public class MenuMain2 : IMenu
{
    public int TapToPlayCount;
    public void TapToPlayOnClick() => TapToPlayCount++;
}

public enum LXMsgBoxType { YES_NO = 0, OK = 1 }
public enum LXMsgBoxResponse { YES = 0, NO = 1, OK = 2 }
public delegate void LXMsgBoxHandler(LXMsgBoxResponse response);

/// <summary>Stand-in: the queued message box; one message at a time, answered by <see cref="Answer"/>.</summary>
public class LXMsgBox : Behaviour
{
    public static string? LastTitle, LastMessage;
    public static LXMsgBoxType LastType;
    public static bool LastAd;
    public static LXMsgBoxHandler? s_Pending;
    public static bool s_Showing;

    static LXMsgBox() => HeadlessHost.EngineReset += () => { LastTitle = LastMessage = null; s_Pending = null; s_Showing = false; };

    public static void Show(string title, string message, LXMsgBoxType type, LXMsgBoxHandler? callbackHandle, bool ad)
    {
        LastTitle = title;
        LastMessage = message;
        LastType = type;
        LastAd = ad;
        s_Pending = callbackHandle;
        s_Showing = true;
    }

    public static bool IsShowingDialog() => s_Showing;

    public static void Answer(LXMsgBoxResponse response)
    {
        var cb = s_Pending;
        s_Pending = null;
        s_Showing = false;
        cb?.Invoke(response);
    }
}

/// <summary>Stand-in: a fixed camera pose.</summary>
public class CutsceneCameraTransform
{
    public static readonly CutsceneCameraTransform MAIN_MENU_FIRST_PLAY = new();
}

public partial class csBrollyhop
{
    public static readonly List<(CutsceneCameraTransform pose, bool deferred)> Periph2CameraRequests = new();

    public static void ApplyInstantCameraTransform(CutsceneCameraTransform pose, bool deferred) => Periph2CameraRequests.Add((pose, deferred));
}

/// <summary>Stand-in: the screen-stack operations these screens call; each call is recorded by name.</summary>
public static class Periph2StackStandIn
{
    public static readonly List<string> Calls = new();
    static MenuMain2? s_Hub;
    static IMenu? s_Story;

    static Periph2StackStandIn() => HeadlessHost.EngineReset += () =>
    {
        Calls.Clear();
        s_Hub = null;
        s_Story = null;
        csBrollyhop.Periph2CameraRequests.Clear();
    };

    extension(NMenuManager manager)
    {
        public void PopMenu() => Calls.Add("PopMenu");
        public void PopMenu(bool showNextMenu) => Calls.Add("PopMenu(" + showNextMenu + ")");
        public void DisplayMainMenu() => Calls.Add("DisplayMainMenu");
        public void DisplaySettingsMenu() => Calls.Add("DisplaySettingsMenu");
        public void PlayGame() => Calls.Add("PlayGame");

        public MenuMain2? m_MenuMain2 { get => s_Hub; set => s_Hub = value; }
        public IMenu? m_Story { get => s_Story; set => s_Story = value; }
    }
}
