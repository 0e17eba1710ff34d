namespace Varnok.Game.Sim.Records;

/// <summary>The options of a shock or trigger beam.</summary>
[Flags]
public enum ShockFlags
{
    SHOCK_FLAG_NORMAL = 1,
    SHOCK_FLAG_LACTIVE = 4,
    SHOCK_FLAG_RACTIVE = 8,
    SHOCK_FLAG_ISSHOCK2 = 16,
    SHOCK_FLAG_ISSHOCK3 = 32,
    SHOCK_FLAG_SOFTBUMP = 64,
    SHOCK_FLAG_ISTRIGGER = 128,
    SHOCK_FLAG_TRG_BLOCKER = 256,
    SHOCK_FLAG_TRG_CMD_SWITCH = 512,
    SHOCK_FLAG_TRG_CMD_BLOCKER = 1024,
    SHOCK_FLAG_TRG_BLOCKER_A = 2048,
    SHOCK_FLAG_TRG_HOOK_UNLOCK = 4096,
    SHOCK_FLAG_TRG_HOOK_LOCK = 8192,
    SHOCK_FLAG_TRG_CONTINUOUS = 16384,
    SHOCK_FLAG_TRG_ENGINE = 32768,
}

/// <summary>
/// The extra settings of a shock or trigger beam: "in" is compression, "out" extension.
/// Owned by the thread that steps the actor.
/// </summary>
public sealed class shock_t
{
    public int beamid;
    public ShockFlags flags;

    public bool trigger_enabled;
    public float trigger_switch_state;
    public float trigger_boundary_t;
    public int trigger_cmdlong;
    public int trigger_cmdshort;
    public int last_debug_state;

    public float springin;
    public float dampin;
    public float springout;
    public float dampout;

    // Progression towards the end of the travel.
    public float sprogin;
    public float dprogin;
    public float sprogout;
    public float dprogout;

    // Damping below and above a split speed.
    public float splitin;
    public float dslowin;
    public float dfastin;
    public float splitout;
    public float dslowout;
    public float dfastout;

    // The bump stop, beyond the bounds.
    public float sbd_spring;
    public float sbd_damp;
    public float sbd_break;

    public float shock_precompression;
}
