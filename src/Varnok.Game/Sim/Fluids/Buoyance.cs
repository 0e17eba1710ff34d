using System.Numerics;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Fluids;

/// <summary>A hull node as it stood at the last sample, with the water's force on it.</summary>
public struct BuoyCachedNode(int node)
{
    public Vector3 AbsPosition;
    public Vector3 Velocity;
    public Vector3 Forces;
    public readonly int nodenum = node;
}

/// <summary>Pressure and drag of the water on an actor's hull triangles. The thread that steps its actor.</summary>
public sealed class Buoyance
{
    private const float PascalsPerMetreOfDepth = 9810f;
    private const float HalfWaterDensity = 500f;
    private const float MinDoubleArea = 0.00001f;
    private const float MinDragSpeed = 0.01f;

    /// <summary>The hull is breached: it still drags but no longer floats.</summary>
    public bool sink;
    public readonly List<BuoyCachedNode> buoy_cached_nodes = [];

    /// <summary>The same nodes where they will be at the next sample.</summary>
    public readonly List<BuoyCachedNode> buoy_projected_nodes = [];
    public long buoy_total_steps;
    public long buoy_last_sample_steps;

    /// <summary>The map's water, handed in by the actor before any force is asked for.</summary>
    public Wavefield water = null!;

    /// <summary>The place of a node in the cached and the projected list, which take it in when it is new.</summary>
    public int cacheBuoycabNode(int node)
    {
        int index = buoy_cached_nodes.FindIndex(cached => cached.nodenum == node);
        if (index >= 0)
            return index;

        buoy_cached_nodes.Add(new BuoyCachedNode(node));
        buoy_projected_nodes.Add(new BuoyCachedNode(node));
        return buoy_cached_nodes.Count - 1;
    }

    /// <summary>Cuts a triangle into six, and gives each corner the force on the two pieces that touch it.</summary>
    public void computeNodeForce(ref BuoyCachedNode a, ref BuoyCachedNode b, ref BuoyCachedNode c, BuoyanceType type)
    {
        Vector3 pa = a.AbsPosition;
        Vector3 pb = b.AbsPosition;
        Vector3 pc = c.AbsPosition;
        if (Depth(pa) < 0f && Depth(pb) < 0f && Depth(pc) < 0f)
            return;

        Vector3 middle = (pa + pb + pc) / 3f;
        Vector3 velocity = (a.Velocity + b.Velocity + c.Velocity) / 3f;
        a.Forces += CornerForce(pa, pb, pc);
        b.Forces += CornerForce(pb, pc, pa);
        c.Forces += CornerForce(pc, pa, pb);

        Vector3 CornerForce(Vector3 corner, Vector3 next, Vector3 previous) =>
            computePressureForce(type, corner, (corner + next) / 2f, middle, velocity)
            + computePressureForce(type, corner, middle, (corner + previous) / 2f, velocity);
    }

    /// <summary>The force on the part of a triangle that lies under the water level at its middle.</summary>
    public Vector3 computePressureForce(BuoyanceType type, Vector3 a, Vector3 b, Vector3 c, Vector3 velocity)
    {
        float level = water.CalcWavesHeight((a + b + c) / 3f);
        if (a.Y <= level && b.Y <= level && c.Y <= level)
            return Wetted(a, b, c);

        // Turning the corners keeps the winding, and brings the one that is alone on its side to the front.
        for (int turn = 0; turn < 3; turn++)
        {
            if (a.Y < level && b.Y > level && c.Y > level)
                return Wetted(a, Waterline(a, b), Waterline(a, c));
            if (a.Y > level && b.Y < level && c.Y < level)
                return Wetted(Waterline(a, b), b, Waterline(a, c)) + Wetted(Waterline(a, c), b, c);
            (a, b, c) = (b, c, a);
        }
        return Vector3.Zero;

        Vector3 Waterline(Vector3 from, Vector3 to) => from + (to - from) * ((level - from.Y) / (to.Y - from.Y));

        Vector3 Wetted(Vector3 p, Vector3 q, Vector3 r) => computePressureForceSub(type, p, q, r, velocity);
    }

    /// <summary>The force on a wholly wetted triangle whose normal points out of the hull.</summary>
    public Vector3 computePressureForceSub(BuoyanceType type, Vector3 a, Vector3 b, Vector3 c, Vector3 velocity)
    {
        Vector3 normal = Vector3.Cross(b - a, c - a);
        float doubleArea = normal.Length();
        if (doubleArea < MinDoubleArea)
            return Vector3.Zero;

        normal /= doubleArea;
        float force = 0f;
        if (type != BuoyanceType.BUOY_DRAGONLY && !sink)
            force += PressurePrismVolume(a, b, c, normal);
        if (type != BuoyanceType.BUOY_DRAGLESS)
            force += Drag(velocity - water.CalcWavesVelocity((a + b + c) / 3f), normal, doubleArea / 2f);
        return force * normal;
    }

    /// <summary>The signed volume of a tetrahedron.</summary>
    public static float computeVolume(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) =>
        Vector3.Dot(p1 - p0, Vector3.Cross(p2 - p0, p3 - p0)) / 6f;

    private float Depth(Vector3 point) => water.CalcWavesHeight(point) - point.Y;

    private static float Drag(Vector3 flow, Vector3 normal, float area)
    {
        float speed = flow.Length();
        return speed > MinDragSpeed ? -HalfWaterDensity * area * speed * Vector3.Dot(flow, normal) : 0f;
    }

    /// <summary>The pressure over a face, as the (negative) volume of a prism as high as the pressure at each corner.</summary>
    private float PressurePrismVolume(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        Vector3 topA = a + normal * (PascalsPerMetreOfDepth * Depth(a));
        Vector3 topB = b + normal * (PascalsPerMetreOfDepth * Depth(b));
        Vector3 topC = c + normal * (PascalsPerMetreOfDepth * Depth(c));
        Vector3 middle = (a + b + c + topA + topB + topC) / 6f;
        return computeVolume(middle, a, b, c)
            + computeVolume(middle, topA, topC, topB)
            + Side(a, b, topA, topB)
            + Side(b, c, topB, topC)
            + Side(c, a, topC, topA);

        float Side(Vector3 p, Vector3 q, Vector3 topP, Vector3 topQ) =>
            computeVolume(middle, q, p, topP) + computeVolume(middle, q, topP, topQ);
    }
}
