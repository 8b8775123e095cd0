/// <summary>The chest rewards the video flow hands over: the free chest and the doubled opening.</summary>
public partial class VideoRewardHelper
{
    partial void GiveFreeChest(NMenuManager menus, ref bool taken)
    {
        var keeper = ChestManager.instance;
        if (keeper == null || keeper.chestUI == null) return;
        keeper.chestUI.GiveFreeChest();
        taken = true;
    }

    partial void DoubleChest(NMenuManager menus, ref bool taken)
    {
        var keeper = ChestManager.instance;
        if (keeper == null) return;
        keeper.DoubleChest();
        taken = true;
    }
}
