using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Services.Ads;

/// <summary>
/// Every setting of the ad service and the analytics pump: ad units per network and platform, the schedule of ad
/// breaks and the switches of the gates. Times in seconds. Main thread.
/// </summary>
/// <remarks>
/// Unit ids, keys and privacy addresses belong to the game's operator and are supplied with its configuration; they
/// are empty here, and an empty unit or key leaves its network off.
/// </remarks>
public static class MonetizationConfig
{
    public const string YandexCountry = "ru";
    public const float InterstitialInterval = 180;
    public const float InterstitialIntervalAnrProne = 270;
    public const int AnrProneMaxApi = 30;
    public const float AdBreakNotice = 2.5f;
    public const float RewardedLoadWait = 10;
    public const float AdQuietAfterLoad = 8;
    public const float AdQuietAfterLaunch = 10;
    public const float AdSettleMax = 3;
    public const float AdIdleLead = 60;
    public const float AnalyticsFlushInterval = 90;
    public const float AnalyticsMaxHold = 300;

    public static bool DebugSkipAdMob;
    public static string? DebugCountry;
    public static bool AttFallback = true;
    public static bool AdSparseAnrProne = true;
    public static bool AdQuietGate = true;
    public static bool AdOfflineGate = true;
    public static bool AdSettleAfterClose = true;
    public static bool AdPreferIdle = true;
    public static bool AnalyticsQuietGate = true;
    public static bool AnalyticsHoldScreens = true;

    public static string k_AndroidRewarded = "";
    public static string k_AndroidInterstitial = "";
    public static string k_IosRewarded = "";
    public static string k_IosInterstitial = "";
    public static string k_TestAndroidRewarded = "";
    public static string k_TestAndroidInterstitial = "";
    public static string k_TestIosRewarded = "";
    public static string k_TestIosInterstitial = "";
    public static string k_YandexRewarded = "";
    public static string k_YandexInterstitial = "";
    public static string k_YandexIosRewarded = "";
    public static string k_YandexIosInterstitial = "";
    public static string k_YandexDemoRewarded = "";
    public static string k_YandexDemoInterstitial = "";
    public static string k_MediationAndroidKey = "";
    public static string k_MediationIosKey = "";
    public static string k_MediationAndroidRewarded = "";
    public static string k_MediationAndroidInterstitial = "";
    public static string k_MediationIosRewarded = "";
    public static string k_MediationIosInterstitial = "";
    public static string k_PrivacyPolicyAndroid = "";
    public static string k_PrivacyPolicyIos = "";

    /// <summary>Puts the switches back to their start values.</summary>
    public static void ResetStatics()
    {
        DebugSkipAdMob = false;
        DebugCountry = null;
        AttFallback = true;
        AdSparseAnrProne = true;
        AdQuietGate = true;
        AdOfflineGate = true;
        AdSettleAfterClose = true;
        AdPreferIdle = true;
        AnalyticsQuietGate = true;
        AnalyticsHoldScreens = true;
    }

    /// <summary>The device test loop, or the tuning switch, asks for the networks' test units.</summary>
    public static bool UseTestAds => TestLoopActive() || EngineFixes.ads_test_units;

    /// <summary>Whether this launch runs the device test loop; set at boot by the shell, which owns the loop.</summary>
    public static Func<bool> TestLoopActive { get; set; } = () => false;

    public static bool Ios => Device.Platform == PlatformKind.Ios;

    public static string RewardedUnit =>
        UseTestAds ? (Ios ? k_TestIosRewarded : k_TestAndroidRewarded) : (Ios ? k_IosRewarded : k_AndroidRewarded);

    public static string InterstitialUnit =>
        UseTestAds
            ? (Ios ? k_TestIosInterstitial : k_TestAndroidInterstitial)
            : (Ios ? k_IosInterstitial : k_AndroidInterstitial);

    public static string? YandexRewardedUnit =>
        YandexUnit(Ios ? k_YandexIosRewarded : k_YandexRewarded, k_YandexDemoRewarded);

    public static string? YandexInterstitialUnit =>
        YandexUnit(Ios ? k_YandexIosInterstitial : k_YandexInterstitial, k_YandexDemoInterstitial);

    public static string MediationAppKey => Ios ? k_MediationIosKey : k_MediationAndroidKey;

    public static string MediationRewardedUnit => Ios ? k_MediationIosRewarded : k_MediationAndroidRewarded;

    public static string MediationInterstitialUnit => Ios ? k_MediationIosInterstitial : k_MediationAndroidInterstitial;

    public static string PrivacyPolicyUrl => Ios ? k_PrivacyPolicyIos : k_PrivacyPolicyAndroid;

    /// <summary>The demo unit in test mode, else the live unit; none when the live unit is empty.</summary>
    public static string? YandexUnit(string live, string demo)
    {
        if (UseTestAds)
            return demo;
        return live.Length == 0 ? null : live;
    }
}
