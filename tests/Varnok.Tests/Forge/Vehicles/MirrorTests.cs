/*
 * Builds a door mirror for either side of the car and checks, from the triangles of its glass
 * material alone, that the glass faces the rear and lies behind the housing's position.
 */
using System.Numerics;
using Varnok.Forge.Vehicles.Meshes;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class MirrorTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Each_door_mirrors_glass_faces_back_with_its_normals(int side)
    {
        var materials = new CarMaterials("test");
        var housing = new Vector3(1.2f, 0.9f, side * 0.85f);
        var mesh = CarParts.Mirror(materials, housing, side);
        var glass = mesh.IndicesOf(materials.Mirror);

        Assert.NotEmpty(glass);
        for (int i = 0; i < glass.Count; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[glass[i]], mesh.Vertices[glass[i + 1]], mesh.Vertices[glass[i + 2]]);
            // The cross product takes its sign from the winding, and +X points rearwards: a side
            // made by negating Z without swapping two indices would turn X negative here.
            var facing = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
            Assert.True(facing.X > 0, $"Glass triangle {i / 3} faces forward");
            Assert.True(
                Vector3.Dot(facing, a.Normal + b.Normal + c.Normal) > 0,
                $"Glass triangle {i / 3} faces away from its normals"
            );
            Assert.True(a.Position.X > housing.X, "The glass lies inside the housing");
        }
    }
}
