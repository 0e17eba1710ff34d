using System.Numerics;

namespace Varnok.Game.Dummy;

// The driver's tuning and the body tables derived once from the rig's standing pose. Read-only; any thread.
public sealed partial class CrashDummyDriver
{
    /// <summary>Forward bend of the chest over the pelvis in every torso rotation, degrees.</summary>
    public const float LUMBAR_BASE = 4;

    /// <summary>Forward tilt of the head, degrees.</summary>
    public const float HEAD_DOWN = 4;

    /// <summary>Head-top clearance under the roof in the fit, m.</summary>
    public const float HEAD_CLEAR = 0.04f;

    /// <summary>Least hip height above the floor in the fit, m.</summary>
    public const float SEAT_MIN = 0.16f;

    /// <summary>Default elbow swivel, degrees: the tables' default, the cost's centre, a released arm's swivel.</summary>
    public const float SWIVEL_DEF = 34.5f;

    // Candidate swivels: -10, 0, ..., 100 degrees.
    public const float SWIVEL_MIN = -10;
    public const float SWIVEL_STEP = 10;
    public const int SW_N = 12;

    // Table angles RANGE_LO[s] + 5 k degrees, k = 0 .. 51.
    public const float TAB_STEP = 5;
    public const int TAB_N = 52;

    // Weights of the swivel cost: wrist bend, distance from the default, change per degree between neighbours.
    public const float SW_BEND = 0.05f;
    public const float SW_TRAVEL = 0.12f;
    public const float SW_SMOOTH = 0.25f;

    /// <summary>Stretch at which a hand starts to ask the body for reach, and the ask's gain.</summary>
    public const float REACH_ON = 0.96f;
    public const float REACH_GAIN = 1.25f;

    /// <summary>Limits of the reach twist and lean, degrees.</summary>
    public const float TWIST_MAX = 16;
    public const float LEAN_MAX = 8;

    /// <summary>Share of the trunk twist the head turns back, and of the lean the head undoes.</summary>
    public const float TWIST_HEAD = 0.6f;
    public const float LEAN_HEAD = 0.5f;

    /// <summary>Least wrist strain limit of the range search, degrees.</summary>
    public const float STRAIN_MAX = 16;

    /// <summary>Largest arm stretch of the range search.</summary>
    public const float STRETCH_MAX = 0.985f;

    /// <summary>Least separation of the two hands' ranges over the top of the rim, degrees.</summary>
    public const float SEP_TOP = 50;

    /// <summary>Eye clearance wanted by the swivel cost (m), and its cost per metre missing.</summary>
    public const float EYE_KEEP = 0.18f;
    public const float EYE_COST = 400;

    /// <summary>Grip-to-eye distances over which a hand's lift fades in, m.</summary>
    public const float EYE_LIFT_NEAR = 0.22f;
    public const float EYE_LIFT_FAR = 0.32f;

    /// <summary>Radii of upper arm, forearm and hand in the eye clearance, m.</summary>
    public const float R_UPPER = 0.051f;
    public const float R_FORE = 0.045f;
    public const float R_HAND = 0.045f;

    /// <summary>Rim tube radius without a wheel, and its clamp, m.</summary>
    public const float TUBE_DEFAULT = 0.016f;
    public const float TUBE_MIN = 0.01f;
    public const float TUBE_MAX = 0.03f;

    /// <summary>Recline clamp of the interior fit, degrees.</summary>
    public const float REC_MIN = 12;
    public const float REC_MAX = 30;

    /// <summary>Hip centre height above the cushion's surface, m.</summary>
    public const float BUTT_DROP = 0.059f;

    /// <summary>Hip height above the cushion under the thighs (less 0.02), m.</summary>
    public const float THIGH_DROP = 0.057f;

    /// <summary>Skin between the backrest's face and the pelvis-back and chest-back nodes, m.</summary>
    public const float SKIN_PB = 0.004f;
    public const float SKIN_CB = 0.022f;

    /// <summary>Ankle height above the interior floor (plus 0.006), m.</summary>
    public const float SOLE_DROP = 0.137f;

    /// <summary>The ankle stays at least this far behind the toe board, m.</summary>
    public const float FOOT_AHEAD = 0.16f;

    /// <summary>Head-top clearance under the probed headliner, m.</summary>
    public const float LINER_CLEAR = 0.02f;

    // Hand modes.
    public const int HOLD = 0;
    public const int MOVE = 1;

    /// <summary>Shoulder-to-grip distance of the first fit, m.</summary>
    public static float SHOULDER_TO_GRIP = 0.58f;

    /// <summary>The recline before the interior fit, degrees.</summary>
    public static float RECLINE = 22;

    /// <summary>Home rim angle of the right hand, degrees; the left's is mirrored.</summary>
    public static float GRIP_DEG = 72;

    /// <summary>Steering angle at which the head's yaw stops growing, degrees.</summary>
    public static float PHI_MAX = 100;

    /// <summary>Foot tilt on the pedals, degrees.</summary>
    public static float PEDAL_DEG = 30;

    /// <summary>Horizontal load, in g, above which the hands let go.</summary>
    public static float RELEASE_G = 5;

    /// <summary>Regrips and going home are allowed.</summary>
    public static bool HAND_OVER_HAND = true;

