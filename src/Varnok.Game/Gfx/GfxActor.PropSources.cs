/*
 * Turns buffered simulation state into one number per prop animation and applies that number to
 * the prop's rotation or offset. CalcPropAnimation calls the lever, needle and stalk helpers and
 * ends with FlightInstruments; UpdatePropAnimations then adds DirectSources, scales the sum and
 * hands it to AnimateRotation or AnimateOffset, where Limit bounds auto-animated values. The last
 * crank factor, the last gear and the shift timer are kept per vehicle, not per animation, and
 * advance as they are used, so an extra evaluation within a frame can change what later ones
 * return.
 */
using System.Numerics;
using Varnok.Game.Gfx.Props;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Gfx.Props.GfxData;

namespace Varnok.Game.Gfx;

// The vehicle states that move props: levers, gauges, lights and the instruments of aircraft, and the way a value
// becomes a turn or a slide within the animation's limits.
public sealed partial class GfxActor
{
    private const float KnotsPerMetreSecond = 1.9438f;
    private const float FeetPerMetre = 1.1811f;
    /// <summary>
    /// Below this speed, about 5.1 metres a second, the angle of attack is left out of its gauge.
    /// </summary>
    private const float LeastAirspeedKnots = 10;

    /// <summary>The sources that the animation pass adds after the others, in their order.</summary>
    private float DirectSources(PropAnim anim, ref int eventKey)
    {
        ulong flags = anim.animFlags;
        float c = 0;
        // The counter advances only for animations with the event flag and runs on across the
        // props of a pass, so the buffered keys must stand in the same order as those animations.
        // One key too few or too many shifts the keys of the animations after it.
        if ((flags & PROP_ANIM_FLAG_EVENT) != 0 && m_simbuf.simbuf_prop_anim_keys[eventKey++])
            c += 1;
        if ((flags & PROP_ANIM_FLAG_STEERING) != 0)
            c += m_simbuf.simbuf_steer_display;
        if ((flags & PROP_ANIM_FLAG_AILERONS) != 0)
            c += m_simbuf.simbuf_hydro_aileron_state;
        if ((flags & PROP_ANIM_FLAG_ELEVATORS) != 0)
            c += m_simbuf.simbuf_hydro_elevator_state;
        if ((flags & PROP_ANIM_FLAG_ARUDDER) != 0)
            c += m_simbuf.simbuf_hydro_aero_rudder_state;
        if ((flags & PROP_ANIM_FLAG_PERMANENT) != 0)
            c += 1;
        return c;
    }

    /// <summary>
    /// Replaces c instead of adding to it; c survives only for a differential type outside the
    /// three named. A vehicle without wheel differentials gets the middle position.
    /// </summary>
    private float DiffLockPosition(float c)
    {
        if (m_actor.m_num_wheel_diffs == 0)
            return 0.5f;
        return m_simbuf.simbuf_diff_type switch
        {
            DiffType.LOCKED_DIFF => 1,
            DiffType.OPEN_DIFF => 0,
            DiffType.SPLIT_DIFF => 0.5f,
            _ => c,
        };
    }

    /// <summary>A hydraulic pressure needle that rises with the pump and drops at once when it slows.</summary>
    private float CrankFactorTerm(float c)
    {
        float factor = MathF.Max(m_simbuf.simbuf_engine_crankfactor, 0);
        // An equal factor counts as rising, so a steady pump holds the needle. From c = 0, a
        // factor of 5 after 3 gives -0.5 and one of 12 stops at -1, while 3 after 5 gives 0.
        c = factor >= m_prop_anim_crankfactor_prev ? MathF.Max(c - factor / 10, -1) : 0;
        m_prop_anim_crankfactor_prev = factor;
        return c;
    }

    private float ShifterTarget(PropAnim anim, float dt)
    {
        int gear = m_simbuf.simbuf_gear;
        // Integer division pairs the gears for SHIFTERMAN1: 1 and 2 give 0, 3 and 4 give -1.
        // SHIFTERMAN2 tells the two of a pair apart, with 1 for odd and 0 for even. With five
        // gears SHIFTERLIN gives -2/7 in neutral and -1 in fifth, while AUTOSHIFTERLIN gives -1
        // for any forward gear.
        return (ShifterPropAnim)(int)anim.animOpt3 switch
        {
            ShifterPropAnim.SHIFTERSEQ when anim.lower_limit != 0 || anim.upper_limit != 0 => SequentialLever(anim),
            ShifterPropAnim.SHIFTERSEQ => SequentialGearChange(gear, dt),
            ShifterPropAnim.SHIFTERMAN1 => gear switch
            {
                0 => -0.5f,
                < 0 => 1,
                _ => -((gear - 1) / 2),
            },
            ShifterPropAnim.SHIFTERMAN2 => gear switch
            {
                0 => 0.5f,
                < 0 => 1,
                _ => gear % 2,
            },
            ShifterPropAnim.SHIFTERLIN => (float)(-(gear + 2.0) / (m_simbuf.simbuf_num_gears + 2.0)),
            ShifterPropAnim.AUTOSHIFTERLIN => (Math.Min(gear, 1) + 2) / -3f,
            _ => 0,
        };
    }

