using Varnok.Game.Sim.Controls;

namespace Varnok.Game.Sim.Records;

/// <summary>The controls that a hydro follows.</summary>
[Flags]
public enum HydroFlags
{
    HYDRO_FLAG_SPEED = 1,
    HYDRO_FLAG_DIR = 2,
    HYDRO_FLAG_AILERON = 4,
    HYDRO_FLAG_RUDDER = 8,
    HYDRO_FLAG_ELEVATOR = 16,
    HYDRO_FLAG_REV_AILERON = 32,
    HYDRO_FLAG_REV_RUDDER = 64,
    HYDRO_FLAG_REV_ELEVATOR = 128,
}

/// <summary>A beam whose rest length follows the steering or a flight control. Owned by the stepping thread.</summary>
public sealed class hydrobeam_t
{
    public int hb_beam_index;
    public float hb_ref_length;
    public float hb_speed;
    public HydroFlags hb_flags;
    public int hb_anim_flags;
    public float hb_anim_param;
    public readonly CmdKeyInertia hb_inertia = new();
}
