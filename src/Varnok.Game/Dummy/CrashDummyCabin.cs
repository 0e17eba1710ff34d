using System.Numerics;
using Varnok.Game.Sim.Actors;

namespace Varnok.Game.Dummy;

/// <summary>
/// The cabin of the car a dummy sits in or was thrown from: a frame that rides on three of the car's nodes, the
/// seated pose, the measured heights and walls, glass, door and exit. Cabin-local coordinates are metres with x to
/// the right, y up and z forward, the origin placed so that the driver's eye is at <see cref="EYE_REF"/>. Owned by its
/// dummy. Measured on the main thread; once measured, the frame's fields never change, and the confinement step
/// reads them on the simulation thread.
/// </summary>
public sealed partial class CrashDummyCabin
{
    // Penalty contact against the planes: spring per metre of penetration and damping per m/s, as accelerations.
    public const float K_SPRING = 400000;
    public const float K_DAMP = 600;
    public const float MU = 0.5f;

    /// <summary>Outward speed up to which the planes push, m/s.</summary>
    public const float MAX_OUT_SPEED = 2.5f;

    /// <summary>Speeds into the windscreen and into a side window that break them, m/s.</summary>
    public const float SHATTER_SPEED_FRONT = 5.5f;
    public const float SHATTER_SPEED_SIDE = 5;

    // Guidance of an ejection: accelerations (m/s²) and the speeds (m/s) below which they act.
    public const float GUIDE_UP = 70;
    public const float GUIDE_VUP = 3;
    public const float GUIDE_BACK = 30;
    public const float GUIDE_FWD = 25;
    public const float GUIDE_VFWD = 2.5f;
    public const float GUIDE_SIDE = 30;
    public const float GUIDE_OUT = 25;
    public const float GUIDE_VOUT = 2.5f;

    /// <summary>Latch gaps at which a door counts as open and closed again, and a released door's hinge gap that counts as torn off, m.</summary>
    public const float DOOR_GAP_OPEN = 0.4f;
    public const float DOOR_GAP_CLOSE = 0.2f;
    public const float DOOR_TORN = 0.3f;

    /// <summary>Least height and length of a window that a dummy can leave through, m.</summary>
    public const float WIN_MIN_H = 0.28f;
    public const float WIN_MIN_L = 0.55f;

    /// <summary>The driver's eye in cabin coordinates.</summary>
    public static readonly Vector3 EYE_REF = new(0, 1.65f, -0.19f);

    // The glass of a plane; 0 to 3 are bits of the open-glass mask.
    public const int GLASS_NONE = -1;
    public const int GLASS_FRONT = 0;
    public const int GLASS_LEFT = 1;
    public const int GLASS_RIGHT = 2;
    public const int GLASS_DOOR = 3;
    public const int GLASS_DASH = -2;
    public const int GLASS_HOOD = -3;

    // Plane flags.
    public const int PF_OUTER = 1;
    public const int PF_FRONT_ONLY = 2;
    public const int PF_SIDE_ONLY = 4;

    // Side-exit kinds.
    public const int KIND_WINDOW = 2;
    public const int KIND_DOOR = 3;
    public const int KIND_ROLL = 4;

    // Door states.
    public const int DOOR_CLOSED = 0;
    public const int DOOR_OPEN = 1;
    public const int DOOR_GONE = 2;

    /// <summary>Latch-edge and hinge-edge nodes kept of the driver's door.</summary>
    public const int DOOR_EDGE_MAX = 8;

    public Actor? car;

    /// <summary>The seated driver's fit.</summary>
    public CrashDummyDriver driver = new();

    /// <summary>What the probe measured inside; shared through the probe's cache.</summary>
    public CrashDummyInterior? interior;

    /// <summary>The seated pose of the 35 rig nodes, cabin-local.</summary>
    public readonly Vector3[] seat_pose = new Vector3[CrashDummyRigData.NODE_COUNT];

    /// <summary>No wheel was found because the car had no visuals yet; seating is tried again.</summary>
    public bool wheel_pending;
    public bool wheel_found;

    // The row: the car's camera nodes P, D and R that carry the frame.
    public int row_p;
    public int row_d;
    public int row_r;
    public bool row_inv;

    // The cabin's right, up and forward axes, and its origin less node P, in the row's basis.
    public Vector3 m_ax;
    public Vector3 m_ay;
    public Vector3 m_az;
    public Vector3 m_origin_row;
    public float m_row_len_pd;
    public float m_row_len_pr;

