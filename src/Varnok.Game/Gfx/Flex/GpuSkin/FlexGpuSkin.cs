using System.Numerics;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Gfx.Flex.GpuSkin;

/// <summary>
/// Re-shapes deformable meshes with compute kernels that write straight into their vertex streams. It decides once per
/// run whether the device can; where it cannot, the CPU path draws the same. Main thread.
/// </summary>
public static partial class FlexGpuSkin
{
    public const int MIN_BUFFERS = 4;
    public const int MIN_BUFFERS_TANGENTS = 5;
    public const int SCRATCH_IDLE_FRAMES = 300;
    private const string ProgramName = "QorFlexSkin";
    private const int ProbeVertices = 64;
    private const int MinScratchWords = 4096;

    /// <summary>Spreads the building of GPU bodies over frames; 0 or less means no limit.</summary>
    public static int s_build_verts_per_frame = 24000;

    /// <summary>0 or 1 takes the place of the probe of dynamic meshes.</summary>
    public static int s_mark_dynamic = -1;
    public static bool s_allow_metal;

    /// <summary>Every drawn body writes all its streams at every flush.</summary>
    public static bool s_force_full;

    /// <summary>The name of a mesh whose recording is made to fail.</summary>
    public static string? s_test_fail;

    /// <summary>Keeps the vehicles' rest gates off.</summary>
    public static bool s_test_hold_visuals;

    private static readonly List<Car> s_cars = [];
    private static readonly HashSet<string> s_logged = [];
    private static State s_state;
    private static string s_why = "";
    private static string s_probe_detail = "";
    private static bool s_dynamic_raw_ok = true;
    private static FrameBudget s_build_budget;
    private static uint[] s_scratch = [];
    private static int s_scratch_frame;

    /// <summary>Counts the returns of focus, after which a device may have lost what was written to it.</summary>
    private static int s_epoch;

    private enum State
    {
        Off = -1,
        Undecided,
        On,
    }

    public static bool Available()
    {
        if (s_state == State.Undecided)
            Decide();
        return s_state == State.On;
    }

    /// <summary>Whether a new mesh may be marked dynamic; some drivers let no kernel write into such a mesh.</summary>
    public static bool KeepMarkDynamic() => !EngineFixes.flex_gpu_skin || !Available() || s_dynamic_raw_ok;

    /// <summary>Ends GPU skinning for this run and, if asked, for later ones. Vehicles notice at their next update.</summary>
    public static void Disable(string why, bool persist)
    {
        if (s_state != State.On)
            return;
        s_state = State.Off;
        s_why = why;
        Log.Warning("[Qor] flex gpu skin disabled: " + why);
        if (persist)
            Store(PREF, false);
        UpdateGuard();
    }

    public static void ResetStatics()
    {
        ReleaseAll();
        Lifecycle.FocusChanged -= OnFocus;
        Lifecycle.Quitting -= OnQuit;
        s_state = State.Undecided;
        s_why = s_probe_detail = "";
        s_cs = null;
        s_tangent_kernels = false;
        s_dynamic_raw_ok = true;
        s_logged.Clear();
        s_build_budget = default;
        s_test_fail = null;
        s_force_full = s_test_hold_visuals = false;
        ResetGuard();
        Check.ResetProgress();
    }

    public static void ReleaseAll()
    {
        while (s_cars.Count > 0)
            s_cars[^1].Dispose();
        s_check = null;
        s_scratch = [];
    }

    internal static void LogOnce(string key, string text)
    {
        if (s_logged.Add(key))
            Log.Warning(text);
    }

    internal static bool TakeBuildBudget(int verts) => s_build_budget.Take(verts, s_build_verts_per_frame);

    /// <summary>Room to pack one body's data in, holding whatever the last one left.</summary>
    private static Span<uint> Scratch(int words)
    {
        if (s_scratch.Length < words)
            s_scratch = GC.AllocateUninitializedArray<uint>(Math.Max(words, MinScratchWords));
        s_scratch_frame = Clock.FrameCount;
        return s_scratch.AsSpan(0, words);
    }

