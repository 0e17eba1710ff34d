/*
 * Moves one fade position up or down by the step's share of the delay and turns it into an output
 * through the spline for that direction.
 */
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Controls;

/// <summary>Fades a light in and out along two curves. Main thread.</summary>
public sealed class SimpleInertia : InertiaCurves
{
    /// <summary>How far the fade has come, from 0 (dark) to 1 (lit).</summary>
    private float m_spline_time;

    public void SetSimpleDelay(
        CmdKeyInertiaConfig config,
        float start_delay,
        float stop_delay,
        string start_function,
        string stop_function
    ) =>
        Configure(
            config,
            (start_delay, start_function),
            (stop_delay, stop_function),
            LogLevel.Info,
            "[Qor|SimpleInertia] "
        );

    /// <summary>
    /// An input that changes midway goes on from the position reached. With a start delay of 2 and
    /// steps of 0.5, each step adds 0.25.
    /// </summary>
    public float CalcSimpleDelay(bool input, float dt)
    {
        if (input)
        {
            m_spline_time = MathF.Min(m_spline_time + Progress(dt, m_start_delay), 1f);
            return m_start_spline?.interpolate(m_spline_time).Y ?? 1f;
        }

        m_spline_time = MathF.Max(m_spline_time - Progress(dt, m_stop_delay), 0f);
        return m_stop_spline?.interpolate(m_spline_time).Y ?? 0f;
    }

    /// <summary>
    /// With no delay the position reaches its end in one call.
    /// </summary>
    private static float Progress(float dt, float delay) => delay > 0f ? dt / delay : 1f;
}
