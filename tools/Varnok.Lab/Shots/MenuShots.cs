using Varnok.Game.Garage.Builds;
using Varnok.Game.Sessions;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>The main menu on one of its screens, once the screen has come to rest. Main thread.</summary>
internal abstract class MenuShot(string name, string screen) : IShot
{
    /// <summary>Long enough for a screen's elements to have slid in and the backdrop to have faded.</summary>
    private const float SettleSeconds = 1.2f;

    public string Name => name;

    public void Stage(Studio studio)
    {
        studio.Game.Boot("MainMenu");
        studio.Game.RunSeconds(SettleSeconds);
        if (screen.Length > 0)
            global::Varnok.Host.Scene.Stage.Find<MenuNavigator>()!.Open(screen);
        studio.Game.RunSeconds(SettleSeconds);
    }
}

internal sealed class MenuHomeShot() : MenuShot("menu-home", "");

internal sealed class MenuCarsShot() : MenuShot("menu-cars", "cars");

internal sealed class MenuMapsShot() : MenuShot("menu-maps", "maps");

internal sealed class MenuSettingsShot() : MenuShot("menu-settings", "settings");

internal sealed class MenuStartShot() : MenuShot("menu-start", "start");

/// <summary>
/// A car's variants in the main menu's car list: the stock car, its three body kits, each on a picture of the car
/// wearing it, and a new build where the garage opens; the first kit chosen, so that the detail shows its picture too.
/// </summary>
internal abstract class BodyKitsShot(string name, string car) : IShot
{
    private const float SettleSeconds = 1.2f;

    public string Name => name;

    public void Stage(Studio studio)
    {
        studio.Game.Boot("MainMenu");
        studio.Game.RunSeconds(SettleSeconds);
        global::Varnok.Host.Scene.Stage.Find<MenuNavigator>()!.Open("cars");
        studio.Game.RunSeconds(SettleSeconds);
        Tile("Tile_" + car).button!.Click();
        studio.Game.RunSeconds(0.5f);
        Tile("Tile_Preset_").button!.Click();
        studio.Game.RunSeconds(SettleSeconds);
    }

    public static VehicleTile Tile(string name) =>
        global::Varnok
            .Host.Scene.Stage.FindAll<VehicleTile>()
            .First(tile => tile.Owner.ActiveInHierarchy && tile.Owner.Name.StartsWith(name, StringComparison.Ordinal));
}

/// <summary>The coupé's variants.</summary>
internal sealed class MenuBodyKitsShot() : BodyKitsShot("menu-body-kits", CarShot.DefaultCar);

/// <summary>The delivery van's variants, whose looks are named for its work.</summary>
internal sealed class MenuVanKitsShot() : BodyKitsShot("menu-body-kits-van", "vq_drover.qorr");

/// <summary>
/// The coupé's variants with one build of the player's own chosen: its picture in the detail, with the garage's
/// CUSTOMIZE and DELETE on the picture's corners above DRIVE.
/// </summary>
internal sealed class MenuBuildRowShot : IShot
{
    private const float SettleSeconds = 1.2f;

    public string Name => "menu-build-row";

    public void Stage(Studio studio)
    {
        studio.Game.Boot("MainMenu");
        var build = new ModBuild { name = "NIGHT SHIFT" };
        (build.paint.custom, build.paint.color) = (true, new Color(0.1f, 0.45f, 0.9f));
        ModRegistry.SaveSlot(CarShot.DefaultCar, 1, build, jpeg: null);
        studio.Game.RunSeconds(SettleSeconds);
        global::Varnok.Host.Scene.Stage.Find<MenuNavigator>()!.Open("cars");
        studio.Game.RunSeconds(SettleSeconds);
        MenuBodyKitsShot.Tile("Tile_" + CarShot.DefaultCar).button!.Click();
        studio.Game.RunSeconds(0.5f);
        MenuBodyKitsShot.Tile("Tile_Slot_").button!.Click();
        studio.Game.RunSeconds(SettleSeconds);
    }
}

/// <summary>The map list with a saved build of the default car chosen: its name and class line beside the maps.</summary>
internal sealed class MenuMapsBuildShot : IShot
{
    private const float SettleSeconds = 1.2f;

    public string Name => "menu-maps-build";

    public void Stage(Studio studio)
    {
        studio.Game.Boot("MainMenu");
        var build = new ModBuild { name = "NIGHT SHIFT" };
        (build.paint.custom, build.paint.color) = (true, new Color(0.1f, 0.45f, 0.9f));
        ModRegistry.SaveSlot(CarShot.DefaultCar, 1, build, jpeg: null);
        GameSession.SelectVehicle(CarShot.DefaultCar, ModRegistry.Compose("", ModRegistry.SLOT + 1));
        studio.Game.RunSeconds(SettleSeconds);
        global::Varnok.Host.Scene.Stage.Find<MenuNavigator>()!.Open("maps");
        studio.Game.RunSeconds(SettleSeconds);
    }
}
