/*
 * Loads one full-screen advert, shows it when it is ready and asks for the next after it closes.
 * Create makes the advert and sends the first request; Show opens it and starts CloseInter, which
 * watches isOpen each frame. The service's close and failure reports only change isOpen and
 * failed, and CloseInter acts on them. Load repeats the stored request on the current advert, so
 * Create must have run first.
 */
using System.Collections;

public static partial class PluginInterface
{
    public partial class MossfernAdManager
    {
        /// <summary>The full-screen advert between screens. After every close a fresh one loads.</summary>
        public class MFInterstitial
        {
            readonly MossfernAdManager m_Manager;
            public InterstitialAd? interstitial;
            public AdRequest? interRequest;
            public event Action? OnInterstitialClosed;
            public event Action? OnInterstitialOpened;
            public bool isOpen;
            public bool failed;
            /// <summary>Calls of <see cref="Show"/>, loaded or not (diagnostics).</summary>
            public int ShowRequests;

            public MFInterstitial(MossfernAdManager manager) => m_Manager = manager;

            public void Create(string key)
            {
                if (string.IsNullOrEmpty(key))
                {
                    Log.Warning("MF_ADVERT INTERSTITIAL: no advert unit configured; no interstitial");
                    return;
                }
                interstitial?.Destroy();
                var ad = Adverts.CreateInterstitial(key);
                interstitial = ad;
                interRequest = BuildRequest();
                ad.LoadAd(interRequest);
                ad.OnAdLoaded += () => MainThread.Run(() => Log.Info("MF_ADVERT INTERSTITIAL: loaded"));
                ad.OnAdFailedToLoad += message => MainThread.Run(() => OnFailed(ad, message));
                ad.OnAdOpening += () => MainThread.Run(() => Log.Info("MF_ADVERT INTERSTITIAL: opened"));
                // Clearing failed matters when an earlier load failed and its retry succeeded: the
                // flag is still true while that advert shows, and CloseInter would otherwise take
                // a normal close for a failure and skip OnInterstitialClosed.
                ad.OnAdClosed += () => MainThread.Run(() => { if (interstitial == ad) { isOpen = false; failed = false; } });
            }

            void OnFailed(InterstitialAd ad, string message)
            {
                if (interstitial != ad) return;
                Log.Info("MF_ADVERT INTERSTITIAL: failed to load: " + message);
                // Read before isOpen is cleared, since it decides who starts the reload; without
                // it both this method and CloseInter would ask.
                bool wasOpen = isOpen;
                isOpen = false;
                failed = true;
                // With one open, the close watcher starts the reload.
                if (!wasOpen && m_Manager != null) m_Manager.StartSequence(Load(FailedLoadWaitSeconds));
            }

            public bool IsReady() => interstitial is not null && interstitial.IsLoaded();

            /// <summary>Shows a loaded interstitial; with none loaded nothing happens, so callers need not ask first.</summary>
            public void Show()
            {
                ShowRequests++;
                if (!IsReady()) return;
                // Raised only when an advert is ready, and before it is shown.
                OnInterstitialOpened?.Invoke();
                interstitial!.Show();
                // Must be set before CloseInter starts, or its loop would end at once.
                isOpen = true;
                if (m_Manager != null) m_Manager.StartSequence(CloseInter());
            }

            public IEnumerator Load(float waitTime) =>
                ReloadAfter(waitTime, () => interstitial is not null, () => { if (interstitial is not null && interRequest is not null) interstitial.LoadAd(interRequest); });

            public IEnumerator CloseInter()
            {
                while (isOpen) yield return null;
                // A failure report while open ends the watch without OnInterstitialClosed.
                if (failed)
                {
                    if (m_Manager != null) m_Manager.StartSequence(Load(FailedLoadWaitSeconds));
                    yield break;
                }
                OnInterstitialClosed?.Invoke();
                if (m_Manager != null) m_Manager.StartSequence(Load(5f));
            }
        }
    }
}
