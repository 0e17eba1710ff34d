using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;

namespace Varnok.Game.Sim.Actors;

// The passes that retune a new actor's beams so that it crumples like a car. Main thread, at spawn.
public sealed partial class Actor
{
    /// <summary>The share of its strength up to which a wheel tower's beam may be stiffened.</summary>
    public const float WHEEL_TOWER_CAP = 0.9f;

    private const float MinCrushZoneMetres = 0.1f;
    private const float SteeringTellsFrontMetres = 0.05f;

    /// <summary>The stretch that a beam inside one part must survive, before the margin.</summary>
    private const float PartRuleStretchMetres = 0.35f;

    /// <summary>N/m up to which a beam is only a marker and holds nothing.</summary>
    private const float TokenSpring = 2f;

    // How many beams each pass changed on the last actor.
    public static int s_wheel_tower_beams;
    public static int s_part_rule_beams;

    /// <summary>Scales all normal beams by the console's beam variables.</summary>
    public void ApplyBeamTuning()
    {
        float damp = App.sim_beam_damp_scale.getFloat();
        float deform = App.sim_beam_deform_scale.getFloat();
        float strength = App.sim_beam_break_scale.getFloat();
        float plastic = App.sim_beam_plastic_coef.getFloat();
        if (damp == 1f && deform == 1f && strength == 1f && plastic < 0f)
            return;

        foreach (ref beam_t beam in Beams)
        {
            if (beam.bm_type != BeamType.BEAM_NORMAL)
                continue;

            if (beam.bounded == SpecialBeam.NOSHOCK)
                beam.d *= damp;
            if (plastic >= 0f)
                beam.plastic_coef = plastic;
            beam.maxposstress *= deform;
            beam.maxnegstress *= deform;
            beam.default_beam_deform *= deform;
            beam.strength *= strength;
            beam.initial_beam_strength *= strength;
            RefreshStressLimit(ref beam);
        }
        MarkSoaBeamsDirty();
    }

    /// <summary>Softens what lies ahead of the front axle, most at the nose.</summary>
    public void ApplyCrushFront()
    {
        if (EngineFixes.crush_front_scale is not (> 0f and < 1f) || !HasWheelDetachers || ar_num_wheels < 4)
            return;

        bool[] spared = WheelNodeMask(withArms: true);
        Vector3[] hubs = [.. ar_wheels.Take(ar_num_wheels).Select(wheel => HubOf(wheel))];
        Vector3 middle = hubs.Aggregate(Vector3.Add) / hubs.Length;
        Vector3 forward = FrontAxis(hubs, middle);
        float[] ahead = [.. NodeNumbers.Select(node => Vector3.Dot(PositionOf(node) - middle, forward))];
        float nose = ahead.Where((_, node) => !spared[node]).DefaultIfEmpty(float.MinValue).Max();
        float zone = (nose - hubs.Max(hub => Vector3.Dot(hub - middle, forward))) * EngineFixes.crush_front_len;
        if (zone < MinCrushZoneMetres)
            return;

        foreach (ref readonly beam_t beam in Beams)
        {
            if (EngineFixes.crush_front_keep_corners && IsDetachable(beam))
                Mark(spared, [beam.p1, beam.p2]);
        }

        RetuneBeams(
            (ref beam_t beam) =>
                !spared[beam.p1]
                && !spared[beam.p2]
                && Soften(ref beam, (nose - (ahead[beam.p1] + ahead[beam.p2]) / 2f) / zone)
        );
    }

    /// <summary>Stiffens the beams that hold the wheel mounts across the car.</summary>
    public void ApplyWheelTower()
    {
        s_wheel_tower_beams = 0;
        if (EngineFixes.wheel_tower_scale <= 1f || !HasWheelDetachers || getDirection().LengthSquared() < 1e-6f)
            return;

        Vector3 forward = getDirection().Normalized();
        bool[] wheels = WheelNodeMask(withArms: false);
        bool[] mounts = WheelMountMask();
        s_wheel_tower_beams = RetuneBeams(
            (ref beam_t beam) =>
                !IsDetachable(beam)
                && (mounts[beam.p1] || mounts[beam.p2])
                && !wheels[beam.p1]
                && !wheels[beam.p2]
                && Stiffen(ref beam, forward)
        );
    }

    /// <summary>Strengthens the beams inside the shell and inside each panel, so that parts bend and do not shatter.</summary>
    public void ApplyPartRule()
    {
        s_part_rule_beams = 0;
        if (!EngineFixes.part_rule || !HasWheelDetachers)
            return;

        if (m_panels is null)
            BuildPanels();
        if (m_node_part is not { } parts)
            return;

        HashSet<int> wheelGroups = [.. ar_wheeldetachers.Select(detacher => Math.Abs(detacher.wd_detacher_group))];
        s_part_rule_beams = RetuneBeams(
            (ref beam_t beam) =>
                parts[beam.p1] != 0
                && parts[beam.p1] == parts[beam.p2]
                && !wheelGroups.Contains(Math.Abs(beam.detacher_group))
                && !PanelLatchGroup(beam.detacher_group)
                && Toughen(ref beam)
        );
    }

