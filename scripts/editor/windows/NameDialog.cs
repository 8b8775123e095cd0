/*
 * Runs the name entry that derived dialogs complete with their own storage, duplicate test and
 * commit action. An edit updates CurrentName and refreshes the conflict flag through IsTaken.
 * Pressing the button tests again, and only a free name reaches Commit and closes the window.
 */
namespace RunEdit
{
    /// <summary>What the create and rename dialogs share: a proposed name, a duplicate check and one button.</summary>
    public abstract class NameDialog : BaseWindow
    {
        /// <summary>
        /// Holds the result of the latest check, so it must be refreshed whenever the name changes
        /// outside the text field.
        /// </summary>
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
                // Names can be added or removed after the last keystroke, so the flag from typing
                // may be stale by the time the button is pressed.
                RunDuplicateCheck(CurrentName);
                // A taken name leaves the dialog open with the typed text intact, and the next
                // draw shows the message.
                if (!m_IsConflicting)
                {
                    Commit(CurrentName);
                    _Close();
                }
            }
        }
    }
}
