/*
 * Each CalcHydros step first moves the steering, aileron, rudder and elevator states towards their
 * commands, then sets the rest length of each hydro's beam from the states its flags select. That
 * order makes the beams follow this step's states. Steering has three ways to move, chosen in
 * NextSteering, while the flight controls share Chase. The displayed steering wheel is a separate
 * follower that reads the steering state without changing it.
 */
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using static Varnok.Game.Sim.Records.HydroFlags;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Actors;

// Steering and flight controls, and the hydro beams whose rest length follows them.
public sealed partial class Actor
{
    // The drawn steering wheel chases the steering with this gain, top rate and top acceleration.
    public const float STEER_DISPLAY_K = 7f;
    /// <summary>
    /// Reached when the lag is 0.2 or more, since 0.2 * 7 = 1.4.
    /// </summary>
    public const float STEER_DISPLAY_VMAX = 1.4f;
    public const float STEER_DISPLAY_AMAX = 12f;

    private const float ControlReturnPerSecond = 1f;
    /// <summary>
    /// The return spring works against this while a control moves outwards, which leaves 3 per
    /// second.
    /// </summary>
    private const float FlightControlPerSecond = 4f;

    /// <summary>m/s from which a speed-dependent hydro no longer steers.</summary>
    private const float SpeedHydroFadeSpeed = 12f;

    public void CalcHydros()
    {
        if (ar_hydro_dir_state != 0f || ar_hydro_dir_command != 0f)
            ar_hydro_dir_state = NextSteering(ar_hydro_dir_state, ar_hydro_dir_command);
        UpdateSteerDisplay();

        ar_hydro_aileron_state = Chase(ar_hydro_aileron_state, ar_hydro_aileron_command, FlightControlPerSecond);
        ar_hydro_rudder_state = Chase(ar_hydro_rudder_state, ar_hydro_rudder_command, FlightControlPerSecond);
        ar_hydro_elevator_state = Chase(ar_hydro_elevator_state, ar_hydro_elevator_command, FlightControlPerSecond);

        foreach (hydrobeam_t hydro in ar_hydros)
            SetHydroLength(hydro);
    }

    /// <summary>
    /// Snaps the drawn wheel to the steering and stops its motion; a NaN state puts it at the
    /// centre.
    /// </summary>
    public void ResetSteerDisplay()
    {
        m_steer_display_v = 0f;
        ar_steer_display = float.IsNaN(ar_hydro_dir_state) ? 0f : ar_hydro_dir_state;
    }

    private void UpdateSteerDisplay()
    {
        float lag = ar_hydro_dir_state - ar_steer_display;
        float wantedRate = OgreMath.Clamp(lag * STEER_DISPLAY_K, -STEER_DISPLAY_VMAX, STEER_DISPLAY_VMAX);
        m_steer_display_v = Scalar.MoveTowards(m_steer_display_v, wantedRate, STEER_DISPLAY_AMAX * PHYSICS_DT);
        ar_steer_display += m_steer_display_v * PHYSICS_DT;
        // The display adds to its own last value, so one NaN would stay for good without this
        // reset.
        if (!float.IsFinite(ar_steer_display) || float.IsNaN(m_steer_display_v))
            ResetSteerDisplay();
    }

    private float NextSteering(float state, float command)
    {
        float gap = command - state;
        // A gap that points against the state means a return to the centre: from 0.5 to 0.2 uses
        // the back rate, from 0.2 to 0.5 the outward one. A command on the other side uses both in
        // turn.
        if (ar_drive_assist > 0 && EngineFixes.assist_steer_rate)
            return Scalar.MoveTowards(
                state,
                command,
                (state * gap < 0f ? ar_steer_rate_back : ar_steer_rate_out) * PHYSICS_DT
            );

        if (ar_hydro_speed_coupling_active)
        {
            // Steering slows with speed: 30 / 10 = 3 per second at rest, 30 / 20 = 1.5 at a wheel
            // speed of 20. The floor of 1.2 has to stay above the spring's 1 per second, or the
            // steering could not leave the centre.
            float speed = ar_hydro_speed_coupling_enabled ? MathF.Abs(ar_wheel_speed * 0.5f) : 0f;
            return Chase(state, command, MathF.Max(1.2f, 30f / (speed + 10f)));
        }

        // The exponential damps larger gaps: 0.5 moves at about 3 per second and 1 at about 3.7,
        // not twice as fast. Beyond 1 the damping stays fixed.
        return state + 10f * PHYSICS_DT * gap * MathF.Exp(-MathF.Min(MathF.Abs(gap), 1f));
    }

