using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Maths;

namespace Varnok.Lab.Cars;

/// <summary>
/// A real inside test against an actor's closed collision skin as it stands now: the generalised winding number of
/// the skin about a point, which is 1 inside a closed skin and 0 outside it and degrades gently where the skin has a
/// hole, and the point's distance to the skin's nearest triangle, which says how deep inside it is. Main thread,
/// between frames.
/// </summary>
internal sealed class CollisionSkin(Actor actor)
{
    /// <summary>A point counts as inside where the skin winds about it more than halfway.</summary>
    private const float InsideWinding = 0.5f;

    /// <summary>How far round the actor's box a point is looked at, in metres.</summary>
    private const float BoxMargin = 0.05f;

    private readonly Actor m_actor = actor;

    /// <summary>The collision cabs that make up the closed part of the skin, by their place in the actor's list.</summary>
    private readonly int[] m_closed = ClosedPart(CabCorners(actor), actor.m_node_part ?? []);

    /// <summary>
    /// The triangles, given by their corners' numbers, of the body's closed skin and of every panel's sheet that is
    /// joined to it all round: each edge of the sheet is run back the other way by the sheet or by a triangle that
    /// joins it to the body. An open sheet is left out. Over the hollow under a sheet that faces out, as a bonnet's does
    /// over the body's nose, the sheet winds about a point by half a turn or more the way the skin does, and a point
    /// there, outside the closed skin and clear of every triangle, counted as inside.
    /// </summary>
    /// <param name="partOf">Each node's part: <see cref="Actor.PART_BODY"/> for the body; none counts all as body.</param>
    public static int[] ClosedPart((int A, int B, int C)[] triangles, int[] partOf)
    {
        int PartOf(int node) => partOf.Length == 0 ? Actor.PART_BODY : partOf[node];
        int PanelOf((int A, int B, int C) t)
        {
            int[] panels = [.. ((int[])[t.A, t.B, t.C]).Select(PartOf).Where(p => p != Actor.PART_BODY).Distinct()];
            return panels.Length switch
            {
                0 => Actor.PART_BODY,
                1 => panels[0],
                _ => int.MinValue,
            };
        }

        var byPanel = new Dictionary<int, List<int>>();
        for (int i = 0; i < triangles.Length; i++)
        {
            int panel = PanelOf(triangles[i]);
            if (!byPanel.TryGetValue(panel, out var members))
                byPanel[panel] = members = [];
            members.Add(i);
        }

        var closed = new List<int>();
        foreach (var (panel, members) in byPanel)
        {
            var runs = new HashSet<(int, int)>();
            foreach (int i in members)
                runs.UnionWith(Edges(triangles[i]));
            bool joinedAllRound = members
                .Where(i => ((int[])[triangles[i].A, triangles[i].B, triangles[i].C]).All(n => PartOf(n) == panel))
                .SelectMany(i => Edges(triangles[i]))
                .All(edge => runs.Contains((edge.Item2, edge.Item1)));
            if (panel == Actor.PART_BODY || (panel != int.MinValue && joinedAllRound))
                closed.AddRange(members);
        }
        closed.Sort();
        return [.. closed];
    }

    private static (int, int)[] Edges((int A, int B, int C) t) => [(t.A, t.B), (t.B, t.C), (t.C, t.A)];

    private static (int A, int B, int C)[] CabCorners(Actor actor)
    {
        var corners = new (int A, int B, int C)[actor.ar_num_collcabs];
        for (int i = 0; i < corners.Length; i++)
        {
            int cab = actor.ar_collcabs[i];
            corners[i] = (actor.ar_cabs[3 * cab], actor.ar_cabs[3 * cab + 1], actor.ar_cabs[3 * cab + 2]);
        }
        return corners;
    }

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

    /// <summary>The closed skin's triangles where they stand now.</summary>
    private (Vector3 A, Vector3 B, Vector3 C)[] Triangles()
    {
        var nodes = m_actor.ar_nodes;
        var cabs = m_actor.ar_cabs;
        var skin = new (Vector3 A, Vector3 B, Vector3 C)[m_closed.Length];
        for (int i = 0; i < skin.Length; i++)
        {
            int cab = m_actor.ar_collcabs[m_closed[i]];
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
