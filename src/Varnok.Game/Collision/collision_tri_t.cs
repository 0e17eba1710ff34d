using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Collision;

/// <summary>
/// One static triangle; its normal, (b - a) x (c - a), faces the free side. Changed by the main thread between tasks.
/// </summary>
public sealed class collision_tri_t
{
    /// <summary>How far behind its face, in metres, a triangle still holds a point.</summary>
    public const float Thickness = 0.1f;

    public readonly Vector3 a;
    public readonly Vector3 b;
    public readonly Vector3 c;

    /// <summary>The corners' bounds, grown by <see cref="Thickness"/>.</summary>
    public readonly Aabb aab;

    /// <summary>Turns an offset from <see cref="a"/> into shares of the two edges and a distance from the plane.</summary>
    public readonly Matrix3 forward;
    public readonly Matrix3 reverse;

    /// <summary>None stands for the world's default.</summary>
    public ground_model_t? gm;
    public bool enabled = true;
    public bool freed;

    /// <summary>Part of a body too wide to slip between two nodes, so beams need not be tested against it.</summary>
    public bool solid;

    internal collision_tri_t(Vector3 a, Vector3 b, Vector3 c)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        aab = Aabb.Around(a, b, c).Grown(Thickness);
        reverse = Matrix3.FromColumns(b - a, c - a, OgreMath.NormalisedCopy(Vector3.Cross(b - a, c - a)));
        HasArea = reverse.Inverse(out forward) && OgreMath.IsFinite(forward * Vector3.One);
    }

    public Vector3 Normal => reverse.GetColumn(2);

    /// <summary>False for corners that are collinear or not finite.</summary>
    internal bool HasArea { get; }

    internal Vector3 CoordinatesOf(Vector3 point) => forward * (point - a);

    internal bool IsHitBy(in OgreRay ray, out float distance) =>
        OgreGeometry.intersects(ray, a, b, c, positiveSide: true, negativeSide: true, out distance);
}
