/*
 * Carries a run from load to result. OnUpdate waits for terrain and a vehicle, enters Ready, lets
 * TestStart begin the run when the car leaves the start, passes running frames to UpdateRunning
 * and, a moment after Finish has stored the score, opens the panel. EnterReady is the way back for
 * retries, resets and swaps, and it leaves the gate and fall counts to its callers. Two times are
 * kept apart: m_time is the run clock that rules and results use, while deadlines such as
 * m_fall_at compare with the unscaled clock and hold -1 when not set.
 */
using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Props.Rigid;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Ui.Hud;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;

namespace Varnok.Game.Sessions.Scenarios;

/// <summary>
/// The referee of a scenario scene, on the map object beside its <see cref="SceneMap"/>: it decides when a run starts,
/// keeps the run clock, watches falls, gates and the course, hands each running frame to its mode's rule, records the
/// result and opens the result panel, and handles retries, resets and vehicle swaps. It reads the player's car only
/// through what the touch input publishes. Main thread.
/// </summary>
public sealed partial class ScenarioController : Component
{
    public enum Rule
    {
        Race = 0,
        Gauntlet = 3,
        Hunt = 4,
        Smash = 5,
        Darts = 6,
        Derby = 7,
    }

    /// <summary>
    /// Loading lasts until terrain and a vehicle exist, Ready until TestStart sees the car leave,
    /// Running until Finish, and Finished until EnterReady. Losing the terrain leads back to
    /// Loading from the others.
    /// </summary>
    public enum State
    {
        Loading = 0,
        Ready = 1,
        Running = 2,
        Finished = 3,
    }

    /// <summary>Seconds after a load or a respawn in which no trigger counts.</summary>
    private const float SettleIgnoreSeconds = 1.5f;
    private const float ResetIgnoreSeconds = 1;
    private const float SwapIgnoreSeconds = 2;

    /// <summary>Seconds that a car has to come back to the start after a restart.</summary>
    private const float BackAtStartSeconds = 5;
    private const float ReadyHintSeconds = 4.5f;
    private const float GateHintSeconds = 1.6f;
    private const float ResultDelaySeconds = 1.3f;

    /// <summary>Below this, m/s, the car counts as still.</summary>
    private const float StillSpeed = 1;

    /// <summary>The longest frame that the frame-time run clock counts, seconds.</summary>
    private const float LongestFrame = 0.1f;
    /// <summary>
    /// Compared with a speed in m/s: 55.6 * 3.6 is 200.16 km/h, just past the mark in the
    /// achievement's name.
    /// </summary>
    private const float Speed200 = 55.6f;
    private const float Speed300 = 83.4f;
    private const float FlightMetres = 40;
    private const float FeatScanSeconds = 0.25f;
    private const string SandboxMode = "worlds";

    public string scenarioId = "downhill_map1";
    public Rule rule = Rule.Race;
    public string startTitle = "REACH THE BOTTOM!";
    public float stuckSeconds = 5;

    /// <summary>The course's centre line, render space; used with two points or more.</summary>
    public List<Vector3> path = [];
    /// <summary>
    /// Path distance that starts the clock on a course without gates; race progress is measured
    /// from here to finishDistance.
    /// </summary>
    public float startDistance = 30;
    public float finishDistance = 800;
    public float corridorHalfWidth = 40;
    /// <summary>
    /// With entries here the path is not projected. The gates count in list order, and the last one
    /// is the finish.
    /// </summary>
    public List<ScenarioCheckpoint> checkpoints = [];

    /// <summary>Render-space height below which the car has fallen.</summary>
    public float fallHeight = -1000;
    public float fallRespawnDelay = 1;
    public float startRadius = 6;

