using System.Globalization;
using System.Numerics;
using System.Text;

namespace Varnok.Forge.Maps.Kit;

/// <summary>
/// One lane of traffic beside a road's closed centre line: how far right of it (negative is left) its middle runs,
/// whether it runs against the line's order, and the fastest that traffic goes on it, m/s.
/// </summary>
public sealed record LaneLine(string Name, IReadOnlyList<Vector3> Centre, float Across, bool Against, float TopSpeed);

/// <summary>
/// Writes a map's lanes of traffic: closed loops of evenly spaced points on the road's running surface, each with the
/// speed that a car can take there, slowing ahead of each bend and gathering speed after it. One thread.
/// </summary>
public static class LaneFile
{
    /// <summary>About how far apart a lane's points lie, metres.</summary>
    private const float Spacing = 4;

    /// <summary>The sideways acceleration that traffic takes a bend at, m/s².</summary>
    private const float BendGrip = 3.2f;

    /// <summary>How hard traffic slows for a bend, and speeds up after it, m/s².</summary>
    private const float SpeedChange = 1.8f;

    /// <summary>How many points either side of a point measure the bend there.</summary>
    private const int BendReach = 3;

    /// <summary>The lane file's text for a scene.</summary>
    public static string Text(string scene, IReadOnlyList<LaneLine> lanes)
    {
        var text = new StringBuilder();
        text.Append(Invariant($"QORLANES 1 {scene} lanes {lanes.Count}\n"));
        foreach (var lane in lanes)
        {
            var (points, step) = Even(Path(lane));
            float[] speeds = Speeds(points, step, lane.TopSpeed);
            string direction = lane.Against ? "against" : "along";
            text.Append(
                Invariant($"lane {lane.Name} {direction} {lane.Across:0.###} 0 {points.Length} step {step:0.######}\n")
            );
            for (int k = 0; k < points.Length; k++)
                text.Append(
                    Invariant($"{points[k].X:0.###} {points[k].Y:0.###} {points[k].Z:0.###} {speeds[k]:0.##}\n")
                );
        }
        return text.ToString();
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>The lane's middle in its direction of travel.</summary>
    private static Vector3[] Path(LaneLine lane)
    {
        var path = Roads.Offset(lane.Centre, lane.Across, closed: true);
        if (lane.Against)
            Array.Reverse(path);
        return path;
    }

    /// <summary>The closed path again, as points an even step apart along it.</summary>
    private static (Vector3[] Points, float Step) Even(Vector3[] path)
    {
        var along = new float[path.Length + 1];
        for (int i = 0; i < path.Length; i++)
            along[i + 1] = along[i] + Vector3.Distance(path[i], path[(i + 1) % path.Length]);
        float length = along[^1];
        int count = Math.Max(3, (int)MathF.Round(length / Spacing));
        float step = length / count;

        var points = new Vector3[count];
        int segment = 0;
        for (int k = 0; k < count; k++)
        {
            float at = k * step;
            while (along[segment + 1] < at)
                segment++;
            float t = (at - along[segment]) / MathF.Max(along[segment + 1] - along[segment], 1e-6f);
            points[k] = Vector3.Lerp(path[segment], path[(segment + 1) % path.Length], t);
        }
        return (points, step);
    }

    /// <summary>Speeds that a car can hold round each bend, reached by slowing and speeding up gently around the loop.</summary>
    private static float[] Speeds(Vector3[] points, float step, float topSpeed)
    {
        int n = points.Length;
        var speeds = new float[n];
        for (int k = 0; k < n; k++)
        {
            float radius = BendRadius(points[(k - BendReach + n) % n], points[k], points[(k + BendReach) % n]);
            speeds[k] = MathF.Min(topSpeed, MathF.Sqrt(BendGrip * radius));
        }

        // Twice round each way, so that a limit carries across the loop's seam.
        float gain = 2 * SpeedChange * step;
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int k = n - 1 - pass % n;
            speeds[k] = MathF.Min(speeds[k], MathF.Sqrt(speeds[(k + 1) % n] * speeds[(k + 1) % n] + gain));
        }
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int k = pass % n;
            int before = (k - 1 + n) % n;
            speeds[k] = MathF.Min(speeds[k], MathF.Sqrt(speeds[before] * speeds[before] + gain));
        }
        return speeds;
    }

    /// <summary>The radius of the flat circle through three points; a great one where they lie on a line.</summary>
    private static float BendRadius(Vector3 a, Vector3 b, Vector3 c)
    {
        var (ab, bc, ca) = (Flat(b - a), Flat(c - b), Flat(a - c));
        float twiceArea = MathF.Abs(ab.X * bc.Y - ab.Y * bc.X);
        return twiceArea < 1e-4f ? 1e6f : ab.Length() * bc.Length() * ca.Length() / (2 * twiceArea);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
