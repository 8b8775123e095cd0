/// <summary>The doubled login gift the video flow hands over.</summary>
public partial class VideoRewardHelper
{
    partial void DoubleDailyLoginReward(NMenuManager menus, ref bool taken)
    {
        if (menus.m_MenuDailyLogin == null) return;
        menus.m_MenuDailyLogin.GiveReward(true);
        taken = true;
    }
}
