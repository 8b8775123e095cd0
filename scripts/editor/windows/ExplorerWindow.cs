namespace RunEdit
{
    /// <summary>
    /// What the segment and tile explorers share: a search field, a list of the master items (or the matches), a
    /// row click that selects, and the store's deletions taking the selected item off the list.
    /// </summary>
    public abstract class ExplorerWindow<T> : BaseWindow where T : class
    {
        public string m_SearchTerm = "";
        public List<T> m_SearchList = new();

        protected ExplorerWindow(string title)
        {
            Setup(title, new Rect(RESettings.ToolboxWidth, Screen.height - RESettings.ExplorerHeight, RESettings.ExplorerWidth, RESettings.ExplorerHeight), 245f);
            REDataStore.Instance.OnDeleteResponse += OnDeleteResponse;
        }

        protected abstract List<T> Master { get; }
        /// <summary>The text a row shows and the search matches.</summary>
        protected abstract string NameOf(T item);
        /// <summary>The name the level store keeps the item under (a row may show more than that).</summary>
        protected abstract string StoreName(T item);
        protected abstract bool IsTile { get; }
        protected abstract T? Selected { get; set; }
        protected virtual void DrawRowExtras(T item) { }
        protected abstract void DrawButtons();

        public override void _DrawWindow(int index)
        {
            base._DrawWindow(index);
            ImmediateGui.BeginHorizontal();
            ImmediateGui.Label("Search:");
            var typed = ImmediateGui.TextArea(m_SearchTerm, GuiLayoutOption.Width(200));
            ImmediateGui.EndHorizontal();
            if (typed != m_SearchTerm)
                REMain.Queue(() =>
                {
                    m_SearchTerm = typed;
                    if (typed.Length > 0) m_SearchList = Master.Where(i => NameOf(i).Contains(typed, StringComparison.Ordinal)).ToList();
                });

            var window = m_WindowRect.position;
            m_ScrollVector = BeginWindowScrollView(m_ScrollVector, 2f * ButtonRowHeight);
            foreach (var item in (m_SearchTerm.Length == 0 ? Master : m_SearchList).ToArray())
            {
                ImmediateGui.BeginHorizontal();
                DrawRowExtras(item);
                if (ReferenceEquals(item, Selected)) ImmediateGui.Label(NameOf(item), RESettings.LabelSelectedStyle);
                else ImmediateGui.Label(NameOf(item));
                ImmediateGui.EndHorizontal();
                var row = item;
                REUtility.CheckLastGUIObjectMouseDown(() => REMain.Queue(() =>
                {
                    if (m_ScrollViewRect.Contains(m_CurrentMousePos)) Selected = row;
                }));
            }
            ImmediateGui.EndScrollView();
            var view = ImmediateGui.GetLastRect();
            m_ScrollViewRect = new Rect(view.position - window, view.size);
            DrawButtons();
        }

        protected void QueueDelete()
        {
            var selected = Selected;
            if (selected is null) return;
            REMain.Queue(() => REDataStore.Instance.Delete(StoreName(selected), IsTile));
        }

        public void OnDeleteResponse(string name, bool isTile)
        {
            if (isTile != IsTile || Selected is null || StoreName(Selected) != name) return;
            m_SearchList.Remove(Selected);
        }
    }
}
