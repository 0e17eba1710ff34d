using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Services.Ads;

/// <summary>A loaded ad that wraps one ad object of a client. Main thread.</summary>
public sealed class ClientLoadedAd(AdNetworkId network, IClientAd ad, bool checkCanShow, float rewardGrace)
    : LoadedAd(network)
{
    private readonly IClientAd m_ad = ad;

    public override bool CanShowNow => !checkCanShow || m_ad.CanShow;
    public override float RewardGrace => rewardGrace;

    public override void Show(Action? rewarded, Action<bool> closed) =>
        m_ad.Show(rewarded is null ? null : () => AdService.RunOnMain(rewarded), failed =>
            AdService.RunOnMain(() => closed(failed))
        );

    public override void Destroy() => m_ad.Destroy();
}

/// <summary>The primary network outside Russia, with the mediation network behind it. Main thread.</summary>
public sealed class AdMobNetwork(IAdClient client) : IAdNetwork
{
    public AdNetworkId Id => AdNetworkId.AdMob;

    /// <summary>Off while the operator has configured no unit.</summary>
    public bool Available =>
        MonetizationConfig.RewardedUnit.Length > 0 || MonetizationConfig.InterstitialUnit.Length > 0;

    public void Initialize(Action ready) => client.Start("", _ => AdService.RunOnMain(ready));

    public void LoadRewarded(Action<LoadedAd?, string?> done) =>
        Load(AdKind.Rewarded, MonetizationConfig.RewardedUnit, done);

    public void LoadInterstitial(Action<LoadedAd?, string?> done) =>
        Load(AdKind.Interstitial, MonetizationConfig.InterstitialUnit, done);

    private void Load(AdKind kind, string unit, Action<LoadedAd?, string?> done) =>
        client.Load(kind, unit, (ad, error) => AdService.RunOnMain(() =>
            {
                if (error is not null)
                    done(null, error);
                else if (ad is not null)
                    done(new ClientLoadedAd(Id, ad, true, 0.5f), null);
                else
                    done(null, "no ad");
            }));
}

/// <summary>The primary network for devices in Russia, when its units are configured. Main thread.</summary>
public sealed class YandexAdNetwork(IAdClient client) : IAdNetwork
{
    private const float RewardedGrace = 2;

    public AdNetworkId Id => AdNetworkId.Yandex;
    public bool Available => MonetizationConfig.YandexRewardedUnit is not null;

    public void Initialize(Action ready)
    {
        client.SetUserConsent(AdPlatform.Consent.Status != ConsentStatus.Required);
        ready();
    }

    public void LoadRewarded(Action<LoadedAd?, string?> done) =>
        Load(AdKind.Rewarded, MonetizationConfig.YandexRewardedUnit ?? "", done);

    public void LoadInterstitial(Action<LoadedAd?, string?> done) =>
        Load(AdKind.Interstitial, MonetizationConfig.YandexInterstitialUnit ?? "", done);

    private void Load(AdKind kind, string unit, Action<LoadedAd?, string?> done) =>
        client.Load(kind, unit, (ad, error) => AdService.RunOnMain(() =>
            {
                if (ad is null)
                    done(null, error ?? "no ad");
                else
                    done(new ClientLoadedAd(Id, ad, false, kind == AdKind.Rewarded ? RewardedGrace : 0.5f), null);
            }));
}

/// <summary>
/// The mediation network, tried only when a load from the primary network fails. It starts on demand and may start
/// again a minute after a failed start. Main thread.
/// </summary>
public sealed class MediationAdNetwork(IAdClient client) : IAdNetwork
{
    public enum State
    {
        Idle = 0,
        Starting = 1,
        Ready = 2,
        Failed = 3,
    }

    /// <summary>A failed start is not retried sooner, in seconds.</summary>
    public const float k_InitRetry = 60;
    private const float RewardedGrace = 2;

    private readonly List<Action> m_waiting = [];
    private State m_state;
    private float m_failed_at;
    private string m_init_error = "";

    public AdNetworkId Id => AdNetworkId.Mediation;
    public bool Available => MonetizationConfig.MediationAppKey.Length > 0;

    public void Initialize(Action ready)
    {
        if (m_state == State.Ready || (m_state == State.Failed && Clock.RealTime - m_failed_at < k_InitRetry))
        {
            ready();
            return;
        }

        m_waiting.Add(ready);
        if (m_state == State.Starting)
            return;
        m_state = State.Starting;
        try
        {
            client.Start(MonetizationConfig.MediationAppKey, error => AdService.RunOnMain(() => Started(error)));
        }
        catch (Exception exception)
        {
            Started(exception.Message);
        }
    }

    public void LoadRewarded(Action<LoadedAd?, string?> done) =>
        Load(AdKind.Rewarded, MonetizationConfig.MediationRewardedUnit, done);

    public void LoadInterstitial(Action<LoadedAd?, string?> done) =>
        Load(AdKind.Interstitial, MonetizationConfig.MediationInterstitialUnit, done);

    private void Load(AdKind kind, string unit, Action<LoadedAd?, string?> done)
    {
        if (m_state != State.Ready)
        {
            done(null, "Mediation not started: " + m_init_error);
            return;
        }

        client.Load(kind, unit, (ad, error) =>
            AdService.RunOnMain(() =>
                done(
                    ad is null
                        ? null
                        : new ClientLoadedAd(Id, ad, true, kind == AdKind.Rewarded ? RewardedGrace : 0.5f),
                    ad is null ? error ?? "no ad" : null
                )
            )
        );
    }

    private void Started(string? error)
    {
        if (m_state != State.Starting)
            return;
        if (error is null)
        {
            m_state = State.Ready;
            Log.Info("[Ads] Mediation init done");
        }
        else
        {
            m_init_error = error.Length == 0 ? "init failed" : error;
            m_state = State.Failed;
            m_failed_at = Clock.RealTime;
            Log.Warning("[Ads] Mediation init failed: " + m_init_error);
        }

        ReleaseWaiting();
    }

    private void ReleaseWaiting()
    {
        var waiting = m_waiting.ToArray();
        m_waiting.Clear();
        foreach (var ready in waiting)
            ready();
    }
}
