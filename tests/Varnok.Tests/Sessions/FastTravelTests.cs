/*
 * Checks travel between catalogue points and a custom start point, using a headless game on flat
 * ground. The constructor builds a temporary content folder with a two-point catalogue, makes it
 * the packaged folder and drops the held catalogue before it boots the game with a test car. The
 * tests then travel or restart and look at the current index or at where the car came to rest. The
 * packaged folder and the catalogue are static state, so Dispose puts both back.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Assets;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Sessions;

public sealed class FastTravelTests : IDisposable
{
    /// <summary>
    /// Lies 40 metres along X from the start, so a car that failed to move would miss the 3 metre
    /// tolerance.
    /// </summary>
    private static readonly Vector3 Spot = HeadlessGame.FlatStart + new Vector3(40, 0, 0);
    private readonly string m_usual_folder = Packaged.Folder;
    private readonly string m_folder = Directory.CreateTempSubdirectory("varnok-travel-").FullName;
    private readonly HeadlessGame m_game;

    public FastTravelTests()
    {
        LinkPackagedContent(m_usual_folder, m_folder);
        File.WriteAllText(
            Path.Combine(m_folder, "Skelvig", "MapCatalog.json"),
            """
            { "maps": [ { "scene": "Flat", "points": [
                { "title": "West", "position": [100, 0, -1000], "yaw": 90 },
                { "title": "East", "position": [300, 0, -1000], "yaw": 270 } ] } ] }
            """
        );
        // The switch comes before the reset and the boot, so that the catalogue is next read from
        // the test's own folder.
        Packaged.Folder = m_folder;
        MapCatalog.ResetStatics();
        m_game = new HeadlessGame().WithVehicle("buggy.qorr", TestCar.Definition());
        m_game.BootOnFlatGround("buggy.qorr");
    }

    /// <summary>
    /// X and Z come from the average of the nodes, but Y from the lowest node, so the height is
    /// that of the car's underside and not of its middle.
    /// </summary>
    private Vector3 Bottom =>
        QorSpace.ToRender(m_game.Player.m_avg_node_position) with
        {
            Y = m_game.Player.ar_nodes.Take(m_game.Player.ar_num_nodes).Min(node => node.AbsPosition.Y),
        };

    public void Dispose()
    {
        m_game.Dispose();
        Packaged.Folder = m_usual_folder;
        MapCatalog.ResetStatics();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>The game's packaged files, seen through links, beside a catalogue of this test's own.</summary>
    private static void LinkPackagedContent(string from, string to)
    {
        // Skelvig is made as a real folder, because writing the catalogue through a linked one
        // would change the packaged content itself.
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            if (entry.Name != "Skelvig")
                File.CreateSymbolicLink(Path.Combine(to, entry.Name), entry.FullName);
        }
        var own = Directory.CreateDirectory(Path.Combine(to, "Skelvig"));
        var shipped = new DirectoryInfo(Path.Combine(from, "Skelvig"));
        foreach (var entry in shipped.Exists ? shipped.EnumerateFileSystemInfos() : [])
        {
            if (!entry.Name.StartsWith("MapCatalog.", StringComparison.Ordinal))
                File.CreateSymbolicLink(Path.Combine(own.FullName, entry.Name), entry.FullName);
        }
    }

    [Fact]
    public void Travelling_makes_the_point_current_and_a_restart_returns_there()
    {
        FastTravel.TravelTo(1);
        m_game.Settle();
        Assert.Equal(1, FastTravel.CurrentIndex);
        Assert.InRange(Vector3.Distance(Bottom with { Y = 0 }, new Vector3(300, 0, -1000)), 0, 3);

        // With two points the valid indices are 0 and 1, so both calls fall just outside and must
        // leave 1 in place.
        FastTravel.TravelTo(-1);
        FastTravel.TravelTo(2);
        Assert.Equal(1, FastTravel.CurrentIndex);

        // Assigning the index is not a journey; the restart has to bring the car from x = 300 to x
        // = 100.
        FastTravel.CurrentIndex = 0;
        FastTravel.Restart(resetProps: false);
        m_game.Settle();
        Assert.InRange(Vector3.Distance(Bottom with { Y = 0 }, new Vector3(100, 0, -1000)), 0, 3);
    }

    [Theory]
    [InlineData(1, 0.7, 1.3)]
    [InlineData(3, -0.2, 0.5)]
    public void A_custom_point_near_the_ground_places_the_car_and_a_high_one_drops_it(
        float height,
        float lowest,
        float highest
    )
    {
        // Set at 1 metre, the underside must still be between 0.7 and 1.3 after settling; set at 3
        // metres, it must end at the ground, between -0.2 and 0.5.
        FastTravel.SetCustom(Spot + new Vector3(0, height, 0), Vector3.UnitX, m_game.Player);

        FastTravel.Restart(resetProps: false);
        m_game.Settle();

        Assert.InRange(Bottom.Y, lowest, highest);
        Assert.InRange(Vector3.Distance(Bottom with { Y = 0 }, Spot), 0, 3);
    }

    [Fact]
    public void The_custom_point_belongs_to_the_car_that_set_it()
    {
        FastTravel.TravelTo(1);
        // A point set without a vehicle belongs to no car, so neither the restart nor the clearing
        // may take the index away from 1.
        FastTravel.SetCustom(Spot, Vector3.UnitX, vehicle: null);
        FastTravel.SetCustom(Spot, Vector3.UnitX, vehicle: null);

        FastTravel.Restart(resetProps: false);

        Assert.Equal(1, FastTravel.CurrentIndex);
        FastTravel.ClearCustom();
        Assert.Equal(1, FastTravel.CurrentIndex);
    }
}
