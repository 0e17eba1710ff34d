using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Split;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Kernels;

/// <summary>
/// The soft-body arithmetic over flat arrays: beams, integration and crush settling. The kernels keep no state and
/// touch only what they are given, so they run on any thread.
/// </summary>
public static partial class ActorPhysicsKernels
{
    public const int BREAK_LIST_CAPACITY = 512;

    /// <summary>A beam that spawned shorter than the minimum length is not stretched to it when it yields.</summary>
    public const int CALC_BEAMS_FLAG_RELATIVE_MIN_LENGTH = 1;

    /// <summary>Nodes caught on a static element are let go before their beams are drawn out.</summary>
    public const int CALC_BEAMS_FLAG_SNAG = 2;

    /// <summary>The hardening cap, in sixteenths, is the second byte of the flags.</summary>
    public const int CALC_BEAMS_HARDEN_SHIFT = 8;

    /// <summary>Share of its damping that a slack rope or a stretched support beam keeps.</summary>
    internal const float SlackDamping = 0.1f;

    /// <summary>Whether the kernels were compiled ahead of time as separate native code. These never are.</summary>
    public static bool IsNativeCompiled() => false;

    /// <summary>Runs each kernel on an empty body, so that the first real step does not pay for compiling them.</summary>
    public static void WarmUp()
    {
        BeamPass pass = default;
        CalcBeams(ref pass);
        CalcBeamsSoA(ref pass, default, [], [], nodes_ready: false);
        CalcBeamsDeferred(ref pass, []);
        IntegrateNodes([], NODENUM_INVALID, default, mirand: 0);
        GatherNodesPerm([], [], [], []);
        long claim = 0;
        int done = 0;
        RunSplitItems(default, ref claim, seq: 1, ref done, max_items: 1);
        FinishTeam(ref pass, default, default, default);
        CrushSet([], [], [], default);
        SimTeamKernels.WarmUp();
    }

    /// <summary>Evaluates every beam but the special ones, in index order.</summary>
    [MethodImpl(Hot)]
    public static void CalcBeams(ref BeamPass pass)
    {
        for (int m = 0; m < pass.beams.Length; m++)
            CalcBeamsImpl(ref pass, m);
    }

    /// <summary>Evaluates the listed beams, adding their forces straight into the nodes.</summary>
    [MethodImpl(Hot)]
    public static void CalcBeams(ref BeamPass pass, ReadOnlySpan<int> beam_idx)
    {
        foreach (int m in beam_idx)
            CalcBeamsImpl(ref pass, m);
    }

    /// <summary>As <see cref="CalcBeams(ref BeamPass, ReadOnlySpan{int})"/>, but breaking beams are only listed.</summary>
    public static void CalcBeamsDeferred(ref BeamPass pass, ReadOnlySpan<int> beam_idx)
    {
        pass.deferred = true;
        CalcBeams(ref pass, beam_idx);
    }

    [MethodImpl(Hot)]
    private static void CalcBeamsImpl(ref BeamPass pass, int m)
    {
        ref beam_t beam = ref pass.beams[m];
        if (!beam.IsLive || beam.IsSpecial)
            return;

        ref node_t a = ref pass.nodes[beam.p1];
        ref node_t b = ref pass.nodes[beam.p2];
        var dis = Apart(pass, beam);
        float sq = OgreMath.SquaredLength(dis);
        float inv = ApproxMath.fast_invSqrt(sq);
        float x = sq * inv - beam.L;
        var closing = (a.Velocity - b.Velocity) * dis;
        float v = inv * (closing.X + closing.Y + closing.Z);

        if (beam.bounded == SpecialBeam.SUPPORTBEAM && x > 0 && x > SupportLimit(beam))
        {
            TearSupportBeam(ref pass, m, inv, x, v);
            return;
        }
        var (k, d) = beam.bounded == SpecialBeam.NOSHOCK ? (beam.k, beam.d) : BoundedRates(ref pass, m, x);
        Respond(ref pass, m, dis, inv, x, v, k, d);
    }

