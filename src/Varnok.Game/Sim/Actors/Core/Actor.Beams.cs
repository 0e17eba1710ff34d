/*
 * Computes the spring and damping force of one beam per call, and carries out what follows when a
 * beam yields or breaks. CalcBeam takes its rates from WorkingRates and hands a stress above the
 * beam's threshold to OverloadBeam, which may deform the beam, break it, or keep it as the last
 * hold of a cab node. Breaks found by a kernel come in through OnBeamBreakEvent instead, and both
 * ways meet in AnnounceBreak, DetachGroup and SinkIfHullIsHoled. BreakBeam works on the counts in
 * m_active_beams_at, so these must be built before a beam can break.
 */
using System.Numerics;
using System.Threading;
using Varnok.Game.Audio;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Actors;

// The serial beam routine, which the kernels are held against, and what a break sets off.
public sealed partial class Actor
{
    // For 3 s after a break, wheels and panels are watched for having come loose.
    public const int WPD_ARM_STEPS = 6000;
    /// <summary>
    /// Counted in steps, so the 3 s hold only while a step lasts 0.5 ms.
    /// </summary>
    public const int PR_ARM_STEPS = 6000;

    /// <summary>Adds the force of one beam to its nodes; the beam may yield or break on the way.</summary>
    public void CalcBeam(int i)
    {
        ref beam_t beam = ref ar_beams[i];
        // A beam that is not live adds no force, and its stress field keeps the last value.
        if (!beam.IsLive)
            return;

        ref node_t a = ref ar_nodes[beam.p1];
        ref node_t b = ref ar_nodes[beam.p2];
        Vector3 dis = a.RelPosition - b.RelPosition;
        float sq = PreciseDot(dis, dis);
        float inv = ApproxMath.fast_invSqrt(sq);
        // inv * sq is the length, since sq / sqrt(sq) = sqrt(sq); x is positive when the beam is
        // longer than L.
        float x = inv * sq - beam.L;
        // The relative velocity projected on the beam: with a 2 m from b and moving away at 3 m/s,
        // v = 0.5 * (2 * 3) = 3.
        float v = inv * PreciseDot(dis, a.Velocity - b.Velocity);

        var (k, d) = WorkingRates(i, x, v);
        // Negative stress pulls the nodes together: k = 1000 and x = 0.01 at rest give -10.
        float stress = -k * x - v * d;
        // Stored before the overload check, so the field shows the stress that was reached, not
        // what is left after yielding or breaking.
        beam.stress = stress;
        if (MathF.Abs(stress) > beam.minmaxposnegstress)
            stress = OverloadBeam(i, k, x, stress);

        // dis * inv is the unit vector from b to a; equal and opposite forces on the two ends
        // leave the total momentum unchanged.
        Vector3 force = dis * (stress * inv);
        a.Forces += force;
        b.Forces -= force;
    }

    /// <summary>The spring and damping of a beam at extension x, growing at v.</summary>
    private (float k, float d) WorkingRates(int i, float x, float v)
    {
        ref beam_t beam = ref ar_beams[i];
        var (k, d) = (beam.k, beam.d);
        // A case whose guard fails falls through to the beam's own k and d, as for a rope that is
        // stretched or a support beam that is compressed.
        switch (beam.bounded)
        {
            case SpecialBeam.SHOCK1 when beam.bm_type == BeamType.BEAM_HYDRO && beam.shock >= 0:
                return BumpStop(beam, x, ar_shocks[beam.shock].sbd_spring, ar_shocks[beam.shock].sbd_damp);
            case SpecialBeam.SHOCK1:
                return BumpStop(beam, x, DEFAULT_SPRING, DEFAULT_DAMP);
            case SpecialBeam.SHOCK2:
                CalcShocks2(i, x, ref k, ref d, v);
                break;
            case SpecialBeam.SHOCK3:
                CalcShocks3(i, x, ref k, ref d, v);
                break;
            case SpecialBeam.TRIGGER:
                // A trigger reacts to the extension, but its spring and damping stay as they are.
                CalcTriggers(i, x);
                break;
            case SpecialBeam.SUPPORTBEAM when x > 0:
                // The beam may break here, yet the slack damping returned next still acts on its
                // nodes in this step.
                TearSupportBeamAtLimit(i, x);
                return (0, d * SlackDamping);
            case SpecialBeam.ROPE when x < 0:
                return (0, d * SlackDamping);
        }
        return (k, d);
    }

