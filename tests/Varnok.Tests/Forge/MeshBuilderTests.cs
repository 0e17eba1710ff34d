/*
 * Builds each kind of solid and compares its signed volume, summed over triangles, with the volume
 * worked out by formula. Solids pairs a name with a build step and that volume, and Names feeds
 * the names to the theory, so a new entry is tested without further code. Each mesh is checked as
 * built and again after InOtherSpace.
 */
using System.Numerics;
using Varnok.Forge.Kit;

namespace Varnok.Tests.Forge;

public sealed class MeshBuilderTests
{
    private static readonly Vector3 Centre = new(1, 2, 3);

    /// <summary>
    /// Boxes take full sizes, but the ellipsoid takes radii: 4/3 π × 1 × 3 × 0.25 = π. The concave
    /// outline has an area of 2.5 and runs from 1 to 3, giving 5. The tube has no end faces, so of
    /// its 3π only 2π is counted.
    /// </summary>
    private static readonly Dictionary<string, (Action<MeshBuilder> Build, float Volume)> Solids = new()
    {
        ["box"] = (mesh => mesh.Box(Centre, new(1, 2, 3)), 6),
        ["rounded box"] = (mesh => mesh.RoundedBox(Centre, new(1, 2, 3), 0.05f), 6),
        ["cylinder"] = (mesh => mesh.Cylinder(Centre, Centre - 2 * Vector3.UnitY, 1, 64), MathF.Tau),
        ["cone"] = (mesh => mesh.Cylinder(Centre, Centre + 3 * Vector3.UnitX, 1, 64, endRadius: 0), MathF.PI),
        ["ellipsoid"] = (mesh => mesh.Ellipsoid(Centre, new(1, 3, 0.25f), 64), MathF.PI),
        ["torus"] = (mesh => mesh.Torus(2, 0.5f, 64, 64), MathF.PI * MathF.PI),
        ["tube"] = (mesh => mesh.Tube([new(0, 0, 0), new(1, 0, 0), new(3, 0, 0)], 1, 64), MathF.Tau),
        ["concave"] = (mesh => mesh.Extrude([new(0, 0), new(2, 0), new(2, 2), new(1, 0.5f), new(0, 2)], 1, 3), 5),
        ["mirrored pair"] = (mesh => mesh.Mirrored(Vector3.UnitX, () => mesh.Box(Centre, Vector3.One)), 2),
    };

    public static TheoryData<string> Names => [.. Solids.Keys];

    /// <summary>The signed volume is right only when every face is there and points outwards; an open tube's is two thirds.</summary>
    [Theory, MemberData(nameof(Names))]
    public void A_solid_is_closed_and_faces_outwards_in_both_spaces(string name)
    {
        var built = new MeshBuilder();
        Solids[name].Build(built);

        foreach (var mesh in new[] { built, built.InOtherSpace() })
        {
            float volume = 0;
            foreach (var corners in mesh.IndicesOf("").Select(index => mesh.Vertices[index]).Chunk(3))
            {
                var face = Vector3.Cross(
                    corners[1].Position - corners[0].Position,
                    corners[2].Position - corners[0].Position
                );
                // This is the signed volume of the tetrahedron between the origin and the face; a
                // face wound inwards subtracts instead of adding.
                volume += Vector3.Dot(corners[0].Position, face) / 6;
                // Smooth normals may lean up to about 37 degrees from the flat face, whose cosine
                // is 0.8.
                Assert.All(corners, corner =>
                    Assert.InRange(Vector3.Dot(corner.Normal, Vector3.Normalize(face)), 0.8f, 1.001f)
                );
            }
            Assert.Equal(1, volume / Solids[name].Volume, 0.01f);
        }
    }
}
