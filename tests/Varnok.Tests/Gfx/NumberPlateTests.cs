using System.Numerics;
using Varnok.Game.Gfx.Flex;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Gfx;

/// <summary>The number plates as the game shapes them on a car that has settled on its wheels.</summary>
public sealed class NumberPlateTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    /// <summary>How far the print stands proud of the plate's face as built, in metres, and how far off it may be.</summary>
    private const float Lift = 0.0008f;

    private const float LiftSlack = 0.0003f;

    /// <summary>The corners of a plate's face: the plate is a box, with eight corners.</summary>
    private const int FaceCorners = 4;

    [Theory, MemberData(nameof(Roster))]
    public void The_print_stays_on_the_plates_face_once_the_car_has_settled(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(5);

        var car = game.Player;
        var heading = car.getDirection();
        float middle = Vector3.Dot(car.ar_nodes[car.ar_cinecam_node[0]].AbsPosition, heading);
        var plates = car.m_gfx_actor!.m_flexbodies.SelectMany(body => PlatesOf(body, heading, middle)).ToList();
        Assert.Equal(2, plates.Count);
        foreach (var (face, print) in plates)
        {
            Assert.NotEmpty(print);
            var normal = Vector3.Normalize(Vector3.Cross(face[1] - face[0], face[2] - face[0]));
            foreach (var point in print)
                Assert.InRange(MathF.Abs(Vector3.Dot(point - face[0], normal)), Lift - LiftSlack, Lift + LiftSlack);
        }
    }

    /// <summary>
    /// Each plate of a deformable mesh, at the nose or the tail: three corners of its face, far apart, and where the
    /// vertices of its print are now.
    /// </summary>
    /// <param name="middle">A point between the two plates, along the heading.</param>
    private static IEnumerable<(Vector3[] Face, Vector3[] Print)> PlatesOf(FlexBody body, Vector3 heading, float middle)
    {
        if (body.getEntity() is null)
            return [];
        var plate = Positions(body, "_number_plate");
        var print = Positions(body, "_plate_print");
        float Along(Vector3 point) => Vector3.Dot(point, heading);
        return plate
            .GroupBy(point => Along(point) > middle)
            .Select(end =>
            {
                // The outermost corners along the car are those of the plate's face, however the car has settled.
                float sign = end.Key ? 1 : -1;
                var face = end.Distinct().OrderByDescending(point => sign * Along(point)).Take(FaceCorners).ToList();
                var a = face[0];
                var b = face.MaxBy(point => Vector3.Distance(point, a));
                var c = face.MaxBy(point => Vector3.Cross(b - a, point - a).Length());
                return (new[] { a, b, c }, print.Where(point => Along(point) > middle == end.Key).ToArray());
            });
    }

    /// <summary>Where the vertices of the submeshes whose material name ends so are now.</summary>
    private static List<Vector3> Positions(FlexBody body, string suffix)
    {
        var entity = body.getEntity()!;
        var mesh = entity.GetRenderMesh();
        var subs = entity.getSubEntities();
        return
        [
            .. Enumerable
                .Range(0, subs.Count)
                .Where(sub => subs[sub].getMaterialName().Split(' ')[0].EndsWith(suffix))
                .SelectMany(sub => mesh.Indices(sub).ToArray())
                .Distinct()
                .Select(body.getVertexPos),
        ];
    }
}
