using System.Numerics;

namespace Varnok.Game.Dummy;

/// <summary>
/// The crash-test dummy's rig: which of the 35 nodes is which, their masses, a standing posture with its eye point,
/// and the bones that the skinned view hangs on the nodes. Body frame in render space: x to the dummy's right, y up,
/// z forward (the face looks toward +z), metres, origin on the ground between the feet. Read-only; any thread.
/// </summary>
public static class CrashDummyRigData
{
    public const int NODE_COUNT = 35;

    public const int NODE_HIP_R = 0;
    public const int NODE_HIP_L = 1;
    public const int NODE_NECK = 11;
    public const int NODE_HEAD_FRONT = 12;
    public const int NODE_HEAD_TOP = 16;

    /// <summary>The node order of the actor spawned from the dummy's vehicle file.</summary>
    public static readonly string[] NodeNames =
    [
        "hipR",
        "hipL",
        "pF",
        "pB",
        "seatR",
        "seatL",
        "lumbar",
        "shR",
        "shL",
        "cF",
        "cB",
        "neck",
        "hF",
        "hB",
        "hR",
        "hL",
        "hT",
        "elbRa",
        "elbRb",
        "elbRp",
        "handR",
        "elbLa",
        "elbLb",
        "elbLp",
        "handL",
        "kneeRa",
        "kneeRb",
        "kneeRp",
        "heelR",
        "toeR",
        "kneeLa",
        "kneeLb",
        "kneeLp",
        "heelL",
        "toeL",
    ];

    /// <summary>Kilograms per node, 76.1 in all; they weight the standing rest shape.</summary>
    public static readonly float[] NodeMass =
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

    /// <summary>Standing, arms hanging, feet flat; the head's top is 1.785 m up.</summary>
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

    /// <summary>The eye point of the standing posture.</summary>
    public static readonly Vector3 EyeRest = new(0f, 1.68f, 0.085f);

    /// <summary>The view's body bones; the two hand bones also carry the finger joints.</summary>
    public static readonly string[] BoneNames =
    [
        "pelvis",
        "chest",
        "head",
        "upperArmR",
        "foreArmR",
        "thighR",
        "shinR",
        "upperArmL",
        "foreArmL",
        "thighL",
        "shinL",
        "handR",
        "footR",
        "handL",
        "footL",
    ];

    /// <summary>
    /// Three nodes per bone: the origin, the node its first axis points to, and the node its plane passes through.
    /// A hand or foot shares the frame of its forearm or shin.
    /// </summary>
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
