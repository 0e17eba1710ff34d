/*
 * Tests the catalogues of maps, vehicles and minimap images against small JSON files written to a
 * temporary folder. The constructor points Packaged.Folder there and resets the catalogues, so
 * that their next lookup reads from that folder. A test writes its files with Write before the
 * lookup that should find them, and Dispose puts the usual folder back.
 */
using System.Numerics;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Tests.Sessions.Catalogs;

public sealed class CatalogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the usual folder before
    /// it is replaced.
    /// </summary>
    private readonly string m_usual_folder = Packaged.Folder;
    private readonly string m_folder = Directory.CreateTempSubdirectory("varnok-catalogs-").FullName;

    public CatalogTests()
    {
        Packaged.Folder = m_folder;
        MapCatalog.ResetStatics();
        VehicleCatalog.ResetStatics();
        MinimapImages.ResetStatics();
    }

    public void Dispose()
    {
        Packaged.Folder = m_usual_folder;
        MapCatalog.ResetStatics();
        VehicleCatalog.ResetStatics();
        MinimapImages.ResetStatics();
        Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void A_missing_catalogue_is_looked_for_again_once_it_is_packaged()
    {
        // Asking while the files are absent is the point: the null result must not be remembered
        // as the final answer.
        Assert.Null(MapCatalog.Instance);
        Assert.Null(VehicleCatalog.Instance);

        Write(
            "Skelvig/MapCatalog",
            """
            { "maps": [ { "scene": "Map5", "title": "PROVING GROUND", "worldMin": [-100, 20], "worldSize": 400,
                "points": [ { "title": "Crash Test", "tag": "CRASH", "position": [100, 3, 220], "yaw": 90 } ] } ] }
            """
        );
        Write(
            "Skelvig/VehicleCatalog",
            """{ "vehicles": [ { "file": "vq_arden_c.qorr", "vehicleClass": "Truck", "massKg": 1200 } ] }"""
        );
        Packaged.Folder = m_folder;

        var map = MapCatalog.Instance?.Find("map5");
        var point = Assert.Single(map!.points);
        // The x and z of the position are measured from worldMin and divided by worldSize: (100 +
        // 100) / 400 = 0.5 and (220 - 20) / 400 = 0.5. The height of 3 plays no part.
        Assert.Equal(new Vector2(0.5f, 0.5f), map.ToUV(point.position));
        // A yaw of 90 degrees faces along +X. The small tolerance allows for rounding in the
        // trigonometry.
        Assert.True(Vector3.Distance(Vector3.UnitX, point.Forward) < 1e-6f);
        Assert.Null(MapCatalog.Instance!.Find(""));
        Assert.Equal(VehicleClass.Truck, VehicleCatalog.Instance?.Find("VQ_ARDEN_C.QORR")?.vehicleClass);
        Assert.Null(VehicleCatalog.Instance!.Find(null));
    }

    [Fact]
    public void The_minimap_table_is_read_once_and_matches_scenes_in_any_case()
    {
        Write("Skelvig/MinimapImages", """{ "entries": [ { "scene": "Map5", "worldSize": 800 } ] }""");

        Assert.Equal(800, MinimapImages.Find("MAP5")?.worldSize);
        Assert.Null(MinimapImages.Find("Map6"));
        Assert.Null(MinimapImages.Find(""));
    }

    /// <summary>
    /// Parts that are unknown are left out along with their separators: an empty drivetrain, or a
    /// mass of zero or less. Half a kilogram is not rounded up, so 9850.5 reads 9,850, and a class
    /// value outside the enum reads TRUCK.
    /// </summary>
    [Theory]
    [InlineData(VehicleClass.Truck, "6x6", 9850.5f, "TRUCK  •  6x6  •  9,850 KG")]
    [InlineData(VehicleClass.Truck, "", 0, "TRUCK")]
    [InlineData(VehicleClass.Car, "RWD", -5, "CAR  •  RWD")]
    [InlineData(VehicleClass.Offroad, "", 1500.5f, "OFFROAD  •  1,500 KG")]
    [InlineData((VehicleClass)7, "", 0, "TRUCK")]
    public void A_subtitle_joins_what_is_known_of_a_vehicle(
        VehicleClass vehicleClass,
        string drivetrain,
        float massKg,
        string expected
    )
    {
        var vehicle = new VehicleInfo
        {
            vehicleClass = vehicleClass,
            drivetrain = drivetrain,
            massKg = massKg,
        };

        Assert.Equal(expected, vehicle.Subtitle);
    }

    [Fact]
    public void Tags_are_coloured_by_their_exact_names()
    {
        Assert.Equal(new Color(1, 0.6f, 0.16f), MapCatalog.TagColor("STUNT"));
        // The lower-case name does not match, so it gets a different colour from "STUNT".
        Assert.Equal(new Color(0.4f, 0.7f, 1), MapCatalog.TagColor("stunt"));
        Assert.Equal(new Color(0.72f, 0.5f, 1), MapCatalog.TagColor("DOWNHILL"));
    }

    private void Write(string path, string json)
    {
        string file = Path.Combine(m_folder, path + ".json");
        // The paths contain a subfolder that does not exist at first. Creating it again for a
        // second file does no harm.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }
}
