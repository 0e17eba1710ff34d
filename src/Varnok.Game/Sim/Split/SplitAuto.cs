/*
 * Advances a small state machine once per joined task, in EndTask. Idle collects a history of
 * frames limited by the simulation, Probe times the candidates in turn, and Hold keeps the chosen
 * one until its countdown ends, the limit goes away or the stall guard fires. ConfigForNextTask
 * turns the state into the configuration to run next. Probe credits a measurement to the candidate
 * whose turn it is, not to the configuration in the sample, so tasks must be started with
 * ConfigForNextTask for the comparison to mean anything.
 */
using System.Numerics;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Split;

/// <summary>
/// Finds out by measurement whether helpers pay off: while the simulation limits the frame it tries each configuration,
/// holds the fastest for a while, and drops the helpers when they stall or the device is hot. A configuration is the
/// number of helpers, plus <see cref="NodePhases"/> when they also take the nodes. Main thread.
/// </summary>
public sealed class SplitAuto
{
    /// <summary>
    /// A flag above the helper count, which therefore has to stay below 16: 18 means two helpers
    /// that also take the nodes, and Helpers(18) masks it back to 2.
    /// </summary>
    public const int NodePhases = 16;

    private const int WINDOW = 6;
    private const int SKIP = 1;
    private const int ROUNDS = 4;
    private const int HOLD_FRAMES = 900;
    private const int BOUND_MIN = 20;
    private const int IDLE_FRAMES = 120;
    private const int STALL_MAX = 3;
    private const int MIN_STEPS = 8;
    private const int MinSamples = 4;
    /// <summary>
    /// Keeps the last 30 frames, of which BOUND_MIN must be bound before a probe starts.
    /// </summary>
    private const ulong BOUND_MASK = (1UL << 30) - 1;
    private const ulong STALL_MASK = (1UL << 60) - 1;
    private const int AlwaysBound = 2;
    private const double BoundJoinMs = 0.5;
    private const double BoundShare = 0.8;
    private const float FrameTimeSlack = 1.05f;
    private const float FrameTimeSlackMs = 0.5f;

    private State m_state;
    private Candidate[] m_cfg = [];
    private int m_probe_frames;
    private int m_probe_helpers;
    private int m_probe_miss;
    /// <summary>
    /// Stays 0 in Idle and through a probe, because ReturnToIdle clears it and only StartHold sets
    /// it.
    /// </summary>
    private int m_chosen;
    private int m_hold;
    private int m_not_bound;

    // Time per step of the chosen configuration over that without helpers.
    private float m_ratio = 1;

    // Histories, with the newest frame in bit 0.
    private ulong m_bound_bits;
    private ulong m_stall_bits;
    /// <summary>
    /// Tells a hold forced by the stall guard from one where the probe itself chose no helpers;
    /// only the HUD text depends on it.
    /// </summary>
    private bool m_stall_drop;
    private bool m_thermal;
    private double m_max_wait_us;
    private (int Config, int Percent, int Stalls) m_hud_key;
    private string? m_config_hud;

    private enum State
    {
        Idle,
        Probe,
        Hold,
    }

    public string HudText { get; private set; } = "  sp-";

    public int ConfigForNextTask
    {
        get
        {
            // Comes before the thermal check, so a fixed configuration is used whatever the
            // temperature.
            if (EngineFixes.split_auto == 0)
                return FixedConfig();
            if (MobileThreadBoost.ThermalWarning)
                return 0;
            return m_state == State.Probe ? Probing.Config : m_chosen;
        }
    }

    /// <summary>Helpers to keep cores for. It stays still through a probe, so that threads are not moved about.</summary>
    public int ReserveHelpers =>
        m_state == State.Probe && EngineFixes.split_auto != 0 && !MobileThreadBoost.ThermalWarning
            ? m_probe_helpers
            : Helpers(ConfigForNextTask);

    private static int MaxHelpers => Math.Clamp(EngineFixes.split_helpers, 0, EngineFixes.SPLIT_MAX_HELPERS);

    /// <summary>
    /// Each candidate runs for WINDOW valid frames before the next, and the cycle repeats ROUNDS
    /// times, which spreads slow drift in load over all of them. With five candidates, frame 13
    /// gives 13 / 6 = 2, the third one, and frame 30 is back at the first.
    /// </summary>
    private Candidate Probing => m_cfg[m_probe_frames / WINDOW % m_cfg.Length];

    public static int Helpers(int config) => config & (NodePhases - 1);

    public static int FixedConfig() => MaxHelpers + (EngineFixes.split_nodes == 1 ? NodePhases : 0);

