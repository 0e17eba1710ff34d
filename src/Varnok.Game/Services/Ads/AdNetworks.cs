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
/// again a minute after a failed start. Its two ad objects are made once, on the first successful start, and every
/// loaded ad it hands out stands for the shared object of its kind, so at most one ad of each kind is pending or on
/// screen. Main thread.
/// </summary>
public sealed class MediationAdNetwork(IMediationClient client) : IAdNetwork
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
    private IMediationAd? m_rewarded;
    private IMediationAd? m_interstitial;
    private Action<LoadedAd?, string?>? m_rewarded_load;
    private Action<LoadedAd?, string?>? m_interstitial_load;
    private Action? m_on_reward;
    private Action<bool>? m_on_rewarded_closed;
    private Action<bool>? m_on_interstitial_closed;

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
            client.Start(
                MonetizationConfig.MediationAppKey,
                () => AdService.RunOnMain(StartSucceeded),
                error => AdService.RunOnMain(() => StartFailed(error is null ? "init failed" : Describe(error)))
            );
        }
        catch (Exception exception)
        {
            StartFailed(exception.Message);
        }
    }

    public void LoadRewarded(Action<LoadedAd?, string?> done)
    {
        if (NotStarted(done))
            return;
        m_rewarded_load = done;
        m_rewarded!.Load();
    }

    public void LoadInterstitial(Action<LoadedAd?, string?> done)
    {
        if (NotStarted(done))
            return;
        m_interstitial_load = done;
        m_interstitial!.Load();
    }

    /// <summary>"no ad" without an error, else its code and message.</summary>
    public static string Describe(MediationError? error) => error is null ? "no ad" : $"{error.Code} {error.Message}";

    private bool NotStarted(Action<LoadedAd?, string?> done)
    {
        if (m_state == State.Ready)
            return false;
        done(null, "Mediation not started: " + m_init_error);
        return true;
    }

    private void StartSucceeded()
    {
        if (m_state != State.Starting)
            return;
        try
        {
            m_rewarded ??= CreateRewarded();
            m_interstitial ??= CreateInterstitial();
            m_state = State.Ready;
            Log.Info("[Ads] Mediation init done");
        }
        catch (Exception exception)
        {
            Fail("ad objects: " + exception.Message);
        }

        ReleaseWaiting();
    }

    private void StartFailed(string text)
    {
        if (m_state != State.Starting)
            return;
        Fail(text);
        ReleaseWaiting();
    }

    private void Fail(string text)
    {
        m_init_error = text;
        m_state = State.Failed;
        m_failed_at = Clock.RealTime;
        Log.Warning("[Ads] Mediation init failed: " + m_init_error);
    }

    private void ReleaseWaiting()
    {
        var waiting = m_waiting.ToArray();
        m_waiting.Clear();
        foreach (var ready in waiting)
            ready();
    }

    private IMediationAd CreateRewarded() =>
        client.Create(
            AdKind.Rewarded,
            MonetizationConfig.MediationRewardedUnit,
            new MediationAdEvents(
                () => AdService.RunOnMain(() => LoadDone(ref m_rewarded_load, new Rewarded(this), null)),
                error => AdService.RunOnMain(() => LoadDone(ref m_rewarded_load, null, Describe(error))),
                () => AdService.RunOnMain(() => m_on_reward?.Invoke()),
                () => AdService.RunOnMain(() => Closed(ref m_on_rewarded_closed, false)),
                _ => AdService.RunOnMain(() => Closed(ref m_on_rewarded_closed, true))
            )
        );

    private IMediationAd CreateInterstitial() =>
        client.Create(
            AdKind.Interstitial,
            MonetizationConfig.MediationInterstitialUnit,
            new MediationAdEvents(
                () => AdService.RunOnMain(() => LoadDone(ref m_interstitial_load, new Interstitial(this), null)),
                error => AdService.RunOnMain(() => LoadDone(ref m_interstitial_load, null, Describe(error))),
                () => { },
                () => AdService.RunOnMain(() => Closed(ref m_on_interstitial_closed, false)),
                _ => AdService.RunOnMain(() => Closed(ref m_on_interstitial_closed, true))
            )
        );

    /// <summary>Answers the load in the slot, if one waits; a late event with none pending does nothing.</summary>
    private static void LoadDone(ref Action<LoadedAd?, string?>? slot, LoadedAd? ad, string? error)
    {
        var done = slot;
        slot = null;
        done?.Invoke(ad, error);
    }

    private static void Closed(ref Action<bool>? slot, bool failed)
    {
        var closed = slot;
        slot = null;
        closed?.Invoke(failed);
    }

    /// <summary>The shared rewarded object as a loaded ad; destroying it leaves the object for the next load.</summary>
    public sealed class Rewarded(MediationAdNetwork net) : LoadedAd(AdNetworkId.Mediation)
    {
        private readonly MediationAdNetwork m_net = net;

        public override bool CanShowNow => m_net.m_rewarded?.IsReady ?? false;
        public override float RewardGrace => RewardedGrace;

        public override void Show(Action? rewarded, Action<bool> closed)
        {
            (m_net.m_on_reward, m_net.m_on_rewarded_closed) = (rewarded, closed);
            m_net.m_rewarded?.Show();
        }

        public override void Destroy() { }
    }

    /// <summary>The shared interstitial object as a loaded ad; destroying it leaves the object for the next load.</summary>
    public sealed class Interstitial(MediationAdNetwork net) : LoadedAd(AdNetworkId.Mediation)
    {
        private readonly MediationAdNetwork m_net = net;

        public override bool CanShowNow => m_net.m_interstitial?.IsReady ?? false;

        public override void Show(Action? rewarded, Action<bool> closed)
        {
            m_net.m_on_interstitial_closed = closed;
            m_net.m_interstitial?.Show();
        }

        public override void Destroy() { }
    }
}
