/*
 * Replaces the grid's car tiles with one car's variants and handles choosing, customising and
 * deleting them. EnterVariants hides the car tiles, makes a tile for the way back and one per
 * offered variant, and ends in SelectVariant, which updates the detail and the button row.
 * ExitVariants removes those tiles and restores the car list. m_var_car marks the list as open and
 * m_var_sel holds the choice that both buttons act on. Variant pictures are released with their
 * tiles, so tiles should be removed through ClearVariantTiles.
 */
using System.Globalization;
using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Garage.Catalog.ModCatalog;

namespace Varnok.Game.Ui.Menus;

// A car with garage variants opens, inside the grid, its list of ways to drive it: the stock car, its body kits, the
// player's builds and a new build, with CUSTOMIZE and DELETE under the picture.
public sealed partial class VehicleBrowser
{
    /// <summary>Unscaled seconds within which a second DELETE press deletes.</summary>
    private const float DeleteArmSeconds = 3;

    /// <summary>
    /// The back tile comes first and carries no variant; the rest own the pictures of their
    /// variants until ClearVariantTiles.
    /// </summary>
    private readonly List<VehicleTile> m_var_tiles = [];
    private VehicleInfo? m_var_car;
    private Variant? m_var_sel;
    /// <summary>
    /// The picture last made by OpenVariant, kept here so that it can be destroyed when replaced or
    /// when the browser goes.
    /// </summary>
    private Texture? m_open_tex;
    private SceneObject? m_mod_row;
    private UiRect? m_customize_button;
    private UiRect? m_delete_button;
    private UiText? m_delete_label;
    /// <summary>
    /// Unscaled time until which a second press deletes; 0 means not armed.
    /// </summary>
    private float m_delete_armed_until;

    public bool InVariants => m_var_car is not null;

    public IReadOnlyList<VehicleTile> VariantTiles => m_var_tiles;

