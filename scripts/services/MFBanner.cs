/*
 * Loads one banner advert and shows or hides it on request. Create makes the view hidden and asks
 * for an advert; the service's reports go through MainThread.Run and set bannerLoaded, which Show
 * requires before it starts the ShowAt sequence. ShowAt sets isShowing and Hide clears it. A
 * failed load starts Reload, which asks the current view again with the stored request. The
 * sequences run on the manager given to the constructor.
 */
using System.Collections;

public static partial class PluginInterface
{
    public enum BannerPosition { Top = 0, Bottom = 1 }

    public partial class MossfernAdManager
    {
        /// <summary>The bottom banner. It is only ever seen through <see cref="Show"/>; creation keeps it hidden.</summary>
        public class MFBanner
        {
            readonly MossfernAdManager m_Manager;
            public Sequence? bannerShow;
            public BannerView? bannerView;
            public AdRequest? bannerRequest;
            /// <summary>The banner is on screen; screens lay out around it.</summary>
            public bool isShowing;
            public bool bannerLoaded;
            public BannerPosition position = BannerPosition.Bottom;

            public MFBanner(MossfernAdManager manager) => m_Manager = manager;

            public void Create(string key)
            {
                if (string.IsNullOrEmpty(key))
                {
                    Log.Warning("MF_ADVERT BANNER: no advert unit configured; no banner");
                    return;
                }
                bannerView?.Destroy();
                var view = Adverts.CreateBanner(key, Scamperoo.Engine.BannerPosition.Bottom);
                bannerView = view;
                // The captured view is compared with bannerView so that a late report from a
                // banner already replaced by another Create leaves the current one's state alone.
                view.OnAdLoaded += () => MainThread.Run(() => { if (bannerView == view) bannerLoaded = true; });
                view.OnAdFailedToLoad += message => MainThread.Run(() => OnFailedToLoad(view, message));
                view.OnAdOpening += () => MainThread.Run(() => Log.Info("MF_ADVERT BANNER: opened"));
                view.OnAdClosed += () => MainThread.Run(() => { if (bannerView == view) bannerLoaded = false; });
                view.OnAdLeavingApplication += () => MainThread.Run(() => Log.Info("MF_ADVERT BANNER: leaving the game"));
                bannerRequest = BuildRequest();
                view.LoadAd(bannerRequest);
                view.Hide();
            }

            void OnFailedToLoad(BannerView view, string message)
            {
                if (bannerView != view) return;
                bannerLoaded = false;
                Log.Info("MF_ADVERT BANNER: failed to load: " + message);
                // The view is kept and asked again; a further failure comes back here, so the
                // asking goes on.
                if (m_Manager != null) m_Manager.StartSequence(Reload(FailedLoadWaitSeconds));
            }

            /// <summary>Shows a loaded banner there; nothing while it shows (wherever) or nothing has loaded.</summary>
            public void Show(BannerPosition at)
            {
                Log.Info("MF_ADVERT BANNER: show " + at);
                // A banner showing at the bottom does not move on Show(Top): Hide has to come
                // first.
                if (isShowing || !bannerLoaded) return;
                if (bannerShow is { IsRunning: true }) m_Manager.StopSequence(bannerShow);
                bannerShow = m_Manager != null ? m_Manager.StartSequence(ShowAt(at)) : null;
            }

            IEnumerator ShowAt(BannerPosition at)
            {
                // The position is set before the view appears, and isShowing turns true only if
                // bannerLoaded still holds when this body runs.
                if (bannerLoaded)
                {
                    position = at;
                    bannerView?.SetPosition(at == BannerPosition.Top ? Scamperoo.Engine.BannerPosition.Top : Scamperoo.Engine.BannerPosition.Bottom);
                    bannerView?.Show();
                    isShowing = true;
                }
                yield return Wait.EndOfFrame;
            }

            /// <summary>Hides a showing banner once adverts exist; before that nothing.</summary>
            public void Hide()
            {
                if (!isShowing || !AdsCreated) return;
                // isShowing is already true here, so a sequence still running has only its
                // end-of-frame wait left.
                if (bannerShow is { IsRunning: true } && m_Manager != null) m_Manager.StopSequence(bannerShow);
                bannerShow = null;
                bannerView?.Hide();
                isShowing = false;
            }

            /// <summary>The banner's size in screen pixels; 0 while no banner has loaded.</summary>
            public float GetBannerHeight() => bannerLoaded && bannerView is not null ? bannerView.HeightInPixels : 0f;
            public float GetBannerWidth() => bannerLoaded && bannerView is not null ? bannerView.WidthInPixels : 0f;

            /// <summary>
            /// The network wait comes before waitTime: back online after 12 s, the check at 20 s
            /// notices it, and with a waitTime of 7 the load follows at about 27 s.
            /// </summary>
            public IEnumerator Reload(float waitTime) =>
                ReloadAfter(waitTime, () => bannerView is not null, () => { if (bannerView is not null && bannerRequest is not null) bannerView.LoadAd(bannerRequest); });
        }
    }
}
