/*
 * Lists the master segments on top of the shared explorer, which handles search, row drawing and
 * selection. Opening refreshes the list and clears the selection. The buttons act on the selected
 * segment by queueing work on REMain instead of doing it during the draw.
 */
namespace RunEdit
{
    /// <summary>Searches the master segments, marks them for test runs, adds one to the workspace or asks the store to delete it.</summary>
    public class SegmentExplorerWindow : ExplorerWindow<RESegmentInstance>
    {
        public RESegmentInstance? m_SelectedSegment;
        public List<RESegmentInstance> m_CachedMasterSegments = new();

        public SegmentExplorerWindow() : base("Segment Explorer") { }

        protected override List<RESegmentInstance> Master => m_CachedMasterSegments;
        protected override string NameOf(RESegmentInstance item) => item._GetHeirarchyName();
        /// <summary>
        /// Deletion goes by the plain Name, while rows and searches use the hierarchy name;
        /// swapping them would break the match in OnDeleteResponse.
        /// </summary>
        protected override string StoreName(RESegmentInstance item) => item.Name;
        protected override bool IsTile => false;
        protected override RESegmentInstance? Selected { get => m_SelectedSegment; set => m_SelectedSegment = value; }

        public override void Open()
        {
            OnRequiresRefresh();
            base.Open();
        }

        public override void OnRequiresRefresh()
        {
            // The old selection may not belong to the list fetched next, so it is dropped first.
            m_SelectedSegment = null;
            m_CachedMasterSegments = (REMain.Instance ?? m_MainInstance)?.m_MasterSegments ?? new();
        }

        /// <summary>
        /// The toggle's result is written straight to the segment on each draw, without going
        /// through the queue.
        /// </summary>
        protected override void DrawRowExtras(RESegmentInstance item) => item.ShouldTest = ImmediateGui.Toggle(item.ShouldTest, " Test");

        protected override void DrawButtons()
        {
            // The button is tested first so that it is drawn even with nothing selected. The
            // pattern captures the segment at the click, so a later selection change does not
            // affect the queued action.
            if (ImmediateGui.Button("Add To Workspace") && m_SelectedSegment is { } seg) REMain.Queue(() => REMain.Instance?.AddToWorkspace(seg));
            if (ImmediateGui.Button("Delete", RESettings.ButtonRedStyle)) QueueDelete();
        }
    }
}
