/*
 * Fills the two ad slots and refills them after a failure or when an ad goes stale. LoadRewarded
 * and LoadInterstitial load at once when forced or when the gates are open, and otherwise leave a
 * want flag for RunDeferred. LoadAd asks the main network, and FirstAnswer turns to the fallback,
 * if there is one, when no ad came. TimeLimited wraps both requests so that one answer reaches
 * RewardedLoaded or InterstitialLoaded, which fill the slot or start a delayed retry. Nothing
 * loads before m_net_ready is set.
 */
using System.Collections;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Services.Ads;

/// <summary>Keeps one rewarded and one interstitial ad loaded: time limits, fallback, retries and the age limit.</summary>
public sealed partial class AdService
{
    /// <summary>Longest retry delay after failed loads, in seconds.</summary>
    private const float MaxRetryDelay = 120;
    /// <summary>
    /// Doubles with each failure in a row: 5, 10, 20, 40 and 80 s, then 160 cut to 120 from the
    /// sixth on.
    /// </summary>
    private const float FirstRetryDelay = 5;

    /// <summary>A frame counts at most this long towards a load's time limit, in seconds.</summary>
    private const float LoadTimeoutStep = 0.5f;

    private bool RewardedReady => Ready(m_rewarded);
    private bool InterstitialReady => Ready(m_interstitial);

    /// <summary>
    /// An ad kept too long or not showable now counts as not ready, so the load methods replace it.
    /// </summary>
    private static bool Ready(LoadedAd? ad) => ad is not null && ad.Age < LoadedAd.k_MaxAge && ad.CanShowNow;

    /// <summary>The delay before the retry after this many failures in a row, in seconds.</summary>
    public static float RetryDelay(int fails) =>
        Math.Min(FirstRetryDelay * MathF.Pow(2, Math.Min(fails, 6) - 1), MaxRetryDelay);

    private static void DropExpired(ref LoadedAd? slot)
    {
        if (slot is null || Ready(slot))
            return;
        slot.Destroy();
        slot = null;
    }

    private void LoadRewarded(bool now)
    {
        if (!m_net_ready || m_loading_rewarded || RewardedReady)
            return;
        if (now || (Quiet && Online))
        {
            m_want_rewarded = false;
            DropExpired(ref m_rewarded);
            // Set before the call, because the answer can come inside LoadAd, as with
            // DebugSkipAdMob and no fallback; set afterwards, the flag would stay on and block
            // later loads.
            m_loading_rewarded = true;
            LoadAd(true, RewardedLoaded);
        }
        else
            m_want_rewarded = true;
    }

    private void LoadInterstitial(bool now)
    {
        if (!m_net_ready || m_loading_interstitial || InterstitialReady)
            return;
        if (now || (Quiet && Online && Idle))
        {
            m_want_interstitial = false;
            DropExpired(ref m_interstitial);
            m_loading_interstitial = true;
            LoadAd(false, InterstitialLoaded);
        }
        else
            m_want_interstitial = true;
    }

    private void RewardedLoaded(LoadedAd? ad, string? error)
    {
        m_loading_rewarded = false;
        if (ad is not null)
        {
            m_rewarded = ad;
            m_rewarded_fails = 0;
            return;
        }

        m_rewarded_fails++;
        // WaitForRewarded compares this serial to spot a new failure; unlike the failure count, a
        // success does not reset it.
        m_rewarded_fail_serial++;
        Log.Warning("[Ads] rewarded load failed: " + error);
        // The forced loads of WaitForRewarded can fail again while a retry is pending, so this
        // flag keeps it to one retry routine.
        if (m_rewarded_retry)
            return;
        m_rewarded_retry = true;
        StartRoutine(RetryLater(m_rewarded_fails, () =>
            {
                m_rewarded_retry = false;
                LoadRewarded(false);
            }));
    }

    private void InterstitialLoaded(LoadedAd? ad, string? error)
    {
        m_loading_interstitial = false;
        if (ad is not null)
        {
            m_interstitial_fails = 0;
            m_interstitial = ad;
            return;
        }

        m_interstitial_fails++;
        Log.Warning("[Ads] interstitial load failed: " + error);
        StartRoutine(RetryLater(m_interstitial_fails, () => LoadInterstitial(false)));
    }

    private static IEnumerator RetryLater(int fails, Action load)
    {
        float delay = RetryDelay(fails);
        for (float waited = 0; waited < delay; waited += Clock.UnscaledDeltaTime)
            yield return null;
        load();
    }

    /// <summary>Asks for a new interstitial when the one held went stale, in a quiet frame at least 8 s later.</summary>
    private void ReloadStaleInterstitial()
    {
        if (m_interstitial is null || m_showing || m_loading_interstitial || m_want_interstitial)
            return;
        if (Ready(m_interstitial))
            return;
        // Marks the coming seconds busy first, so with the quiet gate on the call below only sets
        // the want flag and no load starts in this frame.
        RaiseBusy(MonetizationConfig.AdQuietAfterLoad);
        LoadInterstitial(false);
    }

    private void LoadAd(bool rewarded, Action<LoadedAd?, string?> done)
    {
        var net = m_net!;
        var first = TimeLimited((ad, error) => FirstAnswer(net, rewarded, ad, error, done));
        if (net.Id == AdNetworkId.AdMob && MonetizationConfig.DebugSkipAdMob)
            first(null, "skipped (DebugSkipAdMob)");
        else
            Load(net, rewarded, first);
    }

    private static void Load(IAdNetwork net, bool rewarded, Action<LoadedAd?, string?> done)
    {
        if (rewarded)
            net.LoadRewarded(done);
        else
            net.LoadInterstitial(done);
    }

    private void FirstAnswer(
        IAdNetwork primary,
        bool rewarded,
        LoadedAd? ad,
        string? error,
        Action<LoadedAd?, string?> done
    )
    {
        if (ad is not null || m_fallback is not { } fallback)
        {
            done(ad, error);
            return;
        }

        // The fallback's own 45 s start here, so its initialization counts towards them, and both
        // networks together can take about 90 counted seconds.
        var second = TimeLimited(
            (fallbackAd, fallbackError) =>
                done(fallbackAd, fallbackAd is null ? $"{primary.Id}: {error} / {fallback.Id}: {fallbackError}" : null)
        );
        fallback.Initialize(() => Load(fallback, rewarded, second));
    }

    /// <summary>Lets only the first answer through: a timeout after 45 s, and a late ad is destroyed.</summary>
    private Action<LoadedAd?, string?> TimeLimited(Action<LoadedAd?, string?> done)
    {
        bool answered = false;
        void Guarded(LoadedAd? ad, string? error)
        {
            // The timer and the network's callback share this flag: after a timeout at 45 s, an ad
            // arriving at 50 s would have no owner, so it is destroyed here.
            if (answered)
            {
                ad?.Destroy();
                return;
            }

            answered = true;
            done(ad, error);
        }

        StartRoutine(LoadTimeout(() => answered, () => Guarded(null, "timeout")));
        return Guarded;
    }

    private static IEnumerator LoadTimeout(Func<bool> answered, Action expire)
    {
        // A 30 s stall counts as 0.5 s, so at least 90 frames pass before a timeout and an answer
        // held up by the stall can still arrive.
        for (float waited = 0; !answered(); waited += Math.Min(Clock.UnscaledDeltaTime, LoadTimeoutStep))
        {
            if (waited >= k_LoadTimeout)
            {
                expire();
                yield break;
            }

            yield return null;
        }
    }
}