    /// <summary>A sequential lever pushed by two commands, the second winning.</summary>
    private float SequentialLever(PropAnim anim)
    {
        // For this lever the animation's two limits hold command numbers, not bounds.
        float target = 0;
        if (CommandPressed((int)anim.lower_limit))
            target = 1;
        if (CommandPressed((int)anim.upper_limit))
            target = -1;
        return target;

        // The range test keeps the index inside the buffer's 85 key slots and makes a limit of 0
        // mean no command.
        bool CommandPressed(int command) =>
            command is >= 1 and <= HighestShiftCommand && m_simbuf.simbuf_commandkey[command] > 0;
    }

    /// <summary>A sequential lever that is nudged for a moment by each gear change.</summary>
    private float SequentialGearChange(int gear, float dt)
    {
        // The timer's sign is the direction of the nudge and its size the seconds left. An upshift
        // falls through to the countdown below, which takes this frame off at once: with dt at
        // 0.05 the lever shows 1 for about four frames.
        if (gear > m_prop_anim_prev_gear)
            m_prop_anim_shift_timer = SequentialShiftSeconds;
        if (gear < m_prop_anim_prev_gear)
        {
            m_prop_anim_prev_gear = gear;
            // This frame is counted here, since the method returns before the countdown. The cap
            // at 0 matters when dt exceeds the nudge time, because a positive remainder would play
            // as an upshift.
            m_prop_anim_shift_timer = MathF.Min(-SequentialShiftSeconds + dt, 0);
            return -1;
        }

        m_prop_anim_prev_gear = gear;
        if (m_prop_anim_shift_timer > 0)
        {
            m_prop_anim_shift_timer = MathF.Max(m_prop_anim_shift_timer - dt, 0);
            return 1;
        }
        if (m_prop_anim_shift_timer < 0)
        {
            m_prop_anim_shift_timer = MathF.Min(m_prop_anim_shift_timer + dt, 0);
            return -1;
        }
        return 0;
    }

    private float SignalStalk()
    {
        uint lights = m_simbuf.simbuf_lightmask;
        // Right is tested first, so with both blinker bits set the stalk stays at -1.
        if ((lights & LightMask.BlinkRight) != 0)
            return -1;
        return (lights & LightMask.BlinkLeft) != 0 ? 1 : 0;
    }

    /// <summary>Airspeed, climb, altitude, angle of attack, attitude, air brake and flaps, in that order.</summary>
    private float FlightInstruments(PropAnim anim, float c)
    {
        // The order matters: climb and angle of attack clamp the whole running sum, and attitude
        // and flaps replace it. An airspeed term is therefore lost on an animation that also shows
        // roll, while an air brake term is kept unless flaps follow.
        ulong flags = anim.animFlags;
        NodeSB[] nodes = GetSimNodeBuffer();
        Vector3 velocity = nodes[0].Velocity;
        float height = nodes[0].AbsPosition.Y;
        float speed = velocity.Length();

        if ((flags & PROP_ANIM_FLAG_AIRSPEED) != 0)
            c += speed * -KnotsPerMetreSecond * MathF.Sqrt(AirDensityShare(height)) / 100;
        // A climb of about 30.5 metres a second from c = 0 reaches the end of the scale at -1.
        if ((flags & PROP_ANIM_FLAG_VVI) != 0)
            c = Math.Clamp(c + velocity.Y * -196.85f / 6000, -1, 1);
        if ((flags & PROP_ANIM_FLAG_ALTIMETER) != 0)
            c = Altimeter(anim.animOpt3, c, height);
        if ((flags & PROP_ANIM_FLAG_AOA) != 0)
        {
            if (speed * KnotsPerMetreSecond >= LeastAirspeedKnots)
                c -= m_simbuf.simbuf_wing4_aoa / 25;
            c = Math.Clamp(c, -1, 1);
        }
        if ((flags & (PROP_ANIM_FLAG_ROLL | PROP_ANIM_FLAG_PITCH)) != 0)
            c = Attitude(flags, c, nodes);
        if ((flags & PROP_ANIM_FLAG_AIRBRAKE) != 0)
            c += m_simbuf.simbuf_airbrake_state / -5f;
        // The state is used as an index unchecked, so it must lie within the six entries of the
        // table.
        if ((flags & PROP_ANIM_FLAG_FLAP) != 0)
            c = FLAP_ANGLES[m_simbuf.simbuf_aero_flap_state];
        return c;
    }

    /// <summary>The share of sea-level air density at a height, for the indicated airspeed.</summary>
    private static float AirDensityShare(float height) =>
        (float)(Math.Pow(1 + height * -0.0065 / 288.15, 5.24947) * 101325 * 1.20896e-5 / 1.225);

