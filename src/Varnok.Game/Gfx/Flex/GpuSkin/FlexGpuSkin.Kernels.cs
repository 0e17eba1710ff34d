using System.Numerics;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Host.Graphics;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex.GpuSkin;

// The contract with the compute shader: its kernels, their inputs, and the recording of their dispatches.
public static partial class FlexGpuSkin
{
    // The kernels that a body runs in one flush.
    public const int PLAN_BLEND = 1;
    public const int PLAN_LEG_POS = 2;
    public const int PLAN_LEG_NRM = 4;
    public const int PLAN_LEG_TAN = 8;
    public const int PLAN_SURFACE = 16;
    public const int PLAN_SURF_TAN = 32;

    // What the locator kernel writes: the three plan bits for it, shifted right by one.
    public const int F_POS = 1;
    public const int F_NRM = 2;
    public const int F_TAN = 4;

    // The sections of a body's static data.
    public const int SEC_LOC = 0;
    public const int SEC_TAN = 1;
    public const int SEC_SMOFS = 2;
    public const int SEC_SMENT = 3;
    public const int SEC_PAIROFS = 4;
    public const int SEC_PAIRS = 5;
    public const int SEC_SURF = 6;
    public const int SEC_COUNT = 7;

    public const int GROUP = 64;
    public const int MAX_GROUPS = 65535;

    /// <summary>Node and body numbers are packed into 16 bits.</summary>
    public const int MaxNodes = 65536;
    private const int MaxBodies = 65535;

    /// <summary>The plans that use the data of a deformed body.</summary>
    private const int PlanV4 = PLAN_BLEND | PLAN_SURFACE;

    // The slots of a body's parameter block.
    private const int ParamVertexCount = 0;
    private const int ParamBodyIndex = 1;
    private const int ParamOutputs = 2;
    private const int ParamFrameBase = 3;
    private const int ParamSections = 4;
    private const int ParamPairs16 = 11;
    private const int ParamCount = 16;

    private const int VectorsPerBody = 4;
    private const int VectorsPerFrame = 4;
    private const int WordsPerRestFrame = 8;

    public static int s_stat_dispatches;
    public static int s_stat_flushes;

    private static ComputeProgram? s_cs;
    private static int k_frames;
    private static int k_legacy;
    private static int k_legacy_t;
    private static int k_blend;
    private static int k_surface;
    private static int k_surface_t;
    private static int k_probe;
    private static bool s_tangent_kernels;

    public static bool TangentKernels => s_tangent_kernels;

    public static int Groups(int n) => Math.Max(1, (n + GROUP - 1) / GROUP);

    /// <summary>
    /// Runs a prepared body's kernels on private buffers, as if it were body <paramref name="fb_index"/> of a vehicle
    /// with its frames from <paramref name="frame_base"/> on, and reads the results back.
    /// </summary>
    public static bool RunKernelsForTest(
        FlexBody fb,
        bool full,
        Vector3[] pos,
        Vector3[] nrm,
        Vector4[]? tan,
        int fb_index = 0,
        int frame_base = 0
    )
    {
        if (!Available())
            return false;

        var buffers = new List<GpuBuffer>();
        try
        {
            int n = fb.m_vertex_count;
            bool tangents = tan != null && fb.GpuTangentsBuilt && s_tangent_kernels;
            int frameCount = frame_base + fb.GpuFrameCount;
            int[] p = new int[ParamCount];
            GpuBuffer st = Keep(CreateStaticData(fb, tangents, p, fb_index, frame_base));
            GpuBuffer outPos = Keep(new GpuBuffer(Math.Max(1, n), FlexBody.Vector3Bytes));
            GpuBuffer outNrm = Keep(new GpuBuffer(Math.Max(1, n), FlexBody.Vector3Bytes));
            GpuBuffer outTan = Keep(new GpuBuffer(Math.Max(1, n), FlexBody.Vector4Bytes));

            var commands = new CommandList("FlexGpuSkin test");
            BindCar(
                commands,
                Keep(LoneDynamicBlock(fb, fb_index)),
                Keep(LoneFrameTable(fb, fb_index, frame_base)),
                Keep(CreateCurrentFrames(frameCount)),
                fb.GpuNodes().Length,
                frameCount
            );
            int plan = fb.GpuPlan(full, tangents);
            RecordFrames(commands, plan, frameCount);
            RecordBody(commands, plan, n, p, st, outPos, outNrm, outTan);
            commands.Execute();

            outPos.Read(pos.AsSpan(0, n));
            outNrm.Read(nrm.AsSpan(0, n));
            if (tangents)
                outTan.Read(tan.AsSpan(0, n));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            buffers.ForEach(buffer => buffer.Destroy());
        }

        GpuBuffer Keep(GpuBuffer buffer)
        {
            buffers.Add(buffer);
            return buffer;
        }
    }

