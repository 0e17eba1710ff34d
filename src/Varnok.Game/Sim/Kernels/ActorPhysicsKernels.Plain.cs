using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Kernels;

// The plain beams, which are nearly all of a body, evaluated from their compact records four at a time.
public static partial class ActorPhysicsKernels
{
    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    /// <summary>Compiled at full speed from the first call: a slow first second would cost simulated time.</summary>
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    /// <summary>
    /// A loop over many records that is compiled on its own, so that the compiler's inlining budget goes to the
    /// four-lane evaluation inside it rather than to the callers that it would otherwise be folded into.
    /// </summary>
    private const MethodImplOptions HotLoop = Hot | MethodImplOptions.NoInlining;

    /// <summary>What the elastic evaluation needs of one plain beam. The four floats are loaded as one vector.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PlainBeam
    {
        public int p1;
        public int p2;
        public float k;
        public float d;
        public float L;
        public float minmaxposnegstress;

        /// <summary>Index of the full record.</summary>
        public int beam;

        /// <summary>1 once the beam is broken or disabled.</summary>
        public int disabled;
    }

    /// <summary>The forces of four records on their first ends.</summary>
    private struct FourForces
    {
        public Vector4 First;
        public Vector4 Second;
        public Vector4 Third;
        public Vector4 Fourth;
    }

    /// <summary>The whole beam pass of one actor on the calling thread.</summary>
    /// <param name="nodes_ready">The integration has already put this step's nodes into the mirror.</param>
    [MethodImpl(Hot)]
    public static void CalcBeamsSoA(
        ref BeamPass pass,
        scoped in PlainMirror mirror,
        Span<Vector4> force,
        ReadOnlySpan<int> other_beams,
        bool nodes_ready
    )
    {
        if (!nodes_ready)
            GatherNodes(pass.nodes, mirror.pos, mirror.vel);
        PlainChunk(ref pass, mirror, 0, mirror.plain.Length, force);
        CalcBeams(ref pass, other_beams);

        Span<node_t> nodes = pass.nodes;
        for (int i = 0; i < nodes.Length; i++)
            nodes[i].Forces += force[i].AsVector3();
    }

    /// <summary>Sets <paramref name="force"/>, one entry per node, to the forces of records c0 up to c1.</summary>
    [MethodImpl(Hot)]
    public static void PlainChunk(ref BeamPass pass, scoped in PlainMirror mirror, int c0, int c1, Span<Vector4> force)
    {
        force.Clear();
        for (int s = 1; s < mirror.seg.Length; s++)
            PlainSegment(ref pass, mirror, Math.Max(c0, mirror.seg[s - 1]), Math.Min(c1, mirror.seg[s]), force);
    }

    [MethodImpl(Hot)]
    public static void GatherNodes(ReadOnlySpan<node_t> nodes, Span<Vector4> pos, Span<Vector4> vel)
    {
        for (int i = 0; i < nodes.Length; i++)
            Gather(nodes[i], i, pos, vel);
    }

    [MethodImpl(Hot)]
    public static void GatherNodesPerm(
        ReadOnlySpan<node_t> nodes,
        ReadOnlySpan<int> perm,
        Span<Vector4> pos,
        Span<Vector4> vel
    )
    {
        for (int i = 0; i < nodes.Length; i++)
            Gather(nodes[i], perm[i], pos, vel);
    }

    [MethodImpl(Inline)]
    private static void Gather(in node_t node, int entry, Span<Vector4> pos, Span<Vector4> vel)
    {
        pos[entry] = node.RelPosition.AsVector4();
        vel[entry] = node.Velocity.AsVector4();
    }

    /// <summary>
    /// Adds the forces of records that share no node. The four-lane form checks no index: a beam with a bad node is
    /// alone in its segment, and so meets the checks of the one-lane form.
    /// </summary>
    [MethodImpl(HotLoop)]
    private static unsafe void PlainSegment(
        ref BeamPass pass,
        scoped in PlainMirror mirror,
        int j,
        int end,
        Span<Vector4> force
    )
    {
        fixed (PlainBeam* plain = mirror.plain)
        fixed (float* stress = mirror.plain_stress)
        fixed (Vector4* pos = mirror.pos)
        fixed (Vector4* vel = mirror.vel)
        fixed (Vector4* sum = force)
        {
            for (; j + 4 <= end; j += 4)
            {
                if (Plain4(plain + j, pos, vel, stress + j, sum))
                    continue;
                for (int lane = j; lane < j + 4; lane++)
                    Plain1(ref pass, mirror, lane, force);
            }
        }
        for (; j < end; j++)
            Plain1(ref pass, mirror, j, force);
    }

    /// <summary>Stores the force of each record from j up to end, whose nodes are all valid, in a slot of its own.</summary>
    [MethodImpl(HotLoop)]
    private static unsafe void CutRun(
        ref BeamPass pass,
        scoped in PlainMirror mirror,
        int j,
        int end,
        Span<Vector4> slots
    )
    {
        fixed (PlainBeam* plain = mirror.plain)
        fixed (float* stress = mirror.plain_stress)
        fixed (Vector4* pos = mirror.pos)
        fixed (Vector4* vel = mirror.vel)
        {
            while (j < end)
            {
                int lanes = Math.Min(4, end - j);
                if (lanes < 4 || !Cut4(plain + j, pos, vel, stress + j, slots))
                {
                    for (int lane = 0; lane < lanes; lane++)
                        slots[lane] = Cut1(ref pass, mirror, j + lane);
                }
                j += lanes;
                slots = slots[lanes..];
            }
        }
    }