    /// <summary>First and last rim angle of each hand's reach table, degrees.</summary>
    public static readonly float[] RANGE_LO = [-80, -175];
    public static readonly float[] RANGE_HI = [175, 80];

    /// <summary>The swivel search of the hand ranges runs.</summary>
    public static bool ELBOW_SWIVEL = true;

    /// <summary>The trunk twists and leans toward the hands.</summary>
    public static bool BODY_REACH = true;

    public static readonly Vector3[] REST = CrashDummyRigData.Rest;
    public static readonly Vector3 H0 = Mid(REST[0], REST[1]);
    public static readonly Vector3 L0 = REST[6];
    public static readonly Vector3 N0 = REST[11];
    public static readonly Vector3 EYE0 = CrashDummyRigData.EyeRest;

    /// <summary>Shoulders, elbows, wrists, hip joints, knees and ankles of the standing rig, right then left.</summary>
    public static readonly Vector3[] S0 = [REST[7], REST[8]];
    public static readonly Vector3[] E0 = [Mid(REST[17], REST[18]), Mid(REST[21], REST[22])];
    public static readonly Vector3[] W0 = [new(0.2712f, 0.8855f, 0.0094f), new(-0.2713f, 0.8855f, 0.0077f)];
    public static readonly Vector3[] HJ0 = [REST[0], REST[1]];
    public static readonly Vector3[] K0 = [Mid(REST[25], REST[26]), Mid(REST[30], REST[31])];
    public static readonly Vector3[] A0 = [new(0.1446f, 0.1227f, -0.0268f), new(-0.1441f, 0.1227f, -0.027f)];

    /// <summary>Elbow nodes of each arm, hand nodes, knee nodes of each leg, and foot nodes (heel, toe).</summary>
    public static readonly int[][] UPPER =
    [
        [17, 18, 19],
        [21, 22, 23],
    ];
    public static readonly int[] FORE = [20, 24];
    public static readonly int[][] THIGH =
    [
        [25, 26, 27],
        [30, 31, 32],
    ];
    public static readonly int[][] SHIN =
    [
        [28, 29],
        [33, 34],
    ];

    /// <summary>The hand and foot bones of the rig; -1 for a name it lacks.</summary>
    public static readonly int[] HAND_BONE = [BoneIndex("handR"), BoneIndex("handL")];
    public static readonly int[] FOOT_BONE = [BoneIndex("footR"), BoneIndex("footL")];

    /// <summary>Upper-arm, forearm, thigh and shin lengths, m.</summary>
    public static readonly float[] LA = [Vector3.Distance(E0[0], S0[0]), Vector3.Distance(E0[1], S0[1])];
    public static readonly float[] LB = [Vector3.Distance(W0[0], E0[0]), Vector3.Distance(W0[1], E0[1])];
    public static readonly float[] LT = [Vector3.Distance(K0[0], HJ0[0]), Vector3.Distance(K0[1], HJ0[1])];
    public static readonly float[] LS = [Vector3.Distance(A0[0], K0[0]), Vector3.Distance(A0[1], K0[1])];

    /// <summary>Rest bend-plane normals: arms with the elbow pointing back, legs with the knee forward.</summary>
    public static readonly Vector3[] NARM0 =
    [
        RestNormal(S0[0], W0[0], -Vector3.UnitZ),
        RestNormal(S0[1], W0[1], -Vector3.UnitZ),
    ];
    public static readonly Vector3[] NLEG0 =
    [
        RestNormal(HJ0[0], A0[0], Vector3.UnitZ),
        RestNormal(HJ0[1], A0[1], Vector3.UnitZ),
    ];

    /// <summary>Forearm directions.</summary>
    public static readonly Vector3[] FA0 = [DummyMath.Unit(W0[0] - E0[0]), DummyMath.Unit(W0[1] - E0[1])];

    /// <summary>Horizontal reach from the lumbar point to the right shoulder, m, at least 0.1.</summary>
    public static readonly float R_SH = MathF.Max(0.1f, new Vector2(S0[0].X - L0.X, S0[0].Z - L0.Z).Length());

    /// <summary>Height of the right shoulder over the lumbar point, m, at least 0.2.</summary>
    public static readonly float H_SH = MathF.Max(0.2f, S0[0].Y - L0.Y);

    /// <summary>The eye-clearance terms of the pose and the hand ranges apply.</summary>
    public static bool EYE_CLEAR = true;

    /// <summary>Sink into the cushion and into the backrest, m.</summary>
    public static float SEAT_SINK = 0.035f;
    public static float BACK_SINK = 0.01f;

    /// <summary>Longest shoulder-to-grip distance of the interior fit, m.</summary>
    public static float REACH_MAX = 0.61f;

    /// <summary>The unit normal of the bend plane of a rest limb from root to end, bending toward the pole.</summary>
    public static Vector3 RestNormal(Vector3 root, Vector3 end, Vector3 pole)
    {
        var d = DummyMath.Unit(end - root);
        var p = DummyMath.Unit(pole - d * Vector3.Dot(pole, d));
        return DummyMath.Unit(Vector3.Cross(d, p));
    }

    private static Vector3 Mid(Vector3 a, Vector3 b) => (a + b) * 0.5f;

    private static int BoneIndex(string name) => Array.IndexOf(CrashDummyRigData.BoneNames, name);
}