    /// <summary>Takes the measurements of one joined task.</summary>
    public void EndTask(in SplitSample task)
    {
        if (EngineFixes.split_auto == 0)
        {
            HudText = ConfigHud(task.Config, 0, 0);
            return;
        }

        if (FollowThermalWarning())
        {
            HudText = "  sp0t";
            return;
        }

        // Short tasks give a noisy time per step, and steps without a team actor would dilute the
        // effect of helpers. Ten steps of which nine had a team actor are therefore not valid.
        bool valid = task.Steps >= MIN_STEPS && task.TeamSteps >= task.Steps;
        bool bound = valid && IsSimulationBound(task);
        m_bound_bits = Shifted(m_bound_bits, bound) & BOUND_MASK;
        m_max_wait_us = Math.Max(m_max_wait_us, task.Team?.TaskMaxWaitUs ?? 0);

        // One state handles each task, so a probe started here takes its first measurement from
        // the next one.
        if (m_state == State.Hold)
            Hold(task, bound);
        else if (m_state == State.Probe)
            Probe(task, valid);
        else if (BitOperations.PopCount(m_bound_bits) >= BOUND_MIN)
            StartProbe();
        SetHud();
    }

    private static ulong Shifted(ulong history, bool newest) => history << 1 | (newest ? 1UL : 0);

    private static string Name(int config) => $"{Helpers(config)}{(config >= NodePhases ? "n" : "")}";

    private static void Report(string text)
    {
        if (EngineFixes.split_log)
            Log.Info($"[Qor|Split] {text}");
    }

    /// <summary>The mean without the largest sample, which one hitch would otherwise spoil.</summary>
    private static float TrimmedMean(List<float> samples) =>
        (float)
            samples
                .Order()
                .SkipLast(samples.Count >= MinSamples ? 1 : 0)
                .DefaultIfEmpty()
                .Average(sample => (double)sample);

    private bool FollowThermalWarning()
    {
        // Acts only on a change. Both directions go back to Idle, since times taken before or
        // during the warning say little about the device afterwards.
        if (MobileThreadBoost.ThermalWarning != m_thermal)
        {
            m_thermal = !m_thermal;
            ReturnToIdle();
            Report(m_thermal ? "thermal warning -> 0 helpers" : "thermal warning over");
        }

        return m_thermal;
    }

    // With helpers at work, the question is whether the frame would be bound without them.
    private bool IsSimulationBound(in SplitSample task)
    {
        // Without available time the share counts as full. Dividing by the ratio estimates the
        // share without helpers: 0.6 at a ratio of 0.7 gives about 0.86, above BoundShare, so
        // helpers are not dropped merely because they work.
        double share = task.AvailableMs > 0 ? task.SimMs / task.AvailableMs : 1;
        return task.JoinMs > BoundJoinMs
            || EngineFixes.split_auto == AlwaysBound
            || task.Capped
            || share / (Helpers(task.Config) > 0 ? m_ratio : 1) > BoundShare;
    }

    private void ReturnToIdle()
    {
        m_state = State.Idle;
        m_chosen = 0;
        m_ratio = 1;
        m_bound_bits = 0;
        m_stall_bits = 0;
        m_stall_drop = false;
    }

    private void StartHold(int config, float ratio, int frames)
    {
        m_state = State.Hold;
        m_chosen = config;
        m_ratio = ratio;
        m_hold = frames;
        m_not_bound = 0;
        m_stall_bits = 0;
    }

    private void Hold(in SplitSample task, bool bound)
    {
        if (StallGuardFires(task))
            return;

        // An invalid task counts as not bound too. A single bound frame restarts the count, so
        // only IDLE_FRAMES in a row end the hold early.
        m_not_bound = bound ? 0 : m_not_bound + 1;
        m_hold--;
        if (m_hold < 1 || m_not_bound >= IDLE_FRAMES)
            ReturnToIdle();
    }

    private bool StallGuardFires(in SplitSample task)
    {
        const double MinRatio = 0.05;
        const double MinSavedShare = 0.02;
        const int DropFrames = 2 * HOLD_FRAMES;
        if (Helpers(task.Config) == 0 || task.Team is not { } team)
            return false;

        // Estimates what the helpers save from the time measured with them. At a ratio of 0.8 and
        // 8 ms this is (1 / 0.8 - 1) * 8 = 2 ms, so more than 2000 us of stalls marks the frame.
        // The lower bound keeps 2 % of the time as tolerance when the ratio shows no gain.
        double savedMs = Math.Max(1 / Math.Max(MinRatio, m_ratio) - 1, MinSavedShare) * task.SimMs;
        m_stall_bits = Shifted(m_stall_bits, team.TaskStallUs / 1000 > savedMs) & STALL_MASK;
        int stalled = BitOperations.PopCount(m_stall_bits);
        if (stalled < STALL_MAX)
            return false;

        Report(
            $"stall guard: {stalled} frames in 60 lost more to waits above {EngineFixes.split_stall_us} us than "
                + $"h{Helpers(task.Config)} saves (max wait {m_max_wait_us:F0} us) -> 0 helpers for {DropFrames} frames"
                + MobileThreadBoost.SplitCpuText()
        );
        // Replaces the current hold and clears the stall history, so the same stalls cannot fire
        // the guard again.
        StartHold(0, 1, DropFrames);
        m_stall_drop = true;
        return true;
    }

