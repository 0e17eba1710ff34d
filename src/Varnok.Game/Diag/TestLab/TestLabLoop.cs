using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Varnok.Game.Services.Ads;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Tiers;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Diag.TestLab;

/// <summary>
/// The device test loop: on a test-loop launch it plays one of eight scripted plans without a user (maps, terrain
/// phases, traffic, ads), measures load and frame times, terrain coverage and memory, takes screenshots, and writes
/// one JSON result document to the place the launch names (and a copy into its own folder), then quits. One instance,
/// on an object that outlives scene loads. Main thread; the UI-thread watch has a thread of its own.
/// </summary>
public sealed partial class TestLabLoop : Component
{
    public const int PROBE_LAYER = 31;
    public const int PROBE_SIZE = 128;
    public const int RUN_LIMIT_S = 600;

    private const int KeptErrors = 8;
    private const int ErrorLength = 200;
    private const float MenuLimitSeconds = 90;
    private const string MenuScene = "MainMenu";

    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    private readonly StringBuilder m_json = new();
    private readonly List<string> m_errors = [];
    private int m_error_count;
    private string m_dir = "";
    private bool m_finished;

    /// <summary>The result document so far.</summary>
    public string Json => m_json.ToString();

    public bool Finished => m_finished;

    private static void ResetHarnessStatics() => s_watch = null;

    /// <summary>A load-time hook after the first scene: makes the harness on a test-loop launch.</summary>
    public static void Boot()
    {
        if (Active)
            Spawn();
    }

    public static void Spawn()
    {
        if (Stage.Find<TestLabLoop>(includeInactive: true) is not null)
            return;
        new SceneObject("QorTestLabLoop") { Persistent = true }.Add<TestLabLoop>();
    }

    /// <summary>Notes the step in progress, for the watch's stall entries and the log.</summary>
    public static void Step(string name)
    {
        if (s_watch is { } watch)
            watch.Step = name;
        Log($"step {name} at {F(Clock.RealTimeAsDouble)} s");
    }

    public static void Log(string text) => Host.Platform.Log.Info("[Qor|TestLab] " + text);

    public static string F(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    public static string F(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// The text made fit to stand between double quotes of the result: backslashes doubled, double quotes made
    /// single, and control characters such as line breaks escaped, so that the document is always valid JSON.
    /// </summary>
    public static string Esc(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var escaped = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            escaped.Append(
                c switch
                {
                    '\\' => "\\\\",
                    '"' => "'",
                    '\n' => "\\n",
                    '\r' => "\\r",
                    '\t' => "\\t",
                    < ' ' => $"\\u{(int)c:x4}",
                    _ => c.ToString(),
                }
            );
        }
        return escaped.ToString();
    }

    /// <summary>The host's reserved memory in megabytes.</summary>
    public static string MemMb() => F(Host.Assets.Census.Memory().Reserved / 1048576.0);

    public static double ElapsedMs(long stamp) => (s_clock.ElapsedTicks - stamp) * 1000.0 / Stopwatch.Frequency;

    protected override void OnEnabled() => Host.Platform.Log.Written += OnLog;

    protected override void OnDisabled() => Host.Platform.Log.Written -= OnLog;

    protected override void OnStarted()
    {
        m_dir = Path.Combine(Folders.Data, "testlab");
        try
        {
            Directory.CreateDirectory(m_dir);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The result output is still written.
        }
        StartWatch();
        EngineFixes.diag_hud_log = true;
        EngineFixes.diag_hitch_ms = 400;
        EngineFixes.diag_spawn_ms = 1;
        StartRoutine(Run());
        StartRoutine(Watchdog());
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Error || !Device.IsMainThread)
            return;
        m_error_count++;
        if (m_errors.Count < KeptErrors)
            m_errors.Add("Error: " + (text.Length > ErrorLength ? text[..ErrorLength] : text));
    }

    private IEnumerator Run()
    {
        int n = s_scenario;
        if (n <= 0 || n >= k_Plans.Length)
            n = 1;
        var plan = k_Plans[n]!;
        Log(DeviceLine(n, plan));
        Log(
            $"ad break every {F(AdService.InterstitialGap)} s, anr-prone {AdService.AnrProneDevice} ({AdService.AnrProneWhy})"
        );
        m_json.Append($"{{\"scenario\":{n},\"label\":\"{Esc(plan.label)}\",\"map\":\"{plan.map}\"");
        m_json.Append($",\"model\":\"{Esc(DeviceModel)}\",\"gpu\":\"{Esc(Gpu.Facts.DeviceName)}\"");
        m_json.Append($",\"api\":\"{Gpu.Facts.Api}\",\"api_version\":\"{NotReported}\"");
        m_json.Append($",\"os\":\"{Esc(RuntimeInformation.OSDescription)}\"");

        Step("menu");
        float waited = 0;
        while (Stage.SceneName != MenuScene && waited < MenuLimitSeconds)
        {
            waited += Clock.UnscaledDeltaTime;
            yield return null;
        }
        yield return Wait.RealSeconds(4);

        if (plan.ads || plan.traffic || plan.garage)
        {
            yield return plan.ads ? RunAds(plan)
            : plan.traffic ? RunTraffic()
            : RunGarage();
            Finish("done");
            yield break;
        }

        TerrainInstancingRule.SetTestPhase(plan.force_start);
        Step("load " + plan.map);
        float loadSeconds = -1;
        yield return LoadMap(plan.map, seconds => loadSeconds = seconds);
        m_json.Append($",\"loaded\":{(loadSeconds >= 0 ? "true" : "false")},\"load_s\":{F(loadSeconds)},\"phases\":[");
        if (loadSeconds < 0)
        {
            m_json.Append(']');
            Finish("map did not load");
            yield break;
        }

        yield return Wait.RealSeconds(6);
        int[] phases = plan.ab ? [0, 1, 2] : [plan.force_start];
        for (int k = 0; k < phases.Length; k++)
        {
            TerrainInstancingRule.SetTestPhase(phases[k]);
            MapTierFog.ApplyTerrainTier(Math.Clamp(GameSettings.GetInt(SettingKey.Quality), 0, 3));
            yield return Wait.RealSeconds(2);
            string phase = TerrainInstancingRule.PhaseName(phases[k]);
            Step($"measure {plan.map} {phase}");
            if (k > 0)
                m_json.Append(',');
            m_json.Append($"{{\"phase\":\"{phase}\",\"terrain\":\"{TerrainInstancingRule.State()}\",\"points\":[");
            yield return MeasurePoints(n, plan.map, phase, 3);
            m_json.Append("]}");
        }
        m_json.Append(']');
        Finish("done");
    }