    /// <summary>The slots of all other bodies hold NaN, so that reading a wrong one shows.</summary>
    private static GpuBuffer LoneDynamicBlock(FlexBody fb, int fb_index)
    {
        NodeSB[] nodes = fb.GpuNodes();
        var block = new Vector4[nodes.Length + VectorsPerBody * (fb_index + 1)];
        Array.Fill(block, Vector4.NaN);
        WriteNodes(block, nodes);
        Axes basis = fb.GpuCentreBasis(out Vector3 centre);
        WriteBodySlot(block.AsSpan(^VectorsPerBody), centre - nodes[0].AbsPosition, basis);

        var buffer = new GpuBuffer(block.Length, FlexBody.Vector4Bytes);
        buffer.Write<Vector4>(block);
        return buffer;
    }

    private static GpuBuffer LoneFrameTable(FlexBody fb, int fb_index, int frame_base)
    {
        var table = new FlexBody.PackedFrame[frame_base + Math.Max(1, fb.GpuFrameCount)];
        fb.PackGpuFrames(table, frame_base, fb_index);
        Array.Fill(table, table[frame_base], 0, frame_base);
        return CreateFrameTable(table);
    }

    private static bool LoadKernels(ComputeProgram program)
    {
        s_cs = program;
        k_frames = program.FindKernel("KFrames");
        k_legacy = program.FindKernel("KLegacy");
        k_legacy_t = program.FindKernel("KLegacyT");
        k_blend = program.FindKernel("KBlend");
        k_surface = program.FindKernel("KSurface");
        k_surface_t = program.FindKernel("KSurfaceT");
        k_probe = program.FindKernel("KProbe");
        if (!Array.TrueForAll([k_frames, k_legacy, k_blend, k_surface, k_probe], program.IsSupported))
            return false;

        s_tangent_kernels =
            Gpu.Facts.MaxComputeBuffers >= MIN_BUFFERS_TANGENTS
            && program.IsSupported(k_legacy_t)
            && program.IsSupported(k_surface_t);
        return true;
    }

    /// <summary>Packs a body's fixed data into a new buffer and fills its parameter block.</summary>
    /// <exception cref="BodyRefusedException">The data does not fit the kernels' formats or the device.</exception>
    private static GpuBuffer CreateStaticData(FlexBody fb, bool tangents, int[] p, int index, int frame_base)
    {
        Span<int> ofs = stackalloc int[SEC_COUNT];
        long words = fb.GpuStaticLayout(ofs, tangents);
        if (words > int.MaxValue || words * sizeof(uint) > Gpu.Facts.MaxBufferBytes)
            throw new BodyRefusedException($"static data {words * sizeof(uint)} B");

        Span<uint> packed = Scratch((int)words);
        if (fb.PackGpuStatic(packed, ofs, fb.GpuNodes().Length, tangents) is { } refusal)
            throw new BodyRefusedException(refusal);

        FillP(p, fb, fb.m_vertex_count, index, frame_base, ofs);
        var buffer = new GpuBuffer(packed.Length, sizeof(uint), "Qor flex data " + fb.m_orig_mesh_name);
        buffer.Write<uint>(packed);
        // Only the kernels read it from here on, so the device's copy is the one kept.
        buffer.Seal();
        return buffer;
    }

    private static GpuBuffer CreateFrameTable(ReadOnlySpan<FlexBody.PackedFrame> table)
    {
        var buffer = new GpuBuffer(WordsPerRestFrame * Math.Max(1, table.Length), sizeof(uint), "Qor flex rest frames");
        buffer.Write(table);
        buffer.Seal();
        return buffer;
    }

    private static GpuBuffer CreateCurrentFrames(int count) =>
        new(VectorsPerFrame * Math.Max(1, count), FlexBody.Vector4Bytes, "Qor flex frames");

    /// <summary>Positions go to the GPU relative to node 0, so that the kernels work with small numbers.</summary>
    private static void WriteNodes(Span<Vector4> block, ReadOnlySpan<NodeSB> nodes)
    {
        for (int i = 0; i < nodes.Length; i++)
            block[i] = F4(nodes[i].AbsPosition - nodes[0].AbsPosition);
    }

