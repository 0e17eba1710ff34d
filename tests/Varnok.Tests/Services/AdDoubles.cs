using System.Threading;
using Varnok.Game.Services.Ads;
using Varnok.Game.Services.Analytics;

namespace Varnok.Tests.Services;

/// <summary>
/// A consent client that answers only when the test says so, on a thread of its own, as the real one may.
/// </summary>
internal sealed class ScriptedConsent : IConsentClient
{
    public readonly List<Action<string?>> Updates = [];
    public readonly List<Action<string?>> Forms = [];
    public readonly List<Action<string?>> PrivacyForms = [];

    public bool CanRequestAds { get; set; }
    public PrivacyRequirement PrivacyOptions { get; set; } = PrivacyRequirement.Unknown;
    public ConsentStatus Status { get; set; } = ConsentStatus.Unknown;

    public void Update(Action<string?> done) => Updates.Add(done);

    public void ShowFormIfRequired(Action<string?> dismissed) => Forms.Add(dismissed);

    public void ShowPrivacyOptions(Action<string?> dismissed) => PrivacyForms.Add(dismissed);

    /// <summary>Answers the oldest waiting callback of the list from another thread.</summary>
    public static void AnswerFromWorker(List<Action<string?>> waiting, string? error = null)
    {
        var callback = waiting[0];
        waiting.RemoveAt(0);
        var thread = new Thread(() => callback(error));
        thread.Start();
        thread.Join();
    }
}

/// <summary>An ad client whose start and loads wait for the test's answer, or never come.</summary>
internal sealed class ScriptedAdClient : IAdClient
{
    public readonly List<Action<string?>> Starts = [];
    public readonly List<(AdKind Kind, string Unit, Action<IClientAd?, string?> Done)> Loads = [];
    public bool? UserConsent;

    public void Start(string key, Action<string?> done) => Starts.Add(done);

    public void SetUserConsent(bool consent) => UserConsent = consent;

    public void Load(AdKind kind, string unit, Action<IClientAd?, string?> done) => Loads.Add((kind, unit, done));

    /// <summary>Answers the oldest load of that kind with a fresh ad, and hands the ad back.</summary>
    public ScriptedAd AnswerLoad(AdKind kind)
    {
        var ad = new ScriptedAd();
        TakeLoad(kind)(ad, null);
        return ad;
    }

    public void FailLoad(AdKind kind, string error) => TakeLoad(kind)(null, error);

    public int Pending(AdKind kind) => Loads.Count(load => load.Kind == kind);

    private Action<IClientAd?, string?> TakeLoad(AdKind kind)
    {
        int index = Loads.FindIndex(load => load.Kind == kind);
        var done = Loads[index].Done;
        Loads.RemoveAt(index);
        return done;
    }
}

/// <summary>A mediation client whose start waits for the test's answer, and whose ad objects the test drives.</summary>
internal sealed class ScriptedMediation : IMediationClient
{
    public readonly List<(Action Succeeded, Action<MediationError?> Failed)> Starts = [];
    public readonly List<ScriptedMediationAd> Ads = [];

    public void Start(string key, Action succeeded, Action<MediationError?> failed) => Starts.Add((succeeded, failed));

    public IMediationAd Create(AdKind kind, string unit, MediationAdEvents events)
    {
        var ad = new ScriptedMediationAd(kind, events);
        Ads.Add(ad);
        return ad;
    }

    public ScriptedMediationAd Ad(AdKind kind) => Ads.Single(ad => ad.Kind == kind);
}

/// <summary>One reusable mediation ad object: counts its loads and shows, and raises its events when told.</summary>
internal sealed class ScriptedMediationAd(AdKind kind, MediationAdEvents events) : IMediationAd
{
    public readonly AdKind Kind = kind;
    public readonly MediationAdEvents Events = events;
    public int Loads;
    public int Shows;

    public bool IsReady { get; set; }

    public void Load() => Loads++;

    public void Show() => Shows++;
}

/// <summary>An ad object that records how it was shown and lets the test close it, reward it or fail it.</summary>
internal sealed class ScriptedAd : IClientAd
{
    public Action? Rewarded;
    public Action<bool>? Closed;
    public bool Destroyed;
    public int Shows;

    public bool CanShow => !Destroyed;

    public void Show(Action? rewarded, Action<bool> closed)
    {
        Shows++;
        Rewarded = rewarded;
        Closed = closed;
    }

    public void Destroy() => Destroyed = true;
}

/// <summary>An analytics client that records every call in order, usable or not as the test sets it.</summary>
internal sealed class RecordingAnalytics(bool available) : IAnalyticsClient
{
    public readonly List<string> Calls = [];
    public readonly List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Events = [];

    public void CheckDependencies(Action<AnalyticsCheck> done) =>
        done(new AnalyticsCheck(available, available ? "Available" : "UnavailableOther", null));

    public void SetCollection(bool enabled) => Calls.Add($"collection {enabled}");

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        Calls.Add("event " + name);
        Events.Add((name, parameters));
    }

    public void SetUserProperty(string name, string value) => Calls.Add($"property {name}={value}");
}

/// <summary>What the device test loop does to bring the next ad break forward.</summary>
internal static class TestLoopHooks
{
    public static void MakeAdBreakDue()
    {
        var wasActive = MonetizationConfig.TestLoopActive;
        MonetizationConfig.TestLoopActive = () => true;
        AdService.TestMakeAdBreakDue();
        MonetizationConfig.TestLoopActive = wasActive;
    }
}
