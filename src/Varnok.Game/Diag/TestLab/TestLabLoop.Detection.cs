using Varnok.Game.Services.Ads;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Diag.TestLab;

// Whether this launch is a test-loop launch, and its plan; asked before the harness exists. Main thread.
public sealed partial class TestLabLoop
{
    public const string ACTION = "com.google.intent.action.TEST_LOOP";

    /// <summary>One scripted test plan; every field not set is false or 0.</summary>
    public sealed record Plan(
        string map,
        string label,
        bool ab = false,
        bool ads = false,
        int force_start = 0,
        bool traffic = false,
        bool garage = false
    );

    /// <summary>The plans by number; slot 0 stays empty.</summary>
    public static readonly Plan?[] k_Plans =
    [
        null,
        new("Map3", "Zazid Iduru A/B", ab: true, force_start: 0),
        new("Map4", "Ver Izidir A/B", ab: true, force_start: 0),
        new("Map5", "Grid Map (mesh ground, no instanced terrain)", force_start: -1),
        new("Map3", "Zazid Iduru basemap only from load", force_start: 2),
        new("Map5", "Ads AdMob test units: init, WATCH AD, AD BREAK -> Map4", ads: true, force_start: -1),
        new(
            "Map5",
            "Ads Yandex demo units (DebugCountry ru): init, WATCH AD, AD BREAK -> Map4",
            ads: true,
            force_start: -1
        ),
        new(
            "Map3",
            "1.2 traffic: Zazid Iduru -> Ver Izidir, lane drive 70 km/h, rain, TRAFFIC off/on",
            traffic: true,
            force_start: -1
        ),
        new("Map5", "1.2 garage: menu -> garage x2 -> menu -> Grid Map", garage: true, force_start: -1),
    ];

    private const int YandexScenario = 6;

    // -1 not yet detected, 0 not a test-loop launch, 1 a test-loop launch.
    private static int s_active = -1;
    private static int s_scenario;
    private static string s_result_uri = "";
    private static ITestLaunch? s_launch;

    /// <summary>Where the launch is read from; the desktop's launch arguments unless a platform gives its own.</summary>
    public static Func<ITestLaunch> LaunchSource { get; set; } = DesktopLaunch;

    public static bool Active
    {
        get
        {
            Detect();
            return s_active == 1;
        }
    }

    public static int Scenario
    {
        get
        {
            Detect();
            return s_scenario;
        }
    }

    public static bool AdScenario =>
        Active && s_scenario > 0 && s_scenario < k_Plans.Length && k_Plans[s_scenario]!.ads;

    public static void ResetStatics()
    {
        s_active = -1;
        s_scenario = 0;
        s_result_uri = "";
        s_launch = null;
        LaunchSource = DesktopLaunch;
        ResetHarnessStatics();
    }

    private static ITestLaunch DesktopLaunch() => new DesktopTestLaunch(Lifecycle.LaunchArguments);

    private static void Detect()
    {
        if (s_active >= 0)
            return;
        s_active = 0;
        try
        {
            var launch = LaunchSource();
            if (launch.Action == ACTION)
            {
                s_active = 1;
                s_scenario = launch.Scenario;
                s_result_uri = launch.ResultUri;
                s_launch = launch;
                TrackActivities();
            }
        }
        // Whatever a platform's launch reader throws, the game still starts: as no test loop, unless the action
        // had already matched.
        catch (Exception error)
        {
            Host.Platform.Log.Warning("[Qor|TestLab] intent read failed: " + error.Message);
        }

        if (s_active == 1 && s_scenario == YandexScenario)
            MonetizationConfig.DebugCountry = "ru";
    }
}
