/// <summary>
/// The screen stack. So far only what the run world needs: the static instance, the more-games page it holds,
/// and its object as the host of timed sequences that must outlive screens and runs (segment cool-downs and the
/// shopping-item timer).
/// </summary>
public class NMenuManager : Behaviour
{
    public static NMenuManager? Manager;

    static NMenuManager()
    {
        HeadlessHost.EngineReset += () => Manager = null;
    }

    public MossfernMoreGamesManager? m_MoreGamesMenu;

    protected override void Awake()
    {
        Manager = this;
        VantroEnvironmentManager.Instance.Initialise();
    }

    /// <summary>Refreshes the in-run overlay's coin counter; the overlay comes with the screens.</summary>
    public static void UpdateCoinDisplay() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Manager, this)) Manager = null;
    }
}
