using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Services.Overlay;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Garage.Catalog.ModCatalog;

namespace Varnok.Game.Garage.Screen;

// CHANGE CAR, in the garage room: the HUD's vehicle list picks another car or build of it and hands the choice back,
// or, without that list, a strip of car cards in the category area. A switch opens the new car on the open screen.
public sealed partial class ModScreen
{
    private const string ListSubtitle = "PICK A CAR, A BODY KIT OR YOUR BUILD";
    private const float CarCardWidth = 228;
    private const float CarCardHeight = 168;
    private const float CarCardSpacing = 14;

    private bool m_list_open;
    private VehicleBrowser? m_list;
    private UiText? m_list_sub;
    private string? m_list_sub_text;
    private VehicleInfo? m_deferred_car;
    private Variant? m_deferred_v;
    private bool m_car_pick;

    /// <summary>The HUD's vehicle list is open over the garage, picking for it.</summary>
    public bool CarListOpen => m_list_open;

    /// <summary>The garage's own car picker fills the category area.</summary>
    public bool CarPickShown => m_car_pick;

    /// <summary>The build the garage shows: its saved slot, else where it came from, else none.</summary>
    public string ShownRef() =>
        m_slot > 0 ? ModRegistry.SLOT + m_slot
        : m_rq.from_ref.Length > 0 ? m_rq.from_ref
        : "";

    /// <summary>The CHANGE CAR button: the vehicle list when the HUD has it, else the garage's own picker.</summary>
    public void ToggleCarPick()
    {
        if (m_busy || m_closing || !GameSession.InGarage)
            return;
        if (!m_car_pick && OpenCarList())
            return;
        // Either way the sticker library's picker is done with: the category shows its layer list again.
        (m_car_pick, m_vpicking) = (!m_car_pick, false);
        RefreshHeader();
        RebuildCategory();
    }

    public bool OpenCarList()
    {
        if (m_list_open)
            return true;
        // A build saved a moment ago shows its photo on its tile.
        TakeLatePhoto(now: true);
        if (m_hud?.vehiclePanel is not { } panel)
            return false;
        m_list ??= panel.GetInChildren<VehicleBrowser>(includeInactive: true);
        if (m_list is null)
            return false;
        m_list.BeginGaragePick(OnCarListPick, m_file, ModRegistry.Compose(m_section, ShownRef()));
        if (!m_hud.OpenVehiclesOverExternal())
        {
            m_list.EndGaragePick();
            return false;
        }
        m_list_open = true;
        m_canvas!.Enabled = false;
        SetListSubtitle(true);
        AppAnalytics.Event("mod_car_list", "car", m_file_lc);
        return true;
    }

    public void EndCarList()
    {
        if (!m_list_open)
            return;
        m_list_open = false;
        m_list?.EndGaragePick();
        SetListSubtitle(false);
        if (m_hud?.vehiclePanel is { ActiveSelf: true })
            m_hud.ShowExternalPanel(Owner);
        if (m_open)
            m_canvas!.Enabled = true;
        RefreshHeader();
    }

    private void SetListSubtitle(bool garage)
    {
        if (m_list_sub is null && garage && m_hud?.vehiclePanel is { } panel)
        {
            m_list_sub = panel
                .GetAllInChildren<UiText>(includeInactive: true)
                .FirstOrDefault(text => text.Owner.Name == "Subtitle" && text.Owner.Parent?.Name == "Header");
            m_list_sub_text = m_list_sub?.Text;
        }
        if (m_list_sub is not null)
            m_list_sub.Text = garage ? ListSubtitle : m_list_sub_text ?? "";
    }

    /// <summary>The vehicle list's choice: a busy garage keeps it for later; unsaved changes are confirmed first.</summary>
    public void OnCarListPick(VehicleInfo? car, Variant? variant)
    {
        EndCarList();
        if (!m_open || m_closing || car is null)
            return;
        if (m_busy)
        {
            (m_deferred_car, m_deferred_v) = (car, variant);
            return;
        }
        (string title, string noun) = ("CHANGE CAR?", "cars");
        if (string.Equals(car.file, m_file, StringComparison.OrdinalIgnoreCase))
        {
            if (variant is null)
                return;
            if (variant.kind == VariantKind.New && ShownRef().Length == 0 && ModCatalog.IsStock(m_build))
                return;
            if (variant.kind != VariantKind.New && variant.mod_ref == ShownRef())
                return;
            (title, noun) = ("CHANGE BUILD?", "builds");
        }
        ConfirmSwitch(title, noun, car, variant);
    }

