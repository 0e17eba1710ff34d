using System.Numerics;

namespace Varnok.Game.Dummy;

/// <summary>
/// One bounded penalty plane of a cabin, cabin-local: nodes within its box and less than its depth behind it are
/// pushed along its normal. A lower bound above the upper bound on any axis disables it. A plain value.
/// </summary>
public struct CabinPlane
{
    /// <summary>A point of the plane.</summary>
    public Vector3 q;

    /// <summary>Unit normal; nodes are pushed along it.</summary>
    public Vector3 n;

    /// <summary>The box in which the plane acts, bounds inclusive.</summary>
    public Vector3 lo;
    public Vector3 hi;

    /// <summary>How far behind the plane a node still counts as touching it, m.</summary>
    public float depth;

    /// <summary>The glass it stands for, or a dashboard or hood plane; one of the cabin's GLASS_ values.</summary>
    public int glass;

    /// <summary>The cabin's PF_ flags.</summary>
    public int flags;
}