    private static void WriteBodySlot(Span<Vector4> slot, Vector3 centre, in Axes basis)
    {
        slot[0] = F4(centre);
        slot[1] = F4(basis.X);
        slot[2] = F4(basis.Y);
        slot[3] = F4(basis.Z);
    }

    private static Vector4 F4(Vector3 v) => new(v, 0);

    private static void FillP(int[] p, FlexBody fb, int n, int index, int frame_base, ReadOnlySpan<int> ofs)
    {
        p[ParamVertexCount] = n;
        p[ParamBodyIndex] = index;
        p[ParamFrameBase] = frame_base;
        ofs.CopyTo(p.AsSpan(ParamSections));
        p[ParamPairs16] = fb.GpuPairs16 ? 1 : 0;
    }

    private static void BindCar(
        CommandList cmd,
        GpuBuffer dyn,
        GpuBuffer frames_static,
        GpuBuffer frames,
        int nodes,
        int num_frames
    )
    {
        FrameFade fade = FlexBody.CurrentFrameFade;
        cmd.SetInt(Ids.NodeCount, nodes);
        cmd.SetInt(Ids.NumFrames, num_frames);
        cmd.SetVector(Ids.FrTear, new Vector4(fade.tear_lo, fade.tear_hi, fade.flip_local ? 1 : 0, 0));
        cmd.SetBuffer(Ids.Dyn, dyn);
        cmd.SetBuffer(Ids.FrSt, frames_static);
        cmd.SetBuffer(Ids.FramesRW, frames);
        cmd.SetBuffer(Ids.Frames, frames);
    }

    /// <summary>Computes all frames of a vehicle when any of these plans blends.</summary>
    private static void RecordFrames(CommandList cmd, int plans, int num_frames)
    {
        if ((plans & PLAN_BLEND) != 0 && num_frames > 0)
            Dispatch(cmd, k_frames, num_frames);
    }

    /// <summary>The surface kernel comes last, because it reads the positions that the others write.</summary>
    private static void RecordBody(
        CommandList cmd,
        int plan,
        int n,
        int[] p,
        GpuBuffer st,
        GpuBuffer pos,
        GpuBuffer nrm,
        GpuBuffer? tan
    )
    {
        cmd.SetBuffer(Ids.St, st);
        cmd.SetBuffer(Ids.Pos, pos);
        cmd.SetBuffer(Ids.Nrm, nrm);
        if (tan != null)
            cmd.SetBuffer(Ids.Tan, tan);

        int locatorOutputs = (plan >> 1) & (F_POS | F_NRM | F_TAN);
        if ((plan & PLAN_BLEND) != 0)
            Run(k_blend, 0);
        if (locatorOutputs != 0)
            Run((plan & PLAN_LEG_TAN) != 0 ? k_legacy_t : k_legacy, locatorOutputs);
        if ((plan & PLAN_SURFACE) != 0)
            Run((plan & PLAN_SURF_TAN) != 0 ? k_surface_t : k_surface, 0);

        void Run(int kernel, int outputs)
        {
            p[ParamOutputs] = outputs;
            cmd.SetInts(Ids.P, p);
            Dispatch(cmd, kernel, n);
        }
    }

    private static void Dispatch(CommandList cmd, int kernel, int threads)
    {
        cmd.Dispatch(s_cs!, kernel, Groups(threads));
        s_stat_dispatches++;
    }

    /// <summary>The names of the shader's inputs.</summary>
    private static class Ids
    {
        public static readonly PropertyId Dyn = "_Dyn";
        public static readonly PropertyId FrSt = "_FrSt";
        public static readonly PropertyId FramesRW = "_FramesRW";
        public static readonly PropertyId Frames = "_Frames";
        public static readonly PropertyId St = "_St";
        public static readonly PropertyId Pos = "_Pos";
        public static readonly PropertyId Nrm = "_Nrm";
        public static readonly PropertyId Tan = "_Tan";
        public static readonly PropertyId P = "_P";
        public static readonly PropertyId NodeCount = "_NodeCount";
        public static readonly PropertyId NumFrames = "_NumFrames";
        public static readonly PropertyId FrTear = "_FrTear";
    }

    /// <summary>Carries the reason why a body cannot go to the GPU.</summary>
    private sealed class BodyRefusedException(string why) : Exception(why);
}
