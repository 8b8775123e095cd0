using System.Collections;

public static partial class PluginInterface
{
    public partial class MossfernAdManager
    {
        /// <summary>
        /// The rewarded video. A show waits for the advert to close, then gives the service ten frame ends to report
        /// the reward, and runs the completion action or the failure action, never both. After every show a new
        /// advert is made and loaded.
        /// </summary>
        public class MFRewarded
        {
            /// <summary>Frame ends after the close in which a reward report still counts.</summary>
            public const int RewardGraceFrames = 10;

            readonly MossfernAdManager m_Manager;
            public RewardedAd? rewardedAd;
            public Sequence? m_ILoadRewardedAdvert;
            public Sequence? m_IWaitForReward;
            Sequence? m_FinishWatcher;
            RewardedAd? m_Retiring;
            public event Action? RewardedAdOpening;
            public event Action? RewardedAdClosing;
            public Action? rewardedAdCompleteCallback;
            public Action? rewardedAdFailedCallback;
            public bool earnedRewarded;
            public bool adFinished;

            readonly Action m_OnLoaded, m_OnOpening, m_OnClosed;
            readonly Action<string> m_OnFailedToLoad, m_OnFailedToShow;
            readonly Action<AdReward> m_OnEarned;

            public MFRewarded(MossfernAdManager manager)
            {
                m_Manager = manager;
                m_OnLoaded = () => MainThread.Run(() => Log.Info("MF_ADVERT REWARDED: loaded"));
                m_OnFailedToLoad = message => MainThread.Run(() =>
                {
                    Log.Info("MF_ADVERT REWARDED: failed to load: " + message);
                    // As the banner and the interstitial do: asking again at once would ask every frame while the
                    // service has nothing to give.
                    Load(FailedLoadWaitSeconds);
                });
                m_OnOpening = () => MainThread.Run(() => { Log.Info("MF_ADVERT REWARDED: opening"); RewardedAdOpening?.Invoke(); });
                m_OnFailedToShow = error => MainThread.Run(() => OnFailedToShow(error));
                m_OnEarned = reward => MainThread.Run(() =>
                {
                    Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "MF_ADVERT REWARDED: earned {0} {1}", reward.Amount, reward.Type));
                    earnedRewarded = true;
                });
                m_OnClosed = () => MainThread.Run(() => adFinished = true);
            }

            // The load sequence and the reward wait belong to the screen stack's object, which lives for the scene.
            Behaviour? Host => NMenuManager.Manager != null ? NMenuManager.Manager : m_Manager;

            public void Create(string key)
            {
                if (rewardedAd is not null)
                {
                    rewardedAd.OnAdLoaded -= m_OnLoaded;
                    rewardedAd.OnAdFailedToLoad -= m_OnFailedToLoad;
                    rewardedAd.OnAdOpening -= m_OnOpening;
                    rewardedAd.OnAdFailedToShow -= m_OnFailedToShow;
                    rewardedAd.OnAdClosed -= m_OnClosed;
                    // The new advert is made right after a close, while the old one may still report its reward:
                    // that report keeps its ear until the reward wait is over.
                    if (m_IWaitForReward is { IsRunning: true }) m_Retiring = rewardedAd;
                    else rewardedAd.OnUserEarnedReward -= m_OnEarned;
                    rewardedAd = null;
                }
                if (string.IsNullOrEmpty(key))
                {
                    Log.Warning("MF_ADVERT REWARDED: no advert unit configured; no rewarded video");
                    return;
                }
                var ad = Adverts.CreateRewarded(key);
                ad.OnAdLoaded += m_OnLoaded;
                ad.OnAdFailedToLoad += m_OnFailedToLoad;
                ad.OnAdOpening += m_OnOpening;
                ad.OnAdFailedToShow += m_OnFailedToShow;
                ad.OnUserEarnedReward += m_OnEarned;
                ad.OnAdClosed += m_OnClosed;
                rewardedAd = ad;
                var request = BuildRequest();
                ad.LoadAd(request);
                Log.Info("MF_ADVERT REWARDED -Consent = " + LXConsentForm.personalisedAdsAllowed + " -NPA = " + request.Extra("npa"));
            }