    private State m_state = State.Loading;
    private readonly List<float> m_cum = [];
    private int m_last_seg;
    private float m_time;
    /// <summary>
    /// Simulation clock reading at which m_time is 0; a negative value makes AdvanceRunClock add
    /// frame times instead.
    /// </summary>
    private double m_run_clock0 = -1;
    private ActorManager? m_run_am;
    private float m_ignore_until;
    private float m_still_time;
    private float m_result_at = -1;
    private float m_fall_at = -1;
    /// <summary>
    /// Index of the gate to pass next, which is also the number of gates passed.
    /// </summary>
    private int m_next;
    private int m_falls;
    private Vector3 m_start_pos;
    private ScenarioInfo? m_info;
    private HudController? m_hud;
    private ScenarioHud? m_ui;
    private SceneMap? m_map;
    private int m_stars;
    private bool m_new_best;
    private float m_score;
    private float m_feat_scan;
    private DerbyDirector? m_derby;
    private bool m_keep_props;
    private float m_back_by = -1;

    public State CurrentState => m_state;
    public float RunTime => m_time;
    public int Stars => m_stars;
    public float Score => m_score;
    public bool NewBest => m_new_best;
    public int Falls => m_falls;
    public int NextGate => m_next;
    public ScenarioInfo? Info => m_info;

    public bool Gates => checkpoints.Count > 0;
    public bool HasPath => path.Count >= 2;
    /// <summary>
    /// Rules that need neither gates nor a path, so OnUpdate runs them without a course; resets and
    /// swaps also put back their props.
    /// </summary>
    public bool Arena => rule is Rule.Hunt or Rule.Smash or Rule.Darts or Rule.Derby;
    /// <summary>
    /// Decided by the catalogue's mode, not by the rule; false without a catalogue entry.
    /// </summary>
    public bool Sandbox => m_info is not null && m_info.mode == SandboxMode;
    public ScoreKind Kind => m_info?.score ?? ScoreKind.Time;
    public RigidPropWorld? Props => App.g_game_context?.GetTerrain()?.GetPropWorld();

    /// <summary>The controller of the loaded scenario scene, or null.</summary>
    public static ScenarioController? Current { get; private set; }

    private static float Now => Clock.UnscaledTime;
    private static bool SimPaused => App.SimPaused;

    public static void ResetStatics() => Current = null;

    public override int ExecutionOrder => 0;

    protected override void OnEnabled() => Current = this;

    protected override void OnDisabled()
    {
        // A controller enabled before this one is disabled has already taken the place and must
        // keep it.
        if (Current == this)
            Current = null;
    }

    protected override void OnStarted()
    {
        // Without a catalogue entry m_info stays null and the run is scored as a time with one
        // star.
        if (ScenarioCatalog.Instance is { } catalog)
            m_info = catalog.Find(scenarioId);
        GameSession.SelectedScenario = scenarioId;
        m_map = Owner.Get<SceneMap>();
        BuildPathLengths();

        m_ui = Stage.Find<ScenarioHud>();
        // The run is refereed even without a scenario HUD, so later uses of m_ui check for null.
        if (m_ui is null)
            return;
        m_ui.BindButtons(Retry, () => GameSession.ReturnToMainMenu("scenarios"), PlayNext);
        m_ui.SetCaption(Caption());
        RefreshBest();
        m_ui.SetTime(LiveText(0));
        m_ui.SetProgress(0);
        RefreshGoal();
    }

    /// <summary>
    /// Ends the subscription made in FindDrivingHud, so the HUD does not call or keep alive a
    /// destroyed component.
    /// </summary>
    protected override void OnDestroyed() => m_hud?.VehicleReset -= OnVehicleReset;

