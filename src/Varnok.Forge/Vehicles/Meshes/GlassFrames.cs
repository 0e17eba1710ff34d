using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Structure;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>Vertices of a deformable mesh that follow three chosen nodes instead of the nodes nearest to them.</summary>
public sealed record VertexBinding(FrameNode Reference, FrameNode X, FrameNode Y, IReadOnlyList<int> Vertices);

/// <summary>
/// Hangs every window on three corners of its opening. Left to itself, the game ties each vertex to the nodes nearest
/// to it, which beside a window are shoulder and rail nodes a few centimetres apart; the glass watches the distances
/// between the nodes it follows, and reads the skin's flex there, over every kerb, as strain in the pane. On three
/// nodes of its frame, far apart and clear of whatever the suspension and the engine bear on, a window strains only
/// when its opening is racked, as in a crash. One thread at a time.
/// </summary>
internal static class GlassFrames
{
    /// <summary>
    /// How far from its glass the nodes of a window's frame in the body lie, in metres: as near as the lattice has a
    /// good triangle, for beyond the frame the roof and the wings flex more.
    /// </summary>
    public static readonly float[] BodyReaches = [0.3f, 0.45f, 0.6f];

    /// <summary>
    /// The least height, in metres, of the triangle that a window is hung on over each of its sides; on a lower one the
    /// window is left to the game.
    /// </summary>
    private const float LeastFrameHeight = 0.1f;

    /// <summary>Vertices closer than this, in metres, are in one place.</summary>
    private const float WeldMetres = 0.001f;

    /// <summary>
    /// A binding for each sheet of glass in the window materials of a mesh, on the three frame nodes near it whose
    /// triangle is highest over its longest side: none of its sides is short, so that none reads a few millimetres of
    /// give as strain, and it is not so flat that the glass could not follow it. A door's window is hung on the door
    /// itself, whose nodes all lie below the glass, so any of them may take it.
    /// </summary>
    public static List<VertexBinding> Of(
        MeshBuilder mesh,
        IEnumerable<string> windowMaterials,
        IReadOnlyCollection<FrameNode> frame,
        IReadOnlyList<float> reaches
    )
    {
        var bindings = new List<VertexBinding>();
        foreach (string material in windowMaterials.Where(mesh.Materials.Contains))
        {
            foreach (var sheet in Sheets(mesh, mesh.IndicesOf(material)))
            {
                if (Hang(mesh, sheet, frame, reaches) is { } binding)
                    bindings.Add(binding);
            }
        }
        return bindings;
    }

    /// <summary>
    /// A binding of the given vertices on the three frame nodes near them whose triangle is highest over its longest
    /// side, from the nearest reach that has one; null where none is high enough.
    /// </summary>
    public static VertexBinding? Hang(
        MeshBuilder mesh,
        IReadOnlyList<int> vertices,
        IReadOnlyCollection<FrameNode> frame,
        IReadOnlyList<float> reaches
    )
    {
        var points = vertices.Select(vertex => mesh.Vertices[vertex].Position).ToList();
        float Gap(FrameNode node) => points.Min(point => Vector3.Distance(point, node.Position));
        var triangle = reaches
            .Select(reach => HighestTriangle([.. frame.Where(node => Gap(node) <= reach)]))
            .FirstOrDefault(found => found is not null);
        return triangle is var (a, b, c) ? new(a, b, c, vertices) : null;
    }

    /// <summary>
    /// The vertices of each connected set of triangles, in ascending order. Vertices in one place count as one, so
    /// that the halves of a window that meet on the centre line are one sheet and hang on one frame.
    /// </summary>
    private static IEnumerable<List<int>> Sheets(MeshBuilder mesh, IReadOnlyList<int> indices)
    {
        var parent = new Dictionary<int, int>();
        int Root(int vertex)
        {
            while (parent[vertex] != vertex)
                vertex = parent[vertex] = parent[parent[vertex]];
            return vertex;
        }
        void Join(int a, int b) => parent[Root(b)] = Root(a);

        var placed = new Dictionary<(int, int, int), int>();
        foreach (int vertex in indices)
        {
            if (!parent.TryAdd(vertex, vertex))
                continue;
            var at = mesh.Vertices[vertex].Position / WeldMetres;
            var key = ((int)MathF.Round(at.X), (int)MathF.Round(at.Y), (int)MathF.Round(at.Z));
            if (!placed.TryAdd(key, vertex))
                Join(placed[key], vertex);
        }
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            Join(indices[i], indices[i + 1]);
            Join(indices[i], indices[i + 2]);
        }
        return parent.Keys.Order().GroupBy(Root).Select(sheet => sheet.ToList());
    }

    private static (FrameNode, FrameNode, FrameNode)? HighestTriangle(List<FrameNode> nodes)
    {
        (FrameNode, FrameNode, FrameNode)? highest = null;
        float most = LeastFrameHeight;
        for (int a = 0; a < nodes.Count; a++)
        {
            for (int b = a + 1; b < nodes.Count; b++)
            {
                for (int c = b + 1; c < nodes.Count; c++)
                {
                    var (pa, pb, pc) = (nodes[a].Position, nodes[b].Position, nodes[c].Position);
                    float longest = MathF.Max(
                        Vector3.Distance(pa, pb),
                        MathF.Max(Vector3.Distance(pb, pc), Vector3.Distance(pc, pa))
                    );
                    float height = Vector3.Cross(pb - pa, pc - pa).Length() / longest;
                    if (height > most)
                        (highest, most) = ((nodes[a], nodes[b], nodes[c]), height);
                }
            }
        }
        return highest;
    }
}
