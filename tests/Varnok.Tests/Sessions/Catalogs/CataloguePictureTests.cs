/*
 * Checks the pictures of the real packaged catalogues in two ways: that offered vehicles and maps
 * have one, and that the catalogues do not keep a picture in memory once nobody uses it. Dispose
 * resets the three static catalogues, so entries loaded here do not stay for later tests.
 */
using System.Runtime.CompilerServices;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Host.Graphics;

namespace Varnok.Tests.Sessions.Catalogs;

/// <summary>Every vehicle and map that the menus offer shows a picture of its own, not the placeholder.</summary>
public sealed class CataloguePictureTests : IDisposable
{
    public void Dispose()
    {
        VehicleCatalog.ResetStatics();
        MapCatalog.ResetStatics();
        ScenarioCatalog.ResetStatics();
    }

    [Fact]
    public void Every_offered_vehicle_and_map_has_a_picture_taken_from_the_game()
    {
        var vehicles = VehicleCatalog.Instance!.vehicles;
        var maps = MapCatalog.Instance!.maps;

        Assert.NotEmpty(vehicles);
        // Selecting the file names of the entries without a picture makes a failure list the
        // culprits.
        Assert.Empty(vehicles.Where(vehicle => vehicle.thumbnail is null).Select(vehicle => vehicle.file));
        Assert.NotEmpty(maps);
        Assert.Empty(maps.Where(map => map.topDown is null).Select(map => map.scene));
    }

    [Fact]
    public void A_catalogue_keeps_a_picture_only_while_something_shows_it()
    {
        var car = VehicleCatalog.Instance!.vehicles[0];
        var map = MapCatalog.Instance!.maps[0];
        var scenario = ScenarioCatalog.Instance!.scenarios.First(scenario => scenario.previewPath.Length > 0);
        Func<Texture?>[] pictures = [() => car.thumbnail, () => map.topDown, () => scenario.preview];

        // ToList runs the helper for all three pictures now; a lazy query would load them only
        // during the check, after the collections.
        var shown = pictures.Select(ShownAndLetGo).ToList();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects that were kept until their finalizers had run.
        GC.Collect();

        Assert.All(shown, picture => Assert.False(picture.IsAlive, "The catalogue still holds a picture."));
    }

    /// <summary>Shows the picture twice, as two screens would, and gives a weak hold on it once neither shows it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ShownAndLetGo(Func<Texture?> picture)
    {
        // This strong reference must end with the method's own frame, which is why inlining is
        // forbidden: inlined into the test, it could keep the picture alive through the
        // collections.
        var first = picture();
        Assert.NotNull(first);
        Assert.Same(first, picture());
        return new WeakReference(first);
    }
}
