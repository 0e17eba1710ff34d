/*
 * Keeps a delay and a spline for each direction, which a subclass fills through Configure, where
 * each of the four values is checked by itself so that a bad one does not hold back the rest.
 */
using Varnok.Game.Sim.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Controls;

/// <summary>The delays and curves by which an output starts and stops. Set up at spawn, on the main thread.</summary>
public abstract class InertiaCurves
{
    protected float m_start_delay;
    protected float m_stop_delay;
    protected SimpleSpline? m_start_spline;
    protected SimpleSpline? m_stop_spline;

    public float GetStartDelay() => m_start_delay;

    public float GetStopDelay() => m_stop_delay;

    /// <summary>Takes each value that is usable and logs the others.</summary>
    protected void Configure(
        CmdKeyInertiaConfig config,
        (float Delay, string Function) start,
        (float Delay, string Function) stop,
        LogLevel level,
        string prefix
    )
    {
        // A refused value comes back as null, and the field then keeps what it held: 0 on a new
        // object, or the value from an earlier call.
        m_start_delay = Delay("Start", start.Delay) ?? m_start_delay;
        m_stop_delay = Delay("Stop", stop.Delay) ?? m_stop_delay;
        m_start_spline = Curve("Start", start.Function) ?? m_start_spline;
        m_stop_spline = Curve("Stop", stop.Function) ?? m_stop_spline;

        float? Delay(string side, float delay)
        {
            // Zero, negative and NaN delays fail this test.
            if (delay > 0f)
                return delay;

            Log.Write(level, $"{prefix}Warning: {side} Delay '{delay}', should be >0, using 0");
            return null;
        }

        SimpleSpline? Curve(string side, string name)
        {
            SimpleSpline? spline = config.GetSplineByName(name);
            if (spline is null)
                Log.Write(level, $"{prefix}{side} Function '{name}' not found");
            return spline;
        }
    }
}
