using System.Numerics;
using Varnok.Forge.Kit;

namespace Varnok.Forge.Maps.Kit;

/// <summary>
/// What stands beside a road: lamp posts and marker posts, each standing on y = 0 with the road towards -z, and a way
/// to set many copies along a road's edge in one mesh. One thread.
/// </summary>
public static class Street
{
    private const float LampHeight = 7.5f;
    private const float LampReach = 1.8f;
    private const float Sink = 0.2f;

    /// <summary>A tapered steel post with an arm that holds its lamp out over the road.</summary>
    public static MeshBuilder LampPost()
    {
        var mesh = new MeshBuilder().Use("steel");
        mesh.Cylinder(Vector3.Zero, new(0, LampHeight, 0), 0.1f, segments: 10, endRadius: 0.06f);
        mesh.Cylinder(new(0, LampHeight - 0.3f, 0), new(0, LampHeight, -LampReach), 0.05f, segments: 8);
        mesh.Block(
            new(-0.22f, LampHeight - 0.12f, -LampReach - 0.5f),
            new(0.22f, LampHeight + 0.08f, -LampReach + 0.2f),
            "steel"
        );
        mesh.Block(
            new(-0.17f, LampHeight - 0.15f, -LampReach - 0.42f),
            new(0.17f, LampHeight - 0.12f, -LampReach + 0.12f),
            "paint_white"
        );
        return mesh.Block(new(-0.2f, 0, -0.2f), new(0.2f, 0.5f + Sink, 0.2f), "wall");
    }

    /// <summary>A white post with a yellow reflector band, as they mark the edge of a country road.</summary>
    public static MeshBuilder MarkerPost()
    {
        var mesh = new MeshBuilder().Block(new(-0.07f, 0, -0.07f), new(0.07f, 1.0f, 0.07f), "paint_white");
        return mesh.Block(new(-0.075f, 0.78f, -0.075f), new(0.075f, 0.92f, 0.075f), "paint_yellow");
    }

    /// <summary>
    /// Copies of <paramref name="item"/> every <paramref name="every"/> points along one edge of a road, each turned
    /// so that its -z faces the road. <paramref name="across"/> is the distance from the centre line, to the right of
    /// the direction of travel when positive; <paramref name="where"/> picks the points, by index, that get one, and
    /// <paramref name="groundAt"/> gives the ground's height at render-space x and z.
    /// </summary>
    public static MeshBuilder Along(
        MeshBuilder item,
        IReadOnlyList<Vector3> centre,
        float across,
        int every,
        bool closed,
        Func<int, Vector3, bool> where,
        Func<float, float, float> groundAt
    )
    {
        var row = new MeshBuilder();
        var edge = Roads.Offset(centre, across, closed);
        for (int i = 0; i < centre.Count; i += every)
        {
            if (!where(i, edge[i]))
                continue;
            var away = Vector3.Normalize((edge[i] - centre[i]) with { Y = 0 });
            // Set a little into the ground, so that it stands on a slope too; the frame's -z looks along its forward.
            var foot = edge[i] with { Y = groundAt(edge[i].X, edge[i].Z) - Sink };
            row.Append(item, Matrix4x4.CreateWorld(foot, -away, Vector3.UnitY));
        }
        return row;
    }
}