    protected override void OnUpdate()
    {
        FindDrivingHud();
        // Goes back to Loading while there is no terrain, so its return runs the fresh start
        // below.
        if (App.g_game_context?.GetTerrain() is null)
        {
            m_state = State.Loading;
            return;
        }
        if (!TouchVehicleInput.HasVehicle || (!Gates && !HasPath && !Arena))
            return;

        if (m_state == State.Loading)
        {
            // EnterReady does not clear these two, so the entry from Loading does it here.
            m_next = 0;
            m_falls = 0;
            EnterReady(SettleIgnoreSeconds);
        }
        UpdateTimerVisibility();

        bool paused = SimPaused;
        var p = TouchVehicleInput.Position;
        float v = TouchVehicleInput.CurrentSpeed;
        CheckFeats(p, v);
        if (paused)
            DelayDeadlines(Clock.UnscaledDeltaTime);
        // Comes before the fall and start tests because it may push m_ignore_until, which both
        // depend on.
        WaitForCarBack(p);
        if (!paused && (Gates || rule == Rule.Hunt))
            CheckFalls(p);

        float lateral = 0,
            d = 0;
        if (!Gates && HasPath)
            (d, lateral) = Project(p);

        switch (m_state)
        {
            case State.Finished:
                if (m_result_at > 0 && Now >= m_result_at)
                {
                    m_result_at = -1;
                    ShowResult();
                }
                break;
            case State.Running:
                UpdateRunning(paused, p, v, d, lateral);
                break;
            case State.Ready:
                if (Now > m_ignore_until)
                    TestStart(p, d);
                break;
        }

        if (rule == Rule.Hunt && !Sandbox)
            UpdateHuntMarker(p);
        // The rivals are adopted as they spawn, after the goal line was first written.
        if (rule == Rule.Derby && m_derby is not null)
            RefreshGoal();
    }

    /// <summary>A reset by the driving HUD: the run goes on, restarts or takes its next attempt.</summary>
    public void OnVehicleReset()
    {
        if (m_state == State.Loading)
            return;
        // With gates, a reset in a run is a return to the last gate passed: the clock, the gates
        // and the fall count stay.
        if (m_state == State.Running && Gates)
        {
            m_fall_at = -1;
            Respawn();
            return;
        }
        // NextAttempt has already prepared the run for this reset, and its boxes must stay as they
        // fell.
        if (m_keep_props)
            return;
        if (m_state == State.Running && ResetWhileRunning())
            return;
        if (Gates)
        {
            RestartFromStart();
            return;
        }

        // The map's actors are put back when there is something to restore: an active spawn
        // marker, or props under an arena rule.
        bool actors =
            m_map is not null
            && m_map.Owner.GetAllInChildren<SceneMapActorSpawn>().Any(marker => marker.Owner.ActiveInHierarchy);
        if (actors || (Arena && Props is not null))
            m_map?.ResetMapActors();
        EnterReady(ResetIgnoreSeconds);
    }

    /// <summary>
    /// Without gates the vehicle reset does the work: its VehicleReset event brings in
    /// OnVehicleReset, which chooses what follows. EnterReady is called directly when there is no
    /// driving HUD to raise it.
    /// </summary>
    public void Retry()
    {
        if (Gates)
            RestartFromStart();
        else if (m_hud is not null)
            m_hud.ResetPlayerVehicle();
        else
            EnterReady(ResetIgnoreSeconds);
    }

    public void RestartFromStart()
    {
        m_next = 0;
        m_falls = 0;
        // Respawn looks for a passed gate only while Running; with Ready set and m_next at 0 it
        // goes to the start.
        m_state = State.Ready;
        Respawn();
        EnterReady(SettleIgnoreSeconds);
    }

    public void PlayNext()
    {
        if (ScenarioCatalog.Instance?.Next(m_info) is { } next && ScenarioCatalog.Instance.IsUnlocked(next))
            GameSession.StartScenario(next);
    }

    /// <summary>Puts another car at the start; outside a world the attempt begins again.</summary>
    public void SwapVehicle(CacheEntry entry, string config)
    {
        if (m_map is null)
            return;

        m_map.ReplacePlayerVehicleAtStart(entry, config);
        Achievements.Unlock("car_swap");
        // In a world the swap keeps the state and the finds and just holds off the triggers.
        if (Sandbox)
        {
            m_ignore_until = Now + SwapIgnoreSeconds;
            return;
        }

        m_next = 0;
        m_falls = 0;
        if (Arena && Props is { } props)
        {
            // The props are reset from this thread, so the simulation thread is synchronised
            // first.
            App.g_game_context?.GetActorManager()?.SyncWithSimThread();
            props.Reset();
        }
        EnterReady(SwapIgnoreSeconds);
    }

