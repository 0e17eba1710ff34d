using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Meshes;
using Varnok.Game.Garage.Catalog;

namespace Varnok.Tests.Forge.Vehicles;

/// <summary>The coupé's garage options as the Forge makes them: each a mesh of its own that the catalogue lists.</summary>
public sealed class GaragePartMeshTests
{
    private static readonly CarBuild s_coupe = new(Roster.Cars.First(car => car.GarageOptions));

    [Fact]
    public void Every_part_option_the_car_carries_is_listed_and_differs_from_its_stock_part()
    {
        var catalogue = ModCatalog.For(s_coupe.Design.File)!;
        var listed = catalogue
            .slots.Concat(catalogue.interior ?? [])
            .SelectMany(slot => slot.options.Select(option => (slot.id, option.id)))
            .ToHashSet();
        var parts = s_coupe
            .Flexbodies()
            .Where(flexbody => flexbody.Entry.PartSlot is not null)
            .Select(flexbody =>
                (Slot: flexbody.Entry.PartSlot!, flexbody.Entry.PartOption, Mesh: (MeshBuilder?)flexbody.Mesh)
            )
            .Concat(
                s_coupe
                    .Props()
                    .Where(prop => prop.Entry.PartSlot is not null && prop.Mesh is not null)
                    .Select(prop => (Slot: prop.Entry.PartSlot!, prop.Entry.PartOption, prop.Mesh))
            )
            .ToList();

        Assert.All(parts, part => Assert.Contains((part.Slot, part.PartOption), listed));
        foreach (var part in parts.Where(part => part.PartOption != "stock"))
        {
            var stock = parts.FirstOrDefault(other => other.Slot == part.Slot && other.PartOption == "stock").Mesh;
            if (stock is not null)
                Assert.NotEqual(Signature(stock), Signature(part.Mesh!));
        }
        Assert.Contains(parts, part => part is { Slot: "mirrors", PartOption: "carbon" });
        Assert.Equal(6, parts.Count(part => part.Slot == "hood" && part.PartOption != "stock"));
    }

    [Fact]
    public void Every_listed_rim_is_made_and_no_two_rims_look_alike()
    {
        var rims = GarageParts.Rims(s_coupe.Design, s_coupe.Materials);
        var listed = ModCatalog.For(s_coupe.Design.File)!.wheels.Select(option => option.id).Where(id => id != "stock");

        Assert.Equal(listed.Order(), rims.Select(rim => rim.Option).Order());
        var looks = rims.Select(rim => Signature(rim.Mesh))
            .Append(Signature(CarParts.Rim(s_coupe.Design, s_coupe.Materials)))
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
