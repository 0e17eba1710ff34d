using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Maths;

namespace Varnok.Game.Dummy;

/// <summary>
/// One crash-test dummy: its body, its mode, and the state that the crash watch, the rest logic and the standing
/// dummy keep for it. Owned by the dummy system's list. The simulation thread writes the crash-watch and stand fields
/// inside a task; the main thread owns everything else and reads those only between two tasks.
/// </summary>
public sealed class CrashDummy
{
    public const int SAMPLES = 64;
    public const int HISTORY = 16;
    public const int REST_NEAR_MAX = 96;

    /// <summary>The dummy's 35-node soft body; null once removed.</summary>
    public Actor? actor;

    /// <summary>Its skinned view.</summary>
    public CrashDummyView? view;

    public CrashDummyMode mode;

    /// <summary>Placed as a build-mode prop rather than driving.</summary>
    public bool is_prop;

    /// <summary>Feet of the prop's place, render space.</summary>
    public Vector3 prop_pos;

    /// <summary>Heading of the prop's place, degrees.</summary>
    public float prop_yaw;

    /// <summary>The cabin of the car it sits in or was thrown from; null when parked.</summary>
    public CrashDummyCabin? cabin;

    /// <summary>Node positions last drawn, render space.</summary>
    public readonly Vector3[] pose = new Vector3[CrashDummyRigData.NODE_COUNT];
    public bool pose_valid;

    // Crash watch: velocity history (render space, m/s) and the sample ring handed to the main thread.
    public readonly Vector3[] v_hist = new Vector3[HISTORY];
    public int v_head;
    public int v_count;

    /// <summary>Physics steps since the last sample, 0..9.</summary>
    public int step_count;

    /// <summary>Seconds the seated car has spent upside down.</summary>
    public float rollover_time;

    /// <summary>A crash trigger waits for the main thread.</summary>
    public bool trigger;

    /// <summary>The car's pre-crash velocity for the ejection, render space, m/s.</summary>
    public Vector3 trigger_v;

    /// <summary><see cref="sample_w"/> when the trigger fired.</summary>
    public long trigger_at;

    /// <summary>Samples of trigger cool-down left.</summary>
    public int cool;

    /// <summary>Horizontal velocity change that fired the trigger, m/s; 0 for a rollover.</summary>
    public float trigger_dv;

    public readonly Vector3[] samples = new Vector3[SAMPLES];

    /// <summary>Samples written so far, by the simulation thread.</summary>
    public long sample_w;

    /// <summary>Samples consumed so far, by the main thread.</summary>
    public long sample_r;

    /// <summary>First sample index that may serve as a pre-crash reference.</summary>
    public long ref_from;

    /// <summary>Low-passed angular velocity of the car's cabin frame, rad/s.</summary>
    public Vector3 car_w;
    public Vector3 prev_r;
    public Vector3 prev_u;
    public Vector3 prev_f;
    public bool prev_ok;

    /// <summary>Roll about the car's forward axis, radians.</summary>
    public float roll_acc;

    /// <summary>Decaying peak of the roll rate, rad/s.</summary>
    public float roll_peak;

    /// <summary>Seconds the car has been upright and calm.</summary>
    public float roll_calm;

    /// <summary>Decaying peak of the sampled speed, m/s.</summary>
    public float speed_peak;

    // Standing dummy.
    public Quaternion stand_q = Quaternion.Identity;
    public bool stand_limp;

    /// <summary>Seconds of the current calm window (rest or stand).</summary>
    public float calm_time;

    /// <summary>Seconds in the current mode, advanced by the frame time.</summary>
    public float mode_time;

    /// <summary>Seconds the cabin keeps pushing a freed dummy out.</summary>
    public float keep_out_left;

    /// <summary>Reference velocity of a side ejection, render space, m/s.</summary>
    public Vector3 side_vref;

    /// <summary>Outward velocity lost in a roll strike, m/s.</summary>
    public float side_W;

    // Rest and freeze.
    /// <summary>Node bounds of a frozen dummy, grown by the freeze pad; simulation space.</summary>
    public Bounds frozen_box;
    public bool rest;
    public CrashDummyMode rest_from;
    public int rest_ignore;
    public float rest_mode_time;
    public bool rest_frame_ok;
    public Vector3 rest_o;
    public Vector3 rest_u;
    public Vector3 rest_f;
    public readonly Vector3[] rest_ref = new Vector3[CrashDummyRigData.NODE_COUNT];
    public bool rest_carry;
    public float calm_local;
    public long rest_sample_w;
    public readonly int[] rest_near_idx = new int[REST_NEAR_MAX];
    public readonly Vector3[] rest_near_pos = new Vector3[REST_NEAR_MAX];

    /// <summary>Car nodes near a frozen dummy; -1 when the list overflowed.</summary>
    public int rest_near_n;
    public bool rest_gnd;
    public bool rest_mesh;
    public Vector3 rest_win_o;
    public readonly Vector3[] rest_ref_l = new Vector3[CrashDummyRigData.NODE_COUNT];
    public readonly Vector3[] rest_local = new Vector3[CrashDummyRigData.NODE_COUNT];

    /// <summary>Whether the dummy is a running soft body now.</summary>
    public bool IsActive => mode is CrashDummyMode.CABIN or CrashDummyMode.FREE or CrashDummyMode.STAND;
}
