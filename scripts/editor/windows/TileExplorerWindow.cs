/*
 * Offers the master tiles through the shared explorer and sends the selected one to the workspace,
 * the selected segment or the store's delete. Open fetches the list anew and clears the selection.
 * Additions and deletions are queued on REMain, so they do not alter lists in the middle of a
 * draw.
 */
namespace RunEdit
{
    /// <summary>Searches the master tiles, adds one to the workspace or to the selected segment, or asks the store to delete it.</summary>
    public class TileExplorerWindow : ExplorerWindow<RETileData>
    {
        public RETileData? m_SelectedTile;
        public List<RETileData> m_CachedMasterTiles = new();

        public TileExplorerWindow() : base("Tile Explorer") { }

        protected override List<RETileData> Master => m_CachedMasterTiles;
        protected override string NameOf(RETileData item) => item.Name;
        protected override string StoreName(RETileData item) => item.Name;
        protected override bool IsTile => true;
        protected override RETileData? Selected { get => m_SelectedTile; set => m_SelectedTile = value; }

        public override void Open()
        {
            m_SelectedTile = null;
            // Falls back to the window's own main instance, then to an empty list, so drawing
            // always has a list to walk.
            m_CachedMasterTiles = (REMain.Instance ?? m_MainInstance)?.m_MasterTiles ?? new();
            base.Open();
        }

        protected override void DrawButtons()
        {
            ImmediateGui.BeginHorizontal();
            // A click with no selection does nothing. The tile is captured now, so the queued call
            // keeps it even if another row is picked first.
            if (ImmediateGui.Button("Add To Workspace") && m_SelectedTile is { } a) REMain.Queue(() => REMain.Instance?.AddToWorkspace(a));
            if (ImmediateGui.Button("Add To Segment") && m_SelectedTile is { } b) REMain.Queue(() => REMain.Instance?.AddToSegment(b));
            ImmediateGui.EndHorizontal();
            // QueueDelete ignores the click when no tile is selected.
            if (ImmediateGui.Button("Delete", RESettings.ButtonRedStyle)) QueueDelete();
        }
    }
}