    /// <summary>Ends the run with a score, records it and shows the result a moment later.</summary>
    public void Finish(float score)
    {
        m_score = score;
        m_state = State.Finished;
        if (m_info is { } info)
        {
            m_stars = info.StarsFor(score);
            // A score of 0 is not recorded where more is better, so it cannot become a best.
            if (info.LowerIsBetter)
                m_new_best = ScenarioProgress.Record(scenarioId, score, m_stars, lowerIsBetter: true);
            else
                m_new_best = score > 0 && ScenarioProgress.Record(scenarioId, score, m_stars, lowerIsBetter: false);
        }
        else
        {
            m_stars = 1;
            m_new_best = ScenarioProgress.Record(scenarioId, score, m_stars, lowerIsBetter: true);
        }

        if (m_stars > 0)
            Achievements.Unlock("first_finish");
        if (m_stars >= 3)
            Achievements.Unlock("three_stars");
        if (rule == Rule.Derby && m_derby is { Opponents: > 0, Alive: 0 } derby)
        {
            Achievements.Unlock("derby_win");
            if (derby.Opponents > 2)
                Achievements.Unlock("derby_three");
        }

        if (m_ui is not null)
        {
            m_ui.SetTime(LiveText(score));
            m_ui.SetProgress(1);
            m_ui.ShowStuck(false);
            m_ui.HideHint();
        }
        m_result_at = Now + ResultDelaySeconds;
    }

    private void FindDrivingHud()
    {
        // The search repeats in each update until the HUD exists; the early return then keeps the
        // subscription to one.
        if (m_hud is not null || Stage.Find<HudController>() is not { } hud)
            return;
        m_hud = hud;
        hud.SetScenarioMode(repairAllowed: Sandbox, vehicleListAllowed: m_info is null || m_info.vehicle == "");
        hud.VehicleReset += OnVehicleReset;
    }

    private void UpdateTimerVisibility()
    {
        if (m_ui is null)
            return;
        bool shown = !Sandbox && (m_hud is null || m_hud.IsDriving || m_ui.ResultVisible);
        m_ui.SetTimerVisible(shown);
    }

    private void DelayDeadlines(float dt)
    {
        // Unscaled time runs on in a pause, so these deadlines move with it: a respawn due in 0.6
        // s is still 0.6 s away after a long pause.
        if (m_fall_at >= 0)
            m_fall_at += dt;
        if (m_back_by >= 0)
            m_back_by += dt;
    }

    private void WaitForCarBack(Vector3 p)
    {
        if (m_back_by < 0)
            return;
        // Within 8 m, or startRadius if larger, the car counts as back; the deadline gives up on
        // it after 5 seconds. Until then the ignore window is kept at least 0.25 s ahead, so a car
        // still far from the start cannot set off the run.
        if (Now > m_back_by || Horizontal(p, m_start_pos) <= MathF.Max(startRadius, 8))
            m_back_by = -1;
        else
            m_ignore_until = MathF.Max(m_ignore_until, Now + 0.25f);
    }

    private void CheckFalls(Vector3 p)
    {
        if (m_state == State.Finished || Now < m_ignore_until)
            return;
        // The first frame below fallHeight sets the deadline, and the respawn follows when it
        // passes even if the car has climbed out meanwhile.
        if (m_fall_at < 0)
        {
            if (p.Y < fallHeight)
                m_fall_at = Now + fallRespawnDelay;
            return;
        }
        if (Now < m_fall_at)
            return;

        m_fall_at = -1;
        if (m_state == State.Running)
        {
            m_falls++;
            RefreshGoal();
        }
        Respawn();
    }

