using System.Numerics;
using Varnok.Forge.Vehicles;

namespace Varnok.Tests.Forge.Vehicles;

/// <summary>
/// A driver of one fixed size will be seated in every car by measuring its cabin meshes from the driver's eye. These
/// probe each car's deformable meshes along the same lines and check that its seat and roof stand where that driver's
/// body expects them; a cabin laid out elsewhere fits no one, and nothing would say so.
/// </summary>
public sealed class CabinFitTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.Key)];

    [Theory, MemberData(nameof(Roster))]
    public void The_cushion_and_the_headliner_stand_where_the_driver_expects_them_from_the_eye(string key)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.Key == key);
        var triangles = new CarBuild(design).Flexbodies().SelectMany(flexbody => Triangles(flexbody.Mesh)).ToList();
        var eye = new Vector3(design.Cabin.EyeX, design.Cabin.EyeY, design.Cabin.EyeZ);

        Assert.InRange(Hit(triangles, eye, Vector3.UnitY), HeadroomOverEye, float.MaxValue);
        // The file's nose points towards -x, so the cushion ahead of the eye lies at a smaller x.
        foreach (float ahead in (float[])[0.1f, 0.25f, 0.4f])
        {
            float cushion = -Hit(triangles, eye - new Vector3(ahead, 0, 0), -Vector3.UnitY);
            Assert.InRange(cushion, CushionBelowEye - Reach, CushionBelowEye + Reach);
        }
    }

    [Theory, MemberData(nameof(Roster))]
    public void The_floor_and_the_dashboard_face_stand_where_the_driver_reaches_them_from_the_eye(string key)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.Key == key);
        var triangles = new CarBuild(design).Flexbodies().SelectMany(flexbody => Triangles(flexbody.Mesh)).ToList();
        var eye = new Vector3(design.Cabin.EyeX, design.Cabin.EyeY, design.Cabin.EyeZ);

        float face = Hit(triangles, eye + new Vector3(0, DashFaceBelowEye, 0), -Vector3.UnitX);
        Assert.InRange(face, DashFaceAhead - Reach, DashFaceAhead + Reach);
        // From under the dashboard, so that the floor is the first thing met on the way down.
        const float Under = -0.7f;
        foreach (float ahead in (float[])[0.55f, 0.85f, 1.15f])
        {
            float floor = Under - Hit(triangles, eye + new Vector3(-ahead, Under, 0), -Vector3.UnitY);
            Assert.True(
                MathF.Abs(floor - FloorBelowEye) <= Reach,
                $"The floor {ahead} m ahead lies at {floor:0.000} m"
            );
        }
    }

    /// <summary>How far ahead of the eye the fitted driver's hands and knees find the dashboard's face, and how low.</summary>
    private const float DashFaceAhead = 0.69f;

    private const float DashFaceBelowEye = -0.45f;

    /// <summary>Height of the floor under the fitted driver's feet, from the eye, in metres.</summary>
    private const float FloorBelowEye = -1.03f;

    /// <summary>The least room between the driver's eye and the headliner above it, in metres.</summary>
    private const float HeadroomOverEye = 0.17f;

    /// <summary>Height of the seat cushion's top under the fitted driver, from the eye, in metres.</summary>
    private const float CushionBelowEye = -0.76f;

    /// <summary>How far a surface may stand from where the fitted driver expects it, in metres.</summary>
    private const float Reach = 0.03f;

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Varnok.Forge.Kit.MeshBuilder mesh)
    {
        foreach (string material in mesh.Materials)
        {
            var indices = mesh.IndicesOf(material);
            for (int i = 0; i + 2 < indices.Count; i += 3)
                yield return (
                    mesh.Vertices[indices[i]].Position,
                    mesh.Vertices[indices[i + 1]].Position,
                    mesh.Vertices[indices[i + 2]].Position
                );
        }
    }

    /// <summary>The distance along a ray to the nearest triangle it meets, or infinity.</summary>
    private static float Hit(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector3 from, Vector3 direction)
    {
        float nearest = float.PositiveInfinity;
        foreach (var (a, b, c) in triangles)
        {
            var ab = b - a;
            var ac = c - a;
            var p = Vector3.Cross(direction, ac);
            float det = Vector3.Dot(ab, p);
            if (MathF.Abs(det) < 1e-12f)
                continue;
            var t0 = from - a;
            float u = Vector3.Dot(t0, p) / det;
            var q = Vector3.Cross(t0, ab);
            float v = Vector3.Dot(direction, q) / det;
            float t = Vector3.Dot(ac, q) / det;
            if (u >= 0 && v >= 0 && u + v <= 1 && t > 1e-4f)
                nearest = MathF.Min(nearest, t);
        }
        return nearest;
    }
}
