using Varnok.Forge.Frame;
using Varnok.Forge.Vehicles.Files;

namespace Varnok.Forge.Vehicles;

/// <summary>
/// Builds every car of the roster: its vehicle file, meshes, materials and tables, one pack each, and the catalogue
/// row that the menus offer it by; the benchmark's ambulance is built the same way but left out of the menus.
/// </summary>
internal sealed class VehicleRecipe : IRecipe
{
    public void Build(ForgeOutput output)
    {
        foreach (var design in Roster.Cars.Append(Roster.Ambulance))
            new CarBuild(design).WriteTo(output);
        VehicleCatalogWriter.Write(output, Roster.Cars);
    }
}
