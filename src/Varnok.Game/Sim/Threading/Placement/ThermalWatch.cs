/*
 * Polls the phone's thermal service for its warning level and headroom, and keeps the last values
 * for StateText. PollThermal first calls TrimAdaptivePerformance, which takes two features away
 * from the service. A poll that throws ends polling for good, while a failed trim only ends
 * further trims.
 */
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>Follows how close the phone is to throttling. Main thread.</summary>
internal sealed class ThermalWatch(IPhoneServices phone)
{
    /// <summary>
    /// Negative means that there is no headroom reading, and StateText then shows the warning level
    /// alone.
    /// </summary>
    private float m_headroom = -1;
    private bool m_failed;
    private bool m_trimmed;

    public ThermalWarningLevel Warning { get; private set; }

    public string StateText => m_headroom >= 0 ? $"{(int)Warning}/{m_headroom:F2}" : $"{(int)Warning}";

    public void PollThermal()
    {
        try
        {
            if (m_failed || phone.Thermal is not { } thermal)
                return;

            TrimAdaptivePerformance();
            var warning = thermal.Warning;
            if (warning != Warning)
                Log.Info($"[Qor|Boost] thermal {Warning} -> {warning} headroom {thermal.TemperatureLevel:F2}");
            Warning = warning;
            // The trim clears this flag, so after a successful one the headroom stays at -1 unless
            // the feature is turned on again.
            m_headroom = thermal.Features.HasFlag(ThermalFeatures.TemperatureLevel) ? thermal.TemperatureLevel : -1;
        }
        catch (Exception error)
        {
            m_failed = true;
            Log.Warning($"[Qor|Boost] thermal readout off: {BoostLog.Describe(error)}");
        }
    }

    /// <summary>Once per run, drops the two features that the service would query again on every resume.</summary>
    public void TrimAdaptivePerformance()
    {
        try
        {
            if (m_trimmed || !EngineFixes.ap_resume_trim || phone.Thermal is not { } thermal)
                return;

            // Set before the service is touched, so the trim is not repeated. While the switch is
            // off or the service is absent it stays unset, and a later call can still trim.
            m_trimmed = true;
            var before = thermal.Features;
            thermal.Features = before & ~(ThermalFeatures.TemperatureLevel | ThermalFeatures.PerformanceMode);
            Log.Info($"[Qor|Boost] AP resume trim {before} -> {thermal.Features}");
        }
        catch (Exception error)
        {
            m_trimmed = true;
            Log.Warning($"[Qor|Boost] AP resume trim: {BoostLog.Describe(error)}");
        }
    }
}
