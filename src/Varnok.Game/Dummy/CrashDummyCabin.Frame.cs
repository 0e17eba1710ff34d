using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Dummy;

// The cabin frame, recomputed from the row's three nodes wherever the car is and however it bends. Pure: main thread
// and, inside the confinement step, simulation thread; it allocates nothing.
public sealed partial class CrashDummyCabin
{
    private const float MinRowLengthSquared = 1e-6f;
    private const float MinCrossSquared = 1e-4f;

    public static bool IsFinite(Vector3 v) => DummyMath.IsFinite(v);

    /// <summary>The row's own render-space basis from its three simulation-space nodes; false when degenerate.</summary>
    public static bool RowAxes(
        Vector3 p,
        Vector3 d,
        Vector3 r,
        bool inv,
        out Vector3 right,
        out Vector3 up,
        out Vector3 fwd
    )
    {
        (right, up, fwd) = (Vector3.Zero, Vector3.Zero, Vector3.Zero);
        if (Vector3.DistanceSquared(p, d) < MinRowLengthSquared || Vector3.DistanceSquared(p, r) < MinRowLengthSquared)
            return false;

        var a = DummyMath.Unit(p - d);
        var s = DummyMath.Unit(p - r);
        if (inv)
            s = -s;
        // A node flung to infinity leaves no direction: the test is written to fail on NaN.
        var k = Vector3.Cross(a, s);
        if (!(k.LengthSquared() >= MinCrossSquared))
            return false;

        fwd = QorSpace.ToRender(a);
        up = DummyMath.Unit(QorSpace.ToRender(-k));
        right = DummyMath.Unit(Vector3.Cross(up, fwd));
        up = Vector3.Cross(fwd, right);
        return true;
    }

    /// <summary>The render-space cabin frame for the row at these positions; false when it is not finite.</summary>
    public bool FrameAt(Vector3 P, Vector3 D, Vector3 R, out Vector3 o, out Vector3 r, out Vector3 u, out Vector3 f)
    {
        (o, r, u, f) = (Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        if (!RowAxes(P, D, R, row_inv, out var r0, out var u0, out var f0))
            return false;

        r = r0 * m_ax.X + u0 * m_ax.Y + f0 * m_ax.Z;
        u = r0 * m_ay.X + u0 * m_ay.Y + f0 * m_ay.Z;
        f = r0 * m_az.X + u0 * m_az.Y + f0 * m_az.Z;
        o = QorSpace.ToRender(P) + r0 * m_origin_row.X + u0 * m_origin_row.Y + f0 * m_origin_row.Z;
        return IsFinite(o) && IsFinite(r) && IsFinite(u);
    }

    /// <summary>The frame where the row's nodes are now in this node array, normally the car's.</summary>
    public bool Frame(node_t[]? nodes, out Vector3 o, out Vector3 r, out Vector3 u, out Vector3 f)
    {
        if (nodes is null || car is null)
        {
            (o, r, u, f) = (Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
            return false;
        }
        return FrameAt(
            nodes[row_p].AbsPosition,
            nodes[row_d].AbsPosition,
            nodes[row_r].AbsPosition,
            out o,
            out r,
            out u,
            out f
        );
    }

    public static Vector3 LocalToWorld(Vector3 l, Vector3 o, Vector3 r, Vector3 u, Vector3 f) =>
        o + r * l.X + u * l.Y + f * l.Z;

    public static Vector3 WorldToLocal(Vector3 w, Vector3 o, Vector3 r, Vector3 u, Vector3 f)
    {
        var d = w - o;
        return new Vector3(Vector3.Dot(d, r), Vector3.Dot(d, u), Vector3.Dot(d, f));
    }
}
