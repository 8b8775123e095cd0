namespace RunEdit
{
    /// <summary>What the create and rename dialogs share: a proposed name, a duplicate check and one button.</summary>
    public abstract class NameDialog : BaseWindow
    {
        public bool m_IsConflicting;

        protected NameDialog(string title) => Setup(title, new Rect(HalfW - 200, HalfH - 75, RESettings.DialogWidth, RESettings.DialogHeight), 375f);

        protected abstract string ButtonText { get; }
        protected abstract string CurrentName { get; set; }
        protected abstract bool IsTaken(string name);
        protected abstract void Commit(string name);

        public void RunDuplicateCheck(string name) => m_IsConflicting = IsTaken(name);

        protected REMain? Main => REMain.Instance ?? m_MainInstance;

        public override void _DrawWindow(int index)
        {
            base._DrawWindow(index);
            var typed = ImmediateGui.TextArea(CurrentName);
            if (typed != CurrentName)
            {
                CurrentName = typed;
                RunDuplicateCheck(typed);
            }
            ImmediateGui.Space(20f);
            if (m_IsConflicting) ImmediateGui.Label("Name already in use.");
            if (ImmediateGui.Button(ButtonText))
            {
                RunDuplicateCheck(CurrentName);
                if (!m_IsConflicting)
                {
                    Commit(CurrentName);
                    _Close();
                }
            }
        }
    }

    public class CreateSegmentDialog : NameDialog
    {
        public string m_NewSegmentName = "";

        public CreateSegmentDialog() : base("Create Segment") { }

        protected override string ButtonText => "Create";
        protected override string CurrentName { get => m_NewSegmentName; set => m_NewSegmentName = value; }
        protected override bool IsTaken(string name) => Main?.m_MasterSegments.Any(s => s.Name == name) ?? false;
        protected override void Commit(string name) => Main?.CreateNewSegmentInWorkspace(name);

        public override void Open()
        {
            m_NewSegmentName = "New Segment " + (Main?.m_MasterSegments.Count ?? 0);
            RunDuplicateCheck(m_NewSegmentName);
            base.Open();
        }
    }

    public class CreateTileDialog : NameDialog
    {
        public RESegmentInstance? SegmentToAddTo;
        public string m_NewSegmentName = "";

        public CreateTileDialog() : base("Create Tile") { }

        protected override string ButtonText => "Create";
        protected override string CurrentName { get => m_NewSegmentName; set => m_NewSegmentName = value; }
        protected override bool IsTaken(string name) => Main?.m_MasterTiles.Any(t => t.Name == name) ?? false;

        protected override void Commit(string name)
        {
            if (SegmentToAddTo is not null) Main?.CreateNewTileInSegment(SegmentToAddTo, name);
            else Main?.CreateNewTileInWorkspace(name);
        }

        public override void Open()
        {
            m_NewSegmentName = "New Tile " + (Main?.m_MasterTiles.Count ?? 0);
            RunDuplicateCheck(m_NewSegmentName);
            base.Open();
        }
    }

    public class RenameDialog : NameDialog
    {
        public bool IsTile;
        public string OriginalName = "";
        public string m_NewName = "";

        public RenameDialog() : base("Rename") { }

        protected override string ButtonText => "Rename";
        protected override string CurrentName { get => m_NewName; set => m_NewName = value; }

        protected override bool IsTaken(string name)
            => name == OriginalName || (IsTile ? Main?.m_MasterTiles.Any(t => t.Name == name) ?? false : Main?.m_MasterSegments.Any(s => s.Name == name) ?? false);

        /// <summary>The editor's names change when the store confirms the rename.</summary>
        protected override void Commit(string name) => REDataStore.Instance.Rename(OriginalName, name, IsTile);

        public override void Open()
        {
            m_NewName = OriginalName;
            RunDuplicateCheck(m_NewName);
            base.Open();
        }
    }
}
