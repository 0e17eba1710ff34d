using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Collision;

/// <summary>What the contact response needs of a <see cref="ground_model_t"/>. A plain value.</summary>
public readonly struct GroundModelNative(ground_model_t model)
{
    public readonly float va = model.va;
    public readonly float ms = model.ms;
    public readonly float mc = model.mc;
    public readonly float t2 = model.t2;
    public readonly float vs = model.vs;
    public readonly float alpha = model.alpha;
    public readonly float strength = model.strength;
    public readonly float fluid_density = model.fluid_density;
    public readonly float flow_consistency_index = model.flow_consistency_index;
    public readonly float flow_behavior_index = model.flow_behavior_index;
    public readonly float solid_ground_level = model.solid_ground_level;
    public readonly float drag_anisotropy = model.drag_anisotropy;
}

/// <summary>The flat copy of a <see cref="collision_tri_t"/>. A plain value.</summary>
public record struct CollisionTriNative
{
    public bool enabled;

    /// <summary>Narrow enough to slip between two nodes.</summary>
    public bool thin;

    /// <summary>Id of the ground model.</summary>
    public int gm;
    public Vector3 a;
    public Vector3 aab_min;
    public Vector3 aab_max;
    public Matrix3 forward;
    public Vector3 normal;

    public readonly Aabb Bounds => new(aab_min, aab_max);

    /// <summary>The point's shares of the two edges, and its signed distance from the plane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 CoordinatesOf(Vector3 point) => forward * (point - a);
}

/// <summary>
/// The flat copy of one hash entry, with the element's vertical extent in eighths of a metre so that most elements
/// are rejected without touching their record. A plain value.
/// </summary>
public readonly record struct HashElemNative(uint cell_id, int element_index, short y_lo, short y_hi)
{
    public const float HASH_Y_SCALE = 8f;
    public const float HASH_Y_INV = 0.125f;

    private const short NoLowerLimit = short.MinValue;
    private const short NoUpperLimit = short.MaxValue;

    public static short HashYLo(float y) => Quantise(MathF.Floor(y * HASH_Y_SCALE));

    public static short HashYHi(float y) => Quantise(MathF.Ceiling(y * HASH_Y_SCALE));

    public bool OutsideY(float y) => OutsideSpanY(y, y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool OutsideSpanY(float lo, float hi) =>
        (y_lo != NoLowerLimit && hi < y_lo * HASH_Y_INV) || (y_hi != NoUpperLimit && lo > y_hi * HASH_Y_INV);

    private static short Quantise(float eighths) => (short)Math.Clamp(eighths, NoLowerLimit, NoUpperLimit);
}

/// <summary>
/// The flat copies of one collision world, bundled for the kernels. Valid until the world's next build; the threads
/// of a simulation task share it read-only.
/// </summary>
/// <param name="HashStart">Where each bucket begins in <paramref name="HashElems"/>, and then the total.</param>
/// <param name="HashHeights">The top of everything in each bucket.</param>
/// <param name="GroundGm">Id of the terrain's ground model.</param>
/// <param name="BoxGm">Id of the boxes' ground model.</param>
public readonly record struct NativeWorld(
    int[] HashStart,
    HashElemNative[] HashElems,
    float[] HashHeights,
    CollisionBoxNative[] Boxes,
    CollisionTriNative[] Tris,
    GroundModelNative[] GroundModels,
    int GroundGm,
    int BoxGm
)
{
    /// <summary>The entries of a bucket, which may belong to several cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<HashElemNative> Bucket(int bucket) =>
        HashElems.AsSpan(HashStart[bucket], HashStart[bucket + 1] - HashStart[bucket]);
}