    /// <summary>
    /// Scale 3 turns once in about 304.8 metres, scale 2 once in 3048, and scale 1 runs to its stop
    /// at 30480. At 152.4 metres, scale 3 takes 0.5 from c. Truncation keeps the sign, so below
    /// zero height the needle runs smoothly the other way.
    /// </summary>
    private static float Altimeter(float scale, float c, float height)
    {
        static float Fraction(float e) => e - MathF.Truncate(e);
        return (int)scale switch
        {
            3 => c - Fraction(height * FeetPerMetre / 360),
            2 => MathF.Max(c - Fraction(height * FeetPerMetre / 3600), -1),
            1 => MathF.Max(c + height * -FeetPerMetre / 36000, -1),
            _ => c,
        };
    }

    private float Attitude(ulong flags, float c, NodeSB[] nodes)
    {
        Vector3 position = nodes[m_actor.ar_main_camera_node_pos].AbsPosition;
        Vector3 r = OgreMath.NormalisedCopy(position - nodes[m_actor.ar_main_camera_node_roll].AbsPosition);
        Vector3 d = OgreMath.NormalisedCopy(position - nodes[m_actor.ar_main_camera_node_dir].AbsPosition);
        if ((flags & PROP_ANIM_FLAG_ROLL) != 0)
        {
            float roll = MathF.Asin(r.Y) / DegToRad;
            // The arcsine covers only -90 to 90 degrees, so the cross product's vertical sign
            // tells an overturned vehicle. Overturned, 30 degrees becomes 150, or 0.83; -30
            // becomes 210, or 1.17, which the wrap below turns into -0.83.
            if (Vector3.Cross(r, d).Y < 0)
                roll = 180 - roll;
            roll /= 180;
            c = roll >= 1 ? roll - 2 : roll;
        }
        if ((flags & PROP_ANIM_FLAG_PITCH) != 0)
            c = MathF.Asin(d.Y) / DegToRad / 90;
        return c;
    }

    /// <summary>
    /// An auto-animation adds to pp_rota, which lasts between frames; other values go into turned,
    /// which the caller starts from zero for each prop.
    /// </summary>
    private static void AnimateRotation(Prop prop, PropAnim anim, float value, float dt, ref Vector3 turned)
    {
        bool auto = (anim.animMode & PROP_ANIM_MODE_AUTOANIMATE) != 0;
        float limited = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            if ((anim.animMode & (PROP_ANIM_MODE_ROTA_X << axis)) == 0)
                continue;
            if (auto)
                limited = prop.pp_rota[axis] += value * dt * StepsPerSecond;
            else
                turned[axis] += value;
        }

        if (!Limit(anim, ref limited))
            return;
        // The value that was tested comes from the last axis turned, and it is written to each
        // axis of the mode, so axes animated together leave a limit at the same angle.
        for (int axis = 0; axis < 3; axis++)
        {
            if ((anim.animMode & (PROP_ANIM_MODE_ROTA_X << axis)) != 0)
                prop.pp_rota[axis] = limited;
        }
    }

    private static void AnimateOffset(Prop prop, PropAnim anim, float value, float dt)
    {
        // Axes that move together share one origin, that of the highest axis in the mode.
        int highest =
            (anim.animMode & PROP_ANIM_MODE_OFFSET_Z) != 0 ? 2
            : (anim.animMode & PROP_ANIM_MODE_OFFSET_Y) != 0 ? 1
            : 0;
        float origin = prop.pp_offset_orig[highest];
        bool auto = (anim.animMode & PROP_ANIM_MODE_AUTOANIMATE) != 0;
        float advanced = origin + value * dt * StepsPerSecond;
        if (auto)
            Limit(anim, ref advanced);

        for (int axis = 0; axis < 3; axis++)
        {
            if ((anim.animMode & (PROP_ANIM_MODE_OFFSET_X << axis)) == 0)
                continue;
            // The offset is set from the origin, not added to the last offset, so a plain
            // animation cannot drift. An auto-animation moves the origin itself, which takes
            // effect in the next frame.
            prop.pp_offset[axis] = origin + value;
            if (auto)
                prop.pp_offset_orig[axis] = advanced;
        }
    }

    /// <summary>Holds a value within the animation's limits, wrapping round or, without flipping, bouncing back.</summary>
    /// <returns>Whether a limit was met.</returns>
    private static bool Limit(PropAnim anim, ref float value)
    {
        // With limits -10 and 10, a value of 12 wraps to -10, or with no flip is held at 10. The
        // factor animOpt5 then changes sign, which reverses the caller's next value; a factor of 0
        // is unused there, so the motion does not turn back. A value equal to a limit has not met
        // it.
        bool noFlip = (anim.animMode & PROP_ANIM_MODE_NOFLIP) != 0;
        bool met = false;
        if (value > anim.upper_limit)
        {
            value = noFlip ? anim.upper_limit : anim.lower_limit;
            met = true;
            if (noFlip)
                anim.animOpt5 = -anim.animOpt5;
        }
        if (value < anim.lower_limit)
        {
            value = noFlip ? anim.lower_limit : anim.upper_limit;
            met = true;
            if (noFlip)
                anim.animOpt5 = -anim.animOpt5;
        }
        return met;
    }
}
