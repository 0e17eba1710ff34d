/*
 * Holds a rotation or other linear map as nine floats, applies it to vectors, inverts it and turns
 * it into a quaternion. Axes enter as columns through FromColumns, and QuaternionFromAxes passes
 * the result on to ToQuaternion. That conversion has two branches, chosen by the trace, so that it
 * never divides by a root near 0 for a true rotation.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnok.Game.Sim.Maths;

/// <summary>A 3 x 3 matrix that multiplies column vectors; the first digit is the row. A plain value.</summary>
public struct Matrix3
{
    public static readonly Matrix3 ZERO = default;

    public float m00;
    public float m01;
    public float m02;
    public float m10;
    public float m11;
    public float m12;
    public float m20;
    public float m21;
    public float m22;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(in Matrix3 m, Vector3 v) =>
        new(
            m.m00 * v.X + m.m01 * v.Y + m.m02 * v.Z,
            m.m10 * v.X + m.m11 * v.Y + m.m12 * v.Z,
            m.m20 * v.X + m.m21 * v.Y + m.m22 * v.Z
        );

    public static Matrix3 FromColumns(Vector3 first, Vector3 second, Vector3 third)
    {
        Matrix3 matrix = ZERO;
        matrix.SetColumn(0, first);
        matrix.SetColumn(1, second);
        matrix.SetColumn(2, third);
        return matrix;
    }

    /// <summary>
    /// The axes must be of unit length, at right angles and right-handed, since the conversion
    /// assumes a pure rotation and checks nothing.
    /// </summary>
    public static Quaternion QuaternionFromAxes(Vector3 xaxis, Vector3 yaxis, Vector3 zaxis) =>
        FromColumns(xaxis, yaxis, zaxis).ToQuaternion();

    /// <summary>
    /// Row and col must be 0 to 2; they are not checked, so Get(0, 3) reads m10.
    /// </summary>
    public readonly float Get(int row, int col) =>
        (row * 3 + col) switch
        {
            0 => m00,
            1 => m01,
            2 => m02,
            3 => m10,
            4 => m11,
            5 => m12,
            6 => m20,
            7 => m21,
            _ => m22,
        };

    public readonly Vector3 GetColumn(int col) =>
        col switch
        {
            0 => new Vector3(m00, m10, m20),
            1 => new Vector3(m01, m11, m21),
            2 => new Vector3(m02, m12, m22),
            _ => throw new ArgumentOutOfRangeException(nameof(col)),
        };

    public void SetColumn(int col, Vector3 v)
    {
        switch (col)
        {
            case 0:
                (m00, m10, m20) = (v.X, v.Y, v.Z);
                break;
            case 1:
                (m01, m11, m21) = (v.X, v.Y, v.Z);
                break;
            case 2:
                (m02, m12, m22) = (v.X, v.Y, v.Z);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(col));
        }
    }

    /// <summary>Inverts the matrix. A determinant within the tolerance of 0 leaves the bare cofactors.</summary>
    public readonly bool Inverse(out Matrix3 inverse, float tolerance = 1e-6f)
    {
        // These are the cofactors already transposed, so dividing them by the determinant gives
        // the inverse.
        inverse = new Matrix3
        {
            m00 = m11 * m22 - m12 * m21,
            m01 = m02 * m21 - m01 * m22,
            m02 = m01 * m12 - m02 * m11,
            m10 = m12 * m20 - m10 * m22,
            m11 = m00 * m22 - m02 * m20,
            m12 = m02 * m10 - m00 * m12,
            m20 = m10 * m21 - m11 * m20,
            m21 = m01 * m20 - m00 * m21,
            m22 = m00 * m11 - m01 * m10,
        };
        // The first row times the first column of the transposed cofactors gives the determinant
        // without further products.
        float determinant = m00 * inverse.m00 + m01 * inverse.m10 + m02 * inverse.m20;
        // The test is absolute, so small scales fail too: a uniform scale of 0.005 has determinant
        // 1.25e-7 and is refused.
        if (MathF.Abs(determinant) <= tolerance)
            return false;

        float scale = 1f / determinant;
        for (int col = 0; col < 3; col++)
            inverse.SetColumn(col, inverse.GetColumn(col) * scale);
        return true;
    }

    /// <summary>
    /// Drops the success flag, so a caller can't tell an inverse from the unscaled cofactors of a
    /// near-singular matrix.
    /// </summary>
    public readonly Matrix3 Inverse(float tolerance = 1e-6f)
    {
        Inverse(out Matrix3 inverse, tolerance);
        return inverse;
    }

    /// <summary>The quaternion of a rotation matrix.</summary>
    public readonly Quaternion ToQuaternion()
    {
        float trace = m00 + m11 + m22;
        // Written as a negation so that a NaN trace also takes the other branch.
        if (!(trace > 0f))
            return ToQuaternionByLargestDiagonal();

        // For a rotation the trace is 4w² - 1, so root is 2w and above 1 here. The identity has
        // trace 3, root 2 and w = 1.
        float root = MathF.Sqrt(trace + 1f);
        return new Quaternion(new Vector3(m21 - m12, m02 - m20, m10 - m01) * (0.5f / root), 0.5f * root);
    }

    private readonly Quaternion ToQuaternionByLargestDiagonal()
    {
        // Picks the largest diagonal element, whose axis component is the largest of the three.
        // With the trace at most 0, root is then at least 1 for a rotation.
        int i = m00 < m11 ? 1 : 0;
        if (m22 > Get(i, i))
            i = 2;
        // j and k follow i cyclically, which keeps the sign of w right. A half turn about X has
        // diagonal 1, -1, -1: i = 0, root = 2, axis (1, 0, 0) and w = 0.
        int j = (i + 1) % 3;
        int k = (j + 1) % 3;

        float root = MathF.Sqrt(Get(i, i) - Get(j, j) - Get(k, k) + 1f);
        float scale = 0.5f / root;
        Vector3 axis = default;
        axis[i] = 0.5f * root;
        axis[j] = (Get(j, i) + Get(i, j)) * scale;
        axis[k] = (Get(k, i) + Get(i, k)) * scale;
        return new Quaternion(axis, (Get(k, j) - Get(j, k)) * scale);
    }
}
