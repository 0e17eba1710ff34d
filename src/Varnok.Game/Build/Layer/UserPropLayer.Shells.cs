using System.Numerics;
using Varnok.Host.Graphics;

namespace Varnok.Game.Build.Layer;

// The connected pieces of a collision mesh, which decide per piece whether its triangles are solid.
public sealed partial class UserPropLayer
{
    /// <summary>Vertices weld when every coordinate rounds to the same millimetre.</summary>
    private const float WeldPerMetre = 1000;

    private static readonly Dictionary<Mesh, Shells> s_mesh_shells = [];

    /// <summary>The shells of one mesh: a number per vertex and per triangle, triangles counted over all submeshes.</summary>
    public sealed record Shells(int count, int[] vert, int[] tri);

    internal static Shells MeshShells(Mesh mesh, Vector3[] vertices)
    {
        if (s_mesh_shells.TryGetValue(mesh, out var known))
            return known;
        var submeshes = new int[mesh.SubmeshCount][];
        for (int s = 0; s < submeshes.Length; s++)
            submeshes[s] = mesh.Indices(s).ToArray();
        var shells = FindShells(vertices, submeshes);
        s_mesh_shells[mesh] = shells;
        return shells;
    }

    internal static Shells FindShells(Vector3[] vertices, int[][] submeshes)
    {
        var weld = Weld(vertices);
        var parent = new int[vertices.Length];
        for (int i = 0; i < parent.Length; i++)
            parent[i] = i;

        foreach (var indices in submeshes)
        {
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int ra = Find(parent, weld[indices[t]]);
                int rb = Find(parent, weld[indices[t + 1]]);
                if (ra != rb)
                    parent[rb] = ra;
                int rc = Find(parent, weld[indices[t + 2]]);
                int rd = Find(parent, ra);
                if (rc != rd)
                    parent[rc] = rd;
            }
        }

        var number = new Dictionary<int, int>();
        var vert = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            int root = Find(parent, weld[i]);
            if (!number.TryGetValue(root, out int shell))
                number[root] = shell = number.Count;
            vert[i] = shell;
        }

        var tri = new List<int>();
        foreach (var indices in submeshes)
        {
            for (int t = 0; t + 2 < indices.Length; t += 3)
                tri.Add(vert[indices[t]]);
        }

        return new Shells(number.Count, vert, [.. tri]);
    }

    /// <summary>For each vertex, the first vertex with the same millimetre key.</summary>
    private static int[] Weld(Vector3[] vertices)
    {
        var first = new Dictionary<(long, long, long), int>();
        var weld = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var key = (Key(vertices[i].X), Key(vertices[i].Y), Key(vertices[i].Z));
            if (!first.TryGetValue(key, out int representative))
                first[key] = representative = i;
            weld[i] = representative;
        }

        return weld;
    }

    private static long Key(float metres) => (long)Math.Round((double)metres * WeldPerMetre, MidpointRounding.ToEven);

    /// <summary>Union-find's root, pointing each visited entry at its grandparent on the way.</summary>
    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }
}
