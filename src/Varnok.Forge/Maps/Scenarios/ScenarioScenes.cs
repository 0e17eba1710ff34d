using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Maps.Map4;
using Varnok.Forge.Maps.Map5;

namespace Varnok.Forge.Maps.Scenarios;

/// <summary>
/// The scenario scenes: each is one of the maps, borrowed whole, with the pieces and the challenge of its scenario on
/// top. The crash-test ground's free middle, between the ramp park and the oval, holds the arena pieces. One thread.
/// </summary>
internal sealed partial class ScenarioScenes : IRecipe
{
    private ForgeOutput m_output = null!;
    private MapData m_crashGround = null!;
    private MapData m_dryCountry = null!;
    private IReadOnlyList<Vector3> m_highway = [];

    public void Build(ForgeOutput output)
    {
        m_output = output;
        var crash = MapSheet.Borrowing(CrashGround.Scene);
        new CrashGround().Lay(crash);
        m_crashGround = crash.Data;
        var dry = MapSheet.Borrowing(DryCountry.Scene);
        var country = new DryCountry();
        country.Lay(dry);
        m_dryCountry = dry.Data;
        m_highway = country.HighwayLine;

        BuildRaces();
        BuildGauntlets();
        BuildHunts();
        BuildSmashes();
        BuildDarts();
        BuildDerbies();
    }

    private ScenarioSheet Begin(string id, MapData map, int rule)
    {
        var entry = ScenarioList.All.First(scenario => scenario.Id == id);
        return new ScenarioSheet(m_output, entry, map, rule);
    }

    /// <summary>Degrees about the up axis from +z towards +x, of a horizontal direction.</summary>
    private static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180 / MathF.PI;
}
