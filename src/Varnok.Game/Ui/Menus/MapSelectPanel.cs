using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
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
    /// Shows the session's vehicle: its name, its class line and its picture. A stored vehicle that is no longer
    /// installed shows the default one, which is the one that the session will spawn.
    /// </summary>
    public void RefreshVehicle()
    {
        string file = GameSession.SelectedVehicle;
        var catalog = VehicleCatalog.Instance;
        var info = catalog?.Find(file) ?? catalog?.Find(GameSession.DefaultVehicle);
        vehicleName?.Text = info?.title ?? file.ToUpperInvariant();
        vehicleInfo?.Text = info?.Subtitle ?? "";
        if (vehiclePhoto is not null && (info?.thumbnail ?? placeholder) is { } picture)
        {
            vehiclePhoto.Texture = picture;
            vehiclePhoto.UvWindow = UISelectGroup.Envelope(picture, vehiclePhotoAspect);
        }
    }

    protected override void OnCreated() => startButton?.Clicked += StartSelected;

    protected override void OnEnabled()
    {
        if (list is not null)
        {
            int index = Array.FindIndex(maps, map => map.scene == GameSession.SelectedMap);
            list.Select(Math.Max(index, 0));
        }
        RefreshVehicle();
    }
}
