/// <summary>A pop-up with a close button that brings the top bar back when it closes.</summary>
public class PopUpUtility : Behaviour
{
    public SceneObject? topBar;
    public SceneObject? popUp;
    public Button? popUpButton;
    public Button? closeButton;

    protected override void Start()
    {
        if (popUpButton != null) popUpButton.onClick.AddListener(ClickPopUp);
        if (closeButton != null) closeButton.onClick.AddListener(ClosePopUp);
    }

    public void ClickPopUp() { }

    public void ClosePopUp()
    {
        if (topBar != null) topBar.SetActive(true);
        if (popUp != null) popUp.SetActive(false);
    }
}

/// <summary>Base of button handlers that answer by button name.</summary>
public abstract class LXButtonHandler : Behaviour
{
    public abstract void MouseUp(string buttonName);

    public virtual void MouseDown(string buttonName) { }
}

/// <summary>Fixes the interface root on its object to the height the screens were laid out for.</summary>
public class UIResolutionManager : Behaviour
{
    public const int ManualHeight = 1133;

    protected override void Awake()
    {
        var root = GetComponent<UIRoot>();
        if (root == null)
        {
            Log.Warning("UIResolutionManager: no interface root on " + name);
            return;
        }
        root.sceneObject.SetActive(true);
        root.manualHeight = ManualHeight;
    }
}