    [MethodImpl(Inline)]
    private static unsafe bool Plain4(PlainBeam* four, Vector4* pos, Vector4* vel, float* stress, Vector4* force)
    {
        if (!TryElastic4(four, pos, vel, stress, out var forces))
            return false;
        Pull(four, forces.First, force);
        Pull(four + 1, forces.Second, force);
        Pull(four + 2, forces.Third, force);
        Pull(four + 3, forces.Fourth, force);
        return true;
    }

    [MethodImpl(Inline)]
    private static unsafe bool Cut4(PlainBeam* four, Vector4* pos, Vector4* vel, float* stress, Span<Vector4> slots)
    {
        if (!TryElastic4(four, pos, vel, stress, out var forces))
            return false;
        slots[0] = forces.First;
        slots[1] = forces.Second;
        slots[2] = forces.Third;
        slots[3] = forces.Fourth;
        return true;
    }

    /// <summary>
    /// Evaluates four records at once, to the same bits as <see cref="Cut1"/>. False, with nothing written, when one
    /// of them is disabled or beyond its elastic range; such a group is evaluated one by one. Where a caller has
    /// no inlining budget left it is called, so it is compiled at full speed from its first call as well.
    /// </summary>
    [MethodImpl(Inline | Hot)]
    private static unsafe bool TryElastic4(
        PlainBeam* four,
        Vector4* pos,
        Vector4* vel,
        float* plain_stress,
        out FourForces forces
    )
    {
        Unsafe.SkipInit(out forces);
        if ((four[0].disabled | four[1].disabled | four[2].disabled | four[3].disabled) != 0)
            return false;

        var dis0 = Across(four, pos);
        var dis1 = Across(four + 1, pos);
        var dis2 = Across(four + 2, pos);
        var dis3 = Across(four + 3, pos);
        var sq = SumOfAxes(dis0 * dis0, dis1 * dis1, dis2 * dis2, dis3 * dis3);
        var closing = SumOfAxes(
            dis0 * Across(four, vel),
            dis1 * Across(four + 1, vel),
            dis2 * Across(four + 2, vel),
            dis3 * Across(four + 3, vel)
        );
        var (k, d, length, limit) = Lanes.Transpose(
            Vector128.Load(&four[0].k),
            Vector128.Load(&four[1].k),
            Vector128.Load(&four[2].k),
            Vector128.Load(&four[3].k)
        );

        var inv = ApproxMath.fast_invSqrt4(sq);
        var stress = -(k * (sq * inv - length)) - d * (inv * closing);
        if (Vector128.GreaterThanAny(Vector128.Abs(stress), limit))
            return false;

        stress.Store(plain_stress);
        var scale = stress * inv;
        forces.First = (dis0 * Lanes.Spread(scale, 0)).AsVector4();
        forces.Second = (dis1 * Lanes.Spread(scale, 1)).AsVector4();
        forces.Third = (dis2 * Lanes.Spread(scale, 2)).AsVector4();
        forces.Fourth = (dis3 * Lanes.Spread(scale, 3)).AsVector4();
        return true;
    }

    [MethodImpl(Inline)]
    private static unsafe Vector128<float> Across(PlainBeam* record, Vector4* values) =>
        (values[(uint)record->p1] - values[(uint)record->p2]).AsVector128();

    [MethodImpl(Inline)]
    private static unsafe void Pull(PlainBeam* record, Vector4 onFirstEnd, Vector4* force)
    {
        force[(uint)record->p1] += onFirstEnd;
        force[(uint)record->p2] -= onFirstEnd;
    }

    [MethodImpl(Inline)]
    private static Vector128<float> SumOfAxes(
        Vector128<float> a,
        Vector128<float> b,
        Vector128<float> c,
        Vector128<float> d
    )
    {
        var (x, y, z, _) = Lanes.Transpose(a, b, c, d);
        return x + y + z;
    }

    [MethodImpl(Hot)]
    private static void Plain1(ref BeamPass pass, scoped in PlainMirror mirror, int j, Span<Vector4> force)
    {
        Vector4 onFirstEnd = Cut1(ref pass, mirror, j);
        force[mirror.plain[j].p1] += onFirstEnd;
        force[mirror.plain[j].p2] -= onFirstEnd;
    }

    /// <summary>The force of record <paramref name="j"/> on its first end; zero when it is disabled.</summary>
    [MethodImpl(Inline)]
    private static Vector4 Cut1(ref BeamPass pass, scoped in PlainMirror mirror, int j)
    {
        ref PlainBeam record = ref mirror.plain[j];
        if (record.disabled != 0)
            return Vector4.Zero;

        Vector4 dis = mirror.pos[record.p1] - mirror.pos[record.p2];
        Vector4 squares = dis * dis;
        Vector4 closing = dis * (mirror.vel[record.p1] - mirror.vel[record.p2]);
        float sq = squares.X + squares.Y + squares.Z;
        float inv = ApproxMath.fast_invSqrt(sq);
        float x = sq * inv - record.L;
        float stress = -(record.k * x) - record.d * (inv * (closing.X + closing.Y + closing.Z));
        mirror.plain_stress[j] = stress;
        if (MathF.Abs(stress) > record.minmaxposnegstress)
            stress = PlainYield(ref pass, ref record, x, stress);
        return dis * (stress * inv);
    }

    /// <summary>Deforms or breaks the record's beam, and keeps the record in step with it.</summary>
    private static float PlainYield(ref BeamPass pass, ref PlainBeam record, float x, float stress)
    {
        stress = Overload(ref pass, record.beam, record.k, x, stress, out bool broke);
        ref beam_t beam = ref pass.beams[record.beam];
        record.L = beam.L;
        record.minmaxposnegstress = beam.minmaxposnegstress;
        if (broke || beam.bm_disabled)
            record.disabled = 1;
        return stress;
    }
}