    // Heights, walls and limits of the cabin.
    public float floor_y;
    public float cushion_y;
    public float roof_y;
    public float belt_y;
    public float door_l;
    public float door_r;
    public float rear_z;
    public float front_z;
    public float center_x;

    /// <summary>Roof and floor as the driver fit measured them; NaN when unmeasured.</summary>
    public float roof_raw;
    public float floor_raw;

    /// <summary>Minus the driver fit's drop.</summary>
    public float fit_shift;

    /// <summary>Height and z of the windscreen's lower and upper edges.</summary>
    public readonly float[] ws_base = new float[2];
    public readonly float[] ws_top = new float[2];
    public float ws_half_w;

    /// <summary>Glass pane indices of the windscreen and the side windows; -1 for none.</summary>
    public int pane_front = -1;
    public int pane_left = -1;
    public int pane_right = -1;

    /// <summary>Glass gone, by <see cref="GLASS_FRONT"/>, <see cref="GLASS_LEFT"/>, <see cref="GLASS_RIGHT"/>.</summary>
    public readonly bool[] m_glass_open = new bool[3];

    /// <summary>Unit normal of the windscreen, into the cabin.</summary>
    public Vector3 m_ws_n;
    public float m_dash_low = 0.86f;
    public float m_dash_face = 0.5f;

    /// <summary>Hood line: height at the windscreen's base, and rise per metre forward.</summary>
    public float m_hood_y0 = 1.27f;
    public float m_hood_k;

    /// <summary>Dummy nodes near the cabin in the last step.</summary>
    public int near_nodes;

    /// <summary>The driver's side: -1 left, +1 right.</summary>
    public int near_side = -1;

    // Lateral distances toward the near side of the inner trim, the side glass and the outer skin.
    public float xi;
    public float xg;
    public float xo;

    // The side window: rear z, front z, front z of its upper half, middle and top heights, length and height.
    public float win_z0;
    public float win_z1;
    public float win_z1_hi;
    public float win_ym;
    public float win_top;
    public float m_win_len;
    public float m_win_h;

    // The driver's door.
    public bool door_found;
    public int door_panel = -1;
    public int door_state;
    public float door_z0;
    public float door_z1;
    public float sill_y;
    public float door_gap;
    public bool door_latch;

    /// <summary>0 while the exit is toward the front; -1 or +1 once a side exit was chosen.</summary>
    public int side_mode;
    public int exit_kind;

    /// <summary>Bit i: dummy node i is out through the side.</summary>
    public ulong side_out;
    public int[] m_door_latch_n = [];
    public int[] m_door_hinge_n = [];
    public Vector3[] m_latch_rest = [];
    public Vector3[] m_hinge_rest = [];

    /// <summary>Lateral glass and outer-skin distances from the side pane and from the car's nodes; NaN when unmeasured.</summary>
    public float m_xg_pane = float.NaN;
    public float m_xo_nodes = float.NaN;

    // The chosen side exit: height to lift to, top, rear z, front z, front z of the upper half, middle height.
    public float ex_gate;
    public float ex_y1;
    public float ex_z0;
    public float ex_z1;
    public float ex_z1_hi;
    public float ex_ym;

    /// <summary>Index of the door-leaf plane in the plane list; -1 for none.</summary>
    public int m_leaf_slot = -1;

    /// <summary>Panes to shatter on the main thread: bit 0 windscreen, bit 1 left, bit 2 right; and each hit point (simulation space).</summary>
    public int shatter_req;
    public readonly Vector3[] shatter_hint = new Vector3[3];

    // The previous step's axes, and the frame's low-passed angular velocity (render space).
    public Vector3 m_prev_r;
    public Vector3 m_prev_u;
    public Vector3 m_prev_f;
    public bool m_prev_valid;
    public Vector3 m_omega;

    /// <summary>Percentage of the dummy's mass outside the cabin in the last step.</summary>
    public int out_nodes_mass_pct;

    /// <summary>Both hip nodes were outside in the last step.</summary>
    public bool pelvis_out;

    /// <summary>Largest node speed relative to the cabin since last cleared, m/s.</summary>
    public float rel_speed_max;

    /// <summary>The row nodes were torn apart or gave no frame.</summary>
    public bool frame_broken;

    /// <summary>Seconds of ejection guidance left.</summary>
    public float eject_left;

    /// <summary>The glass is not measured yet: no visuals or glass model.</summary>
    public bool glass_pending;
}
