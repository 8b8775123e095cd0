using LXSharedScripts;

/// <summary>Put on every collider of an editor model, so a click on the model selects the editor object that owns it.</summary>
public class RESelectableObject : Behaviour, IMouseDownHandler
{
    public REBaseInstance? REObject;

    /// <summary>The mouse button went down over this object's collider: select the owner at once.</summary>
    public void OnMouseDown()
    {
        if (REObject is null)
        {
            Log.Error("This selectable object has gone seriously wrong! (" + sceneObject.name + ")");
            return;
        }
        LXDebug.Log("Selected " + REObject._GetHeirarchyName());
        REMain.Instance?.SetSelectedHeirarchyObject(REObject);
    }
}
