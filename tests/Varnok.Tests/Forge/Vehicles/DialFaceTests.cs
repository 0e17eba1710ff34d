using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Meshes;

namespace Varnok.Tests.Forge.Vehicles;

/// <summary>
/// Each dial's face is printed with a scale whose zero must lie where its needle rests, and whose print must stay on
/// the face; a scale turned against its needle reads wrong at every speed, and nothing else would say so.
/// </summary>
public sealed class DialFaceTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.Key)];

    [Theory, MemberData(nameof(Roster))]
    public void Each_scale_starts_under_its_resting_needle_and_stays_on_its_face(string key)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.Key == key);
        var materials = new CarMaterials(design.Key);
        var faces = CarParts.DialFaces(design, materials, degreesPerKmh: 1, degreesPerRpm: 0.04f);
        var print = faces.IndicesOf(materials.DialPrint).Select(index => faces.Vertices[index].Position).ToList();
        var dials = CarParts.Dials(design);

        foreach (var centre in (Vector3[])[dials.Revs, dials.Speed])
        {
            var needle = CarParts.Needle(materials, centre);
            var tip = needle.Vertices.Select(vertex => vertex.Position).MaxBy(point => Vector3.Distance(point, centre));
            var rest = Vector2.Normalize(Across(tip - centre));
            var own = print.Where(point => Across(point - centre).Length() < 0.06f).ToList();

            Assert.All(own, point => Assert.InRange(Across(point - centre).Length(), 0, 0.043f));
            // The zero tick: print out by the rim, within a few degrees of the needle's resting line.
            Assert.Contains(own, point =>
                Across(point - centre).Length() > 0.035f
                && Vector2.Dot(Vector2.Normalize(Across(point - centre)), rest) > MathF.Cos(3 * MathF.PI / 180)
            );
        }
    }

    /// <summary>A point of the car in the dial's plane, which faces the driver along +x.</summary>
    private static Vector2 Across(Vector3 offset) => new(offset.Z, offset.Y);
}
