/*
 * Edits the coin curve height, coin length and coins per set held in RESettings. The constructor
 * seeds one widget per value from the current settings. Each draw compares what a widget returns
 * with the stored setting, and only a difference is written back and announced through
 * SendCoinSettingsChanged.
 */
namespace RunEdit
{
    /// <summary>The three coin values every coin set and curve follows; a committed change re-lays every coin run.</summary>
    public class GlobalCoinSettingsWindow : BaseWindow
    {
        public REGUIFloatWidget m_CoinHeightCurve, m_CoinLength, m_CoinsPerSet;

        public GlobalCoinSettingsWindow()
        {
            Setup("Global Coin Settings", new Rect(HalfW - 100, HalfH - 75, RESettings.CoinDialogWidth, 150f), 175f);
            m_CoinHeightCurve = new REGUIFloatWidget("Curve Height", RESettings.CoinHeightCurve);
            m_CoinLength = new REGUIFloatWidget("Length", RESettings.CoinLength);
            m_CoinsPerSet = new REGUIFloatWidget("Coins Per Set", RESettings.CoinNumberPerSpawn);
        }

        public override void _DrawWindow(int index)
        {
            base._DrawWindow(index);
            float height = m_CoinHeightCurve.OnDraw();
            // The setting is stored before the notification, so listeners that read RESettings see
            // the new height. Without the comparison every draw would announce a change.
            if (height != RESettings.CoinHeightCurve) { RESettings.CoinHeightCurve = height; RESettings.SendCoinSettingsChanged(); }
            float length = m_CoinLength.OnDraw();
            if (length != RESettings.CoinLength) { RESettings.CoinLength = length; RESettings.SendCoinSettingsChanged(); }
            // The fraction is dropped toward zero, so 3.9 gives 3 and -2.7 gives -2. Clamping
            // happens while the value is still a double, which keeps a huge entry within plus or
            // minus MaxCoins before the cast to int.
            int perSet = (int)Math.Clamp(Math.Truncate((double)m_CoinsPerSet.OnDraw()), -RECoinSetData.MaxCoins, RECoinSetData.MaxCoins);
            if (perSet != RESettings.CoinNumberPerSpawn) { RESettings.CoinNumberPerSpawn = perSet; RESettings.SendCoinSettingsChanged(); }
        }
    }
}
