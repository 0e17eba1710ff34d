using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Kernels;

// What happens to a beam beyond its elastic range: it yields and hardens, snags, or breaks.
public static partial class ActorPhysicsKernels
{
    // The bits of node_t.nd_snag.
    public const byte SNAG_WALL = 128;
    public const byte SNAG_GHOST = 64;
    public const byte SNAG_COUNT_MASK = 63;

    /// <summary>Contact passes for which a released node slides without friction.</summary>
    public const byte SNAG_RELEASE_STEPS = 63;

    /// <summary>Permanent stretch, in metres, at which a caught node is released.</summary>
    public const float SNAG_RELEASE_EXT = 0.05f;

    /// <summary>Elastic stretch, in metres, at which a released node may also pass through what caught it.</summary>
    public const float SNAG_GHOST_EXT = 0.05f;

    /// <summary>Permanent stretch, in metres, at which a beam tears whatever its strength.</summary>
    public const float STRETCH_MAX_EXT = 0.35f;

    /// <summary>A surface whose normal points up by less than this is a wall.</summary>
    public const float SNAG_WALL_NY = 0.7f;

    /// <summary>The detacher groups below this one hold wheels, which are meant to be torn off.</summary>
    public const int SNAG_PANEL_GROUP_MIN = 31;

    /// <summary>A cab node keeps its last beams, or its triangles would be drawn out into spikes.</summary>
    internal const int CabNodeMinBeams = 3;

    private const int HardenCapScale = 16;

    /// <summary>The outcome of <see cref="Deform"/>.</summary>
    /// <param name="Stress">The stress that acts in this step.</param>
    /// <param name="Load">The value to hold against the beam's strength.</param>
    /// <param name="Yielded">The rest length moved.</param>
    /// <param name="Torn">The beam is overstretched, and fails whatever its strength.</param>
    internal readonly record struct Deformation(float Stress, float Load, bool Yielded, bool Torn = false);

    /// <summary>The flag bits that stop hardening at <paramref name="cap"/> times the spawn threshold.</summary>
    public static int HardenCapFlags(float cap)
    {
        if (!(cap > 0))
            return 0;
        double sixteenths = Math.Clamp(Math.Round((double)cap * HardenCapScale), HardenCapScale, byte.MaxValue);
        return (int)sixteenths << CALC_BEAMS_HARDEN_SHIFT;
    }

