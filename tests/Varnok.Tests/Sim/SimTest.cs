using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Tests.Sim;

/// <summary>The ways in which one thread can step an actor.</summary>
public enum StepPath
{
    Serial,

    /// <summary>The kernels, over the full beam records.</summary>
    Kernel,

    /// <summary>The kernels, four lanes at a time over the mirror: the default.</summary>
    Mirror,
}

/// <summary>Base of tests that may change console variables or tuning switches: each starts and ends with the defaults.</summary>
public abstract class SimTest : IDisposable
{
    protected SimTest() => GameBoot.ResetStatics();

    public static TheoryData<StepPath> Paths => [.. Enum.GetValues<StepPath>()];

    public virtual void Dispose() => GameBoot.ResetStatics();

    protected static void Use(StepPath path)
    {
        App.sim_kernel_physics.setVal(path != StepPath.Serial);
        EngineFixes.bbox_kernel = path != StepPath.Serial;
        EngineFixes.beam_soa = path == StepPath.Mirror;
    }
}
