/*
 * Samples parametric surfaces into meshes. A public method describes its shape as patches, each a
 * grid size with a function from (u, v) to a position and a normal, and Build turns them into one
 * vertex and index list before it fills the mesh. Patches share no vertices, so normals and uvs
 * can break where two of them meet. No state outlives a call.
 */
using System.Numerics;

namespace Varnok.Host.Graphics;

/// <summary>Makes the basic meshes, each one unit across and centred on the origin. Any thread.</summary>
public static class Shapes
{
    /// <summary>A square in the xy plane that faces -z, towards an unrotated camera.</summary>
    public static Mesh Quad() => Build("Quad", [new(1, 1, (u, v) => (new(u - 0.5f, v - 0.5f, 0), -Vector3.UnitZ))]);

    /// <summary>
    /// Four corners for each of the six faces, 24 vertices and 36 indices in all, keep the normals
    /// flat up to the edges.
    /// </summary>
    public static Mesh Cube() =>
        Build(
            "Cube",
            [
                Face(-Vector3.UnitZ, Vector3.UnitY),
                Face(Vector3.UnitZ, Vector3.UnitY),
                Face(-Vector3.UnitX, Vector3.UnitY),
                Face(Vector3.UnitX, Vector3.UnitY),
                Face(Vector3.UnitY, Vector3.UnitZ),
                Face(-Vector3.UnitY, Vector3.UnitZ),
            ]
        );

    public static Mesh Sphere(int segments = 32) => Build("Sphere", [new(segments, segments / 2, (u, v) =>
                {
                    // v climbs from pole to pole: 0 gives -y, 0.5 the equator and 1 gives +y.
                    var normal = Outward(u) * float.SinPi(v) - Vector3.UnitY * float.CosPi(v);
                    return (normal * 0.5f, normal);
                })]);

    /// <summary>A capped cylinder along y.</summary>
    public static Mesh Cylinder(int segments = 24) =>
        Build(
            "Cylinder",
            [
                new(segments, 1, (u, v) => (Outward(u) * 0.5f + Vector3.UnitY * (v - 0.5f), Outward(u))),
                new(segments, 1, (u, v) => ((Outward(u) * (1 - v) + Vector3.UnitY) * 0.5f, Vector3.UnitY)),
                new(segments, 1, (u, v) => ((Outward(u) * v - Vector3.UnitY) * 0.5f, -Vector3.UnitY)),
            ]
        );

    private static Vector3 Outward(float turns) => new(float.CosPi(2 * turns), 0, float.SinPi(2 * turns));

    private static Patch Face(Vector3 normal, Vector3 up)
    {
        // In this order u runs right as seen from the front: normal -z with up +y gives right =
        // +x, as in Quad.
        var right = Vector3.Cross(normal, up);
        return new(1, 1, (u, v) => (normal * 0.5f + right * (u - 0.5f) + up * (v - 0.5f), normal));
    }

    private static Mesh Build(string name, Patch[] patches)
    {
        List<(Vector3 Position, Vector3 Normal)> vertices = [];
        List<Vector2> uvs = [];
        List<int> indices = [];
        foreach (var (columns, rows, at) in patches)
        {
            for (int cell = 0; cell < columns * rows; cell++)
            {
                // A row has one point more than it has cells, and cell / columns skips it: with 2
                // columns, cell 2 starts at point 3. The indices come before the points because
                // vertices.Count must still be the patch's first vertex.
                int low = vertices.Count + cell + cell / columns;
                int high = low + columns + 1;
                // Lower left, upper left, upper right: both triangles run clockwise as seen from
                // the front.
                indices.AddRange(low, high, high + 1, low, high + 1, low + 1);
            }
            for (int point = 0; point < (columns + 1) * (rows + 1); point++)
            {
                var (row, column) = Math.DivRem(point, columns + 1);
                uvs.Add(new((float)column / columns, (float)row / rows));
                vertices.Add(at(uvs[^1].X, uvs[^1].Y));
            }
        }

        var mesh = new Mesh(name);
        mesh.SetPositions([.. vertices.Select(vertex => vertex.Position)]);
        mesh.SetNormals([.. vertices.Select(vertex => vertex.Normal)]);
        mesh.SetUvs(0, uvs.ToArray());
        mesh.SetIndices(0, indices.ToArray());
        mesh.RecalculateTangents();
        return mesh;
    }

    /// <summary>A grid over a surface whose u runs right and v up as seen from the front.</summary>
    private readonly record struct Patch(int Columns, int Rows, Func<float, float, (Vector3, Vector3)> At);
}
