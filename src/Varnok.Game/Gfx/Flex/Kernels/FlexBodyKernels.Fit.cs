using System.Numerics;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex.Kernels;

// The tests of whether a set of nodes has kept its shape.
public static partial class FlexBodyKernels
{
    private const int MaxJacobiSweeps = 16;

    /// <summary>Whether any node has strayed past the limit from its rest place in the given frame.</summary>
    public static bool CheckDeformed(
        ReadOnlySpan<NodeSB> nodes,
        ReadOnlySpan<int> ids,
        ReadOnlySpan<Vector3> rest_local,
        Vector3 origin,
        Axes axes,
        float limit_sq
    )
    {
        for (int m = 0; m < ids.Length; m++)
        {
            if (Vector3.DistanceSquared(axes.Project(nodes[ids[m]].AbsPosition - origin), rest_local[m]) > limit_sq)
                return true;
        }
        return false;
    }

    /// <summary>The largest squared distance of a node from its place in the best rigid fit of the rest shape.</summary>
    /// <param name="rest_c">The rest positions, relative to their centroid.</param>
    /// <param name="axes">The rotation to assume when the shape is a single point.</param>
    public static float RigidFitResidualSq(
        ReadOnlySpan<NodeSB> nodes,
        ReadOnlySpan<int> ids,
        ReadOnlySpan<Vector3> rest_c,
        Axes axes
    )
    {
        if (ids.IsEmpty)
            return 0;

        Vector3 centroid = Centroid(nodes, ids);
        Span<double> matrix = stackalloc double[16];
        FillFitMatrix(nodes, ids, rest_c, centroid, matrix);
        Axes rotation = TryFindRotation(matrix, out Quaternion best) ? AxesOf(best) : axes;

        float worst = 0;
        for (int k = 0; k < ids.Length; k++)
        {
            Vector3 current = nodes[ids[k]].AbsPosition - centroid;
            worst = float.MaxNumber(worst, Vector3.DistanceSquared(rotation.Apply(rest_c[k]), current));
        }
        return worst;
    }

    /// <summary>Where a rotation takes the three unit axes.</summary>
    public static Axes AxesOf(Quaternion rotation) =>
        new(
            Vector3.Transform(Vector3.UnitX, rotation),
            Vector3.Transform(Vector3.UnitY, rotation),
            Vector3.Transform(Vector3.UnitZ, rotation)
        );

    /// <summary>Summed from the first node, so that distance from the world's origin costs no digits.</summary>
    public static Vector3 Centroid(ReadOnlySpan<NodeSB> nodes, ReadOnlySpan<int> ids)
    {
        Vector3 first = nodes[ids[0]].AbsPosition;
        Vector3 sum = Vector3.Zero;
        foreach (int id in ids)
            sum += nodes[id].AbsPosition - first;
        return first + sum / ids.Length;
    }

    /// <summary>The symmetric matrix whose leading eigenvector is the best rotation, as (w, x, y, z).</summary>
    private static void FillFitMatrix(
        ReadOnlySpan<NodeSB> nodes,
        ReadOnlySpan<int> ids,
        ReadOnlySpan<Vector3> rest,
        Vector3 centroid,
        Span<double> m
    )
    {
        Span<double> s = stackalloc double[9];
        for (int k = 0; k < ids.Length; k++)
        {
            Vector3 current = nodes[ids[k]].AbsPosition - centroid;
            for (int row = 0; row < 3; row++)
            {
                double r = rest[k][row];
                s[3 * row] += r * current.X;
                s[3 * row + 1] += r * current.Y;
                s[3 * row + 2] += r * current.Z;
            }
        }

        var (xx, xy, xz) = (s[0], s[1], s[2]);
        var (yx, yy, yz) = (s[3], s[4], s[5]);
        var (zx, zy, zz) = (s[6], s[7], s[8]);
        m[0] = xx + yy + zz;
        m[1] = m[4] = yz - zy;
        m[2] = m[8] = zx - xz;
        m[3] = m[12] = xy - yx;
        m[5] = xx - yy - zz;
        m[6] = m[9] = xy + yx;
        m[7] = m[13] = zx + xz;
        m[10] = -xx + yy - zz;
        m[11] = m[14] = yz + zy;
        m[15] = -xx - yy + zz;
    }

    /// <summary>Diagonalises the matrix by cyclic Jacobi sweeps; false when it is all but zero.</summary>
    private static bool TryFindRotation(Span<double> m, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        double norm = 0;
        foreach (double entry in m)
            norm += entry * entry;
        if (!(norm > 1e-30))
            return false;

        Span<double> vectors = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];
        for (int sweep = 0; sweep < MaxJacobiSweeps && OffDiagonalSq(m) > norm * 1e-24; sweep++)
        {
            for (int p = 0; p < 3; p++)
            {
                for (int q = p + 1; q < 4; q++)
                {
                    if (m[4 * p + q] * m[4 * p + q] > norm * 1e-32)
                        EliminateEntry(m, vectors, p, q);
                }
            }
        }

        int j = 0;
        for (int column = 1; column < 4; column++)
        {
            if (m[5 * column] > m[5 * j])
                j = column;
        }
        rotation = Quaternion.Normalize(
            new Quaternion((float)vectors[4 + j], (float)vectors[8 + j], (float)vectors[12 + j], (float)vectors[j])
        );
        return true;
    }

    private static double OffDiagonalSq(ReadOnlySpan<double> m) =>
        m[1] * m[1] + m[2] * m[2] + m[3] * m[3] + m[6] * m[6] + m[7] * m[7] + m[11] * m[11];

    private static void EliminateEntry(Span<double> m, Span<double> vectors, int p, int q)
    {
        double theta = (m[5 * q] - m[5 * p]) / (2 * m[4 * p + q]);
        double t = (theta < 0 ? -1 : 1) / (Math.Abs(theta) + Math.Sqrt(1 + theta * theta));
        double c = 1 / Math.Sqrt(1 + t * t);
        double s = t * c;
        for (int row = 0; row < 4; row++)
            Mix(ref m[4 * row + p], ref m[4 * row + q], c, s);
        for (int column = 0; column < 4; column++)
            Mix(ref m[4 * p + column], ref m[4 * q + column], c, s);
        for (int row = 0; row < 4; row++)
            Mix(ref vectors[4 * row + p], ref vectors[4 * row + q], c, s);

        static void Mix(ref double a, ref double b, double c, double s) => (a, b) = (c * a - s * b, s * a + c * b);
    }
}
