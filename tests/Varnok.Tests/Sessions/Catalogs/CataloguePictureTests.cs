using Varnok.Game.Sessions.Catalogs;

namespace Varnok.Tests.Sessions.Catalogs;

/// <summary>Every vehicle and map that the menus offer shows a picture of its own, not the placeholder.</summary>
public sealed class CataloguePictureTests : IDisposable
{
    public void Dispose()
    {
        VehicleCatalog.ResetStatics();
        MapCatalog.ResetStatics();
    }

    [Fact]
    public void Every_offered_vehicle_and_map_has_a_picture_taken_from_the_game()
    {
        var vehicles = VehicleCatalog.Instance!.vehicles;
        var maps = MapCatalog.Instance!.maps;

        Assert.NotEmpty(vehicles);
        Assert.Empty(vehicles.Where(vehicle => vehicle.thumbnail is null).Select(vehicle => vehicle.file));
        Assert.NotEmpty(maps);
        Assert.Empty(maps.Where(map => map.topDown is null).Select(map => map.scene));
    }
}
