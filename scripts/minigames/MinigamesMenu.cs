/// <summary>The mini-game picker: opens over the hub when its object is activated and closes itself.</summary>
public class MinigamesMenu : Behaviour
{
    public Button? CloseButton;

    protected override void Start()
    {
        if (CloseButton != null) CloseButton.onClick.AddListener(Close);
    }

    public void Close() => sceneObject.SetActive(false);
}
