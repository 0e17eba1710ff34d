using System.Net.NetworkInformation;

namespace Varnok.Game.Services.Ads;

/// <summary>Whether a consent form must still be offered: unknown until an update has answered.</summary>
public enum PrivacyRequirement
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
}

public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

public enum AdKind
{
    Rewarded,
    Interstitial,
}

/// <summary>
/// The consent-management client of the platform. Every callback comes exactly once, on any thread, with an error
/// message or none.
/// </summary>
public interface IConsentClient
{
    bool CanRequestAds { get; }
    PrivacyRequirement PrivacyOptions { get; }
    ConsentStatus Status { get; }
    void Update(Action<string?> done);
    void ShowFormIfRequired(Action<string?> dismissed);
    void ShowPrivacyOptions(Action<string?> dismissed);
}

/// <summary>One network's ad client. Callbacks may come on any thread; each comes once.</summary>
public interface IAdClient
{
    /// <summary>Starts the client with its application key (empty when it needs none); gets an error or none.</summary>
    void Start(string key, Action<string?> done);

    /// <summary>Whether the player agreed to personalised ads, for clients that take it at start.</summary>
    void SetUserConsent(bool consent);

    /// <summary>Loads one ad of the unit; gets the ad or an error text (none with no ad means "no ad").</summary>
    void Load(AdKind kind, string unit, Action<IClientAd?, string?> done);
}

/// <summary>An ad object of a client.</summary>
public interface IClientAd
{
    bool CanShow { get; }

    /// <summary>Shows the ad: <paramref name="rewarded"/> when the reward is earned, then <paramref name="closed"/>
    /// with true when showing failed.</summary>
    void Show(Action? rewarded, Action<bool> closed);

    void Destroy();
}

/// <summary>
/// The clients the ad service talks to. The desktop has no ad or consent library: its consent client settles at once
/// and allows no ad requests, and its ad clients load nothing. Tests put their own in place. Main thread.
/// </summary>
public static class AdPlatform
{
    public static IConsentClient Consent = new DesktopConsent();
    public static IAdClient AdMob = new DesktopAdClient();
    public static IAdClient Yandex = new DesktopAdClient();
    public static IAdClient Mediation = new DesktopAdClient();

    /// <summary>Whether the network can be reached, by carrier or by local network.</summary>
    public static Func<bool> Reachable = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>The device's country code as the mobile network tells it; the desktop tells none.</summary>
    public static Func<string> Country = () => "";

    /// <summary>The country code of the SIM card, asked when the network tells none; the desktop has none.</summary>
    public static Func<string> SimCountry = () => "";

    /// <summary>The Android API level as the system's build record gives it; the desktop gives 0.</summary>
    public static Func<int> AndroidSdkLevel = () => 0;

    /// <summary>The iPhone's tracking-permission status; -1 (unknown) where there is no such prompt.</summary>
    public static Func<int> AttStatus = () => NoAttPrompt;

    /// <summary>Asks the iPhone for the tracking permission; does nothing and gives 0 where there is no prompt.</summary>
    public static Func<int> AttRequest = () => 0;

    /// <summary>The tracking-permission status of a platform without the prompt.</summary>
    public const int NoAttPrompt = -1;

    public static void ResetStatics()
    {
        Consent = new DesktopConsent();
        AdMob = new DesktopAdClient();
        Yandex = new DesktopAdClient();
        Mediation = new DesktopAdClient();
        Reachable = NetworkInterface.GetIsNetworkAvailable;
        Country = () => "";
        SimCountry = () => "";
        AndroidSdkLevel = () => 0;
        AttStatus = () => NoAttPrompt;
        AttRequest = () => 0;
    }

    private sealed class DesktopConsent : IConsentClient
    {
        public bool CanRequestAds => false;
        public PrivacyRequirement PrivacyOptions => PrivacyRequirement.NotRequired;
        public ConsentStatus Status => ConsentStatus.NotRequired;

        public void Update(Action<string?> done) => done(null);

        public void ShowFormIfRequired(Action<string?> dismissed) => dismissed(null);

        public void ShowPrivacyOptions(Action<string?> dismissed) => dismissed(null);
    }

    private sealed class DesktopAdClient : IAdClient
    {
        public void Start(string key, Action<string?> done) => done("no ad library on this platform");

        public void SetUserConsent(bool consent) { }

        public void Load(AdKind kind, string unit, Action<IClientAd?, string?> done) =>
            done(null, "no ad library on this platform");
    }
}
