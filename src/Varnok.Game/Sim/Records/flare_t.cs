using Varnok.Game.Content.Entities;
using Varnok.Game.Sim.Controls;

namespace Varnok.Game.Sim.Records;

/// <summary>Which blinkers are on.</summary>
public enum BlinkType
{
    BLINK_NONE,
    BLINK_LEFT,
    BLINK_RIGHT,
    BLINK_WARN,
}

/// <summary>What switches a lamp, by its letter in a vehicle file.</summary>
public enum FlareType
{
    NONE = 0,
    HEADLIGHT = 'f',
    HIGH_BEAM = 'h',
    FOG_LIGHT = 'g',
    TAIL_LIGHT = 't',
    BRAKE_LIGHT = 'b',
    REVERSE_LIGHT = 'R',
    SIDELIGHT = 's',
    BLINKER_LEFT = 'l',
    BLINKER_RIGHT = 'r',
    USER = 'u',
    DASHBOARD = 'd',
}

/// <summary>Which lamps are drawn, and which of them light their surroundings.</summary>
public enum GfxFlaresMode
{
    NONE,
    NO_LIGHTSOURCES,
    CURR_VEHICLE_HEAD_ONLY,
    ALL_VEHICLES_HEAD_ONLY,
    ALL_VEHICLES_ALL_LIGHTS,
}

/// <summary>One lamp of a vehicle, placed in the frame of three nodes. Main thread.</summary>
public sealed class flare_t
{
    public int noderef = SimConstants.NODENUM_INVALID;
    public int nodex = SimConstants.NODENUM_INVALID;
    public int nodey = SimConstants.NODENUM_INVALID;
    public float offsetx;
    public float offsety;
    public float offsetz;

    public OgreBillboardSet? bbs;
    public OgreLight? light;
    public FlareType fl_type;

    /// <summary>The custom light, 0 to 9, of a user flare.</summary>
    public int controlnumber;
    public string dashboard_link = "";

    /// <summary>Seconds lit and seconds dark; 0 is steady.</summary>
    public float blinkdelay;
    public float blinkdelay_curr;
    public bool blinkdelay_state;
    public float size;
    public float intensity;
    public bool uses_inertia;

    public readonly SimpleInertia inertia = new();

    /// <summary>Which way the lamp shines, in its node frame: along x - ref, across it, and along the normal.</summary>
    public float fl_face_local_x;
    public float fl_face_local_y;
    public float fl_face_local_z;
    public bool fl_face_set;
    public bool fl_metric_offz;

    /// <summary>Set by lamp damage; a broken lamp stays dark.</summary>
    public bool broken;
}
