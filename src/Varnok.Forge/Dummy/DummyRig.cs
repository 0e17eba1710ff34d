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

    /// <summary>Collision shells: top, bottom, then a ring of four nodes in turn.</summary>
    public static readonly int[][] Shells =
    [
        [6, 4, 2, 0, 3, 1],
        [11, 6, 9, 7, 10, 8],
        [16, 11, 12, 14, 13, 15],
    ];
}
