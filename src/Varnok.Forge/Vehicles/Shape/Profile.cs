namespace Varnok.Forge.Vehicles.Shape;

/// <summary>
/// A smooth value along a car's length through knots of (x, value), which never overshoots between knots, so that a
/// flat run stays flat. Beyond the end knots the value holds. Immutable; any thread.
/// </summary>
public sealed class Profile
{
    private readonly float[] m_x;
    private readonly float[] m_y;
    private readonly float[] m_slope;

    /// <param name="knots">x, value, x, value, ...; x strictly ascending.</param>
    public Profile(params float[] knots)
    {
        if (knots.Length < 4 || knots.Length % 2 != 0)
            throw new ArgumentException("A profile needs at least two (x, value) knots.", nameof(knots));

        int count = knots.Length / 2;
        m_x = new float[count];
        m_y = new float[count];
        for (int i = 0; i < count; i++)
            (m_x[i], m_y[i]) = (knots[2 * i], knots[2 * i + 1]);
        for (int i = 1; i < count; i++)
        {
            if (!(m_x[i] > m_x[i - 1]))
                throw new ArgumentException($"Profile knots must ascend in x, at {m_x[i]}.", nameof(knots));
        }
        m_slope = MonotoneSlopes(m_x, m_y);
    }

    public float this[float x] => At(x);

    public float At(float x)
    {
        if (x <= m_x[0])
            return m_y[0];
        int last = m_x.Length - 1;
        if (x >= m_x[last])
            return m_y[last];

        int i = Array.BinarySearch(m_x, x);
        if (i >= 0)
            return m_y[i];
        i = ~i - 1;
        float h = m_x[i + 1] - m_x[i];
        float s = (x - m_x[i]) / h;
        float s2 = s * s;
        float s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * m_y[i]
            + (s3 - 2 * s2 + s) * h * m_slope[i]
            + (-2 * s3 + 3 * s2) * m_y[i + 1]
            + (s3 - s2) * h * m_slope[i + 1];
    }

    /// <summary>The same curve with every value scaled and shifted.</summary>
    public Profile Map(Func<float, float> change) =>
        new([.. m_x.Zip(m_y).SelectMany(knot => new[] { knot.First, change(knot.Second) })]);

    /// <summary>Tangents after Fritsch and Carlson: zero at every local extreme, so no run overshoots its knots.</summary>
    private static float[] MonotoneSlopes(float[] x, float[] y)
    {
        int n = x.Length;
        var secant = new float[n - 1];
        for (int i = 0; i < n - 1; i++)
            secant[i] = (y[i + 1] - y[i]) / (x[i + 1] - x[i]);

        var slope = new float[n];
        slope[0] = secant[0];
        slope[n - 1] = secant[n - 2];
        for (int i = 1; i < n - 1; i++)
            slope[i] = secant[i - 1] * secant[i] <= 0 ? 0 : (secant[i - 1] + secant[i]) / 2;

        for (int i = 0; i < n - 1; i++)
        {
            if (secant[i] == 0)
            {
                slope[i] = slope[i + 1] = 0;
                continue;
            }
            float a = slope[i] / secant[i];
            float b = slope[i + 1] / secant[i];
            float length = a * a + b * b;
            if (length > 9)
            {
                float tau = 3 / MathF.Sqrt(length);
                slope[i] = tau * a * secant[i];
                slope[i + 1] = tau * b * secant[i];
            }
        }
        return slope;
    }
}
