using System.Numerics;

namespace Varnok.Forge.Dummy;

/// <summary>
/// The dummy's node table as the content needs it: the standing posture (render space: x to the dummy's right, y up,
/// z forward, metres, origin between the feet), the node masses, and how the nodes group into rigid parts. The game
/// holds the same table as its rig; a test keeps the two equal. Read-only; any thread.
/// </summary>
internal static class DummyRig
{
    public const int Count = 35;

    public static readonly Vector3[] Rest =
    [
        new(0.10085f, 0.87779f, 0.0178f),
        new(-0.10094f, 0.87779f, 0.01727f),
        new(0f, 0.95f, 0.125f),
        new(0f, 0.99f, -0.095f),
        new(0.085f, 0.84f, -0.05f),
        new(-0.085f, 0.84f, -0.05f),
        new(0f, 1.11781f, 0f),
        new(0.18877f, 1.42043f, -0.0214f),
        new(-0.18881f, 1.42043f, -0.02303f),
        new(0f, 1.33f, 0.125f),
        new(0f, 1.37f, -0.14f),
        new(0f, 1.54736f, -0.03729f),
        new(0f, 1.665f, 0.095f),
        new(0f, 1.68f, -0.115f),
        new(0.078f, 1.67f, -0.01f),
        new(-0.078f, 1.67f, -0.01f),
        new(0f, 1.785f, -0.01f),
        new(0.25803f, 1.13563f, -0.02838f),
        new(0.19457f, 1.12739f, -0.02859f),
        new(0.22605f, 1.13344f, -0.10846f),
        new(0.27802f, 0.76199f, 0.02015f),
        new(-0.25809f, 1.13564f, -0.03005f),
        new(-0.19463f, 1.1274f, -0.03025f),
        new(-0.22611f, 1.13346f, -0.11013f),
        new(-0.27733f, 0.7625f, 0.01769f),
        new(0.17487f, 0.50472f, -0.00004f),
        new(0.08513f, 0.49779f, -0.00037f),
        new(0.13033f, 0.49698f, 0.08969f),
        new(0.14464f, 0.025f, -0.07f),
        new(0.1486f, 0.025f, 0.16f),
        new(-0.17487f, 0.50471f, 0.00054f),
        new(-0.08513f, 0.4978f, 0.00023f),
        new(-0.13031f, 0.49725f, 0.09029f),
        new(-0.14408f, 0.025f, -0.07f),
        new(-0.1486f, 0.025f, 0.16f),
    ];

    /// <summary>Kilograms per node, 76.1 in all.</summary>
    public static readonly float[] Mass =
    [
        4.5f,
        4.5f,
        3f,
        3.5f,
        3.5f,
        3.5f,
        5f,
        2.8f,
        2.8f,
        4.5f,
        4.2f,
        3f,
        1.1f,
        1.1f,
        1.1f,
        1.1f,
        1.1f,
        0.85f,
        0.85f,
        0.8f,
        1.8f,
        0.85f,
        0.85f,
        0.8f,
        1.8f,
        1.9f,
        1.9f,
        1.6f,
        1.7f,
        1.5f,
        1.9f,
        1.9f,
        1.6f,
        1.7f,
        1.5f,
    ];

    /// <summary>
    /// The rigid parts. Neighbours share nodes: one for a ball joint (lumbar, neck, hip, shoulder), two for a hinge
    /// (the a and b nodes across an elbow or a knee; the p node rides with the upper segment).
    /// </summary>
    public static readonly int[][] Groups =
    [
        [0, 1, 2, 3, 4, 5, 6],
        [6, 7, 8, 9, 10, 11],
        [11, 12, 13, 14, 15, 16],
        [7, 17, 18, 19],
        [17, 18, 20],
        [8, 21, 22, 23],
        [21, 22, 24],
        [0, 25, 26, 27],
        [25, 26, 28, 29],
        [1, 30, 31, 32],
        [30, 31, 33, 34],
    ];

    /// <summary>Soft beams from the pelvis to the chest and from the chest to the head.</summary>
    public static readonly (int, int)[] TrunkLinks =
    [
        (2, 9),
        (3, 10),
        (0, 7),
        (1, 8),
        (9, 12),
        (10, 13),
        (7, 14),
        (8, 15),
    ];

