namespace Scamperoo.Bench;

/// <summary>
/// Tells what kind a frame was from what changed in the run during it: read just before the frame is stepped,
/// asked just after. The bench's tables and the garbage tests both tell frames apart with it, so a quiet frame is the
/// same thing in both.
/// </summary>
public struct FrameWatch
{
    csBrollyhop m_Run;
    int m_Ids;
    stCell? m_First;
    enCellSubTheme m_Theme;
    float m_SinceRing;
    long m_Sequences, m_Events;
    int m_Notices;

    /// <summary>Whether the frame asked about last had an event in it, whatever kind it was told to be.</summary>
    public bool HadEvent { get; private set; }

    /// <summary>Whether the frame asked about last placed a coin-sprint ring, whatever kind it was told to be.</summary>
    public bool PlacedRing { get; private set; }

    public static FrameWatch Before(csBrollyhop run)
    {
        var player = GamePlayer.m_GamePlayer;
        return new FrameWatch
        {
            m_Run = run,
            m_Ids = stCell.idIndex,
            m_First = run.m_cells.Count > 0 ? run.m_cells[0] : null,
            m_Theme = TempData.CurrentSubTheme,
            m_SinceRing = player != null ? player.timeSinceLastCoin : 0f,
            m_Sequences = Sequence.CreatedCount,
            m_Events = Analytics.LoggedCount,
            m_Notices = NoticesQueued(),
        };
    }

    /// <summary>
    /// The kind of the frame stepped since <see cref="Before"/>: a change of the track first (a new area, then a
    /// released or built cell, then a coin-sprint ring), then an event, else quiet. An event is a timed sequence
    /// started, an analytics event logged or a notice queued: each makes its record once, by design, where a quiet
    /// frame makes nothing.
    /// </summary>
    public FrameKind After()
    {
        var run = m_Run;
        var player = GamePlayer.m_GamePlayer;
        HadEvent = Sequence.CreatedCount != m_Sequences || Analytics.LoggedCount != m_Events || NoticesQueued() != m_Notices;
        // The sprint's ring timer only starts again when a ring is placed.
        PlacedRing = player != null && player.timeSinceLastCoin < m_SinceRing;
        if (TempData.CurrentSubTheme != m_Theme) return FrameKind.AreaTransition;
        if (stCell.idIndex != m_Ids || (run.m_cells.Count > 0 ? run.m_cells[0] : null) != m_First) return FrameKind.CellChange;
        if (PlacedRing) return FrameKind.Ring;
        return HadEvent ? FrameKind.Event : FrameKind.Quiet;
    }

    static int NoticesQueued()
    {
        var menus = NMenuManager.Manager;
        var overlay = menus != null ? menus.m_MenuPlay : null;
        return overlay != null ? overlay.NotificationsQueued : 0;
    }
}
