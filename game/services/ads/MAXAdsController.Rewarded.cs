/*
 * Turns the ad network's separate rewarded-video events into one success or failure for each
 * accepted show. ShowRewardedVideo stores the caller's actions and marks the show pending; the
 * reward and hide handlers then set flags, and SettleRewardedOutcome decides from them. Reward and
 * hide may arrive in either order, so a hide starts a short wait before the outcome is decided.
 * Loading runs beside this: the handlers and the wait ask for the next video once a show is
 * decided, and a failed load is retried after a growing delay.
 */
using System.Collections;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Net;

namespace Kestrova;

/// <summary>The ad-network controller's rewarded videos and their outcomes.</summary>
public sealed partial class MAXAdsController
{
    // ----- rewarded videos -----

    private void SubscribeRewarded(bool on)
    {
        // Lets OnDestroy detach only what was attached, and lets ShowRewardedVideo refuse while no
        // handler could settle a show.
        m_isSubscribedRewarded = on;
        var e = AdMediation.Rewarded;
        if (on)
        {
            e.Loaded += OnRewardedLoaded;
            e.LoadFailed += OnRewardedLoadFailed;
            e.Displayed += OnRewardedDisplayed;
            e.DisplayFailed += OnRewardedDisplayFailed;
            e.RewardReceived += OnRewardedReceivedReward;
            e.Hidden += OnRewardedHidden;
            e.RevenuePaid += OnRewardedRevenuePaid;
        }
        else
        {
            e.Loaded -= OnRewardedLoaded;
            e.LoadFailed -= OnRewardedLoadFailed;
            e.Displayed -= OnRewardedDisplayed;
            e.DisplayFailed -= OnRewardedDisplayFailed;
            e.RewardReceived -= OnRewardedReceivedReward;
            e.Hidden -= OnRewardedHidden;
            e.RevenuePaid -= OnRewardedRevenuePaid;
        }
    }

    private void LoadRewardedAd()
    {
        // The in-flight flag keeps a second request from starting until OnRewardedLoaded or
        // OnRewardedLoadFailed clears it; an empty unit id requests nothing.
        if (!m_isInitCompleted || m_isLoadingRewarded || m_rewardVideoID.Length == 0) return;
        m_isLoadingRewarded = true;
        AdMediation.LoadRewardedAd(m_rewardVideoID);
        Helpers.Callback(OnRewardedRequest);
    }

    public override bool IsRewardedVideoLoaded() => m_isRewardedLoaded;

    /// <summary>
    /// Shows the loaded rewarded video; exactly one of the two actions fires later. A video whose outcome is
    /// still pending is settled first when it has been hidden; while one is on screen, the new request fails.
    /// </summary>
    public override void ShowRewardedVideo(Action? showSuccess, Action? showFailed)
    {
        if (m_isRewardedShowPending)
        {
            // Hidden but still inside the grace wait: the old video is decided now from its reward
            // flag. If A hides at 10.00 s and B is requested at 10.05 s, A fails unless its reward
            // has come, and B goes on.
            if (m_isCompletedCloseRewardVideo)
            {
                SettleRewardedOutcome(skipReason: "skip");
            }
            else
            {
                // One video at a time: the one on screen keeps its outcome.
                OnMain(() =>
                {
                    Helpers.Callback(showFailed);
                    OnRewardedShowFailed?.Invoke("another advertisement is on screen");
                });
                return;
            }
        }
        if (!m_isSubscribedRewarded)
        {
            OnMain(() =>
            {
                Helpers.Callback(showFailed);
                OnRewardedShowFailed?.Invoke("the advertisement service has not started");
            });
            return;
        }
        m_showRewardVideoSuccess = showSuccess;
        m_showRewardVideoFailed = showFailed;
        // Flags left by an earlier video (a reward that came too late) must not decide this one.
        m_isCompletedReward = false;
        m_isCompletedCloseRewardVideo = false;
        // Set before the network is called, since the handlers ignore rewards and start no wait
        // while nothing is pending.
        m_isRewardedShowPending = true;
        // Numbers the show, so a wait begun for show 4 can tell that show 5 has replaced it.
        m_rewardedShowSerial++;
        AdMediation.ShowRewardedAd(m_rewardVideoID);
    }