    /// <summary>
    /// Dampers across the knees, shoulders and elbows, each from a node of one segment to a node of the next
    /// that lies off the joint's axis, so that every turn of the joint changes their distance.
    /// </summary>
    public static readonly (int, int)[] JointDampers =
    [
        (27, 28),
        (27, 29),
        (32, 33),
        (32, 34),
        (9, 17),
        (10, 19),
        (11, 18),
        (19, 20),
        (9, 21),
        (10, 23),
        (11, 22),
        (23, 24),
    ];

    /// <summary>
    /// A face across each elbow and forearm, knee and foot, so that every limb node is a corner of a face: only corners
    /// meet other bodies' surfaces, and without these an arm or a leg sank through a bonnet or a load bed that the trunk
    /// lay on.
    /// </summary>
    public static readonly (int, int, int)[] LimbFaces =
    [
        (17, 18, 19),
        (17, 18, 20),
        (21, 22, 23),
        (21, 22, 24),
        (25, 26, 27),
        (26, 28, 29),
        (25, 28, 29),
        (30, 31, 32),
        (31, 33, 34),
        (30, 33, 34),
    ];

    /// <summary>Collision shells: top, bottom, then a ring of four nodes in turn.</summary>
    public static readonly int[][] Shells =
    [
        [6, 4, 2, 0, 3, 1],
        [11, 6, 9, 7, 10, 8],
        [16, 11, 12, 14, 13, 15],
    ];

    /// <summary>Finger bones, right hand then left, thumb to pinky, three a finger from the knuckle out: the bone each hangs on (-1 the hand).</summary>
    public static readonly int[] FingerParent =
    [
        -1,
        0,
        1,
        -1,
        3,
        4,
        -1,
        6,
        7,
        -1,
        9,
        10,
        -1,
        12,
        13,
        -1,
        15,
        16,
        -1,
        18,
        19,
        -1,
        21,
        22,
        -1,
        24,
        25,
        -1,
        27,
        28,
    ];

    /// <summary>The base joint of each finger bone, as the hand is modelled: the fingers curled.</summary>
    public static readonly Vector3[] FingerHead =
    [
        new(0.2754f, 0.82272f, 0.0536f),
        new(0.2596f, 0.81986f, 0.07604f),
        new(0.22827f, 0.81107f, 0.08126f),
        new(0.29124f, 0.76892f, 0.05202f),
        new(0.26085f, 0.75466f, 0.05355f),
        new(0.24989f, 0.78601f, 0.05112f),
        new(0.29322f, 0.76732f, 0.03034f),
        new(0.26353f, 0.75389f, 0.03269f),
        new(0.2519f, 0.78866f, 0.03158f),
        new(0.29376f, 0.76908f, 0.00765f),
        new(0.26471f, 0.75512f, 0.00799f),
        new(0.25247f, 0.78608f, 0.00472f),
        new(0.29101f, 0.77023f, -0.01219f),
        new(0.26581f, 0.75669f, -0.01082f),
        new(0.25607f, 0.78284f, -0.00712f),
        new(-0.2759f, 0.82281f, 0.05201f),
        new(-0.26037f, 0.82061f, 0.0747f),
        new(-0.22805f, 0.8121f, 0.07902f),
        new(-0.29092f, 0.76932f, 0.04941f),
        new(-0.25992f, 0.75551f, 0.0516f),
        new(-0.24907f, 0.78699f, 0.05006f),
        new(-0.29267f, 0.76766f, 0.02774f),
        new(-0.26223f, 0.7539f, 0.03109f),
        new(-0.25042f, 0.78871f, 0.03367f),
        new(-0.29301f, 0.76936f, 0.0051f),
        new(-0.26404f, 0.75533f, 0.00672f),
        new(-0.25205f, 0.78633f, 0.00732f),
        new(-0.2906f, 0.77112f, -0.01496f),
        new(-0.26527f, 0.75784f, -0.01521f),
        new(-0.25557f, 0.7843f, -0.01606f),
    ];