    /// <summary>A control that is pushed towards its command while a spring pulls it to the centre.</summary>
    private static float Chase(float state, float command, float ratePerSecond)
    {
        if (command != 0f)
            state += (state > command ? -ratePerSecond : ratePerSecond) * PHYSICS_DT;
        return Scalar.MoveTowards(state, 0f, ControlReturnPerSecond * PHYSICS_DT);
    }

    private void SetHydroLength(hydrobeam_t hydro)
    {
        // A hydro that listens to no control keeps the length its beam has.
        if (HydroInput(hydro.hb_flags) is not { } input)
            return;

        float delayed = hydro.hb_inertia.CalcCmdKeyDelay(input, PHYSICS_DT);
        // Positive input shortens the beam: 0.5 at an hb_speed of 0.2 gives 0.9 of the reference
        // length.
        float factor = 1f - delayed * hydro.hb_speed;
        ref beam_t beam = ref ar_beams[hydro.hb_beam_index];
        // Animated hydros are held within the beam's bounds. The others, unless speed-dependent,
        // report the steering without its trim, and the last one in ar_hydros decides the value.
        if (hydro.hb_anim_flags != 0)
            factor = MathF.Min(MathF.Max(factor, 1f - beam.shortbound), 1f + beam.longbound);
        else if ((hydro.hb_flags & HYDRO_FLAG_SPEED) == 0)
            ar_hydro_dir_wheel_display = delayed - ar_steer_trim;
        beam.L = factor * hydro.hb_ref_length;
    }

    /// <summary>The mix of the controls that a hydro listens to, or null when it listens to none.</summary>
    private float? HydroInput(HydroFlags flags)
    {
        float sum = 0f;
        int count = 0;
        // At 3 m/s, 9 / 12 leaves 0.75 of the steering.
        float fade = MathF.Max(0f, SpeedHydroFadeSpeed - ar_wheel_speed);
        Mix(HYDRO_FLAG_SPEED, fade * ar_hydro_dir_state / SpeedHydroFadeSpeed);
        Mix(HYDRO_FLAG_DIR, ar_hydro_dir_state + ar_steer_trim);
        Mix(HYDRO_FLAG_AILERON, ar_hydro_aileron_state);
        Mix(HYDRO_FLAG_RUDDER, ar_hydro_rudder_state);
        Mix(HYDRO_FLAG_ELEVATOR, ar_hydro_elevator_state);
        Mix(HYDRO_FLAG_REV_AILERON, -ar_hydro_aileron_state);
        Mix(HYDRO_FLAG_REV_RUDDER, -ar_hydro_rudder_state);
        Mix(HYDRO_FLAG_REV_ELEVATOR, -ar_hydro_elevator_state);

        // The trim widens the range, so that bent steering still reaches full lock both ways.
        float limit = (flags & HYDRO_FLAG_DIR) != 0 ? MathF.Abs(ar_steer_trim) + 1f : 1f;
        // The sum is limited before it is averaged, so two controls at 0.8 each give 1 / 2 = 0.5,
        // not 0.8. With a trim of 0.1 a steering hydro's limit is 1.1.
        return count > 0 ? OgreMath.Clamp(sum, -limit, limit) / count : null;

        void Mix(HydroFlags control, float value)
        {
            if ((flags & control) == 0)
                return;

            sum += value;
            count++;
        }
    }
}
