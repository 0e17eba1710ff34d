using System.Globalization;
using Varnok.Game.Content.Cache;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell;
using Varnok.Game.Ui.Widgets;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// The car list: a scrolling grid of vehicle tiles under class tabs, a detail area with picture, title, subtitle and
/// four stat bars, and a Drive button. In the main menu Drive stores the choice and starts free roam on the chosen
/// map; during play it swaps the player's vehicle. Main thread.
/// </summary>
public sealed partial class VehicleBrowser : Component
{
    public enum Mode
    {
        Menu = 0,
        InGame = 1,
    }

    /// <summary>The stats' full bars: mass, torque, gears, wheels.</summary>
    private const float FullMassKg = 5000;
    private const float FullTorqueNm = 1500;
    private const float FullGears = 10;
    private const float FullWheels = 12;

    /// <summary>The shortest bar, as a share of the full one, so that an unknown stat still shows its bar.</summary>
    private const float ShortestBar = 0.04f;

    public Mode mode;

    /// <summary>Set by the scenario picker while it has the list pick a car for a scenario; Drive then goes back to it.</summary>
    public static bool PickForScenario;

    public static void ResetStatics() => PickForScenario = false;

    /// <summary>Makes a tile under the grid's content rectangle.</summary>
    public Func<UiRect, VehicleTile>? tileFactory;
    public UiRect? content;
    public UiScroll? scroll;

    /// <summary>Tab 0 lists every class, tab i the class i - 1.</summary>
    public UITabGroup? classTabs;
    public UiText? countLabel;
    public UiPicture? preview;
    public float previewAspect = 2.4f;
    public UiText? titleLabel;
    public UiText? infoLabel;

    /// <summary>Mass, torque, gears and wheels.</summary>
    public UiText?[] statValues = new UiText?[4];
    public UiRect?[] statFills = new UiRect?[4];
    public UiButton? driveButton;
    public Texture? placeholder;

    /// <summary>Raised after Drive.</summary>
    public event Action? onDrive;

    private readonly List<VehicleTile> m_tiles = [];
    private VehicleInfo? m_selected;
    private int m_filter = -1;
    private bool m_built;
    private string m_open_file = "";
    private string m_open_cfg = "";
    private string? m_drive_text;

    public VehicleInfo? Selected => m_selected;
    public IReadOnlyList<VehicleTile> Tiles => m_tiles;

    /// <summary>Stores the chosen vehicle and drives it: on the chosen map from the menu, in place of the current one in play.</summary>
    public void Drive()
    {
        if (m_selected is not { } car)
            return;
        if (GaragePicking)
        {
            FinishGaragePick(InVariants ? m_var_car : car, InVariants ? m_var_sel : null);
            return;
        }

        string config = SelectedConfig();
        GameSession.SelectVehicle(car.file, config);
        AppAnalytics.Event(
            "vehicle_select",
            "vehicle",
            car.file,
            "where",
            mode == Mode.InGame ? "in_game" : "menu",
            "variant",
            ModRegistry.RefOf(config)
        );
        if (mode == Mode.InGame)
        {
            SwapInPlace(car.file, config);
        }
        else if (PickForScenario)
        {
            PickForScenario = false;
            Stage.Find<MenuNavigator>()?.Back();
        }
        else
        {
            GameSession.StartFreeroam(GameSession.SelectedMap);
        }
        Guard.Raise(onDrive);
    }

    protected override void OnCreated() => driveButton?.Clicked += Drive;

    protected override void OnEnabled()
    {
        if (!m_built)
            Build();

        LabelDrive();
        var (file, config) = CurrentCar();
        ExitVariants(reselect: false);
        m_open_file = file;
        m_open_cfg = config;
        if (m_scoped != GaragePicking)
        {
            m_scoped = GaragePicking;
            LayoutClassTabs();
            ApplyFilter();
        }
        var listed = m_tiles.FindAll(tile => Listed(tile.info));
        var tile = listed.Find(tile => string.Equals(tile.info!.file, file, StringComparison.OrdinalIgnoreCase));
        Select(tile ?? listed.FirstOrDefault(), bringIntoView: true, enterVariants: false, config);
    }

    /// <summary>Hiding the list always ends a garage pick.</summary>
    protected override void OnDisabled() => EndGaragePick();

    protected override void OnUpdate()
    {
        DisarmDeleteWhenDue();
        int filter = classTabs?.selected ?? 0;
        if (filter == m_filter)
            return;
        m_filter = filter;
        if (!InVariants)
            ApplyFilter();
    }

    /// <summary>"SELECT" while the list picks a car for a scenario, else the button's own label.</summary>
    private void LabelDrive()
    {
        if (driveButton?.Owner.GetInChildren<UiText>() is not { } label)
            return;
        m_drive_text ??= label.Text;
        label.Text = ScenarioPick || GaragePicking ? "SELECT" : m_drive_text;
    }

    /// <summary>The menu list picks a car for a scenario: only the car itself, no builds and no garage.</summary>
    private bool ScenarioPick => mode == Mode.Menu && PickForScenario;

    private void Build()
    {
        m_built = true;
        if (tileFactory is null || content is null)
            return;
        if (VehicleCatalog.Instance is not { } catalog)
        {
            Log.Warning("[Skelvig] No vehicle catalog (Resources/Skelvig/VehicleCatalog)");
            return;
        }

        foreach (var car in catalog.vehicles)
        {
            var tile = tileFactory(content);
            tile.Owner.Name = "Tile_" + car.file;
            tile.Bind(car, placeholder);
            tile.button?.Clicked += () => Select(tile, bringIntoView: false, enterVariants: true, OpenConfigFor(car));
            Badge(tile, car);
            m_tiles.Add(tile);
        }
        LayoutClassTabs();
        BuildModRow();
    }