    private void TearSupportBeamAtLimit(int i, float x)
    {
        float limit = SupportLimit(ar_beams[i]);
        // The limit is compared with the extension, not the whole length; a NaN extension does not
        // break the beam.
        if (!(x > limit))
            return;
        BreakBeam(i);
        if (m_beam_break_debug_enabled)
            LogBeamNodes(i, $"XXX Support-Beam {i} limit extended and broke. Length: {x} / max. Length: {limit}.");
    }

    /// <summary>Deforms or breaks a beam, and returns the stress that still acts.</summary>
    private float OverloadBeam(int i, float k, float x, float stress)
    {
        ref beam_t beam = ref ar_beams[i];
        var (acting, load, yielded, _) = Deform(ref beam, Nodes, MinLengthFlag, k, x, stress);
        if (yielded && m_beam_deform_debug_enabled)
            LogBeamNodes(i, $"YYY Beam {i} just deformed with extension force {load} / {beam.strength}.");
        // Yielding alone ends here, with the stress that Deform left.
        if (!(load > beam.strength))
            return acting;

        // The energy stored in the spring: k = 1000 and x = 0.2 give 20.
        AnnounceBreak((float)(0.5 * k * x * x));
        if (IsLastHoldOfCabNode(beam.p1) || IsLastHoldOfCabNode(beam.p2))
        {
            // The beam stays whole and its stress still acts; the new strength is twice the stress
            // that leads into this method, so a threshold of 500 gives 1000.
            beam.strength = 2 * beam.minmaxposnegstress;
        }
        else
        {
            acting = 0;
            BreakBeam(i);
            if (m_beam_break_debug_enabled)
                LogBeamNodes(i, $"XXX Beam {i} just broke with force {load} / {beam.strength}.");
            // A negative group is torn off with its group but does not set the group off by its
            // own break, so -3 follows a break in 3 and not the reverse.
            if (beam.detacher_group > 0)
                DetachGroup(beam.detacher_group);
        }
        SinkIfHullIsHoled(beam);
        return acting;
    }

    /// <summary>
    /// Asked before BreakBeam, while the beam in question has not yet been taken off the node's
    /// count.
    /// </summary>
    private bool IsLastHoldOfCabNode(int node) =>
        ar_nodes[node].nd_cab_node && GetNumActiveConnectedBeams(node) < CabNodeMinBeams;

    /// <summary>Acts on one entry of a kernel's break list.</summary>
    public void OnBeamBreakEvent(int entry, float energy)
    {
        // A support beam is entered as the complement of its index, so that beam 0 can be told
        // apart: -1 means beam 0 and -5 means beam 4. It sets off no sound, detachment or sinking
        // here.
        if (entry < 0)
        {
            if (m_beam_break_debug_enabled)
                LogBeamNodes(~entry, $"XXX Support-Beam {~entry} limit extended and broke.");
            return;
        }

        AnnounceBreak(energy);
        if (EngineFixes.cab_wake_on_break && ar_wheeldetachers.Count > 0)
            m_cab_wake_pending = true;

        ref beam_t beam = ref ar_beams[entry];
        // An entry may also name a beam that was overloaded but not broken; it is announced, but
        // sheds no debris and detaches nothing.
        if (beam.bm_broken)
        {
            if (m_beam_break_debug_enabled)
                LogBeamNodes(entry, $"XXX Beam {entry} just broke.");
            if (EngineFixes.crash_debris)
                PushDebrisBreak(beam);
            if (beam.detacher_group > 0)
                DetachGroup(beam.detacher_group);
        }
        SinkIfHullIsHoled(beam);
    }

    private void AnnounceBreak(float energy)
    {
        ModulateSound(SoundModulation.SS_MOD_BREAK, energy);
        PlaySoundOnce(SoundTrigger.SS_TRIG_BREAK);
        // Atomic, so that breaks on several threads at once are all counted.
        Interlocked.Increment(ref m_crash_break_count);
        ArmWheelPoseDetach();
    }

