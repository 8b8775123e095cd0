/// <summary>
/// The five-star rating panel. Opening it shows the stars with the finish button hidden; closing it records that
/// the player was asked, which stops the end-of-run rate prompt for good.
/// </summary>
public class Rate1 : Behaviour
{
    public SceneObject? Panel;
    public SceneObject? FinishButton;

    public bool IsOpen => Panel != null ? Panel.activeSelf : m_Open;
    bool m_Open;

    public void Open()
    {
        m_Open = true;
        if (Panel != null) Panel.SetActive(true);
        if (FinishButton != null) FinishButton.SetActive(false);
    }

    public void Close()
    {
        m_Open = false;
        if (Panel != null) Panel.SetActive(false);
        SaveData.AskedToRate = 1;
    }
}
