using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Meshes;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Game.Garage.Catalog;

namespace Varnok.Tests.Forge.Vehicles;

/// <summary>The garage options of the cars that have them, as the Forge makes them: each a mesh of its own, listed.</summary>
public sealed class GaragePartMeshTests
{
    public static TheoryData<string> KitCars => [.. Roster.Cars.Where(car => car.GarageOptions).Select(car => car.Key)];

    private static CarBuild Build(string key) => new(Roster.Cars.First(car => car.Key == key));

    /// <summary>The game's own list for its coupé, the catalogue file's row for any other car.</summary>
    private static HashSet<(string Slot, string Option)> Listed(CarDesign car)
    {
        if (car.File == GarageKit.GameListedCar)
        {
            var catalogue = ModCatalog.For(car.File)!;
            return
            [
                .. catalogue
                    .slots.Concat(catalogue.interior ?? [])
                    .SelectMany(slot => slot.options.Select(option => (slot.id, option.id))),
            ];
        }
        return [.. car.Garage!.Slots().SelectMany(slot => slot.Options.Select(option => (slot.Slot, option)))];
    }

    [Theory, MemberData(nameof(KitCars))]
    public void Every_part_option_the_car_carries_is_listed_and_differs_from_its_stock_part(string key)
    {
        var car = Build(key);
        var listed = Listed(car.Design);
        var parts = car.Flexbodies()
            .Where(flexbody => flexbody.Entry.PartSlot is not null)
            .Select(flexbody =>
                (Slot: flexbody.Entry.PartSlot!, flexbody.Entry.PartOption, Mesh: (MeshBuilder?)flexbody.Mesh)
            )
            .Concat(
                car.Props()
                    .Where(prop => prop.Entry.PartSlot is not null && prop.Mesh is not null)
                    .Select(prop => (Slot: prop.Entry.PartSlot!, prop.Entry.PartOption, prop.Mesh))
            )
            .ToList();

        // A stock part may carry its slot's name on a car that offers nothing else in the slot.
        Assert.All(parts.Where(part => part.PartOption != "stock"), part =>
            Assert.Contains((part.Slot, part.PartOption), listed)
        );
        foreach (var part in parts.Where(part => part.PartOption != "stock"))
        {
            var stock = parts.FirstOrDefault(other => other.Slot == part.Slot && other.PartOption == "stock").Mesh;
            if (stock is not null)
                Assert.NotEqual(Signature(stock), Signature(part.Mesh!));
        }
        var kit = car.Design.Garage!;
        Assert.Equal(kit.Mirrors.Count, parts.Count(part => part.Slot == "mirrors" && part.PartOption != "stock") / 2);
        Assert.Equal(kit.Hoods.Count, parts.Count(part => part.Slot == "hood" && part.PartOption != "stock"));
        Assert.Equal(kit.Spoilers.Count, parts.Count(part => part.Slot == "spoiler"));
        Assert.Equal(kit.Fenders.Count, parts.Count(part => part.Slot == "fenders"));
    }

    /// <summary>Metres that a part may stand out of the body's box: the race diffuser's blade reaches 0.16 m.</summary>
    private const float OutOfBodyBox = 0.17f;

    /// <summary>
    /// Metres from the nearest point of the stock bumper within which all that a bumper kit adds must lie: its pieces
    /// sit on the skin, are sunk into it or hang under its chin by at most a fin's height, while a piece hung off the
    /// bumper's box ahead of its curved nose lies further.
    /// </summary>
    private const float OffBumper = 0.2f;

