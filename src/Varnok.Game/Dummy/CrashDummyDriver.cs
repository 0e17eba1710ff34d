using System.Numerics;

namespace Varnok.Game.Dummy;

/// <summary>
/// The seated driver: how the dummy is fitted to one car's seat and wheel, and the state of its body motion and its
/// hands on the rim. The positions it keeps are in the cabin frame (x to the driver's right, y up, z forward, metres).
/// Owned by the main thread.
/// </summary>
public sealed partial class CrashDummyDriver
{
    /// <summary>The car's steering wheel; its tube radius shapes the grip.</summary>
    public DriverWheel? wheel;

    /// <summary>Hip centre, midway between the two hip joints.</summary>
    public Vector3 hip;

    /// <summary>Back recline, degrees backward about the cabin's x axis.</summary>
    public float recline;

    /// <summary>Fitted ankle targets, right then left.</summary>
    public readonly Vector3[] ankle = new Vector3[2];

    /// <summary>Largest forward torso pitch before the chest or head meet the wheel, degrees.</summary>
    public float pitch_fwd_max = 20;

    /// <summary>Headliner height found above the head; NaN when none was.</summary>
    public float roof = float.NaN;

    /// <summary>Floor height found in front of the seat; NaN when none was.</summary>
    public float floor = float.NaN;

    /// <summary>How far the seat was lowered for head clearance, m.</summary>
    public float fit_drop;

    // The wheel as the fit saw it: hub, unit axis toward the driver, grip circle radius (m), and the eye point.
    public Vector3 m_hub_fit;
    public Vector3 m_n_fit;
    public float m_rg_fit = 0.175f;
    public Vector3 m_eye_fit;
    public bool m_eye_ok;

    // Body motion: torso pitch and roll, head pitch, roll and yaw (degrees) with their rates, and the body's slide.
    public float m_pitch;
    public float m_pitch_v;
    public float m_roll;
    public float m_roll_v;
    public float m_hp;
    public float m_hp_v;
    public float m_hr;
    public float m_hr_v;
    public float m_hyaw;
    public Vector3 m_slide;
    public Vector3 m_slide_v;

    /// <summary>Per hand: offset of the released hand's target from its rest place, and its rate.</summary>
    public readonly Vector3[] m_off = new Vector3[2];
    public readonly Vector3[] m_off_v = new Vector3[2];

    /// <summary>Hand release: 0 on the wheel, 1 let go.</summary>
    public float m_rel;

    /// <summary>Release timer, s.</summary>
    public float m_release_t;

    // Filtered cabin acceleration and the motion's previous velocity sample.
    public Vector3 m_af;
    public Vector3 m_prev_v;
    public bool m_af_valid;
    public bool m_prev_valid;

    /// <summary>Rim tube radius the grip arrays were built for, m; negative before the first.</summary>
    public float m_tube = -1;

    /// <summary>Per hand: grip centre in the hand's rest frame for the current tube.</summary>
    public readonly Vector3[] m_gc = new Vector3[2];

    /// <summary>Per hand: inverse rest orientation of the gripping hand.</summary>
    public readonly Quaternion[] m_hand0_inv = [Quaternion.Identity, Quaternion.Identity];

    /// <summary>Finger curls of the closed grip, 15 per hand, right first.</summary>
    public readonly float[] m_grip = new float[CrashDummyHandData.FINGER_BONES];

    // Per hand: HOLD or MOVE, and the regrip state: angle on the rotating rim, move start and end, elapsed and total
    // move time, hold time and slip.
    public readonly int[] m_hmode = new int[2];
    public readonly float[] m_theta = new float[2];
    public readonly float[] m_from = new float[2];
    public readonly float[] m_to = new float[2];
    public readonly float[] m_move_t = new float[2];
    public readonly float[] m_move_T = new float[2];
    public readonly float[] m_hold_t = new float[2];
    public readonly float[] m_slip = new float[2];

    /// <summary>Per hand: finger closure, 1 closed.</summary>
    public readonly float[] m_close = [1, 1];

    /// <summary>Per hand: reachable rim range, degrees.</summary>
    public readonly float[] m_lo = [-60, -160];
    public readonly float[] m_hi = [160, 60];

    /// <summary>Per hand: current rim angle, degrees.</summary>
    public readonly float[] m_ha = [HomeDeg(0), HomeDeg(1)];

    /// <summary>Per hand: lift off the rim along the wheel axis, m.</summary>
    public readonly float[] m_hl = new float[2];

    /// <summary>Per hand: elbow swivel (degrees) and arm stretch at each table angle.</summary>
    public readonly float[][] m_swivel = [Filled(SWIVEL_DEF), Filled(SWIVEL_DEF)];
    public readonly float[][] m_reach = [new float[TAB_N], new float[TAB_N]];

    /// <summary>Trunk twist and forward lean that help the hands reach, degrees.</summary>
    public float m_twist;
    public float m_lean;

    public bool m_hand_init;
    public float m_phi_prev;
    public float m_omega;
    public float m_calm_t;

    /// <summary>Regrips made.</summary>
    public int regrips;

    /// <summary>What the last fit of the hand ranges found.</summary>
    public string range_info = "";

    /// <summary>The posed driver's nodes in the cabin frame.</summary>
    public readonly Vector3[] local = new Vector3[CrashDummyRigData.NODE_COUNT];

    /// <summary>Current finger curls, 15 per hand, and finger spreads.</summary>
    public readonly float[] fingers = (float[])CrashDummyHandData.Relax.Clone();
    public readonly float[] spread = new float[10];

    /// <summary>The last interior fit succeeded.</summary>
    public bool interior_fit;

    /// <summary>The bone overrides handed to the view.</summary>
    public readonly CrashDummyView.BoneOverride[] ovr = new CrashDummyView.BoneOverride[
        CrashDummyRigData.BoneNames.Length
    ];

    public CrashDummyDriver() => SetTube(TUBE_DEFAULT);

    /// <summary>The home rim angle of a hand: right at <see cref="GRIP_DEG"/>, left mirrored.</summary>
    public static float HomeDeg(int s) => s == 0 ? GRIP_DEG : -GRIP_DEG;

    private static float[] Filled(float value)
    {
        var table = new float[TAB_N];
        Array.Fill(table, value);
        return table;
    }
}