    private void ConfirmSwitch(string title, string noun, VehicleInfo car, Variant? variant)
    {
        if (!Unsaved())
        {
            SwitchCar(car, variant);
            return;
        }
        MonetizationOverlay.Confirm(
            title,
            "Your changes are not saved. Switch " + noun + " without them?",
            "SWITCH",
            "STAY",
            yes =>
            {
                if (yes)
                    SwitchCar(car, variant);
            }
        );
    }

    /// <summary>Opens the choice on the open screen; cancelling still goes back to where the garage was entered.</summary>
    public void SwitchCar(VehicleInfo? car, Variant? variant)
    {
        if (!m_open || m_busy || m_closing || car is null || !GameSession.InGarage)
            return;
        // A build saved a moment ago takes its photo of this car into this car's slot before the next car opens.
        TakeLatePhoto(now: true);
        var request = ModFlow.MakeRequest(car, variant);
        (request.cancel_file, request.cancel_config, request.from) = (m_rq.cancel_file, m_rq.cancel_config, m_rq.from);
        request.repair = false;
        string kind = variant is null ? "stock" : variant.kind.ToString().ToLowerInvariant();
        AppAnalytics.Event("mod_switch_car", "car", ModRegistry.Norm(car.file), "prev", m_file_lc, "variant", kind);
        m_car_pick = false;
        m_respawn_at = -1;
        VinylClose();
        StartRoutine(OpenRoutine(request));
    }

    /// <summary>The garage's own picker: a card for each car it can open, the current one selected and in view.</summary>
    private void BuildCarPick()
    {
        Tabs(["CHOOSE A CAR"], 0, _ => { });
        if (VehicleCatalog.Instance is not { } catalog)
            return;
        var cars = catalog.vehicles.Where(car => ModCatalog.CanModify(car.file)).ToList();
        var (strip, scroll) = ModUiKit.HStrip(ModUiKit.Stretch(m_content!.Owner, "Strip", 0, 0, 0, 0), CarCardSpacing);
        int selected = -1;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            bool current = string.Equals(car.file, m_file, StringComparison.OrdinalIgnoreCase);
            if (current)
                selected = i;
            string label = (car.title.Length > 0 ? car.title : car.file).ToUpperInvariant();
            CardButton(strip, label, current, () => PickCar(car), car.thumbnail, CarCardWidth, CarCardHeight);
        }
        if (selected < 1)
            return;
        UiSystem.LayOut();
        float step = CarCardWidth + CarCardSpacing;
        float room = MathF.Max(0, strip.Width - scroll.Viewport.Width);
        strip.AnchoredPosition = new Vector2(-MathF.Min(MathF.Max(0, (selected - 1) * step), room), 0);
    }

    /// <summary>A card of the own picker: the current car closes the picker, another switches to it.</summary>
    private void PickCar(VehicleInfo? car)
    {
        if (m_busy || m_closing || car is null)
            return;
        if (string.Equals(car.file, m_file, StringComparison.OrdinalIgnoreCase))
        {
            m_car_pick = false;
            RefreshHeader();
            RebuildCategory();
            return;
        }
        ConfirmSwitch("CHANGE CAR?", "cars", car, null);
    }

    /// <summary>A pick that came while the garage was busy, handled once it is not.</summary>
    private void TakeDeferredPick()
    {
        if (m_deferred_car is not { } car || m_busy || m_closing)
            return;
        var variant = m_deferred_v;
        (m_deferred_car, m_deferred_v) = (null, null);
        OnCarListPick(car, variant);
    }

    /// <summary>The list closed by its own controls: the garage comes back.</summary>
    private void EndCarListWhenGone()
    {
        if (m_list_open && m_hud?.vehiclePanel is not { ActiveSelf: true })
            EndCarList();
    }
}