    /// <summary>
    /// The stress of beam m and its force on its nodes. The common path makes no call, so that nothing of it has to
    /// be kept on the stack across one: a beam that yields goes on in <see cref="RespondOverloaded"/> instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Respond(ref BeamPass pass, int m, Vector3 dis, float inv, float x, float v, float k, float d)
    {
        ref beam_t beam = ref pass.beams[m];
        float stress = -(k * x) - v * d;
        beam.stress = stress;
        if (MathF.Abs(stress) > beam.minmaxposnegstress)
        {
            RespondOverloaded(ref pass, m, inv, x, k, stress);
            return;
        }
        Pull(ref pass, beam, dis * (stress * inv));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RespondOverloaded(ref BeamPass pass, int m, float inv, float x, float k, float stress)
    {
        stress = Overload(ref pass, m, k, x, stress, out _);
        Pull(ref pass, pass.beams[m], Apart(pass, pass.beams[m]) * (stress * inv));
    }

    /// <summary>
    /// The first end's place less the second's. The rare paths work it out again rather than be handed it, as a
    /// vector handed to a call would be kept on the stack through the common path too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Apart(in BeamPass pass, in beam_t beam) =>
        pass.nodes[beam.p1].RelPosition - pass.nodes[beam.p2].RelPosition;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Pull(ref BeamPass pass, in beam_t beam, Vector3 force)
    {
        pass.nodes[beam.p1].Forces += force;
        pass.nodes[beam.p2].Forces -= force;
    }

    /// <summary>A support beam drawn out past its limit tears, and acts this once as a slack one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TearSupportBeam(ref BeamPass pass, int m, float inv, float x, float v)
    {
        pass.Disable(m);
        pass.breaks.Add(~m, 0);
        Respond(ref pass, m, Apart(pass, pass.beams[m]), inv, x, v, 0, pass.beams[m].d * SlackDamping);
    }

    /// <summary>
    /// The spring and damping of a bounded beam at extension <paramref name="x"/>, short of a support beam's tearing.
    /// Inlined, so that the pair stays in registers: returned from a call, it went through the stack as two halves
    /// that were read back as one, and that stalled the loop on every bounded beam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (float k, float d) BoundedRates(ref BeamPass pass, int m, float x)
    {
        ref beam_t beam = ref pass.beams[m];
        switch (beam.bounded)
        {
            case SpecialBeam.SHOCK1 when beam.bm_type == BeamType.BEAM_HYDRO && beam.shock >= 0:
                return BumpStop(beam, x, pass.shock_sbd_spring[beam.shock], pass.shock_sbd_damp[beam.shock]);
            case SpecialBeam.SHOCK1:
                return BumpStop(beam, x, DEFAULT_SPRING, DEFAULT_DAMP);
            case SpecialBeam.SUPPORTBEAM when x > 0:
                return (0, beam.d * SlackDamping);
            case SpecialBeam.ROPE when x < 0:
                return (0, beam.d * SlackDamping);
            default:
                return (beam.k, beam.d);
        }
    }

    /// <summary>Past its travel a shock blends towards its bump stop's rates, fully so one metre past it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static (float k, float d) BumpStop(in beam_t beam, float x, float spring, float damping)
    {
        float longest = beam.L * beam.longbound;
        float shortest = beam.L * beam.shortbound;
        if (!(x > longest || x < -shortest))
            return (beam.k, beam.d);

        float over = x > longest ? x - longest : -x - shortest;
        return (beam.k + over * (spring - beam.k), beam.d + over * (damping - beam.d));
    }

    /// <summary>The extension at which a support beam tears.</summary>
    internal static float SupportLimit(in beam_t beam) =>
        beam.L * (beam.longbound > 0 ? beam.longbound : SUPPORT_BEAM_LIMIT_DEFAULT);
}
