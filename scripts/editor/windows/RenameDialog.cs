/*
 * Renames a tile or a segment through the data store. OriginalName and IsTile must be set before
 * Open, which copies the old name into the text field and runs the first check.
 */
namespace RunEdit
{
    public class RenameDialog : NameDialog
    {
        public bool IsTile;
        public string OriginalName = "";
        public string m_NewName = "";

        public RenameDialog() : base("Rename") { }

        protected override string ButtonText => "Rename";
        protected override string CurrentName { get => m_NewName; set => m_NewName = value; }

        /// <summary>
        /// The unchanged name counts as taken, so the dialog opens in conflict until the text is
        /// edited. With no main instance, only that name is refused.
        /// </summary>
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
