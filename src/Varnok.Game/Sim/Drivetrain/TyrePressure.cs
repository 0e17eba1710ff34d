/*
 * Turns the driver's two pressure inputs into a spring rate for the registered tyre beams and an
 * air sound. UpdateInputEvents sizes the change for the elapsed time and passes it, signed, to
 * Pump. ModifyTyrePressure applies it to the actor's beams, and its result tells Pump whether the
 * sound should run or stop. Only beams registered through AddBeam receive the new stiffness.
 */
using Varnok.Game.Audio;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Sim.Drivetrain;

/// <summary>Lets the driver inflate and deflate the tyres, which sets the spring of their beams. Main thread.</summary>
public sealed class TyrePressure(Actor actor)
{
    private const float MaxPressure = 100f;
    private const float SpringPerPressure = 10000f;
    /// <summary>
    /// Added at every pressure, so the spring runs from 10000 at pressure 0 to 1010000 at 100 and
    /// never drops to nothing.
    /// </summary>
    private const float FlatSpring = 10000f;
    private const float DoublingSeconds = 2f;
    private const float MaxChangePerSecond = 10f;
    private const float LingerSeconds = 1.5f;

    private readonly Actor m_actor = actor;
    private readonly List<int> m_pressure_beams = [];
    private bool m_pressure_pressed;
    private float m_pressure_pressed_timer;
    private float m_ref_tyre_pressure = 50f;

    public void AddBeam(int beam_id) => m_pressure_beams.Add(beam_id);

    public bool IsEnabled() => m_pressure_beams.Count > 0;

    public float GetCurPressure() => m_ref_tyre_pressure;

    public bool IsPressurizing() => m_pressure_pressed;

    public void UpdateInputEvents(float dt)
    {
        float change = m_ref_tyre_pressure * (MathF.Pow(2f, dt / DoublingSeconds) - 1f);
        // The proportional change doubles the pressure in two seconds, but is held between 1 and
        // 10 units per second. Without the lower bound a tyre at 0 could never be inflated, as its
        // change would be 0. At 50 the raw rate is about 17 per second, so the upper bound
        // applies.
        change = OgreMath.Clamp(change, dt, MaxChangePerSecond * dt);
        if (InputEngine.getEventBoolValue(events.EV_COMMON_PRESSURE_LESS))
            Pump(-change);
        else if (InputEngine.getEventBoolValue(events.EV_COMMON_PRESSURE_MORE))
            Pump(change);
        else if (m_pressure_pressed)
            StopPumping();
        else if (m_pressure_pressed_timer > 0f)
            m_pressure_pressed_timer -= dt;
    }

    /// <summary>Changes the pressure within its limits, and tells whether it moved.</summary>
    public bool ModifyTyrePressure(float v)
    {
        float pressure = OgreMath.Clamp(m_ref_tyre_pressure + v, 0f, MaxPressure);
        // A push against either limit clamps back to the present value; this false is what makes
        // Pump end the sound.
        if (pressure == m_ref_tyre_pressure)
            return false;

        foreach (int beam in m_pressure_beams)
            m_actor.ar_beams[beam].k = pressure * SpringPerPressure + FlatSpring;
        if (IsEnabled())
            m_actor.MarkSoaBeamsDirty();
        m_ref_tyre_pressure = pressure;
        return true;
    }

    private void Pump(float change)
    {
        if (ModifyTyrePressure(change))
        {
            m_pressure_pressed = true;
            m_actor.StartSound(SoundTrigger.SS_TRIG_AIR);
        }
        else if (m_pressure_pressed)
        {
            // The limit was reached with the key still down; nothing later would end the hiss.
            StopPumping();
        }
    }

    private void StopPumping()
    {
        m_actor.StopSound(SoundTrigger.SS_TRIG_AIR);
        m_pressure_pressed = false;
        m_pressure_pressed_timer = LingerSeconds;
    }
}