    private void OnRewardedLoaded(string unitId, AdInfo info)
    {
        m_countRetryRewarded = 0;
        m_isLoadingRewarded = false;
        m_isRewardedLoaded = true;
        Helpers.Callback(OnRewardedRequestSuccess);
    }

    private void OnRewardedLoadFailed(string unitId, AdError error) => OnMain(() =>
    {
        OnRewardedRequestFailed?.Invoke(error.Message);
        m_isLoadingRewarded = false;
        // Counted before the delay is worked out: the first failure waits 2 s, the third 8 s, the
        // sixth and later ones 64 s.
        m_countRetryRewarded++;
        Invoke(LoadRewardedAd, RetryDelay(m_countRetryRewarded));
    });

    private void OnRewardedDisplayed(string unitId, AdInfo info)
    {
        Helpers.Callback(OnRewardedShow);
        m_isShowingAds = true;
    }

    private void OnRewardedDisplayFailed(string unitId, AdError error, AdInfo info)
    {
        if (m_isRewardedShowPending)
        {
            // Copied first because EndRewardedShow clears the field; the action runs after the
            // reset, so it can request a new show.
            var failed = m_showRewardVideoFailed;
            EndRewardedShow();
            Helpers.Callback(failed);
        }
        OnRewardedShowFailed?.Invoke(error.Message);
        LoadRewardedAd();
    }

    private void OnRewardedReceivedReward(string unitId, AdInfo info)
    {
        if (!m_isRewardedShowPending) return;   // a reward after the outcome was decided belongs to no video
        m_isCompletedReward = true;
        // The hide came first, so the reward settles the show at once and the waiting coroutine
        // later finds nothing pending. A reward before the hide only sets the flag.
        if (m_isCompletedCloseRewardVideo)
        {
            SettleRewardedOutcome(skipReason: "skip");
            LoadRewardedAd();
        }
    }

    private void OnRewardedHidden(string unitId, AdInfo info)
    {
        if (m_isRewardedShowPending)
        {
            m_isCompletedCloseRewardVideo = true;
            StartCoroutine(IECheckRewardedOutcome(m_rewardedShowSerial));
        }
        m_isRewardedLoaded = false;
        Helpers.Callback(OnRewardedClosed);
        Invoke(() => m_isShowingAds = false, SHOWING_CLEAR_DELAY);
    }

    private IEnumerator IECheckRewardedOutcome(int serial)
    {
        yield return new WaitForSecondsRealtime(REWARD_GRACE_SECONDS);
        // Stops when a newer show has begun or a late reward has already settled this one.
        if (serial != m_rewardedShowSerial || !m_isRewardedShowPending || !m_isCompletedCloseRewardVideo) yield break;
        SettleRewardedOutcome(skipReason: "skip");
        LoadRewardedAd();
    }

    /// <summary>Decides the pending video from its reward flag: success, or failure with the reason.</summary>
    private void SettleRewardedOutcome(string skipReason)
    {
        bool rewarded = m_isCompletedReward;
        var success = m_showRewardVideoSuccess;
        var failed = m_showRewardVideoFailed;
        // Reset before the callbacks run: one of them may show another video, whose new state a
        // later reset would wipe.
        EndRewardedShow();
        if (rewarded)
        {
            Helpers.Callback(success);
            Helpers.Callback(OnRewardedShowFinish);
        }
        else
        {
            Helpers.Callback(failed);
            OnRewardedShowFailed?.Invoke(skipReason);
        }
    }

    private void EndRewardedShow()
    {
        m_isCompletedReward = false;
        m_isCompletedCloseRewardVideo = false;
        m_isRewardedShowPending = false;
        m_showRewardVideoSuccess = null;
        m_showRewardVideoFailed = null;
    }

    private void OnRewardedRevenuePaid(string unitId, AdInfo info)
    {
        OnRewardedPaid?.Invoke(info.Revenue);
        HandOverRevenue(info);
    }
}
