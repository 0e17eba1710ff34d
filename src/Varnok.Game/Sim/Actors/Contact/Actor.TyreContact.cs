/*
 * Builds and holds the two tables that let a tyre ignore the cabs around it in self contact.
 * BuildTyreSelfCollisionData first has the wheels claim their tyre nodes and measure a sphere
 * about the hub, then marks the cabs that reach into a sphere or share a node with its tyre.
 * EnsureTyreSelfCollisionData builds them on demand, and Tyres hands them to the kernels.
 */
using System.Numerics;
using Varnok.Game.Collision.Cabs;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Actors;

// A tyre always lies close to its wheel arch, so self contact must ignore the cabs that were around it at spawn.
public sealed partial class Actor
{
    /// <summary>
    /// Compared with the square of twice the triangle's area, so it is not a length.
    /// </summary>
    private const float CollapsedTriangleMeasure = 1e-20f;

    /// <summary>For each node, the wheel whose tyre it belongs to, or -1.</summary>
    public int[] ar_tyre_node_wheel = [];

    /// <summary>For each collision cab, a bit for every wheel whose tyre ignores it.</summary>
    public ulong[] ar_collcab_tyre_skip = [];
    /// <summary>
    /// Counts pairs of wheel and cab: a cab that two tyres ignore adds 2.
    /// </summary>
    public int ar_tyre_selfcoll_triangles_skipped;

    internal TyreFilter Tyres =>
        EngineFixes.tyre_self_collision ? new(ar_tyre_node_wheel, ar_collcab_tyre_skip) : default;

    /// <summary>The squared distance from a point to the nearest corner, edge or inner point of a triangle.</summary>
    public static float PointTriangleDistanceSq(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a;
        Vector3 ac = c - a;
        (float q1, float q2) = (Vector3.Dot(ab, p - a), Vector3.Dot(ac, p - a));
        (float q3, float q4) = (Vector3.Dot(ab, p - b), Vector3.Dot(ac, p - b));
        (float q5, float q6) = (Vector3.Dot(ab, p - c), Vector3.Dot(ac, p - c));
        // Unscaled weights of the corners a, b and c. One that is zero or less puts the point's
        // projection on or beyond the opposite edge.
        float wa = q3 * q6 - q5 * q4;
        float wb = q5 * q2 - q1 * q6;
        float wc = q1 * q4 - q3 * q2;

        if (q1 <= 0f && q2 <= 0f)
            return To(a);
        if (q3 >= 0f && q3 >= q4)
            return To(b);
        // q1 - q3 is the squared length of ab, so the last test prevents a division by zero. With
        // a (0,0,0), b (1,0,0), c (0,1,0) and p (0.5,-1,0), q1 is 0.5, q3 is -0.5 and wc is -1;
        // the nearest point is (0.5,0,0) and the result 1.
        if (wc <= 0f && q1 >= 0f && q3 <= 0f && q1 != q3)
            return To(a + ab * (q1 / (q1 - q3)));
        if (q6 >= 0f && q6 >= q5)
            return To(c);
        if (wb <= 0f && q2 >= 0f && q6 <= 0f && q2 != q6)
            return To(a + ac * (q2 / (q2 - q6)));
        if (wa <= 0f && q4 >= q3 && q5 >= q6 && q4 - q3 != q6 - q5)
            return To(b + (c - b) * ((q4 - q3) / (q4 - q3 + (q5 - q6))));

        // A sliver would divide by almost nothing, so its corners stand in for it.
        float sum = wa + wb + wc;
        return MathF.Abs(sum) < CollapsedTriangleMeasure
            ? MathF.Min(To(a), MathF.Min(To(b), To(c)))
            : To(a + ab * (wb / sum) + ac * (wc / sum));

        float To(Vector3 nearest) => Vector3.DistanceSquared(p, nearest);
    }

    public void EnsureTyreSelfCollisionData()
    {
        // Compares lengths alone, so a change of pose does not rebuild the tables.
        if (ar_tyre_node_wheel.Length < ar_num_nodes || ar_collcab_tyre_skip.Length < ar_num_collcabs)
            BuildTyreSelfCollisionData();
    }

    /// <summary>Works the tyre tables out from the current pose.</summary>
    public void BuildTyreSelfCollisionData()
    {
        ar_tyre_node_wheel = new int[Math.Max(1, ar_nodes.Length)];
        Array.Fill(ar_tyre_node_wheel, -1);
        ar_collcab_tyre_skip = new ulong[Math.Max(1, ar_num_collcabs)];
        ar_tyre_selfcoll_triangles_skipped = 0;

        var tyres = new TyreSphere?[Math.Min(ar_num_wheels, SimConstants.MAX_WHEELS)];
        for (int wheel = 0; wheel < tyres.Length; wheel++)
            tyres[wheel] = ClaimTyreNodes(wheel);
        // Needs the finished node table, because a later wheel takes over a node that two wheels
        // list.
        for (int wheel = 0; wheel < tyres.Length; wheel++)
        {
            if (tyres[wheel] is { } tyre)
                SkipCabsAround(wheel, tyre);
        }
    }

    /// <summary>Enters a wheel's tyre nodes in the table; none when it has no tyre or no axle.</summary>
    private TyreSphere? ClaimTyreNodes(int index)
    {
        wheel_t wheel = ar_wheels[index];
        // The cast turns -1 into a huge number, so one comparison rejects both negative and too
        // large indices.
        if ((uint)wheel.wh_axis_node_0 >= ar_num_nodes || (uint)wheel.wh_axis_node_1 >= ar_num_nodes)
            return null;

        Vector3 hub = OgreMath.MidPoint(
            ar_nodes[wheel.wh_axis_node_0].AbsPosition,
            ar_nodes[wheel.wh_axis_node_1].AbsPosition
        );
        // Null means that no tyre node was found, which a radius of 0 could not tell apart.
        float? radius = null;
        foreach (int node in wheel.wh_nodes.Take(wheel.wh_num_nodes))
        {
            if ((uint)node >= ar_num_nodes || !ar_nodes[node].nd_tyre_node)
                continue;

            ar_tyre_node_wheel[node] = index;
            radius = MathF.Max(radius ?? 0f, Vector3.Distance(hub, ar_nodes[node].AbsPosition));
        }
        return radius is { } tread
            ? new TyreSphere(hub, tread + MathF.Max(0f, EngineFixes.tyre_self_collision_margin))
            : null;
    }

    private void SkipCabsAround(int wheel, TyreSphere tyre)
    {
        for (int i = 0; i < ar_num_collcabs; i++)
        {
            (int no, int na, int nb) = CollisionCab(i);
            bool onTyre =
                ar_tyre_node_wheel[no] == wheel || ar_tyre_node_wheel[na] == wheel || ar_tyre_node_wheel[nb] == wheel;
            float gapSquared = PointTriangleDistanceSq(
                tyre.Hub,
                ar_nodes[no].AbsPosition,
                ar_nodes[na].AbsPosition,
                ar_nodes[nb].AbsPosition
            );
            // With a radius of 0.6, a cab 0.5 from the hub is skipped, as 0.25 is below 0.36.
            if (onTyre || gapSquared < tyre.Radius * tyre.Radius)
            {
                // A ulong has 64 bits and the shift wraps beyond them, so MAX_WHEELS must not
                // exceed 64.
                ar_collcab_tyre_skip[i] |= 1UL << wheel;
                ar_tyre_selfcoll_triangles_skipped++;
            }
        }
    }

    private readonly record struct TyreSphere(Vector3 Hub, float Radius);
}
