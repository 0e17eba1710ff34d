using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnok.Game.Sim.Maths;

/// <summary>
/// Finds the rotation that best turns one set of centred points into another, by Horn's closed form with unit
/// quaternions. Add every pair, then solve. A plain value that allocates nothing; its solver is compiled at full
/// speed from the first call, for the crash behaviours that solve it every few steps.
/// </summary>
public struct BestRotation
{
    private const int Size = 4;
    private const int MaxSweeps = 12;

    // The rows of the cross-covariance: m_x.Y sums x before times y after.
    private Row m_x;
    private Row m_y;
    private Row m_z;

    public void Add(Vector3 before, Vector3 after)
    {
        m_x = m_x.Plus(before.X * after);
        m_y = m_y.Plus(before.Y * after);
        m_z = m_z.Plus(before.Z * after);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly Quaternion Solve()
    {
        var (xx, xy, xz) = m_x;
        var (yx, yy, yz) = m_y;
        var (zx, zy, zz) = m_z;
        // csharpier-ignore
        Span<double> horn =
        [
            xx + yy + zz, yz - zy,      zx - xz,       xy - yx,
            yz - zy,      xx - yy - zz, xy + yx,       zx + xz,
            zx - xz,      xy + yx,      -xx + yy - zz, yz + zy,
            xy - yx,      zx + xz,      yz + zy,       -xx - yy + zz,
        ];
        Quaternion rotation = LargestEigen4(horn);
        return rotation.Length() > 0f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
    }

    /// <summary>The eigenvector of a symmetric matrix's largest eigenvalue, by cyclic Jacobi rotations.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Quaternion LargestEigen4(Span<double> a)
    {
        Span<double> v = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];
        for (int sweep = 0; sweep < MaxSweeps && OffDiagonal(a) >= 1e-22; sweep++)
        {
            for (int p = 0; p < Size; p++)
            {
                for (int q = p + 1; q < Size; q++)
                    Eliminate(a, v, p, q);
            }
        }

        int best = 0;
        for (int i = 1; i < Size; i++)
        {
            if (a[At(i, i)] > a[At(best, best)])
                best = i;
        }
        return new Quaternion(
            (float)v[At(1, best)],
            (float)v[At(2, best)],
            (float)v[At(3, best)],
            (float)v[At(0, best)]
        );
    }

    private static int At(int row, int column) => row * Size + column;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double OffDiagonal(ReadOnlySpan<double> a)
    {
        double sum = 0;
        for (int p = 0; p < Size; p++)
        {
            for (int q = p + 1; q < Size; q++)
                sum += a[At(p, q)] * a[At(p, q)];
        }
        return sum;
    }

    /// <summary>Turns the matrix in the plane of p and q so that their shared element becomes 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Eliminate(Span<double> a, Span<double> v, int p, int q)
    {
        if (Math.Abs(a[At(p, q)]) < 1e-30)
            return;

        double theta = (a[At(q, q)] - a[At(p, p)]) / (2 * a[At(p, q)]);
        double tan = (theta < 0 ? -1 : 1) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
        double cos = 1 / Math.Sqrt(tan * tan + 1);
        double sin = tan * cos;
        for (int k = 0; k < Size; k++)
        {
            Turn(ref a[At(k, p)], ref a[At(k, q)]);
            Turn(ref v[At(k, p)], ref v[At(k, q)]);
        }
        for (int k = 0; k < Size; k++)
            Turn(ref a[At(p, k)], ref a[At(q, k)]);

        void Turn(ref double first, ref double second) =>
            (first, second) = (cos * first - sin * second, sin * first + cos * second);
    }

    private readonly record struct Row(double X, double Y, double Z)
    {
        public Row Plus(Vector3 products) => new(X + products.X, Y + products.Y, Z + products.Z);
    }
}
