using System.Globalization;

/// <summary>One row of the shopping list: a kind of item, how many were picked up of how many, and its bar.</summary>
public class ShoppingItem : Behaviour
{
    public enum ItemType { BaggedFood = 0, CannedFood = 1, Bone = 2, Toy = 3 }

    /// <summary>Where a row's root rests once it has been seen; this value means it has not been taken yet.</summary>
    public static readonly Vector3 NotTaken = new(0f, 1000f, 0f);

    public SceneObject? ParentObject;
    public ItemType type;
    public float progress;
    public float total;
    public Image? progressBar;
    public Text? progressText;
    public Text? descText;
    public Vector3 startPos = NotTaken;
    public bool IsAnimating;
    public SceneObject? barHolder;

    public static string TaskText(ItemType kind) => kind switch
    {
        ItemType.BaggedFood => "Collect {0} Bags of Food",
        ItemType.CannedFood => "Collect {0} Cans of Food",
        ItemType.Bone => "Collect {0} Bones",
        _ => "Collect {0} Toys",
    };

    public static (int Count, int Total) Stored(ItemType kind) => kind switch
    {
        ItemType.BaggedFood => (SaveData.ShoppingItem1Current, SaveData.ShoppingItem1Total),
        ItemType.CannedFood => (SaveData.ShoppingItem2Current, SaveData.ShoppingItem2Total),
        ItemType.Bone => (SaveData.ShoppingItem3Current, SaveData.ShoppingItem3Total),
        _ => (SaveData.ShoppingItem4Current, SaveData.ShoppingItem4Total),
    };

    public void UpdateValues(bool resetPos)
    {
        var (count, needed) = Stored(type);
        progress = count;
        total = needed;
        if (descText != null) descText.text = string.Format(CultureInfo.InvariantCulture, TaskText(type), needed);
        var root = ParentObject != null ? ParentObject : sceneObject;
        if (startPos == NotTaken) startPos = root.transform.localPosition;
        if (resetPos) root.transform.localPosition = startPos;
        // A total of 0 from a damaged save shows an empty bar rather than a broken one.
        if (progressBar != null) progressBar.fillAmount = total > 0f ? progress / total : 0f;
        if (progressText != null)
            progressText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", progress, total);
    }

    public void ResetToStartPos()
    {
        var root = ParentObject != null ? ParentObject : sceneObject;
        root.transform.localPosition = startPos;
        IsAnimating = false;
    }
}
