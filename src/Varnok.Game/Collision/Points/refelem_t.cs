using System.Numerics;

namespace Varnok.Game.Collision.Points;

/// <summary>A position with an id, as the point trees sort them. A plain value.</summary>
public record struct refelem_t(int pidrefid, Vector3 point)
{
    /// <summary>Reorders the points so that none before the median lies above it on the axis, and none after below.</summary>
    public static void PartInTwo(Span<refelem_t> points, int median, int axis)
    {
        int left = 0;
        int right = points.Length - 1;
        while (left < right)
        {
            float pivot = points[median].point[axis];
            int i = left;
            int j = right;
            while (i <= median && median <= j)
            {
                while (points[i].point[axis] < pivot)
                    i++;
                while (pivot < points[j].point[axis])
                    j--;
                (points[i], points[j]) = (points[j], points[i]);
                i++;
                j--;
            }

            if (j < median)
                left = i;
            if (median < i)
                right = j;
        }
    }

    internal static int NextAxis(int axis) => axis == 2 ? 0 : axis + 1;

    /// <summary>Room for every node of a tree that halves <paramref name="points"/> down to single ones.</summary>
    internal static int TreeCapacity(int points) => 2 * (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, points));
}