    /// <summary>Shows a class's tab only when a vehicle of that class is listed.</summary>
    private void LayoutClassTabs()
    {
        if (classTabs is null || VehicleCatalog.Instance is not { } catalog)
            return;
        for (int i = 1; i < classTabs.tabs.Count; i++)
        {
            bool any = catalog.vehicles.Exists(car => Listed(car) && (int)car.vehicleClass == i - 1);
            classTabs.tabs[i].button?.Owner.SetActive(any);
            if (!any && classTabs.selected == i)
                classTabs.Select(0);
        }
    }

    private void ApplyFilter()
    {
        int shown = 0;
        int listed = 0;
        foreach (var tile in m_tiles)
        {
            bool inList = Listed(tile.info);
            bool show = inList && (m_filter < 1 || m_filter == (int)tile.info!.vehicleClass + 1);
            tile.Owner.SetActive(show);
            shown += show ? 1 : 0;
            listed += inList ? 1 : 0;
        }
        countLabel?.Text = string.Create(CultureInfo.InvariantCulture, $"SHOWING {shown} OF {listed} VEHICLES");
        scroll?.NormalizedPosition = scroll.NormalizedPosition with { Y = 1 };
    }

    /// <summary>The garage's car while it picks, else the car driven now in play, else the session's choice.</summary>
    private (string File, string Config) CurrentCar()
    {
        if (GaragePicking)
            return (m_garage_file, m_garage_cfg);
        if (
            mode == Mode.InGame
            && App.g_game_context?.GetPlayerActor() is { } actor
            && actor.getUsedActorEntry() is { } entry
        )
            return (entry.fname, actor.getSectionConfig());
        return (GameSession.SelectedVehicle, GameSession.SelectedVehicleConfig);
    }

    private void Select(VehicleTile? tile, bool bringIntoView, bool enterVariants, string? config)
    {
        foreach (var other in m_tiles)
            other.SetSelected(other == tile);
        m_selected = tile?.info;
        m_var_sel = null;
        if (m_selected is not { } car)
            return;

        ShowCarDetail(car, enterVariants ? null : OpenVariant(car));
        if (bringIntoView && scroll is not null && content is not null)
            UiSystem.LayOut();
        if (enterVariants && !ScenarioPick && HasVariants(car))
            EnterVariants(car, config);
        else
            UpdateModRow();
    }

    private void ShowCarDetail(VehicleInfo car, ModCatalog.Variant? variant)
    {
        string title = car.title;
        string subtitle = car.Subtitle;
        var shown = car.thumbnail ?? placeholder;
        if (variant is { kind: not ModCatalog.VariantKind.Stock })
        {
            (title, subtitle) = (variant.title, car.title + "  -  " + variant.subtitle);
            shown = variant.texture ?? shown;
        }
        titleLabel?.Text = title;
        infoLabel?.Text = subtitle;
        if (preview is not null && shown is { } picture)
        {
            preview.Texture = picture;
            preview.UvWindow = previewAspect > 0 ? UISelectGroup.Envelope(picture, previewAspect) : Rect.Unit;
        }

        SetStat(0, car.massKg > 0 ? VehicleInfo.FormatKg(car.massKg) : "-", car.massKg / FullMassKg);
        SetStat(
            1,
            car.torqueNm > 0 ? Scalar.RoundToInt(car.torqueNm).ToString(CultureInfo.InvariantCulture) + " NM" : "-",
            car.torqueNm / FullTorqueNm
        );
        SetStat(2, car.gears >= 1 ? car.gears.ToString(CultureInfo.InvariantCulture) : "-", car.gears / FullGears);
        SetStat(3, car.wheels >= 1 ? car.wheels.ToString(CultureInfo.InvariantCulture) : "-", car.wheels / FullWheels);
    }

    private void SetStat(int i, string text, float fill)
    {
        statValues[i]?.Text = text;
        if (statFills[i] is { } bar)
        {
            bar.AnchorMax = new(Scalar.Clamp(fill, ShortestBar, 1), 1);
        }
    }

    /// <summary>The selected variant's, else the open configuration when it names a build of the car, else the car's own.</summary>
    private string SelectedConfig()
    {
        if (m_selected is not { } car)
            return "";
        if (InVariants && m_var_sel is { } variant)
            return ModFlow.VariantConfig(m_var_car, variant);
        bool openCar = string.Equals(car.file, m_open_file, StringComparison.OrdinalIgnoreCase);
        return openCar && m_open_cfg.Contains(ModRegistry.SEP, StringComparison.Ordinal) ? m_open_cfg : car.config;
    }

    private static void SwapInPlace(string file, string config)
    {
        var entry = App.g_cache_system?.FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, file);
        if (entry is not null && ScenarioController.Current is { } scenario)
            scenario.SwapVehicle(entry, SceneMap.DefaultConfig(entry, config));
        else if (entry is not null && Stage.Find<SceneMap>() is { } map)
            map.ReplacePlayerVehicle(entry, SceneMap.DefaultConfig(entry, config));
        else
            Log.Warning("[Skelvig] Can't spawn " + file);
    }
}
