using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Structure;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// Frames for the skin of a panel so short that its two stations of nodes stand a few centimetres apart, such as a
/// hatch's lid under its window. Where the body tapers, the nearest two nodes of its corners lie across the car, like
/// all the others, and the game finds no third node off their line to follow. Any thread.
/// </summary>
internal static class ThinPanels
{
    /// <summary>The game takes a third node only where it stands more than this angle off the line of the first two.</summary>
    private static readonly float LeastOffLineCosine = MathF.Cos(MathF.PI / 4);

    /// <summary>Nodes closer than this along the car, in metres, are in one station.</summary>
    private const float StationMetres = 0.001f;

    /// <summary>
    /// For each vertex whose nearest two nodes leave no third off their line, its nearest node, the nearest in the
    /// other station and the nearest in another row of its own station; grouped by the three nodes.
    /// </summary>
    public static List<VertexBinding> Bindings(MeshBuilder mesh, IReadOnlyList<FrameNode> nodes)
    {
        var groups = new Dictionary<(FrameNode, FrameNode, FrameNode), List<int>>();
        for (int vertex = 0; vertex < mesh.Vertices.Count; vertex++)
        {
            var point = mesh.Vertices[vertex].Position;
            var nearest = nodes.OrderBy(node => Vector3.DistanceSquared(node.Position, point)).ToList();
            if (nearest.Count < 3 || HasThirdOffLine(nearest))
                continue;

            var reference = nearest[0];
            bool SameStation(FrameNode node) => MathF.Abs(node.Position.X - reference.Position.X) < StationMetres;
            var across = nearest.FirstOrDefault(node => !SameStation(node));
            var along = nearest.Skip(1).FirstOrDefault(SameStation);
            if (across is null || along is null)
                continue;

            var key = (reference, across, along);
            if (!groups.TryGetValue(key, out var vertices))
                groups[key] = vertices = [];
            vertices.Add(vertex);
        }
        return
        [
            .. groups.Select(group => new VertexBinding(
                group.Key.Item1,
                group.Key.Item2,
                group.Key.Item3,
                group.Value
            )),
        ];
    }

    private static bool HasThirdOffLine(List<FrameNode> nearest)
    {
        var origin = nearest[0].Position;
        var line = Vector3.Normalize(nearest[1].Position - origin);
        return nearest
            .Skip(2)
            .Any(node => MathF.Abs(Vector3.Dot(line, Vector3.Normalize(node.Position - origin))) <= LeastOffLineCosine);
    }
}
