using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Maths;

namespace Varnok.Lab.Cars;

/// <summary>
/// A real inside test against an actor's collision triangles as they stand now: the generalised winding number of
/// the skin about a point, which is 1 inside a closed skin and 0 outside it and degrades gently where the skin has a
/// hole, and the point's distance to the nearest triangle, which says how deep inside it is. Main thread, between
/// frames.
/// </summary>
internal sealed class CollisionSkin(Actor actor)
{
    /// <summary>A point counts as inside where the skin winds about it more than halfway.</summary>
    private const float InsideWinding = 0.5f;

    /// <summary>How far round the actor's box a point is looked at, in metres.</summary>
    private const float BoxMargin = 0.05f;

    private readonly Actor m_actor = actor;

    /// <summary>How deep the deepest of another actor's nodes lies inside this skin, and how many lie deeper than a limit.</summary>
    public (float Deepest, int Deeper) Intruders(Actor other, float limit)
    {
        var skin = Triangles();
        var (low, high) = Box(skin);
        float deepest = 0;
        int deeper = 0;
        for (int i = 0; i < other.ar_num_nodes; i++)
        {
            ref var node = ref other.ar_nodes[i];
            var p = node.AbsPosition;
            if (node.nd_no_ground_contact || Vector3.Min(p, low) != low || Vector3.Max(p, high) != high)
                continue;
            float depth = Depth(skin, p);
            deepest = MathF.Max(deepest, depth);
            deeper += depth > limit ? 1 : 0;
        }
        return (deepest, deeper);
    }

    /// <summary>
    /// How deep inside a skin of triangles, wound outwards, a point lies, in metres; 0 outside it. In front of a panel,
    /// whose open sheet lies outside the body's closed skin, the skin winds the other way about the point, in a hollow
    /// between panels by as much as half a turn or more: that point is outside however far the turn goes.
    /// </summary>
    public static float Depth(ReadOnlySpan<(Vector3 A, Vector3 B, Vector3 C)> skin, Vector3 point)
    {
        float winding = 0;
        foreach (var (a, b, c) in skin)
            winding += SolidAngle(a - point, b - point, c - point);
        if (winding / (4 * MathF.PI) <= InsideWinding)
            return 0;

        float nearest = float.MaxValue;
        foreach (var (a, b, c) in skin)
            nearest = MathF.Min(nearest, Vector3.Distance(point, Geometry.ClosestOnTriangle(point, a, b, c)));
        return nearest;
    }

    private static (Vector3 Low, Vector3 High) Box(ReadOnlySpan<(Vector3 A, Vector3 B, Vector3 C)> skin)
    {
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (var (a, b, c) in skin)
        {
            low = Vector3.Min(low, Vector3.Min(a, Vector3.Min(b, c)));
            high = Vector3.Max(high, Vector3.Max(a, Vector3.Max(b, c)));
        }
        return (low - new Vector3(BoxMargin), high + new Vector3(BoxMargin));
    }

    /// <summary>The actor's collision triangles where they stand now.</summary>
    private (Vector3 A, Vector3 B, Vector3 C)[] Triangles()
    {
        var nodes = m_actor.ar_nodes;
        var cabs = m_actor.ar_cabs;
        var skin = new (Vector3 A, Vector3 B, Vector3 C)[m_actor.ar_num_collcabs];
        for (int i = 0; i < skin.Length; i++)
        {
            int cab = m_actor.ar_collcabs[i];
            skin[i] = (
                nodes[cabs[3 * cab]].AbsPosition,
                nodes[cabs[3 * cab + 1]].AbsPosition,
                nodes[cabs[3 * cab + 2]].AbsPosition
            );
        }
        return skin;
    }

    /// <summary>The signed solid angle that a triangle, given relative to the eye, fills.</summary>
    private static float SolidAngle(Vector3 a, Vector3 b, Vector3 c)
    {
        float la = a.Length();
        float lb = b.Length();
        float lc = c.Length();
        float turn = Vector3.Dot(a, Vector3.Cross(b, c));
        float along = la * lb * lc + Vector3.Dot(a, b) * lc + Vector3.Dot(a, c) * lb + Vector3.Dot(b, c) * la;
        return 2 * MathF.Atan2(turn, along);
    }
}