    private static void ReleaseScratchIfIdle()
    {
        if (Clock.FrameCount - s_scratch_frame > SCRATCH_IDLE_FRAMES)
            s_scratch = [];
    }

    private static void Decide()
    {
        s_state = State.Off;
        try
        {
            s_why = DeviceRefusal() ?? LoadAndProbe() ?? "";
            if (s_why.Length == 0)
                s_state = State.On;
        }
        catch (Exception exception)
        {
            s_why = exception.Message;
        }

        if (s_state != State.On)
            ClearGuard();
        Lifecycle.FocusChanged += OnFocus;
        Lifecycle.Quitting += OnQuit;

        GpuFacts device = Gpu.Facts;
        Log.Info(
            $"[Qor] flex gpu skin: {(s_state == State.On ? "on" : "off: " + s_why)} ({device.Api}, {device.DeviceName}, "
                + $"compute buffers {device.MaxComputeBuffers}, tangent kernels {s_tangent_kernels}, {s_probe_detail}, "
                + $"gpu recorder {device.SupportsGpuTiming})"
        );
    }

    private static string? DeviceRefusal() =>
        Gpu.Facts switch
        {
            { SupportsCompute: false } => "no compute shaders",
            { Api: "Metal" } when !s_allow_metal => "Metal not tested yet",
            { MaxComputeBuffers: < MIN_BUFFERS and var buffers } => $"compute buffers {buffers}",
            _ => null,
        };

    /// <summary>Returns why the kernels cannot be used, or null. Even compiling them may bring a driver down.</summary>
    private static string? LoadAndProbe()
    {
        SaveGuard();
        if (ComputeProgram.Find(ProgramName) is not { } program)
            return ProgramName + " not in the build";
        return LoadKernels(program) ? ProbeMeshes() : "kernel not supported";
    }

    private static string? ProbeMeshes()
    {
        if (s_mark_dynamic >= 0)
        {
            s_dynamic_raw_ok = s_mark_dynamic == 1;
            s_probe_detail = $"forced {s_mark_dynamic}";
            return null;
        }
        if (ProbeRaw(dynamic: true, out string first))
        {
            s_probe_detail = $"dynamic+raw ok ({first})";
            return null;
        }
        if (!ProbeRaw(dynamic: false, out string second))
            return $"raw vertex buffer writes not working ({first} / {second})";

        s_dynamic_raw_ok = false;
        s_probe_detail = $"dynamic+raw FAILED ({first}), static ok ({second}), GPU meshes will not be marked dynamic";
        return null;
    }

    /// <summary>Has a kernel write a known pattern into a mesh, and reads it back.</summary>
    private static bool ProbeRaw(bool dynamic, out string detail)
    {
        detail = "";
        var mesh = new Mesh("Qor flex probe") { IsDynamic = dynamic };
        try
        {
            mesh.SetLayout(ProbeVertices, new(VertexKind.Position), new(VertexKind.Normal, Stream: 1));
            GpuBuffer view = mesh.StreamBuffer(0);
            detail = $"stride {view.Stride} count {view.Count}";

            var commands = new CommandList("FlexGpuSkin probe");
            commands.SetBuffer(Ids.Pos, view);
            commands.SetInt(Ids.NumFrames, ProbeVertices);
            commands.Dispatch(s_cs!, k_probe, 1);
            commands.Execute();

            Span<Vector3> written = stackalloc Vector3[ProbeVertices];
            view.Read(written);
            for (int i = 0; i < ProbeVertices; i++)
            {
                if (Vector3.DistanceSquared(written[i], new Vector3(3 * i, 3 * i + 1, 3 * i + 2)) < 1e-10f)
                    continue;
                detail += $", read back {written[i]} at {i}";
                return false;
            }
            return true;
        }
        catch (Exception exception)
        {
            detail += " " + exception.Message;
            return false;
        }
        finally
        {
            mesh.Destroy();
        }
    }
}
