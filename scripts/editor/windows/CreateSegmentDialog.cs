namespace RunEdit
{
    /// <summary>Names a new segment and puts it in the workspace; a name already in use is refused.</summary>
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
}
