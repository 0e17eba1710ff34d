using Varnok.Game.Garage.Catalog;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// The menu panel that lists the free-roam maps beside the chosen vehicle, and starts the chosen map, through the
/// start-point picker where the map has travel points. Main thread.
/// </summary>
public sealed class MapSelectPanel : Component
{
    public MapEntry[] maps = [];
    public UISelectGroup? list;
    public UiButton? startButton;

    /// <summary>The id of the menu screen with the start-point picker.</summary>
    public string startScreen = "start";
    public UiText? vehicleName;
    public UiText? vehicleInfo;
    public UiPicture? vehiclePhoto;
    public float vehiclePhotoAspect = 1.6f;
    public Texture? placeholder;

    /// <summary>The picture made for the shown build, which the panel destroys when it is done with it.</summary>
    private Texture? m_build_tex;

    /// <summary>One map of the list.</summary>
    public sealed record MapEntry(string scene, string title);

    /// <summary>The scene of the map picked in the list, or none without maps.</summary>
    public string? PickedScene =>
        maps.Length == 0 ? null : maps[Math.Clamp(list?.selected ?? 0, 0, maps.Length - 1)].scene;

    public void StartSelected()
    {
        if (PickedScene is not { } scene)
            return;

        var navigator = Owner.GetInParents<MenuNavigator>();
        bool picker =
            startScreen.Length > 0
            && navigator is not null
            && MapCatalog.Instance?.Find(scene) is not null
            && navigator.HasScreen(startScreen);
        if (picker)
        {
            GameSession.SelectedMap = scene;
            navigator!.Open(startScreen);
        }
        else
        {
            GameSession.StartFreeroam(scene);
        }
    }

    /// <summary>
    /// Shows the session's vehicle: its name, its class line and its picture, or those of the build that its
    /// configuration drives. A stored vehicle outside the catalogue that is not known to be installed shows the
    /// default one, which is the one that the session will spawn; one of the player's own shows its file name.
    /// </summary>
    public void RefreshVehicle()
    {
        string file = GameSession.SelectedVehicle;
        string config = GameSession.SelectedVehicleConfig;
        var catalog = VehicleCatalog.Instance;
        var info = catalog?.Find(file);
        if (info is null && !KnownInstalled(file))
        {
            (file, config) = (GameSession.DefaultVehicle, "");
            info = catalog?.Find(file);
        }
        DropBuildPicture();
        var variant = info is not null ? ModCatalog.ForConfig(info.file, config, info.thumbnail) : null;
        if (variant is { owned_texture: true })
            m_build_tex = variant.texture;

        vehicleName?.Text = variant?.title ?? info?.title ?? file.ToUpperInvariant();
        vehicleInfo?.Text = variant is not null ? info!.title + "  -  " + variant.subtitle : info?.Subtitle ?? "";
        if (vehiclePhoto is not null && (variant?.texture ?? info?.thumbnail ?? placeholder) is { } picture)
        {
            vehiclePhoto.Texture = picture;
            vehiclePhoto.UvWindow = UISelectGroup.Envelope(picture, vehiclePhotoAspect);
        }
    }

    protected override void OnCreated() => startButton?.Clicked += StartSelected;

    protected override void OnDestroyed() => DropBuildPicture();

    protected override void OnEnabled()
    {
        if (list is not null)
        {
            int index = Array.FindIndex(maps, map => map.scene == GameSession.SelectedMap);
            list.Select(Math.Max(index, 0));
        }
        RefreshVehicle();
    }

    /// <summary>Vehicles are known once the game's services started, with the first map.</summary>
    private static bool KnownInstalled(string file) =>
        App.g_cache_system is not null && GameContext.FindVehicle(file) is not null;

    private void DropBuildPicture()
    {
        if (m_build_tex is { IsDestroyed: false })
            m_build_tex.Destroy();
        m_build_tex = null;
    }
}