    private void UpdateRunning(bool paused, Vector3 p, float v, float d, float lateral)
    {
        // The clock moves before the rule runs, so the rule and a Finish from it use this frame's
        // time.
        if (!paused)
            AdvanceRunClock(v);
        m_ui?.ShowStuck(!Sandbox && m_still_time > stuckSeconds && m_fall_at < 0);
        if (paused)
            return;

        switch (rule)
        {
            case Rule.Gauntlet:
                UpdateGauntlet(p, d, lateral);
                break;
            case Rule.Hunt:
                UpdateHunt(p);
                break;
            case Rule.Smash:
                UpdateSmash(p, v);
                break;
            case Rule.Darts:
                UpdateDarts(p);
                break;
            case Rule.Derby:
                UpdateDerby();
                break;
            default:
                UpdateRace(p, d, lateral);
                break;
        }
    }

    private void AdvanceRunClock(float v)
    {
        float t0 = m_time;
        var manager = App.g_game_context?.GetActorManager();
        if (EngineFixes.sim_time_consumers && m_run_clock0 >= 0 && manager is not null)
        {
            if (manager != m_run_am)
            {
                m_run_am = manager;
                m_run_clock0 = manager.GetSimClock() - m_time;
            }
            m_time = (float)(manager.GetSimClock() - m_run_clock0);
        }
        else
        {
            float speed = manager?.simulationSpeed ?? 1;
            // A long frame counts as 0.1 s at most, scaled by the simulation speed: at speed 0.5 a
            // frame of 0.3 s adds 0.05 s.
            m_time += speed * MathF.Min(Clock.UnscaledDeltaTime, LongestFrame);
        }

        // Still time is in run-clock seconds and starts again from 0 at 1 m/s; Max keeps a clock
        // that steps back from shortening it.
        if (v < StillSpeed)
            m_still_time += MathF.Max(0, m_time - t0);
        else
            m_still_time = 0;
    }

    private void TestStart(Vector3 p, float d)
    {
        // A path course starts past startDistance along it; gates and arenas without a path start
        // once the car is more than startRadius from the spawn, height ignored.
        bool started = !Gates && HasPath ? d > startDistance : Horizontal(p, m_start_pos) > startRadius;
        if (!started)
            return;

        m_state = State.Running;
        m_time = 0;
        if (m_derby is not null)
            m_derby.Active = true;
        m_run_am = App.g_game_context?.GetActorManager();
        m_run_clock0 = EngineFixes.sim_time_consumers && m_run_am is not null ? m_run_am.GetSimClock() : -1;
        m_ui?.HideHint();
    }

    private void EnterReady(float ignoreSeconds)
    {
        m_time = 0;
        m_state = State.Ready;
        m_run_clock0 = -1;
        m_run_am = null;
        m_score = 0;
        m_fall_at = m_result_at = m_off_since = -1;
        m_still_time = 0;
        m_passed = 0;
        // A world keeps its finds when the vehicle is reset.
        if (!Sandbox)
        {
            m_hit = null;
            m_hits = 0;
        }
        m_moved_last = 0;
        m_points_done = 0;
        m_air = m_landed = false;
        m_marker_target = -1;
        m_throw = 0;
        m_throw_wait = false;
        m_stable_since = -1;

        m_derby ??= Owner.Get<DerbyDirector>();
        if (m_derby is not null)
        {
            m_derby.Active = false;
            m_derby.ResetRound();
        }

        // The wait for the car is armed only when the map has a spawn to measure from.
        m_back_by = -1;
        m_ignore_until = Now + ignoreSeconds;
        if (m_map?.playerSpawn is { } start)
        {
            m_start_pos = start.Position;
            m_back_by = Now + BackAtStartSeconds;
        }

        if (m_ui is null)
            return;
        m_ui.HideResult();
        m_ui.ShowStuck(false);
        m_ui.SetTime(LiveText(0));
        m_ui.SetProgress(0);
        RefreshGoal();
        if (!Sandbox)
            m_ui.ShowHint(startTitle, ReadyText(), ReadyHintSeconds);
    }

    private string ReadyText() =>
        m_info is null ? "" : "3 STARS: " + GoalText(m_info.goldTime) + "  •  2 STARS: " + GoalText(m_info.silverTime);

