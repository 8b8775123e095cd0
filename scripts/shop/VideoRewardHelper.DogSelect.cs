public partial class VideoRewardHelper
{
    /// <summary>A ladder video may have unlocked the dog on display: its price line and the ticks follow.</summary>
    partial void RefreshDogSelect(NMenuManager menus)
    {
        if (menus.m_MenuCharacterSelect != null) menus.m_MenuCharacterSelect.UpdateButtons();
    }
}
