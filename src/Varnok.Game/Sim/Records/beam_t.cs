using System.Runtime.InteropServices;

namespace Varnok.Game.Sim.Records;

/// <summary>How a beam's spring and damping depend on its length.</summary>
public enum SpecialBeam : short
{
    NOSHOCK,
    SHOCK1,
    SHOCK2,
    SHOCK3,
    TRIGGER,
    SUPPORTBEAM,
    ROPE,
}

/// <summary>What a beam is made of: only normal beams yield, and virtual ones weigh nothing.</summary>
public enum BeamType : short
{
    BEAM_NORMAL,
    BEAM_HYDRO,
    BEAM_VIRTUAL,
}

/// <summary>
/// One spring-damper between two nodes, stored inline in its actor's array. Owned by the thread that steps the actor.
/// Stress is in newtons and positive in compression.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct beam_t
{
    public int p1;
    public int p2;

    /// <summary>Spring rate, N/m.</summary>
    public float k;

    /// <summary>Damping, N·s/m.</summary>
    public float d;

    /// <summary>Current rest length; plastic deformation moves it.</summary>
    public float L;

    /// <summary>Up to this stress magnitude the beam neither yields nor breaks.</summary>
    public float minmaxposnegstress;

    /// <summary>Yield threshold in compression (positive).</summary>
    public float maxposstress;

    /// <summary>Yield threshold in extension (negative).</summary>
    public float maxnegstress;

    /// <summary>Stress magnitude at which the beam breaks.</summary>
    public float strength;
    public float stress;

    /// <summary>Share of the threshold stress that yielding relieves: 0 keeps it all, 1 leaves none.</summary>
    public float plastic_coef;

    /// <summary>A positive group tears off with this beam; a negative one only follows its group.</summary>
    public int detacher_group;
    public SpecialBeam bounded;
    public BeamType bm_type;
    public bool bm_inter_actor;
    public bool bm_disabled;
    public bool bm_broken;

    /// <summary>Travel in compression, as a fraction of <see cref="L"/>.</summary>
    public float shortbound;

    /// <summary>Travel in extension, as a fraction of <see cref="L"/>.</summary>
    public float longbound;

    /// <summary>Rest length at spawn.</summary>
    public float refL;

    /// <summary>Index in the actor's shock list, or -1.</summary>
    public int shock;
    public float initial_beam_strength;
    public float default_beam_deform;
    public float default_beam_diameter;

    /// <summary>The actor's own beam pass evaluates it.</summary>
    public readonly bool IsLive => !bm_disabled && !bm_inter_actor;

    /// <summary>Nothing but a spring-damper that can yield.</summary>
    public readonly bool IsPlain => bounded == SpecialBeam.NOSHOCK && bm_type == BeamType.BEAM_NORMAL;

    /// <summary>It needs the actor's shocks or command keys, so the kernels leave it to the serial routine.</summary>
    public readonly bool IsSpecial => bounded is SpecialBeam.SHOCK2 or SpecialBeam.SHOCK3 or SpecialBeam.TRIGGER;

    /// <summary>Outside the beam pass, follow this with the actor's <c>SoaBeamDisabled</c>.</summary>
    public void Break() => bm_disabled = bm_broken = true;
}
