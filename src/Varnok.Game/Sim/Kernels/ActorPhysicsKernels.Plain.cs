using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
            while (true)
            {
                j = ElasticRun(plain, stress, pos, vel, sum, j, end);
                if (j + 4 > end)
                    break;
                for (int lane = j; lane < j + 4; lane++)
                    Plain1(ref pass, mirror, lane, force);
                j += 4;
            }
        }
        for (; j < end; j++)
            Plain1(ref pass, mirror, j, force);
    }

    /// <summary>
    /// Adds the forces of the groups of four from j on, for as long as all four stay elastic, and gives where it
    /// stopped: at a group that needs the one-lane form, or where fewer than four records are left. It calls
    /// nothing, so that the compiler can keep its pointers in registers through the loop.
    /// </summary>
    [MethodImpl(HotLoop)]
    private static unsafe int ElasticRun(
        PlainBeam* plain,
        float* stress,
        Vector4* pos,
        Vector4* vel,
        Vector4* force,
        int j,
        int end
    )
    {
        while (j + 4 <= end)
        {
            if (j + 8 <= end && Avx2.IsSupported && Plain8(plain + j, pos, vel, stress + j, force))
            {
                j += 8;
                continue;
            }
            if (!Plain4(plain + j, pos, vel, stress + j, force))
                return j;
            j += 4;
        }
        return j;
    }

    /// <summary>
    /// Two groups of four in the two halves of 256-bit vectors, lane for lane the arithmetic of
    /// <see cref="TryElastic4"/>, so to the same bits. False, with nothing written, when one of the eight is disabled
    /// or beyond its elastic range.
    /// </summary>
    [MethodImpl(Inline)]
    private static unsafe bool Plain8(PlainBeam* eight, Vector4* pos, Vector4* vel, float* plain_stress, Vector4* force)
    {
        // Spelled out: the compiler keeps a loop here, which cost more than the eight loads.
        int disabled =
            eight[0].disabled
            | eight[1].disabled
            | eight[2].disabled
            | eight[3].disabled
            | eight[4].disabled
            | eight[5].disabled
            | eight[6].disabled
            | eight[7].disabled;
        if (disabled != 0)
            return false;

        var dis0 = Vector256.Create(
            Apart(eight[0].p1, eight[0].p2, pos, vel, out var closing0),
            Apart(eight[4].p1, eight[4].p2, pos, vel, out var closing4)
        );
        var dis1 = Vector256.Create(
            Apart(eight[1].p1, eight[1].p2, pos, vel, out var closing1),
            Apart(eight[5].p1, eight[5].p2, pos, vel, out var closing5)
        );
        var dis2 = Vector256.Create(
            Apart(eight[2].p1, eight[2].p2, pos, vel, out var closing2),
            Apart(eight[6].p1, eight[6].p2, pos, vel, out var closing6)
        );
        var dis3 = Vector256.Create(
            Apart(eight[3].p1, eight[3].p2, pos, vel, out var closing3),
            Apart(eight[7].p1, eight[7].p2, pos, vel, out var closing7)
        );
        var (dx, dy, dz, _) = Lanes.TransposeHalves(dis0 * dis0, dis1 * dis1, dis2 * dis2, dis3 * dis3);
        var (cx, cy, cz, _) = Lanes.TransposeHalves(
            Vector256.Create(closing0, closing4),
            Vector256.Create(closing1, closing5),
            Vector256.Create(closing2, closing6),
            Vector256.Create(closing3, closing7)
        );
        var sq = dx + dy + dz;
        var closing = cx + cy + cz;
        var (k, d, length, limit) = Lanes.TransposeHalves(
            Vector256.Create(Vector128.Load(&eight[0].k), Vector128.Load(&eight[4].k)),
            Vector256.Create(Vector128.Load(&eight[1].k), Vector128.Load(&eight[5].k)),
            Vector256.Create(Vector128.Load(&eight[2].k), Vector128.Load(&eight[6].k)),
            Vector256.Create(Vector128.Load(&eight[3].k), Vector128.Load(&eight[7].k))
        );

        var inv = ApproxMath.fast_invSqrt8(sq);
        var stress = -(k * (sq * inv - length)) - d * (inv * closing);
        if (Vector256.GreaterThanAny(Vector256.Abs(stress), limit))
            return false;

        stress.Store(plain_stress);
        var scale = stress * inv;
        var first = dis0 * Lanes.SpreadHalves(scale, 0);
        var second = dis1 * Lanes.SpreadHalves(scale, 1);
        var third = dis2 * Lanes.SpreadHalves(scale, 2);
        var fourth = dis3 * Lanes.SpreadHalves(scale, 3);
        Pull(eight[0].p1, eight[0].p2, first.GetLower().AsVector4(), force);
        Pull(eight[1].p1, eight[1].p2, second.GetLower().AsVector4(), force);
        Pull(eight[2].p1, eight[2].p2, third.GetLower().AsVector4(), force);
        Pull(eight[3].p1, eight[3].p2, fourth.GetLower().AsVector4(), force);
        Pull(eight[4].p1, eight[4].p2, first.GetUpper().AsVector4(), force);
        Pull(eight[5].p1, eight[5].p2, second.GetUpper().AsVector4(), force);
        Pull(eight[6].p1, eight[6].p2, third.GetUpper().AsVector4(), force);
        Pull(eight[7].p1, eight[7].p2, fourth.GetUpper().AsVector4(), force);
        return true;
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
        Pull(four[0].p1, four[0].p2, forces.First, force);
        Pull(four[1].p1, four[1].p2, forces.Second, force);
        Pull(four[2].p1, four[2].p2, forces.Third, force);
        Pull(four[3].p1, four[3].p2, forces.Fourth, force);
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

        var dis0 = Apart(four[0].p1, four[0].p2, pos, vel, out var closing0);
        var dis1 = Apart(four[1].p1, four[1].p2, pos, vel, out var closing1);
        var dis2 = Apart(four[2].p1, four[2].p2, pos, vel, out var closing2);
        var dis3 = Apart(four[3].p1, four[3].p2, pos, vel, out var closing3);
        var sq = SumOfAxes(dis0 * dis0, dis1 * dis1, dis2 * dis2, dis3 * dis3);
        var closing = SumOfAxes(closing0, closing1, closing2, closing3);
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

    /// <summary>How far apart two nodes are, and that times how fast they part, read in one go.</summary>
    [MethodImpl(Inline)]
    private static unsafe Vector128<float> Apart(
        int p1,
        int p2,
        Vector4* pos,
        Vector4* vel,
        out Vector128<float> closing
    )
    {
        uint first = (uint)p1;
        uint second = (uint)p2;
        var dis = (pos[first] - pos[second]).AsVector128();
        closing = dis * (vel[first] - vel[second]).AsVector128();
        return dis;
    }

    [MethodImpl(Inline)]
    private static unsafe void Pull(int p1, int p2, Vector4 onFirstEnd, Vector4* force)
    {
        force[(uint)p1] += onFirstEnd;
        force[(uint)p2] -= onFirstEnd;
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