    [Theory, MemberData(nameof(KitCars))]
    public void Every_part_option_lies_within_the_body_and_every_bumper_kit_piece_on_its_bumper(string key)
    {
        var car = Build(key);
        var flexbodies = car.Flexbodies();
        var body = flexbodies[0].Mesh.Bounds;
        var options = flexbodies.Where(flexbody => flexbody.Entry.PartOption is { } option && option != "stock");
        foreach (var (entry, mesh) in options)
        {
            var bounds = mesh.Bounds;
            var grown = new Vector3(OutOfBodyBox);
            Assert.True(
                Vector3.Min(bounds.Min, body.Min - grown) == body.Min - grown
                    && Vector3.Max(bounds.Max, body.Max + grown) == body.Max + grown,
                $"{entry.Mesh} spans {bounds.Min}..{bounds.Max}, outside the body's {body.Min}..{body.Max}"
            );
            if (entry.PartSlot is not ("bumper_f" or "bumper_r"))
                continue;
            var stock = flexbodies.Single(other =>
                other.Entry.PartSlot == entry.PartSlot && other.Entry.PartOption == "stock"
            );
            var skin = stock.Mesh.Vertices.Select(vertex => vertex.Position).ToList();
            var farthest = mesh
                .Vertices.Skip(skin.Count)
                .Select(vertex => vertex.Position)
                .MaxBy(point => skin.Min(on => Vector3.Distance(on, point)));
            float off = skin.Min(on => Vector3.Distance(on, farthest));
            Assert.True(off <= OffBumper, $"{entry.Mesh} has a piece at {farthest}, {off:0.000} m off its bumper");
        }
    }

    [Fact]
    public void The_coupes_fender_options_lie_on_its_skin_round_the_arches_each_with_nodes_close_by_and_none_alike()
    {
        var coupe = Build("arden");
        var chassis = coupe.Design.Chassis;
        float radius = chassis.TyreRadius + CarSkin.ArchGap;
        var fenders = coupe.Flexbodies().Where(flexbody => flexbody.Entry.PartSlot == "fenders").ToList();
        var body = coupe.Frame.Nodes.Where(node => node.Part == FrameBuilder.Body).ToList();

        Assert.Equal(6, fenders.Count);
        Assert.Equal(fenders.Count, fenders.Select(fender => Signature(fender.Mesh)).Distinct().Count());
        foreach (var (entry, mesh) in fenders)
        {
            foreach (var vertex in mesh.Vertices)
            {
                var at = vertex.Position;
                float fromEdge =
                    new[] { chassis.FrontAxle, chassis.RearAxle }.Min(axle =>
                        Vector2.Distance(new(at.X, at.Y), new(axle, chassis.TyreRadius))
                    ) - radius;
                Assert.InRange(fromEdge, -0.03f, 0.25f);
                // Out from the skin no further than the widest flare's reach and a rivet's head.
                float offSkin = Enumerable
                    .Range(0, 121)
                    .Min(row => Vector3.Distance(at, coupe.Surface.Point(at.X, 1.2f + row * 0.043f, MathF.Sign(at.Z))));
                Assert.InRange(offSkin, 0, 0.08f);
                // The body's node nearest to it carries it, so that it bends and tears with the wing beneath.
                Assert.Contains(body.MinBy(node => Vector3.DistanceSquared(node.Position, at)), entry.Forset);
            }
        }
    }

    [Fact]
    public void Every_rim_the_coupe_lists_is_made_and_no_two_rims_look_alike()
    {
        var coupe = Build("arden");
        var rims = GarageParts.Rims(coupe.Design, coupe.Materials, coupe.Design.Garage!);
        var listed = ModCatalog.For(coupe.Design.File)!.wheels.Select(option => option.id).Where(id => id != "stock");

        Assert.Equal(listed.Order(), rims.Select(rim => rim.Option).Order());
        var looks = rims.Select(rim => Signature(rim.Mesh))
            .Append(Signature(CarParts.Rim(coupe.Design, coupe.Materials)))
            .ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    /// <summary>What tells two meshes apart on screen: their materials, triangles of each, and their extent in mm.</summary>
    private static string Signature(MeshBuilder mesh)
    {
        var bounds = mesh.Bounds;
        static string Mm(Vector3 v) => $"{MathF.Round(v.X * 1000)},{MathF.Round(v.Y * 1000)},{MathF.Round(v.Z * 1000)}";
        var triangles = mesh.Materials.Order().Select(material => $"{material}:{mesh.IndicesOf(material).Count / 3}");
        return string.Join(";", triangles) + "|" + Mm(bounds.Min) + "|" + Mm(bounds.Max);
    }
}