    private IEnumerator Watchdog()
    {
        yield return Wait.RealSeconds(RUN_LIMIT_S);
        Log($"watchdog: run limit {F((float)RUN_LIMIT_S)} s reached, writing what there is");
        Finish("timeout");
    }

    /// <summary>Ends the run once: closes what the run left open, adds the tail, writes the result and quits.</summary>
    public void Finish(string reason)
    {
        if (m_finished)
            return;
        m_finished = true;
        StopAllRoutines();
        ArmCloser(false);
        Step("finish");

        CloseOpenBrackets(m_json);
        string env = EnvCheck();
        Log("ENV " + env);
        m_json.Append($",\"env\":\"{Esc(env)}\",{StopWatch()}");
        m_json.Append($",\"end\":\"{Esc(reason)}\",\"errors\":{m_error_count},\"first_errors\":[");
        m_json.AppendJoin(',', m_errors.Select(error => $"\"{Esc(error)}\""));
        m_json.Append($"],\"run_s\":{F(Clock.RealTimeAsDouble)}}}");

        string text = m_json.ToString();
        Log("SUMMARY " + text);
        try
        {
            File.WriteAllText(Path.Combine(m_dir, $"s{s_scenario}.json"), text);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The result output below is the one that counts.
        }
        WriteResultUri(text);
        TerrainInstancingRule.SetTestPhase(-1);
        StartRoutine(QuitSoon());
    }

    /// <summary>
    /// Closes the arrays and objects that a document left open, all but its own outermost object, and a text that a
    /// cut left open. A run that the watchdog stops in the middle of a phase or a run's list leaves some open; closed
    /// before the tail, they keep the document valid.
    /// </summary>
    public static void CloseOpenBrackets(StringBuilder json)
    {
        var open = new Stack<char>();
        bool inText = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            if (inText)
            {
                if (c == '\\')
                    i++;
                else if (c == '"')
                    inText = false;
                continue;
            }
            if (c == '"')
                inText = true;
            else if (c is '[' or '{')
                open.Push(c == '[' ? ']' : '}');
            else if (c is ']' or '}' && open.Count > 0)
                open.Pop();
        }
        if (inText)
            json.Append('"');
        while (open.Count > 1)
            json.Append(open.Pop());
    }

    private static IEnumerator QuitSoon()
    {
        yield return Wait.RealSeconds(1);
        Lifecycle.Quit();
    }

    private static void WriteResultUri(string text)
    {
        if (s_result_uri == "" || s_launch is null)
            return;
        try
        {
            using var writer = new StreamWriter(s_launch.OpenResult(), new UTF8Encoding(false));
            writer.Write(text);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log("results file write failed: " + error.Message);
        }
    }

    /// <summary>The ad service's state and the country, then what the platform says of its processes and services.</summary>
    private static string EnvCheck()
    {
        var env = new StringBuilder();
        env.Append("ads ").Append(AdService.TestState());
        env.Append(" | country ").Append(MonetizationConfig.DebugCountry ?? "device");
        // The rest of the report lists a phone's processes and services, which this host cannot ask for.
        env.Append(" | env check failed: no platform activity to ask for processes and services");
        return env.ToString();
    }

    /// <summary>What the host does not tell of its graphics device: the vendor, the interface's version, the shader level.</summary>
    private const string NotReported = "n/a";

    private static string DeviceModel => $"{Device.Platform} {RuntimeInformation.OSArchitecture}";

    private static string DeviceLine(int n, Plan plan) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "scenario {0} '{1}' | model '{2}' | os '{3}' | gpu '{4}' vendor '{5}' | api {6} '{7}' | shader level {8} | "
                + "instancing {9} | compute {10} | ram {11} MB | cpu '{12}' x{13} | weak gpu {14} | ge832x {15} | "
                + "quality {16} | render scale {17}",
            n,
            plan.label,
            DeviceModel,
            RuntimeInformation.OSDescription,
            Gpu.Facts.DeviceName,
            NotReported,
            Gpu.Facts.Api,
            NotReported,
            NotReported,
            Gpu.Facts.SupportsInstancing,
            Gpu.Facts.SupportsCompute,
            Device.MemoryMegabytes,
            RuntimeInformation.ProcessArchitecture,
            Device.ProcessorCount,
            GameSettings.WeakGpu,
            TerrainInstancingRule.PowerVrGe832x,
            GameSettings.GetInt(SettingKey.Quality),
            F(GameSettings.RenderScale)
        );
}