    /// <summary>
    /// Catches and logs a failed lookup, so that a car whose mods cannot be read still keeps its
    /// tile, with the badge left as it was.
    /// </summary>
    private static void Badge(VehicleTile tile, VehicleInfo car)
    {
        try
        {
            tile.SetModsBadge(ModCatalog.HasVariants(car.file));
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Mods] mods badge: " + failure.Message);
        }
    }

    private static bool HasVariants(VehicleInfo car)
    {
        try
        {
            return ModCatalog.HasVariants(car.file);
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Mods] variants: " + failure.Message);
            // A car whose variants cannot be read counts as having none.
            return false;
        }
    }

    /// <summary>
    /// Gives the open configuration only for the car it belongs to, ignoring letter case; any other
    /// car gets null.
    /// </summary>
    private string? OpenConfigFor(VehicleInfo car) =>
        string.Equals(car.file, m_open_file, StringComparison.OrdinalIgnoreCase) ? m_open_cfg : null;

    /// <summary>The body kit or build that the open configuration drives, when it names one of this car.</summary>
    private Variant? OpenVariant(VehicleInfo car)
    {
        if (
            !string.Equals(car.file, m_open_file, StringComparison.OrdinalIgnoreCase)
            || ModRegistry.RefOf(m_open_cfg).Length == 0
        )
            return null;
        // Each lookup may make a new picture, so the last one is destroyed first. A variant
        // returned earlier must not be shown after this point if its picture was an owned one.
        m_open_tex?.Destroy();
        m_open_tex = null;
        var variant = ModCatalog.ForConfig(car.file, m_open_cfg, car.thumbnail);
        if (variant is { owned_texture: true })
            m_open_tex = variant.texture;
        return variant;
    }

    /// <summary>
    /// Opens the list for a car and selects the variant that the configuration names, or the stock
    /// car if none matches. It also serves to rebuild an open list, as after a delete, because it
    /// starts by clearing the old tiles.
    /// </summary>
    private void EnterVariants(VehicleInfo car, string? config)
    {
        ClearVariantTiles();
        // Set before SelectVariant runs at the end, which needs the car to show its detail.
        m_var_car = car;
        foreach (var tile in m_tiles)
            tile.Owner.SetActive(false);
        classTabs?.Owner.SetActive(false);

        var back = NewVariantTile("Tile_Back");
        back.isBack = true;
        back.BindVariant(car, "ALL CARS", "BACK TO THE LIST", null, "<");
        back.button?.Clicked += () => ExitVariants(reselect: true);

        List<Variant> variants;
        try
        {
            variants = ModCatalog.Variants(ModRegistry.Norm(car.file), car.thumbnail);
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Mods] variant list: " + failure.Message);
            // If the list cannot be read, the stock car alone is offered, so the player can still
            // choose the car.
            variants = [new Variant(VariantKind.Stock, "STOCK", "FACTORY CAR", "") { texture = car.thumbnail }];
        }

        bool customisable = CanCustomize(car);
        string wanted = ModRegistry.RefOf(config);
        VehicleTile? preselected = null;
        VehicleTile? stock = null;
        foreach (var variant in variants)
        {
            if (variant.kind == VariantKind.New && !customisable)
                continue;
            // A garage pick leaves out body kits; as no tile will hold this variant, its picture
            // is released here.
            if (variant.kind == VariantKind.Preset && GaragePicking)
            {
                variant.DropPicture();
                continue;
            }
            var tile = NewVariantTile($"Tile_{variant.kind}_{variant.title}");
            // Hands the variant to the tile, through which ClearVariantTiles later releases its
            // picture.
            tile.variant = variant;
            bool fresh = variant.kind == VariantKind.New;
            tile.BindVariant(
                car,
                variant.title,
                fresh && GaragePicking ? "STOCK CAR START" : variant.subtitle,
                variant.texture,
                fresh ? "+" : ""
            );
            // A new build has nothing to preview, so its tile goes straight to Customize; the
            // other tiles only become the selection.
            if (variant.kind == VariantKind.New)
                tile.button?.Clicked += () => Customize(car, variant);
            else
                tile.button?.Clicked += () => SelectVariant(tile);
            // The first variant with the wanted reference wins; the new-build tile is passed over
            // because it cannot be selected.
            if (variant.kind != VariantKind.New && preselected is null && variant.mod_ref == wanted)
                preselected = tile;
            if (variant.kind == VariantKind.Stock)
                stock ??= tile;
        }

        // Counted over the whole list, not the tiles. With 4 kits and 2 builds the line reads the
        // car's title, then "4 BODY KITS", then "2 / " and the slot limit; a garage pick drops the
        // kits part and a car that cannot be customised drops the builds part.
        int presets = variants.Count(variant => variant.kind == VariantKind.Preset);
        int builds = variants.Count(variant => variant.kind == VariantKind.Slot);
        string summary = car.title;
        if (!GaragePicking)
            summary += string.Create(CultureInfo.InvariantCulture, $"  -  {presets} BODY KITS");
        if (customisable)
            summary += string.Create(
                CultureInfo.InvariantCulture,
                $"  -  {builds} / {ModRegistry.MAX_SLOTS} OWN BUILDS"
            );
        countLabel?.Text = summary;
        scroll?.NormalizedPosition = scroll.NormalizedPosition with { Y = 1 };
        SelectVariant(preselected ?? stock);
    }

    /// <summary>
    /// Makes a tile and records it in m_var_tiles, so that selection and clearing reach it.
    /// tileFactory and content must both be set by now.
    /// </summary>
    private VehicleTile NewVariantTile(string name)
    {
        var tile = tileFactory!(content!);
        tile.Owner.Name = name;
        tile.Owner.SetActive(true);
        m_var_tiles.Add(tile);
        return tile;
    }

    private void SelectVariant(VehicleTile? tile)
    {
        foreach (var other in m_var_tiles)
            other.SetSelected(other == tile);
        m_var_sel = tile?.variant;
        if (m_var_car is { } car)
            ShowCarDetail(car, m_var_sel);
        // A confirmation asked for one build must not carry over to the next one selected.
        Disarm();
        UpdateModRow();
    }

    private void ExitVariants(bool reselect)
    {
        // Read before m_var_car is cleared below, since InVariants depends on it; the car is kept
        // in a local for the same reason.
        bool wasOpen = InVariants;
        var car = m_var_car;
        ClearVariantTiles();
        (m_var_car, m_var_sel) = (null, null);
        classTabs?.Owner.SetActive(true);
        if (wasOpen)
        {
            ApplyFilter();
            // enterVariants is false because selecting the car normally could open the list that
            // was just closed.
            if (reselect)
                Select(m_tiles.Find(tile => tile.info == car), bringIntoView: true, enterVariants: false, null);
        }
        UpdateModRow();
    }

    private void ClearVariantTiles()
    {
        foreach (var tile in m_var_tiles)
        {
            // The back tile has no variant, hence the null check.
            tile.variant?.DropPicture();
            tile.Owner.SetActive(false);
            tile.Owner.Destroy();
        }
        m_var_tiles.Clear();
    }

    /// <summary>
    /// Builds the CUSTOMIZE and DELETE buttons over the holder of the preview picture. Without a
    /// preview no row is made, and UpdateModRow then does nothing.
    /// </summary>
    private void BuildModRow()
    {
        if (preview?.Owner.Parent is not { } holder)
            return;
        m_mod_row = ModUiKit.Stretch(holder, "ModRow", 0, 0, 0, 0).Owner;
        m_customize_button = ModUiKit.At(
            m_mod_row,
            "Customize",
            new Vector2(1, 0),
            new Vector2(1, 0),
            new Vector2(-14, 14),
            new Vector2(232, 58)
        );
        // The handler reads the car and variant when pressed, so one button serves whichever
        // variant is selected. Its colours follow the drive button where that has them.
        ModUiKit.Pill(
            m_customize_button,
            "CUSTOMIZE",
            () =>
            {
                if (m_var_car is { } car)
                    Customize(car, m_var_sel);
            },
            24,
            driveButton?.Target?.Color ?? driveButton?.Owner.Get<UiVisual>()?.Color ?? ModUiKit.Amber,
            driveButton?.Owner.GetInChildren<UiText>()?.Color ?? ModUiKit.DarkText
        );
        m_delete_button = ModUiKit.At(
            m_mod_row,
            "Delete",
            Vector2.Zero,
            Vector2.Zero,
            new Vector2(14, 14),
            new Vector2(150, 58)
        );
        // The radius 29 is half the button's height of 58, which gives it fully round ends.
        ModUiKit.Round(
            m_delete_button,
            new Color(0.08f, 0.02f, 0.02f, 0.85f),
            29,
            outline: 1.5f,
            outlineColor: new Color(1, 0.55f, 0.5f, 1)
        );
        m_delete_label = ModUiKit.Text(
            ModUiKit.Stretch(m_delete_button.Owner, "Label", 12, 0, 12, 0),
            "DELETE",
            22,
            new Color(1, 0.55f, 0.5f, 1),
            bold: true,
            align: UiAlign.Middle,
            spacing: 1
        );
        ModUiKit.MakeButton(m_delete_button, DeleteSlot, 1.03f);
        m_mod_row.SetActive(false);
    }

    private void UpdateModRow()
    {
        if (m_mod_row is null)
            return;
        // With nothing selected the pattern fails too, so the row needs an open list and a chosen
        // stock car or build, and is hidden during a garage pick.
        bool show =
            !GaragePicking && InVariants && m_var_sel is { kind: not VariantKind.Preset } && CanCustomize(m_var_car);
        m_mod_row.SetActive(show);
        m_delete_button?.Owner.SetActive(show && m_var_sel is { kind: VariantKind.Slot });
    }

    /// <summary>
    /// Refuses a null car, a pick for a scenario, and a car that cannot be modified or whose check
    /// fails. In the game the garage must also be able to open, unless it is the garage that is
    /// asking.
    /// </summary>
    private bool CanCustomize(VehicleInfo? car)
    {
        if (car is null || ScenarioPick)
            return false;
        try
        {
            if (!ModCatalog.CanModify(car.file))
                return false;
        }
        catch (Exception)
        {
            return false;
        }
        return mode != Mode.InGame || GaragePicking || ModFlow.CanOpenInGame();
    }

    private void Customize(VehicleInfo? car, Variant? variant)
    {
        // Checked again here because the new-build tile calls this directly, without the button
        // row's conditions.
        if (car is null || !CanCustomize(car) || variant is { kind: VariantKind.Preset })
            return;
        // The garage pick comes first: the garage is already waiting for the choice, so it is
        // handed over instead of opening a garage through ModFlow.
        if (GaragePicking)
            FinishGaragePick(car, variant);
        else if (mode == Mode.InGame)
            ModFlow.OpenInGame(car, variant);
        else
            ModFlow.OpenFromMenu(car, variant);
    }

    /// <summary>The first press asks "SURE?"; a second within three seconds deletes the build.</summary>
    private void DeleteSlot()
    {
        if (m_var_car is not { } car || m_var_sel is not { kind: VariantKind.Slot } variant)
            return;
        // A press at 10.0 arms until 13.0. A second at 12.5 deletes, while one at 13.5 is too late
        // and asks again.
        if (m_delete_armed_until <= 0 || Clock.UnscaledTime > m_delete_armed_until)
        {
            m_delete_armed_until = Clock.UnscaledTime + DeleteArmSeconds;
            m_delete_label?.Text = "SURE?";
            return;
        }
        Disarm();
        // A build whose file could not be removed is still there: the session keeps it and it stays selected.
        if (!ModRegistry.DeleteSlot(car.file, variant.slot))
            return;
        bool inUse =
            string.Equals(GameSession.SelectedVehicle, car.file, StringComparison.OrdinalIgnoreCase)
            && ModRegistry.RefOf(GameSession.SelectedVehicleConfig) == variant.mod_ref;
        // The session would otherwise still name the deleted build, so its configuration is cut
        // down to the part that SectionOf returns.
        if (inUse)
            GameSession.SelectVehicle(car.file, ModRegistry.SectionOf(GameSession.SelectedVehicleConfig));
        AppAnalytics.Event("mod_delete", "car", ModRegistry.Norm(car.file), "slot", variant.slot);
        // Rebuilds the list without the deleted build and with a new count.
        EnterVariants(car, null);
    }

    /// <summary>
    /// Puts the label back once the time runs out with no second press; it has to be called
    /// repeatedly to notice that. DeleteSlot tests the time itself, so a late call here cannot let
    /// an expired press through.
    /// </summary>
    private void DisarmDeleteWhenDue()
    {
        if (m_delete_armed_until > 0 && Clock.UnscaledTime > m_delete_armed_until)
            Disarm();
    }

    private void Disarm()
    {
        m_delete_armed_until = 0;
        m_delete_label?.Text = "DELETE";
    }

    protected override void OnDestroyed()
    {
        // Releases the variant pictures along with their tiles; the open configuration's picture
        // belongs to no tile and is destroyed separately.
        ClearVariantTiles();
        m_open_tex?.Destroy();
        m_open_tex = null;
    }
}
