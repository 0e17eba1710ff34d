using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Varnok.Game.Collision;

/// <summary>
/// A box kept in two vector registers, for the overlap tests of the contact loops. Its faces belong to it, and a
/// not-a-number coordinate spreads into every box built from it. A plain value.
/// </summary>
public readonly record struct Aabb(Vector128<float> Low, Vector128<float> High)
{
    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    [MethodImpl(Inline)]
    public Aabb(Vector3 min, Vector3 max)
        : this(min.AsVector128(), max.AsVector128()) { }

    public Vector3 Min => Low.AsVector3();

    public Vector3 Max => High.AsVector3();

    [MethodImpl(Inline)]
    public static Aabb Around(Vector3 a, Vector3 b) => new(Vector3.Min(a, b), Vector3.Max(a, b));

    [MethodImpl(Inline)]
    public static Aabb Around(Vector3 a, Vector3 b, Vector3 c) => Around(a, b).Union(new Aabb(c, c));

    [MethodImpl(Inline)]
    public Aabb Union(in Aabb other) => new(Vector128.Min(Low, other.Low), Vector128.Max(High, other.High));

    [MethodImpl(Inline)]
    public Aabb Grown(float margin)
    {
        Vector128<float> pad = new Vector3(margin).AsVector128();
        return new Aabb(Low - pad, High + pad);
    }

    [MethodImpl(Inline)]
    public Aabb Moved(Vector128<float> offset) => new(Low + offset, High + offset);

    [MethodImpl(Inline)]
    public bool Contains(Vector3 point) => Contains(point.AsVector128());

    [MethodImpl(Inline)]
    public bool Contains(Vector128<float> point) => Contains(new Aabb(point, point));

    [MethodImpl(Inline)]
    public bool Contains(in Aabb other) => BothAtMost(Low, other.Low, other.High, High);

    /// <summary>False when either box is not a number.</summary>
    [MethodImpl(Inline)]
    public bool Overlaps(in Aabb other) => BothAtMost(Low, other.High, other.Low, High);

    /// <summary>False when nothing but a not-a-number coordinate stands between the boxes.</summary>
    [MethodImpl(Inline)]
    public bool IsApartFrom(in Aabb other) =>
        (Vector128.LessThan(High, other.Low) | Vector128.LessThan(other.High, Low)).ExtractMostSignificantBits() != 0;

    [MethodImpl(Inline)]
    private static bool BothAtMost(Vector128<float> a, Vector128<float> b, Vector128<float> c, Vector128<float> d) =>
        (Vector128.LessThanOrEqual(a, b) & Vector128.LessThanOrEqual(c, d)).ExtractMostSignificantBits() == 0b1111;
}
