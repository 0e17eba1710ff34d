/*
 * CalcShocks2 and CalcShocks3 write the spring rate and damping of one beam into k and d, from its
 * extension and speed, and leave applying them to the caller. CalcShocks drives the stabilizer:
 * MoveStabilizer shifts a ratio in the requested direction and resizes the active shocks, and
 * AimStabilizer picks the request from the body's roll. They share the request, the ratio and the
 * sleep timer. Moving comes before aiming, so a new request takes effect in the next call.
 */
using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Actors;

// Shock absorbers, whose spring and damping depend on their travel, and the stabilizer that leans the body against roll.
public sealed partial class Actor
{
    private const float StabilizerMaxRatio = 0.1f;
    private const float StabilizerLevelRadians = 0.01f;
    private const float StabilizerUrgentRadians = 0.2f;
    private const float StabilizerRestSeconds = 3f;

    /// <summary>The share of a shock's travel after which its soft bump stop begins.</summary>
    private const float SoftBumpStart = 0.8f;
    private const float MinShockSpeed = 0.15f;
    private const float MaxShockSpeed = 20f;

    public Vector3 GetCameraRoll() =>
        OgreMath.NormalisedCopy(
            ar_nodes[ar_main_camera_node_pos].RelPosition - ar_nodes[ar_main_camera_node_roll].RelPosition
        );

    public void CalcShocks(bool doUpdate, int num_steps)
    {
        if (!ar_has_active_shocks)
            return;

        // Without a request the shocks keep the lengths they last got, so the body holds its lean.
        if (m_stabilizer_shock_request != 0)
            MoveStabilizer();
        // The rest timer runs only here, so num_steps must cover the time since the last call with
        // doUpdate set.
        if (doUpdate)
            AimStabilizer(num_steps * PHYSICS_DT);
    }

    /// <summary>A progressive shock at extension <paramref name="difftoBeamL"/>, extending at <paramref name="v"/>.</summary>
    public void CalcShocks2(int i, float difftoBeamL, ref float k, ref float d, float v)
    {
        ref readonly beam_t beam = ref ar_beams[i];
        shock_t shock = ar_shocks[beam.shock];
        bool soft = (shock.flags & ShockFlags.SHOCK_FLAG_SOFTBUMP) != 0;
        float longTravel = beam.longbound * beam.L;
        float shortTravel = beam.shortbound * beam.L;

        // With a travel of 0.2 m the bump zone starts at 0.16 m. Moving back out of the zone uses
        // the plain rates, without bump or progression.
        if (soft && difftoBeamL > longTravel * SoftBumpStart)
        {
            (k, d) =
                v < 0f ? (shock.springin, shock.dampin) : SoftBump(shock, extending: true, difftoBeamL, longTravel);
        }
        else if (soft && difftoBeamL < -shortTravel * SoftBumpStart)
        {
            (k, d) =
                v > 0f
                    ? (shock.springout, shock.dampout)
                    : SoftBump(shock, extending: false, -difftoBeamL, shortTravel);
        }
        else
        {
            (k, d) = Progressive(shock, v > 0f, difftoBeamL, v > 0f ? longTravel : shortTravel);
        }

        if (Overtravel(beam, difftoBeamL) <= 0f)
            return;

        // Past a bound, a soft shock keeps its own values where they are higher, while any other
        // takes the bound's values outright.
        k = soft ? MathF.Max(k, shock.sbd_spring) : shock.sbd_spring;
        d = soft ? MathF.Max(d, shock.sbd_damp) : shock.sbd_damp;
    }

    /// <summary>A shock whose damping has one slope up to its split speed and another above it.</summary>
    public void CalcShocks3(int i, float difftoBeamL, ref float k, ref float d, float v)
    {
        // At zero speed within the bounds, k and d keep what the caller passed in, so they must be
        // set beforehand.
        ref readonly beam_t beam = ref ar_beams[i];
        shock_t shock = ar_shocks[beam.shock];
        float over = Overtravel(beam, difftoBeamL);
        if (over > 0f)
        {
            // The overtravel in metres serves as the blend factor: 0.1 m past the bound moves k
            // and d a tenth of the way to the bound's values.
            k += over * (shock.sbd_spring - k);
            d += over * (shock.sbd_damp - d);
        }
        else if (v > 0f)
        {
            k = shock.springout;
            d = shock.dampout * SplitDamping(v, shock.splitout, shock.dslowout, shock.dfastout);
        }
        else if (v < 0f)
        {
            k = shock.springin;
            d = shock.dampin * SplitDamping(-v, shock.splitin, shock.dslowin, shock.dfastin);
        }
    }