    /// <summary>Moves the rest length and the thresholds of a beam that is stressed beyond them.</summary>
    /// <remarks>
    /// It and the steps below it are compiled at full speed from the first call: they run only once beams yield,
    /// which first happens mid-crash, and then for many beams in every step.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Deformation Deform(ref beam_t beam, Span<node_t> nodes, int flags, float k, float x, float stress)
    {
        if (beam.bm_type == BeamType.BEAM_NORMAL && beam.bounded != SpecialBeam.SHOCK1 && k != 0)
        {
            if (x < 0 && stress > beam.maxposstress)
                return Crush(ref beam, flags, k, x, stress);
            if (x > 0 && stress < beam.maxnegstress)
                return Stretch(ref beam, nodes, flags, k, x, stress);
        }
        return new Deformation(stress, MathF.Abs(stress), Yielded: false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Deformation Crush(ref beam_t beam, int flags, float k, float x, float stress)
    {
        float threshold = beam.maxposstress;
        float oldLength = beam.L;
        bool keepsShortLength = (flags & CALC_BEAMS_FLAG_RELATIVE_MIN_LENGTH) != 0 && oldLength < MIN_BEAM_LENGTH;
        float shortest = keepsShortLength ? oldLength : MIN_BEAM_LENGTH;
        beam.L = float.MaxNumber(oldLength + (x + threshold / k * (1 - beam.plastic_coef)), shortest);

        if (beam.L > 0 && beam.L < oldLength)
        {
            beam.maxposstress = HardenCapPos(oldLength / beam.L * threshold, threshold, HardenLimit(beam, flags));
            UpdateElasticLimit(ref beam);
        }

        stress -= (stress - threshold) * 0.5f;
        return new Deformation(stress, stress, Yielded: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Deformation Stretch(ref beam_t beam, Span<node_t> nodes, int flags, float k, float x, float stress)
    {
        float threshold = beam.maxnegstress;
        float oldLength = beam.L;
        float growth = x + threshold / k * (1 - beam.plastic_coef);
        beam.L = oldLength + growth;
        bool torn = SnagRulesApply(beam, flags) && SnagTension(ref beam, nodes, oldLength, x, ref growth);

        if (oldLength > 0 && beam.L > oldLength)
        {
            beam.maxnegstress = HardenCapNeg(threshold * (beam.L / oldLength), threshold, HardenLimit(beam, flags));
            UpdateElasticLimit(ref beam);
        }

        // Stretching weakens a beam; crushing does not.
        beam.strength -= k * growth;
        stress -= (stress - threshold) * 0.5f;
        return new Deformation(stress, -stress, Yielded: true, torn);
    }

    private static void UpdateElasticLimit(ref beam_t beam) =>
        beam.minmaxposnegstress = MathF.Min(MathF.Min(beam.maxposstress, -beam.maxnegstress), beam.strength);

    private static float HardenLimit(in beam_t beam, int flags)
    {
        float cap = (float)(byte)(flags >> CALC_BEAMS_HARDEN_SHIFT) / HardenCapScale;
        bool capped = cap > 0 && beam.bounded == SpecialBeam.NOSHOCK;
        return capped ? cap * beam.default_beam_deform : float.PositiveInfinity;
    }

    /// <summary>Holds a growing threshold at the limit, unless it was beyond the limit already.</summary>
    private static float HardenCapPos(float v, float prev, float lim) => prev < lim ? MathF.Min(v, lim) : v;

    private static float HardenCapNeg(float v, float prev, float lim) => -HardenCapPos(-v, -prev, lim);

    /// <summary>Deforms or breaks beam <paramref name="m"/>, and returns the stress that still acts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Overload(ref BeamPass pass, int m, float k, float x, float stress, out bool broke)
    {
        ref beam_t beam = ref pass.beams[m];
        var deformation = Deform(ref beam, pass.nodes, pass.flags, k, x, stress);
        broke = (deformation.Torn || deformation.Load > beam.strength) && TryBreak(ref pass, m, 0.5f * k * x * x);
        return broke ? 0 : deformation.Stress;
    }

    private static bool TryBreak(ref BeamPass pass, int m, float energy)
    {
        ref beam_t beam = ref pass.beams[m];
        bool guardsFirst = IsGuarded(pass, beam.p1);
        bool guardsSecond = IsGuarded(pass, beam.p2);
        if (!guardsFirst && !guardsSecond)
        {
            pass.breaks.Add(m, energy);
            pass.Disable(m);
            return true;
        }

        beam.strength = 2 * beam.minmaxposnegstress;
        if (SnagRulesApply(beam, pass.flags))
        {
            SnagGuard(ref pass.nodes[beam.p1], guardsFirst);
            SnagGuard(ref pass.nodes[beam.p2], guardsSecond);
        }
        else
        {
            pass.breaks.Add(m, energy);
        }
        return false;
    }

    private static bool IsGuarded(in BeamPass pass, int node) =>
        pass.nodes[node].nd_cab_node && ActiveBeamCounts.At(pass.active_beams, node) < CabNodeMinBeams;

    /// <summary>How many of a node's beams still hold it rigidly.</summary>
    public static int GetNumActiveConnectedBeams(ReadOnlySpan<beam_t> beams, ReadOnlySpan<int> attached)
    {
        int count = 0;
        foreach (int b in attached)
        {
            if (!beams[b].bm_disabled && beams[b].bounded == SpecialBeam.NOSHOCK)
                count++;
        }
        return count;
    }

    private static bool SnagRulesApply(in beam_t beam, int flags) =>
        (flags & CALC_BEAMS_FLAG_SNAG) != 0 && beam.IsPlain && SnagGroup(beam.detacher_group);

    private static bool SnagGroup(int detacher_group) =>
        detacher_group is 0 or >= SNAG_PANEL_GROUP_MIN or <= -SNAG_PANEL_GROUP_MIN;

    private static bool SnagSkipNode(in node_t node) =>
        node.nd_cinecam_node || node.nd_tyre_node || node.nd_rim_node || node.nd_no_ground_contact;

    private static bool IsCaught(in node_t node) => (node.nd_snag & SNAG_WALL) != 0;

    /// <summary>Limits the stretch that a beam has just taken on. True when the beam is to tear.</summary>
    private static bool SnagTension(ref beam_t beam, Span<node_t> nodes, float oldLength, float x, ref float growth)
    {
        ref node_t a = ref nodes[beam.p1];
        ref node_t b = ref nodes[beam.p2];
        if (SnagSkipNode(a) || SnagSkipNode(b))
            return false;

        float stretch = beam.L - beam.refL;
        if (stretch > SNAG_RELEASE_EXT && (IsCaught(a) || IsCaught(b)))
        {
            beam.L = oldLength;
            growth = 0;
            bool hard = x > SNAG_GHOST_EXT && !SpringingBack(a, b);
            ReleaseIfCaught(ref a, Release(hard && !DrivenIntoWall(a, b)));
            ReleaseIfCaught(ref b, Release(hard && !DrivenIntoWall(b, a)));
            return false;
        }
        if (!(stretch > STRETCH_MAX_EXT))
            return false;

        beam.L = float.MaxNumber(oldLength, beam.refL + STRETCH_MAX_EXT);
        growth = beam.L - oldLength;
        return true;
    }

    /// <summary>
    /// The two ends are closing: a beam that already springs back no longer drags its caught end, which the friction
    /// let go frees, and letting it through would only leave the crash to push it through the wall.
    /// </summary>
    private static bool SpringingBack(in node_t a, in node_t b) =>
        Vector3.Dot(b.Velocity - a.Velocity, b.RelPosition - a.RelPosition) < 0;

    private static byte Release(bool ghost) => (byte)(SNAG_RELEASE_STEPS | (ghost ? SNAG_GHOST : 0));

    /// <summary>
    /// The node pulling a caught node moves on into the wall that the caught one presses on: the body is driving into
    /// that wall, as a nose wraps round a pole, and letting the caught node through would pass the car through the
    /// wall. While the pulling node runs along the wall, the caught node may still pass to come free.
    /// </summary>
    private static bool DrivenIntoWall(in node_t caught, in node_t pulling) =>
        Vector3.Dot(pulling.Velocity, caught.nd_last_collision_force) > 0;

    /// <summary>A cab node that cannot be torn off is freed from the wall instead.</summary>
    private static void SnagGuard(ref node_t node, bool guarded)
    {
        if (guarded && !SnagSkipNode(node))
            ReleaseIfCaught(ref node, SNAG_RELEASE_STEPS | SNAG_GHOST);
    }

    // Two threads may get here for one node. Each stores a whole byte, and either value will do.
    private static void ReleaseIfCaught(ref node_t node, byte release)
    {
        if (IsCaught(node))
            node.nd_snag |= release;
    }
}
