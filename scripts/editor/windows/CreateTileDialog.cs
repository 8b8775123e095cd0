namespace RunEdit
{
    /// <summary>Names a new tile and puts it in the workspace, or in the segment it was opened for; a name in use is refused.</summary>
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
}