    /// <summary>
    /// For a time the mark is an upper limit, hence UNDER; other scores give the mark alone, so a
    /// distance of 120 reads 120 M.
    /// </summary>
    private string GoalText(float threshold) =>
        m_info is null ? ""
        : m_info.LowerIsBetter ? "UNDER " + m_info.FormatMedal(threshold)
        : m_info.FormatMedal(threshold);

    /// <summary>Back to the last gate passed, else to the start.</summary>
    private void Respawn()
    {
        SceneObject? spawn = null;
        // m_next - 1 is the last gate passed. Its respawn point is preferred to the gate itself,
        // and before the first gate the map's spawn is used.
        if (
            m_state == State.Running
            && m_next > 0
            && m_next - 1 < checkpoints.Count
            && checkpoints[m_next - 1] is { } gate
        )
            spawn = gate.respawn ?? gate.Owner;
        spawn ??= m_map?.playerSpawn;
        if (spawn is not null && m_map is not null)
            m_map.TeleportTo(spawn.Position, spawn.Forward);
        m_still_time = 0;
        m_ignore_until = Now + SettleIgnoreSeconds;
        m_ui?.ShowStuck(false);
    }

    private void UpdateRace(Vector3 p, float d, float lateral)
    {
        if (m_ui is not null)
        {
            m_ui.SetTime(ScenarioProgress.FormatTime(m_time));
            // Maps start to finish distance onto 0 to 1: with 30 and 800, d = 415 gives 385 / 770
            // = 0.5. The 1 keeps equal distances from dividing by zero.
            if (!Gates && HasPath)
                m_ui.SetProgress((d - startDistance) / MathF.Max(finishDistance - startDistance, 1));
        }
        // Without gates, reaching the finish distance counts only inside the corridor, so a car
        // far to the side does not finish.
        if (Gates)
            UpdateGates(p);
        else if (d >= finishDistance && lateral < corridorHalfWidth)
            Finish(m_time);
    }

    private void UpdateGates(Vector3 p)
    {
        if (m_fall_at >= 0 || Now < m_ignore_until || m_next >= checkpoints.Count)
            return;
        // Only the next gate is tested, so gates cannot be skipped or taken out of order.
        if (checkpoints[m_next] is not { } gate || !gate.Contains(p))
            return;

        m_next++;
        if (m_next >= checkpoints.Count)
        {
            Finish(m_time);
            return;
        }
        RefreshGoal();
        // The finish is not counted: the second of 6 gates shows 2/5.
        m_ui?.ShowHint(gate.label + " " + m_next + "/" + (checkpoints.Count - 1), "", GateHintSeconds);
    }

    private void ShowResult()
    {
        // Finish has recorded the score by now, so the best shown takes this run into account.
        RefreshBest();
        if (m_ui is null)
            return;

        var catalog = ScenarioCatalog.Instance;
        bool hasNext = catalog?.Next(m_info) is { } next && catalog.IsUnlocked(next);
        float best = ScenarioProgress.BestTime(scenarioId);
        string bestLine = best > 0 ? "BEST  " + LiveText(best) : "";
        if (Gates)
            bestLine += "   •   " + FallsText();
        m_ui.ShowResult(
            ResultTitle(),
            m_info?.title ?? "",
            LiveText(m_score),
            bestLine,
            m_new_best,
            m_stars,
            hasNext,
            ResultCaption()
        );
        TouchVehicleInput.Reset();
    }

    private string ResultTitle()
    {
        // A derby is judged by the rivals left, not by stars, and a gauntlet with stations missed
        // has its own titles before the star titles apply.
        if (rule == Rule.Derby)
            return m_derby is { Alive: 0 } ? "LAST CAR MOVING!" : "YOU ARE OUT!";
        if (rule == Rule.Gauntlet && m_passed < stations.Count)
            return m_stars > 0 ? "NICE WRECK!" : "WRECKED!";
        return m_stars >= 3 ? "PERFECT RUN!"
            : m_stars > 0 ? "FINISHED!"
            : "TRY AGAIN!";
    }