    /// <summary>Changes a beam, or leaves it and returns false.</summary>
    private delegate bool BeamRetuning(ref beam_t beam);

    /// <summary>Offers every load-bearing beam that can deform to a pass, and counts those that it changed.</summary>
    private int RetuneBeams(BeamRetuning retune)
    {
        int changed = 0;
        foreach (ref beam_t beam in Beams)
        {
            if (!IsLoadBearing(beam) || beam.default_beam_deform <= 0f || !retune(ref beam))
                continue;

            RefreshStressLimit(ref beam);
            changed++;
        }

        if (changed > 0)
            MarkSoaBeamsDirty();
        return changed;
    }

    /// <summary>The level axis along which the hubs spread most, pointing to the end that steers.</summary>
    private Vector3 FrontAxis(Vector3[] hubs, Vector3 middle)
    {
        Vector3[] offsets = [.. hubs.Select(hub => hub - middle)];
        double angle =
            0.5
            * Math.Atan2(
                2 * offsets.Sum(d => (double)d.X * d.Z),
                offsets.Sum(d => (double)d.X * d.X - (double)d.Z * d.Z)
            );
        var axis = new Vector3((float)Math.Cos(angle), 0f, (float)Math.Sin(angle));

        float lead = GapToSteering(ahead: false) - GapToSteering(ahead: true);
        bool backwards =
            MathF.Abs(lead) > SteeringTellsFrontMetres ? lead < 0f : Vector3.Dot(getDirection(), axis) < 0f;
        return backwards ? -axis : axis;

        float GapToSteering(bool ahead) =>
            (
                from hub in hubs
                where Vector3.Dot(hub - middle, axis) > 0f == ahead
                from hydro in ar_hydros
                from node in new[] { ar_beams[hydro.hb_beam_index].p1, ar_beams[hydro.hb_beam_index].p2 }
                select Vector3.Distance(hub, PositionOf(node))
            )
                .DefaultIfEmpty(1e9f)
                .Min();
    }

    /// <summary>Retunes a beam at a depth in the crush zone: 0 at the nose, 1 at the zone's end.</summary>
    private static bool Soften(ref beam_t beam, float depth)
    {
        if (depth >= 1f)
            return false;

        float threshold = beam.default_beam_deform;
        float factor = Scalar.Lerp(EngineFixes.crush_front_scale, EngineFixes.crush_front_end, depth);
        float wanted =
            factor <= 1f
                ? MathF.Min(MathF.Max(factor * threshold, EngineFixes.crush_front_floor), threshold)
                : MathF.Min(factor * threshold, MathF.Max(threshold, beam.strength));
        return ScaleDeformThreshold(ref beam, wanted);
    }

    private bool[] WheelMountMask()
    {
        bool[] wheels = WheelNodeMask(withArms: false);
        bool[] frame = FrameNodeMask();
        bool[] linked = new bool[ar_num_nodes];
        HashSet<int> groups = [.. ar_wheeldetachers.Select(detacher => detacher.wd_detacher_group)];
        foreach (ref readonly beam_t beam in Beams)
        {
            if (beam is { bm_type: BeamType.BEAM_NORMAL, detacher_group: >= 1 } && groups.Contains(beam.detacher_group))
                Mark(linked, [beam.p1, beam.p2]);
        }
        return [.. NodeNumbers.Select(node => linked[node] && frame[node] && !wheels[node])];
    }

    private bool Stiffen(ref beam_t beam, Vector3 forward)
    {
        Vector3 span = PositionOf(beam.p2) - PositionOf(beam.p1);
        float length = span.Length();
        if (length < 0.0001f || MathF.Abs(Vector3.Dot(span, forward)) > length * EngineFixes.wheel_tower_cos)
            return false;

        float threshold = beam.default_beam_deform;
        float cap = MathF.Max(threshold, WHEEL_TOWER_CAP * beam.strength);
        return ScaleDeformThreshold(ref beam, MathF.Min(EngineFixes.wheel_tower_scale * threshold, cap));
    }

    private static bool Toughen(ref beam_t beam)
    {
        // A beam that breaks soon after it yields was built as a fuse.
        float threshold = beam.default_beam_deform;
        if (beam.k <= TokenSpring || beam.initial_beam_strength < EngineFixes.part_rule_fuse_ratio * threshold)
            return false;

        float wanted =
            EngineFixes.part_rule_ratio * threshold + EngineFixes.part_rule_margin * beam.k * PartRuleStretchMetres;
        if (beam.initial_beam_strength >= wanted)
            return false;

        beam.initial_beam_strength = wanted;
        beam.strength = wanted;
        return true;
    }

    private static bool ScaleDeformThreshold(ref beam_t beam, float threshold)
    {
        if (threshold == beam.default_beam_deform)
            return false;

        float ratio = threshold / beam.default_beam_deform;
        beam.default_beam_deform = threshold;
        beam.maxposstress *= ratio;
        beam.maxnegstress *= ratio;
        return true;
    }
}