    /// <summary>Unit direction along each finger bone.</summary>
    public static readonly Vector3[] FingerDir =
    [
        new(-0.57251f, -0.10347f, 0.81334f),
        new(-0.95067f, -0.26668f, 0.15847f),
        new(-0.90389f, 0.23112f, -0.35997f),
        new(-0.90431f, -0.42443f, 0.0456f),
        new(-0.3291f, 0.94148f, -0.0729f),
        new(-0.87907f, 0.47604f, 0.02506f),
        new(-0.90874f, -0.41112f, 0.07192f),
        new(-0.3171f, 0.94791f, -0.0301f),
        new(-0.92084f, 0.38896f, -0.02767f),
        new(-0.90132f, -0.43303f, 0.01051f),
        new(-0.3658f, 0.92556f, -0.0976f),
        new(-0.92356f, 0.38261f, -0.02544f),
        new(-0.87985f, -0.47283f, 0.0478f),
        new(-0.34617f, 0.92888f, 0.1317f),
        new(-0.93323f, 0.33699f, 0.12455f),
        new(0.5631f, -0.07951f, 0.82256f),
        new(0.95905f, -0.25257f, 0.12821f),
        new(0.88982f, 0.18804f, -0.41576f),
        new(0.91153f, -0.40614f, 0.06458f),
        new(0.3254f, 0.94444f, -0.04639f),
        new(0.90051f, 0.43473f, 0.00969f),
        new(0.90666f, -0.40985f, 0.09989f),
        new(0.32032f, 0.94471f, 0.07006f),
        new(0.90917f, 0.4097f, 0.07453f),
        new(0.89888f, -0.43529f, 0.05029f),
        new(0.36055f, 0.93257f, 0.01804f),
        new(0.91992f, 0.38562f, 0.07108f),
        new(0.88561f, -0.46435f, -0.00868f),
        new(0.34426f, 0.93839f, -0.03032f),
        new(0.93595f, 0.35179f, 0.0157f),
    ];

    /// <summary>The axis each finger bone bends about.</summary>
    public static readonly Vector3[] FingerFlex =
    [
        new(-0.41198f, -0.82137f, -0.39449f),
        new(0.02298f, -0.56997f, -0.82134f),
        new(0.19164f, -0.53354f, -0.82378f),
        new(-0.0098f, -0.08615f, -0.99623f),
        new(-0.00292f, -0.07821f, -0.99693f),
        new(-0.05683f, -0.05246f, -0.997f),
        new(-0.05561f, -0.05152f, -0.99712f),
        new(-0.00108f, -0.03211f, -0.99948f),
        new(0.01522f, -0.03505f, -0.99927f),
        new(0.02374f, -0.07362f, -0.997f),
        new(0.00532f, -0.10278f, -0.99469f),
        new(-0.00708f, -0.08334f, -0.9965f),
        new(-0.07843f, 0.04527f, -0.99589f),
        new(-0.02259f, 0.13208f, -0.99098f),
        new(-0.09025f, 0.11566f, -0.98918f),
        new(-0.4438f, 0.81055f, 0.38216f),
        new(0.0376f, 0.56215f, 0.82618f),
        new(0.22451f, 0.61281f, 0.75767f),
        new(-0.04193f, 0.06444f, 0.99704f),
        new(-0.00725f, 0.05155f, 0.99864f),
        new(-0.02954f, 0.03893f, 0.9988f),
        new(-0.11316f, -0.00818f, 0.99354f),
        new(-0.00844f, -0.07111f, 0.99743f),
        new(-0.04704f, -0.07679f, 0.99594f),
        new(-0.05154f, 0.00894f, 0.99863f),
        new(-0.00682f, -0.01671f, 0.99984f),
        new(-0.06161f, -0.03687f, 0.99742f),
        new(0.00628f, -0.00671f, 0.99996f),
        new(0.0052f, 0.03039f, 0.99952f),
        new(-0.01536f, -0.00376f, 0.99988f),
    ];

    /// <summary>The bones of the body, each placed by three nodes: origin, axis and plane (the game's rig).</summary>
    public static readonly int[] BoneNodes =
    [
        1,
        0,
        2,
        8,
        7,
        9,
        15,
        14,
        12,
        18,
        17,
        7,
        18,
        17,
        20,
        26,
        25,
        0,
        26,
        25,
        29,
        22,
        21,
        8,
        22,
        21,
        24,
        31,
        30,
        1,
        31,
        30,
        34,
        18,
        17,
        20,
        26,
        25,
        29,
        22,
        21,
        24,
        31,
        30,
        34,
    ];
}
