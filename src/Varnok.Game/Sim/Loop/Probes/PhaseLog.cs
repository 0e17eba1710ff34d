/*
 * Adds each sampled task to two separate sums, because their readers empty them at different
 * times. The log's sum is replaced after its line, about every five seconds, and the HUD's
 * whenever TakeHudText reads it.
 */
using Varnok.Game.Sim.Threading;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Loop.Probes;

/// <summary>Sums the sampled phases of the step, for the HUD and for a line in the log. Main thread.</summary>
internal sealed class PhaseLog
{
    private const int PhasesOnHud = 3;
    /// <summary>
    /// Zipped with the ticks by position, so the order must match StepPhase.
    /// </summary>
    private static readonly string[] PHASE_NAMES = ["pre", "nc", "bc", "fz", "in", "pr"];

    private readonly LogInterval m_interval = new();
    private Sums m_hud = new();
    private Sums m_log = new();

    public void CollectPhases(StepPhaseTimer task)
    {
        // A sum is read only when it holds samples, which keeps MsPerStep from dividing by zero.
        if (task.Samples == 0)
            return;

        m_hud.Add(task);
        m_log.Add(task);
        if (m_interval.TakeElapsed() is null)
            return;

        string phases = string.Concat(m_log.MsPerStep().Select(phase => $" {phase.Name} {phase.Ms * 1000:F1}"));
        Log.Info($"[Qor|Phase] us/step{phases} | n {m_log.Samples}");
        m_log = new();
    }

    public string TakeHudText()
    {
        if (m_hud.Samples == 0)
            return "";

        var dearest = m_hud.MsPerStep().OrderByDescending(phase => phase.Ms).Take(PhasesOnHud);
        // The query above has not run yet, but it is bound to the old sums and still reads them
        // after this.
        m_hud = new();
        return " " + string.Concat(dearest.Select(phase => $" {phase.Name}{Brief(phase.Ms)}"));
    }

    /// <summary>
    /// 0.234 ms becomes ".23". From 0.995 up, where two digits would round to 100, one decimal is
    /// shown: "1.0".
    /// </summary>
    private static string Brief(double ms) => ms < 0.995 ? $".{Math.Round(ms * 100):00}" : $"{ms:F1}";

    private sealed class Sums
    {
        private readonly double[] m_ticks = new double[StepPhaseTimer.PHASE_COUNT];

        public int Samples { get; private set; }

        public void Add(StepPhaseTimer task)
        {
            for (int phase = 0; phase < m_ticks.Length; phase++)
                m_ticks[phase] += task.PhaseTicks[phase];
            Samples += task.Samples;
        }

        public IEnumerable<(string Name, double Ms)> MsPerStep() =>
            PHASE_NAMES.Zip(m_ticks.Select(ticks => Ticks.ToMs(ticks) / Samples));
    }
}