    /// <summary>Metres by which a beam is past one of its bounds; not above 0 while it is between them.</summary>
    private static float Overtravel(in beam_t beam, float extension)
    {
        // With a length of 1 and a longbound of 0.2, an extension of 0.25 is 0.05 over. Otherwise
        // the short side is measured: -0.1 against a shortbound of 0.3 gives -0.2.
        float pastLong = extension - beam.longbound * beam.L;
        return pastLong > 0f ? pastLong : -extension - beam.shortbound * beam.L;
    }

    private static (float Spring, float Damping) Progressive(shock_t shock, bool extending, float stroke, float travel)
    {
        // The caller chooses the travel by the direction of motion, not by the side the shock is
        // on, and squaring drops the sign of the stroke.
        float f = Progression(stroke, travel);
        return extending
            ? (shock.springout * (1f + f * shock.sprogout), shock.dampout * (1f + f * shock.dprogout))
            : (shock.springin * (1f + f * shock.sprogin), shock.dampin * (1f + f * shock.dprogin));
    }

    // Both ends of the travel stiffen by the extension's progressions; vehicles are tuned to that.
    private static (float Spring, float Damping) SoftBump(shock_t shock, bool extending, float stroke, float travel)
    {
        var (k, d) = Progressive(shock, extending, stroke, travel);
        // The last fifth of the travel is stretched to a full one: at 0.9 of it, 0.1 * 5 = 0.5
        // gives a bump of 0.25, and at the bound it is 1. The added 100 lets the bump act even
        // when k or d is 0.
        float bump = Progression((stroke - travel * SoftBumpStart) * 5f, travel);
        return (k + bump * (k + 100f) * shock.sprogout, d + bump * (d + 100f) * shock.dprogout);
    }

    private static float Progression(float stroke, float travel)
    {
        // No travel counts as fully used, which also avoids dividing by zero.
        if (travel == 0f)
            return 1f;

        float share = stroke / travel;
        return MathF.Min(share * share, 1f);
    }

    private static float SplitDamping(float speed, float split, float slow, float fast)
    {
        // The result is the mean slope, so that times the speed it gives the two-slope force: a
        // split of 1, slopes 2 and 0.5 and a speed of 3 give (2 + 1) / 3 = 1. The lower clamp
        // keeps the divisor away from zero.
        speed = OgreMath.Clamp(speed, MinShockSpeed, MaxShockSpeed);
        return (slow * MathF.Min(speed, split) + fast * MathF.Max(0f, speed - split)) / speed;
    }

    private void MoveStabilizer()
    {
        // Only movement further in the requested direction stops at the limit: at a ratio of 0.1 a
        // request of 1 is held, while -1 still moves it back.
        if (m_stabilizer_shock_request * m_stabilizer_shock_ratio < StabilizerMaxRatio)
            m_stabilizer_shock_ratio += m_stabilizer_shock_request * (PHYSICS_DT * STAB_RATE);

        // Lengths are worked out from refL each time, so no error builds up. A ratio of 0.05 makes
        // one side 1.05 and the other 0.95 of it.
        foreach (shock_t shock in ar_shocks)
        {
            ref beam_t beam = ref ar_beams[shock.beamid];
            if ((shock.flags & ShockFlags.SHOCK_FLAG_RACTIVE) != 0)
                beam.L = (1f + m_stabilizer_shock_ratio) * beam.refL;
            else if ((shock.flags & ShockFlags.SHOCK_FLAG_LACTIVE) != 0)
                beam.L = (1f - m_stabilizer_shock_ratio) * beam.refL;
        }
    }

    private void AimStabilizer(float frameSeconds)
    {
        // The height of a unit vector is the sine of its tilt. Rounding could take it past 1,
        // where Asin returns NaN, hence the clamp.
        float roll = MathF.Asin(OgreMath.Clamp(GetCameraRoll().Y, -1f, 1f));
        // A strong roll sets the timer below 0, which cuts a rest short.
        m_stabilizer_shock_sleep =
            MathF.Abs(roll) > StabilizerUrgentRadians ? -1f : m_stabilizer_shock_sleep - frameSeconds;

        bool needed = MathF.Abs(roll) > StabilizerLevelRadians && m_stabilizer_shock_sleep < 0f;
        int wanted = needed ? MathF.Sign(roll) : 0;
        // Only a direct reversal counts as overshoot; from a request of 0 either direction may
        // start.
        if (needed && wanted == -m_stabilizer_shock_request)
        {
            // It has overshot; a rest keeps it from rocking the body.
            wanted = 0;
            m_stabilizer_shock_sleep = StabilizerRestSeconds;
        }

        m_stabilizer_shock_request = wanted;
        // The air sound stops once the ratio reaches its limit, even if the request stays.
        SwitchSound(SoundTrigger.SS_TRIG_AIR, wanted != 0 && MathF.Abs(m_stabilizer_shock_ratio) < StabilizerMaxRatio);
    }
}