    private string FallsText() =>
        m_falls == 0 ? "NO FALLS"
        : m_falls == 1 ? "1 FALL"
        : m_falls + " FALLS";

    private string Caption() =>
        rule switch
        {
            Rule.Smash or Rule.Darts => "POINTS",
            Rule.Derby => "WRECKS",
            Rule.Gauntlet => stationLabel + "S",
            _ => "TIME",
        };

    private string ResultCaption() =>
        rule switch
        {
            Rule.Smash or Rule.Darts => "POINTS",
            Rule.Derby => "CARS WRECKED",
            Rule.Gauntlet => stationLabel + "S PASSED",
            _ => "YOUR TIME",
        };

    private string LiveText(float value) => m_info?.Format(value) ?? ScenarioProgress.FormatTime(value);

    private void RefreshBest()
    {
        // BestTime is read for scores of other kinds too, and LiveText gives it the right unit; 0
        // or less is taken as no result.
        float best = ScenarioProgress.BestTime(scenarioId);
        m_ui?.SetBest(best > 0 ? "BEST  " + LiveText(best) : "NO BEST YET");
    }

    private void RefreshGoal()
    {
        if (m_ui is null)
            return;
        if (Gates)
        {
            int n = checkpoints.Count;
            // With 6 gates, m_next from 0 to 4 shows CP 0/5 to CP 4/5, and 5 shows FINISH, since
            // the last gate is the finish.
            string goal = m_next < n - 1 ? "CP " + m_next + "/" + (n - 1) : "FINISH";
            if (m_falls > 0)
                goal += "  •  " + FallsText();
            m_ui.SetGoal(goal);
            // Divided by n, so 5 of 6 gates fill 0.83 of the bar; Finish fills the rest.
            m_ui.SetProgress(n - 1 < 1 ? 0 : (float)m_next / n);
            return;
        }
        m_ui.SetGoal(RuleGoal());
    }

    private string RuleGoal() =>
        rule switch
        {
            Rule.Gauntlet => m_passed + "/" + stations.Count + " " + stationLabel + "S",
            Rule.Hunt => m_hits + "/" + targets.Count + " TARGETS",
            Rule.Smash => (throws >= 2 ? "ATTEMPT " + (m_throw + 1) + "/" + throws + "  •  " : "")
                + SmashTotals().Moved
                + "/"
                + SmashTotals().Total
                + " DOWN",
            Rule.Darts => "ATTEMPT " + (m_throw + 1) + "/" + throws,
            Rule.Derby => m_derby is { } derby ? derby.Alive + " CARS LEFT" : "SMASH THEM",
            _ => "FINISH",
        };

    private void CheckFeats(Vector3 p, float v)
    {
        if (v > Speed200)
            Achievements.Unlock("speed_200");
        if (v > Speed300)
            Achievements.Unlock("speed_300");
        // Speeds are checked at each call, but the height above ground just once in 0.25 s,
        // because it has to query the collision data.
        if (Now < m_feat_scan)
            return;
        m_feat_scan = Now + FeatScanSeconds;
        if (Clearance(p) > FlightMetres)
            Achievements.Unlock("flight");
    }

    /// <summary>Metres from a render-space point down to the static surface below it.</summary>
    public static float Clearance(Vector3 p)
    {
        // 0 reads as standing on the ground, so no flight is seen without collision data.
        if (App.g_game_context?.GetTerrain()?.GetCollisions() is not { } collisions)
            return 0;
        // The collision data is in simulation space, and the point's own height is passed so that
        // surfaces above it are left out.
        var sim = QorSpace.FromRender(p);
        return sim.Y - collisions.getSurfaceHeightBelow(sim.X, sim.Z, sim.Y);
    }

    /// <summary>
    /// Distance in X and Z: offsets of 3 and 4 give 5 whatever the height, so a car straight above
    /// the start is still at the start.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
