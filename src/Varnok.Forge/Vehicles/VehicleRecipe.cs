using Varnok.Forge.Frame;

namespace Varnok.Forge.Vehicles;

/// <summary>Builds every car of the roster: its vehicle file, meshes, materials and tables, one pack each.</summary>
internal sealed class VehicleRecipe : IRecipe
{
    public void Build(ForgeOutput output)
    {
        foreach (var design in Roster.Cars)
            new CarBuild(design).WriteTo(output);
    }
}
