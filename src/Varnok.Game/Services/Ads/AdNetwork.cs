using Varnok.Host.Scene;

namespace Varnok.Game.Services.Ads;

/// <summary>The ad networks; the member names are the texts of logs, errors and analytics.</summary>
public enum AdNetworkId
{
    AdMob = 0,
    Yandex = 1,
    Mediation = 2,
}

/// <summary>
/// One ad network as the ad service sees it. Answers may come on any thread; an adapter posts them to the main thread
/// with <see cref="AdService.RunOnMain"/> before they touch anything.
/// </summary>
public interface IAdNetwork
{
    AdNetworkId Id { get; }

    /// <summary>The network is configured for this platform.</summary>
    bool Available { get; }

    /// <summary>Starts the client; <paramref name="ready"/> is called once when ads may be asked for.</summary>
    void Initialize(Action ready);

    /// <summary>Loads one rewarded ad; <paramref name="done"/> gets an ad or an error text, once.</summary>
    void LoadRewarded(Action<LoadedAd?, string?> done);

    void LoadInterstitial(Action<LoadedAd?, string?> done);
}

/// <summary>One loaded full-screen ad, owned by the ad service until it is destroyed. Main thread.</summary>
public abstract class LoadedAd
{
    /// <summary>An ad this old (seconds) is not shown any more.</summary>
    public const float k_MaxAge = 3300;

    public readonly AdNetworkId network;
    public readonly float m_loaded_at;

    protected LoadedAd(AdNetworkId network)
    {
        this.network = network;
        m_loaded_at = Clock.RealTime;
    }

    /// <summary>The network still allows showing it.</summary>
    public virtual bool CanShowNow => true;

    /// <summary>How long after a close a late reward still counts, in seconds.</summary>
    public virtual float RewardGrace => 0.5f;

    public float Age => Clock.RealTime - m_loaded_at;

    public bool CanShow => Age < k_MaxAge && CanShowNow;

    /// <summary>Shows the ad. <paramref name="closed"/> gets true when showing failed, false on a normal close.</summary>
    public abstract void Show(Action? rewarded, Action<bool> closed);

    public abstract void Destroy();
}
