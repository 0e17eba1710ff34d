using System.Numerics;

namespace Varnok.Game.Dummy;

/// <summary>
/// Everything one confinement step needs of the cabin, and what it hands back: filled by the cabin on the simulation
/// thread, zeroed first, read and written by the kernel, and never kept beyond the step. Vectors are render space
/// unless said otherwise. A plain value, on the stack.
/// </summary>
public struct CabinStepData
{
    // The cabin frame: origin and unit axes right, up and forward.
    public Vector3 o;
    public Vector3 r;
    public Vector3 u;
    public Vector3 f;

    /// <summary>Position and low-passed velocity of the row's node P.</summary>
    public Vector3 p_u;
    public Vector3 v_p;

    /// <summary>The cabin's angular velocity, rad/s.</summary>
    public Vector3 omega;

    /// <summary>The step, s.</summary>
    public float dt;

    // Penalty contact: spring and damping as accelerations, friction, and the outward speed up to which planes push.
    public float k_spring;
    public float k_damp;
    public float mu;
    public float max_out;

    /// <summary>Speeds into the windscreen and into a side window that break them, m/s.</summary>
    public float shatter_front;
    public float shatter_side;

    // The cabin's heights and walls, cabin-local metres.
    public float roof_y;
    public float door_l;
    public float door_r;
    public float front_z;
    public float rear_z;
    public float belt_y;
    public float center_x;
    public float ws_half_w;

    /// <summary>The windscreen's base: height (x) and forward position (y).</summary>
    public Vector2 ws_base;

    /// <summary>The windscreen's normal, into the cabin.</summary>
    public Vector3 ws_n;

    /// <summary>The hip nodes, whose both being outside means the pelvis is out.</summary>
    public int hip_a;
    public int hip_b;

    /// <summary>Open glass: 1 windscreen, 2 left window, 4 right window, 8 driver's door.</summary>
    public int glass_open;

    /// <summary>Panes broken in this step, by the masks of <see cref="glass_open"/>.</summary>
    public int shatter_req;

    /// <summary>Simulation-space position of the node that broke the windscreen, the left and the right window.</summary>
    public Vector3 hint0;
    public Vector3 hint1;
    public Vector3 hint2;

    /// <summary>Mass of the nodes outside the cabin, and of all nodes, kg.</summary>
    public float mass_out;
    public float mass_all;

    /// <summary>1 when no hip node is inside.</summary>
    public int pel_out;

    /// <summary>Largest node speed relative to the cabin, m/s.</summary>
    public float rel_max;

    /// <summary>1 while the ejection is guided.</summary>
    public int ejecting;

    // The dashboard's lower edge and its face.
    public float dash_low;
    public float dash_face;

    /// <summary>Height to lift to when leaving forward, m.</summary>
    public float gate;

    // Guidance accelerations (m/s²) and the speeds (m/s) below which they act.
    public float guide_up;
    public float guide_vup;
    public float guide_back;
    public float guide_fwd;
    public float guide_vfwd;
    public float guide_side;

    // Floor and hood line.
    public float floor_y;
    public float hood_y0;
    public float hood_k;

    /// <summary>1 while a freed dummy must stay out of the cabin.</summary>
    public int keep_out;

    /// <summary>Nodes near the cabin.</summary>
    public int near_n;

    /// <summary>0 toward the windscreen; -1 or +1 through that side.</summary>
    public int side_mode;

    // The side: trim, glass and outer skin distances, and the window (side mode only).
    public float xi;
    public float xg;
    public float xo;
    public float win_z0;
    public float win_z1;
    public float win_z1_hi;
    public float win_ym;
    public float win_top;

    // The chosen side exit (side mode only).
    public float ex_gate;
    public float ex_y1;
    public float ex_z0;
    public float ex_z1;
    public float ex_z1_hi;
    public float ex_ym;

    // The driver's door (side mode only).
    public float sill_y;
    public float door_z0;
    public float door_z1;

    // Outward guidance through the side (side mode only).
    public float guide_out;
    public float guide_vout;

    /// <summary>Bit i: node i is out through the side.</summary>
    public ulong side_out;
}
