using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Maps.Kit;

namespace Varnok.Forge.Maps.Worlds;

/// <summary>
/// What every open world does alike: it lays itself out on a world sheet, on grass, with a far clip wide enough for
/// its whole square, and writes it; or it lays itself out on a sheet that writes nothing, to list its finds.
/// </summary>
internal abstract class WorldRecipe(string scene, string startTitle, float side) : IRecipe
{
    /// <summary>Metres: a 1 km square seen from its corner.</summary>
    private const float CameraFarClip = 2500;

    protected WorldSheet m_world = null!;
    protected MapSheet m_sheet = null!;

    public void Build(ForgeOutput output)
    {
        var world = new WorldSheet(output, scene, startTitle);
        Lay(world);
        world.Write();
    }

    /// <summary>The finds as the map lays them out, without writing anything.</summary>
    protected IReadOnlyList<WorldFind> LayFinds()
    {
        var world = new WorldSheet(null, scene, "");
        Lay(world);
        return world.Places;
    }

    private void Lay(WorldSheet world)
    {
        m_world = world;
        m_sheet = world.Sheet;
        var data = m_sheet.Data;
        data.MapSize = new Vector2(side);
        data.GroundModel = "grass";
        data.CameraFarClip = CameraFarClip;
        LayWorld(data);
    }

    /// <summary>Sets the start and builds everything that stands in the world.</summary>
    protected abstract void LayWorld(MapData data);
}
