using System.Numerics;

namespace Varnok.Game.Traffic;

/// <summary>
/// One closed lane loop of evenly spaced render-space points, with the speed for traffic at each. Positions along it
/// are arc positions in metres, <see cref="step"/> to a point interval whatever the real distance. Immutable after
/// reading, so any thread may sample it; nothing here allocates.
/// </summary>
public sealed class TrafficLane
{
    /// <summary>Height differences count this many times as much as horizontal ones when finding the nearest point.</summary>
    private const float HeightWeight = 4;

    public readonly string name;
    public readonly Vector3[] p;

    /// <summary>Speed for traffic at each point, m/s.</summary>
    public readonly float[] v;

    /// <summary>Metres between consecutive points.</summary>
    public readonly float step;

    /// <summary>Loop length, metres.</summary>
    public readonly float length;
    public readonly int n;

    public TrafficLane(string name, int n, float step)
    {
        this.name = name;
        this.n = n;
        this.step = step;
        length = step * n;
        p = new Vector3[n];
        v = new float[n];
    }

    /// <summary><paramref name="s"/> brought into [0, length).</summary>
    public float Wrap(float s)
    {
        float r = s % length;
        return r < 0 ? r + length : r;
    }

    /// <summary>Signed arc distance from <paramref name="a"/> to <paramref name="b"/> the shorter way; half the loop is positive.</summary>
    public float Delta(float a, float b)
    {
        float d = Wrap(b - a);
        return d > length * 0.5f ? d - length : d;
    }

    /// <summary>Position, unit direction of travel and speed at arc position <paramref name="s"/>.</summary>
    public void Sample(float s, out Vector3 pos, out Vector3 tan, out float limit)
    {
        float u = Wrap(s) / step;
        int k = Math.Min((int)u, n - 1);
        int k1 = k + 1 == n ? 0 : k + 1;
        float f = u - k;
        pos = p[k] + (p[k1] - p[k]) * f;

        var m0 = p[Next(k)] - p[Previous(k)];
        var m1 = p[Next(k1)] - p[k];
        var t = m0 + (m1 - m0) * f;
        float tLength = t.Length();
        tan = tLength > 0.0001f ? t / tLength : Vector3.UnitZ;
        limit = v[k] + (v[k1] - v[k]) * f;
    }

    /// <summary>Projects a world point onto the lane, searching every point; returns its horizontal distance to the lane.</summary>
    public float Project(Vector3 w, out float s, out float lat, out float dy)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
            Consider(i, w, ref best, ref bestD);
        return ProjectAt(best, w, out s, out lat, out dy);
    }

    /// <summary>The same projection, searching only the points within <paramref name="window"/> metres of the hint.</summary>
    public float ProjectNear(Vector3 w, float s_hint, float window, out float s, out float lat, out float dy)
    {
        int c = (int)(Wrap(s_hint) / step);
        int h = Math.Min(n / 2, (int)(window / step) + 1);
        int best = c % n;
        if (h >= 0)
        {
            float bestD = float.MaxValue;
            for (int i = c - h; i <= c + h; i++)
                Consider(((i % n) + n) % n, w, ref best, ref bestD);
        }
        return ProjectAt(best, w, out s, out lat, out dy);
    }

    /// <summary>The projection once the nearest point is known: the foot on the segment after it, or the one before.</summary>
    public float ProjectAt(int best, Vector3 w, out float s, out float lat, out float dy)
    {
        var a = p[best];
        var g = p[Next(best)] - a;
        float t = Vector3.Dot(w - a, g) / MathF.Max(g.LengthSquared(), 0.0001f);
        if (t < 0)
        {
            var oldA = a;
            best = Previous(best);
            a = p[best];
            g = oldA - a;
            t = Math.Clamp(Vector3.Dot(w - a, g) / MathF.Max(g.LengthSquared(), 0.0001f), 0, 1);
        }
        else if (t > 1)
        {
            t = 1;
        }

        var foot = a + g * t;
        float rx = w.X - foot.X;
        float rz = w.Z - foot.Z;
        float q = MathF.Sqrt(g.X * g.X + g.Z * g.Z);
        float dx = q > 0.0001f ? g.X / q : g.X;
        float dz = q > 0.0001f ? g.Z / q : g.Z;
        lat = rx * dz - rz * dx;
        dy = w.Y - foot.Y;
        s = Wrap((best + t) * step);
        return MathF.Sqrt(rx * rx + rz * rz);
    }

    private void Consider(int i, Vector3 w, ref int best, ref float bestD)
    {
        var d = p[i] - w;
        float distance = d.X * d.X + d.Z * d.Z + HeightWeight * d.Y * d.Y;
        if (distance < bestD)
        {
            bestD = distance;
            best = i;
        }
    }

    private int Next(int i) => i + 1 == n ? 0 : i + 1;

    private int Previous(int i) => i == 0 ? n - 1 : i - 1;
}
