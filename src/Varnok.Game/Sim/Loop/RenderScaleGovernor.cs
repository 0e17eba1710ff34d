namespace Varnok.Game.Sim.Loop;

/// <summary>The rule behind the adaptive render scale: quick to drop, slow to rise, slower after a bounce. Main thread.</summary>
internal sealed class RenderScaleGovernor
{
    public const float Negligible = 0.001f;

    private const float STEP = 0.05f;

    // Loads, as multiples of the frame budget.
    private const float OVER = 1.06f;
    private const float FAR_OVER = 1.3f;
    private const float CALM = 0.97f;

    private const float WAIT_MIN_S = 3;
    private const float WAIT_MAX_S = 24;
    private const float BOUNCE_S = 3;
    private const float RESET_S = 30;

    private float m_calm;
    private float m_since_up = float.PositiveInfinity;
    private float m_since_drop = float.PositiveInfinity;

    public float Drop { get; private set; }

    /// <summary>The calm time needed before the drop shrinks.</summary>
    public float WaitSeconds { get; private set; } = WAIT_MIN_S;

    public void Age(float seconds)
    {
        m_since_up += seconds;
        m_since_drop += seconds;
    }

    /// <summary>Judges one window. The loads are mean times as multiples of the frame budget.</summary>
    public void Decide(float seconds, float gpuLoad, float frameLoad, bool gpuBound, float limit)
    {
        m_calm = Drop > 0 && gpuLoad < CALM ? m_calm + seconds : 0;
        if (gpuLoad > OVER && frameLoad > OVER && gpuBound && limit > Drop)
            Lower(gpuLoad > FAR_OVER ? 2 * STEP : STEP);
        else if (m_calm >= WaitSeconds)
            Raise();

        if (m_since_drop > RESET_S)
            WaitSeconds = WAIT_MIN_S;
        Drop = Math.Min(Drop, limit);
        if (Drop < Negligible)
            Drop = 0;
    }

    private void Lower(float step)
    {
        Drop += step;
        if (m_since_up < BOUNCE_S)
            WaitSeconds = Math.Min(2 * WaitSeconds, WAIT_MAX_S);
        m_since_drop = 0;
    }

    private void Raise()
    {
        Drop -= STEP;
        m_calm = 0;
        m_since_up = 0;
    }
}
