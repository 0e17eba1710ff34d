/*
 * Makes an output trail its input by a limited step per call, with the step read from a curve.
 * SetCmdKeyDelay hands the curves to the base class, CalcCmdKeyDelay advances the output and its
 * timer, and ResetCmdKeyDelay zeroes both. Unless both curves are present, the input passes
 * straight through.
 */
using Varnok.Game.Sim.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Controls;

/// <summary>Lets a command or hydro trail its input along a start and a stop curve. The thread that steps its actor.</summary>
public sealed class CmdKeyInertia : InertiaCurves
{
    private const double CaughtUp = 0.002;
    private const float StepPerCurveUnit = 0.001f;

    private float m_last_output;

    /// <summary>Seconds since the output last stood at the input.</summary>
    private float m_time;
    private string m_start_function = "";
    private string m_stop_function = "";

    public string GetStartFunction() => m_start_function;

    public string GetStopFunction() => m_stop_function;

    public void SetCmdKeyDelay(
        CmdKeyInertiaConfig config,
        float start_delay,
        float stop_delay,
        string start_function,
        string stop_function
    )
    {
        m_start_function = start_function;
        m_stop_function = stop_function;
        Configure(
            config,
            (start_delay, start_function),
            (stop_delay, stop_function),
            LogLevel.Warning,
            "[Qor|Inertia] "
        );
    }

    public float CalcCmdKeyDelay(float input, float dt)
    {
        if (m_start_spline is null || m_stop_spline is null)
            return input;

        float last = m_last_output;
        float gap = input - last;
        if (Math.Abs((double)gap) < CaughtUp)
            m_time = 0f;
        // Added after the reset, so that even a call that resets the timer reads the curve past
        // its start.
        m_time += dt;

        // Magnitudes choose the curve: from 0.2 to -0.8 the growth is 0.6, so the start curve
        // applies although the value falls.
        float growth = MathF.Abs(input) - MathF.Abs(last);
        float step = 0f;
        if (growth > 0f)
            step = CalculateCmdOutput(m_time * m_start_delay, m_start_spline);
        else if (growth < 0f)
            step = CalculateCmdOutput(m_time * m_stop_delay, m_stop_spline);

        if (gap > 0f)
            m_last_output = MathF.Min(last + step, input);
        else if (gap < 0f)
            m_last_output = MathF.Max(last - step, input);
        return m_last_output;
    }

    public void ResetCmdKeyDelay()
    {
        m_last_output = 0f;
        m_time = 0f;
    }

    /// <summary>
    /// The step is per call, not scaled by dt: a curve value of 1 moves the output by 0.001, so 0
    /// to 1 takes about 1000 calls.
    /// </summary>
    private static float CalculateCmdOutput(float time, SimpleSpline spline) =>
        spline.interpolate(MathF.Min(time, 1f)).Y * StepPerCurveUnit;
}
