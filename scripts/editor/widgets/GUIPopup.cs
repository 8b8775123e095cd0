/// <summary>A drop-down list: a button showing the chosen item opens a column of items; picking one or the next mouse release closes it.</summary>
public class GUIPopup
{
    public int selectedItemIndex;
    public bool isVisible;
    public bool isClicked;
    /// <summary>
    /// Holds this popup while the list is open, else null; isVisible follows it at the end of List.
    /// </summary>
    public GUIPopup? current;

    public int List(Rect box, string[] items, GuiStyle? boxStyle, GuiStyle? listStyle)
    {
        items ??= System.Array.Empty<string>();
        if (isVisible)
        {
            // The changed flag may already be set by an earlier control, so only a switch from
            // false to true across the grid counts as a pick.
            bool changedBefore = ImmediateGui.changed;
            selectedItemIndex = ImmediateGui.SelectionGrid(selectedItemIndex, items, 1, listStyle);
            if (!changedBefore && ImmediateGui.changed) current = null;
        }

        int id = ImmediateGui.GetPassiveControlId();
        // Must precede the button: clearing current afterwards would undo an opening click
        // reported on this same release.
        if (ImmediateGui.current.GetTypeForControl(id) == GuiEventType.MouseUp) current = null;

        if (!isVisible)
        {
            // An index outside the items, such as 3 of 3, shows an empty caption but is still
            // returned unchanged.
            string caption = selectedItemIndex >= 0 && selectedItemIndex < items.Length ? items[selectedItemIndex] : "";
            if (ImmediateGui.Button(caption))
            {
                if (isClicked) isClicked = false;
                else { current = this; isClicked = true; }
            }
        }

        if (current == this) isVisible = true;
        else { isVisible = false; isClicked = false; }
        return selectedItemIndex;
    }

    public int GetSelectedItemIndex() => selectedItemIndex;
    public void SetSelectedItemIndex(int val) => selectedItemIndex = val;
}