            public bool IsReady() => rewardedAd is not null && rewardedAd.IsLoaded();

            /// <summary>Shows a loaded video for the purpose; with none loaded the failure action runs at once.</summary>
            public void Show(RewardType rewardType, Action? onComplete, Action? onFail)
            {
                rewardedAdCompleteCallback = onComplete;
                rewardedAdFailedCallback = onFail;
                earnedRewarded = false;
                adFinished = false;
                VideoRewardHelper.lastVideoRewardType = rewardType;
                if (IsReady())
                {
                    rewardedAd!.Show();
                    Stop(m_Manager, ref m_FinishWatcher);
                    if (m_Manager != null) m_FinishWatcher = m_Manager.StartSequence(WatchForFinish());
                    return;
                }
                VideoFailed();
            }

            IEnumerator WatchForFinish()
            {
                while (!adFinished) yield return Wait.EndOfFrame;
                WaitForReward();
                Load();
                RewardedAdClosing?.Invoke();
            }

            /// <summary>(Re)starts the reward wait.</summary>
            public void WaitForReward()
            {
                var host = Host;
                Stop(host, ref m_IWaitForReward);
                if (host != null) m_IWaitForReward = host.StartSequence(RewardWait());
            }

            IEnumerator RewardWait()
            {
                for (int i = 0; i < RewardGraceFrames; i++)
                {
                    yield return Wait.EndOfFrame;
                    if (earnedRewarded)
                    {
                        earnedRewarded = false;
                        Retire();
                        VideoComplete();
                        yield break;
                    }
                }
                Retire();
                VideoFailed();
            }

            void Retire()
            {
                if (m_Retiring is not null) m_Retiring.OnUserEarnedReward -= m_OnEarned;
                m_Retiring = null;
            }

            /// <summary>(Re)starts the load sequence: a new advert as soon as the network is there.</summary>
            public void Load() => Load(0f);

            /// <summary>(Re)starts the load sequence, which first waits the given real seconds.</summary>
            public void Load(float delaySeconds)
            {
                var host = Host;
                Stop(host, ref m_ILoadRewardedAdvert);
                if (host != null) m_ILoadRewardedAdvert = host.StartSequence(LoadWhenOnline(delaySeconds));
            }

            IEnumerator LoadWhenOnline(float delaySeconds)
            {
                if (delaySeconds > 0f) yield return new WaitForSecondsRealtime(delaySeconds);
                var wait = new WaitForSeconds(1f);
                while (Network.internetReachability == NetworkReachability.NotReachable) yield return wait;
                if (m_Manager != null) Create(m_Manager.RewardedKey);
            }

            void OnFailedToShow(string error)
            {
                Log.Info("MF_ADVERT REWARDED: failed to show: " + error);
                Analytics.LogEvent("RewardedVideo", "Failed", error ?? "");
                VideoFailed();
                Load();
            }

            // Each show hands out one outcome: the stored actions are dropped once one of them ran.
            public void VideoComplete()
            {
                var complete = rewardedAdCompleteCallback;
                rewardedAdCompleteCallback = null;
                rewardedAdFailedCallback = null;
                Run(complete);
            }

            public void VideoFailed()
            {
                var fail = rewardedAdFailedCallback;
                rewardedAdCompleteCallback = null;
                rewardedAdFailedCallback = null;
                Run(fail);
            }

            static void Run(Action? action)
            {
                if (action is null) return;
                try { action(); } catch (Exception ex) { Log.Exception(ex); }
            }

            static void Stop(Behaviour? host, ref Sequence? sequence)
            {
                if (sequence is { IsRunning: true } && host != null) host.StopSequence(sequence);
                sequence = null;
            }
        }
    }
}