    private void StartProbe()
    {
        // The run without helpers must stay first, because Decide uses it as the baseline.
        List<Candidate> candidates = [new(0)];
        for (int helpers = 1; helpers <= MaxHelpers; helpers++)
        {
            // A split_nodes of 1 tries only configurations with nodes, 0 only those without, and
            // any other value both: two helpers then give 0, 1, 17, 2 and 18.
            if (EngineFixes.split_nodes != 1)
                candidates.Add(new(helpers));
            if (EngineFixes.split_nodes != 0)
                candidates.Add(new(helpers + NodePhases));
        }

        m_cfg = [.. candidates];
        m_probe_frames = 0;
        m_probe_miss = 0;
        m_max_wait_us = 0;
        m_probe_helpers = MaxHelpers;
        m_state = State.Probe;
    }

    private void Probe(in SplitSample task, bool valid)
    {
        m_probe_miss = valid ? 0 : m_probe_miss + 1;
        if (m_probe_miss >= IDLE_FRAMES)
            ReturnToIdle();
        if (!valid)
            return;

        // Leaves out the first frame of each window, where the configuration has just changed.
        // Five of six remain, so four rounds give 20 samples per candidate.
        if (m_probe_frames % WINDOW >= SKIP)
        {
            Probing.StepUs.Add((float)(task.SimMs * 1000 / task.Steps));
            Probing.FrameMs.Add(task.FrameSeconds * 1000);
        }

        // Moves on only for valid tasks, so every candidate gets equally many samples. Five
        // candidates take 4 * 5 * 6 = 120 valid frames.
        m_probe_frames++;
        if (m_probe_frames == ROUNDS * m_cfg.Length * WINDOW)
            Decide();
    }

    private void Decide()
    {
        var alone = m_cfg[0];
        var best = alone;
        foreach (var candidate in m_cfg.Skip(1))
        {
            // The margin applies against the best so far, so a later candidate has to earn its
            // place over an earlier one. With a margin of 0.05 and 100 us alone, 94 us wins, and
            // the next must then be below 89.3 us.
            bool faster = candidate.MeanStepUs < best.MeanStepUs * (1 - EngineFixes.split_margin);
            // A faster step must not cost frame time elsewhere: with 16 ms alone, a candidate may
            // average up to 17.3 ms.
            if (faster && candidate.MeanFrameMs <= alone.MeanFrameMs * FrameTimeSlack + FrameTimeSlackMs)
                best = candidate;
        }

        StartHold(best.Config, alone.MeanStepUs > 0 ? best.MeanStepUs / alone.MeanStepUs : 1, HOLD_FRAMES);
        m_stall_drop = false;
        // Follows StartHold because it prints the choice and ratio set there.
        Report(
            $"us/step{string.Concat(m_cfg.AsEnumerable())} -> h{Name(m_chosen)} ({(m_ratio - 1) * 100:+0.0;-0.0} %), "
                + $"max wait {m_max_wait_us:F0} us{MobileThreadBoost.SplitCpuText()}"
        );
    }

    private void SetHud() =>
        HudText = m_state switch
        {
            State.Idle => "  sp-",
            State.Probe => "  sp?",
            _ when m_stall_drop => "  sp0!",
            _ => ConfigHud(m_chosen, m_ratio - 1, BitOperations.PopCount(m_stall_bits)),
        };

    // Built again only when it would read differently, because it is asked for every frame.
    private string ConfigHud(int config, float gain, int stalls)
    {
        (int Config, int Percent, int Stalls) key = (config, (int)MathF.Round(gain * 100), stalls);
        if (m_config_hud is null || key != m_hud_key)
        {
            string gainText = Helpers(config) > 0 && EngineFixes.split_auto != 0 ? $" {key.Percent:+0;-0}%" : "";
            m_config_hud = $"  sp{Name(config)}{gainText}{(stalls >= 1 ? $" s{stalls}" : "")}";
            m_hud_key = key;
        }

        return m_config_hud;
    }

    private sealed class Candidate(int config)
    {
        public int Config => config;
        public List<float> StepUs { get; } = [];
        public List<float> FrameMs { get; } = [];
        /// <summary>
        /// Sorts the samples anew at each read, and is 0 while there are none, which Decide guards
        /// against before dividing.
        /// </summary>
        public float MeanStepUs => TrimmedMean(StepUs);
        public float MeanFrameMs => TrimmedMean(FrameMs);

        public override string ToString() =>
            $" | h{Name(config)} {MeanStepUs:F1} ({MeanFrameMs:F1} ms frame, n{StepUs.Count})";
    }
}

/// <summary>One joined simulation task, as <see cref="SplitAuto"/> sees it.</summary>
/// <param name="TeamSteps">Steps in which a team actor was picked.</param>
/// <param name="AvailableMs">From the task's start to the start of the join.</param>
/// <param name="Team">The helper team, if it took part.</param>
public readonly record struct SplitSample(
    int Config,
    int Steps,
    int TeamSteps,
    double SimMs,
    double AvailableMs,
    bool Capped,
    double JoinMs,
    SimTeam? Team,
    float FrameSeconds
);