    private void SinkIfHullIsHoled(in beam_t beam)
    {
        for (int j = 0; j < ar_num_buoycabs; j++)
        {
            // Each cab is a triangle of three consecutive node indices, so cab 4 starts at index
            // 12. The hull counts as holed when both ends of the beam are corners of the same
            // triangle.
            ReadOnlySpan<int> corners = ar_cabs.AsSpan(3 * ar_buoycabs[j], 3);
            if (
                ar_buoycab_types[j] != BuoyanceType.BUOY_DRAGONLY
                && corners.Contains(beam.p1)
                && corners.Contains(beam.p2)
            )
            {
                m_buoyance?.sink = true;
                return;
            }
        }
    }

    /// <summary>Tears off every beam of a group, of either sign, and the wheels that hang on it.</summary>
    public void DetachGroup(int group)
    {
        m_break_epoch++;
        for (int b = 0; b < ar_num_beams; b++)
        {
            // Widened to long because Math.Abs throws on int.MinValue. Group 0 would match the
            // beams that have no group, which is why the callers here check for a positive one.
            if (Math.Abs((long)ar_beams[b].detacher_group) != group)
                continue;
            // The beam that set off the group is a member too, so it passes through BreakBeam a
            // second time.
            BreakBeam(b);
            SoaBeamDisabled(b);
            if (m_beam_break_debug_enabled)
                Log.Info($"[Qor] Deleting Detacher BeamID: {b}, Detacher Group: {group}, actor ID: {ar_instance_id}");
        }

        foreach (var (wheel, wheelGroup) in ar_wheeldetachers)
        {
            if (wheelGroup != group)
                continue;
            ar_wheels[wheel].wh_is_detached = true;
            if (m_beam_break_debug_enabled)
                Log.Info($"[Qor] Detaching wheel ID: {wheel}, Detacher Group: {group}, actor ID: {ar_instance_id}");
        }
    }

    /// <summary>Notes where a piece of bodywork broke, for the debris effects.</summary>
    public void PushDebrisBreak(in beam_t beam)
    {
        if (m_debris_ring is not { } ring || !beam.IsPlain || beam.bm_inter_actor)
            return;

        ref node_t a = ref ar_nodes[beam.p1];
        ref node_t b = ref ar_nodes[beam.p2];
        if (a.nd_tyre_node || a.nd_rim_node || b.nd_tyre_node || b.nd_rim_node)
            return;

        // The mask wraps the running counter and overwrites the oldest entry, which needs
        // DEBRIS_RING to be a power of two: in a ring of 8, write 9 lands in slot 1.
        ring[m_debris_write++ & (DEBRIS_RING - 1)] = new DebrisBreak(
            OgreMath.MidPoint(a.AbsPosition, b.AbsPosition),
            OgreMath.MidPoint(a.Velocity, b.Velocity)
        );
    }

    /// <summary>Keeps the hardest hit on a node, for the paint damage.</summary>
    public void PaintHit(int node, float v)
    {
        // The cast turns a negative node into a huge number, so one comparison rejects both ends
        // of the range; a NaN hit fails the last test.
        if (m_paint_hit is { } hits && (uint)node < hits.Length && v > hits[node])
            hits[node] = v;
    }

    /// <summary>How many beams still hold the node rigidly; kept as beams break, so it costs no walk of them.</summary>
    public int GetNumActiveConnectedBeams(int nodeid) => ActiveBeamCounts.At(m_active_beams_at, nodeid);

    /// <summary>Disables and breaks the beam, and takes it off its nodes' counts.</summary>
    private void BreakBeam(int beam) => ActiveBeamCounts.Break(Beams, m_active_beams_at, beam);

    public int GetNumBrokenBeams()
    {
        int broken = 0;
        foreach (ref beam_t beam in Beams)
            broken += beam.bm_broken ? 1 : 0;
        return broken;
    }

    private void LogBeamNodes(int beam_index, string message)
    {
        int first = ar_nodes[ar_beams[beam_index].p1].pos;
        int second = ar_nodes[ar_beams[beam_index].p2].pos;
        Log.Info($"[Qor|Diag] {message} It was between nodes (index: {first}) and (index: {second}).");
    }

    /// <summary>A dot product that is rounded only once.</summary>
    private static float PreciseDot(Vector3 a, Vector3 b) =>
        (float)((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z);
}
