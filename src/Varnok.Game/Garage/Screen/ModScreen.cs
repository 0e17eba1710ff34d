using System.Collections;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Services.Ads;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Services.Overlay;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Ui.Hud;
using Varnok.Host.Graphics;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Garage.Screen;

/// <summary>
/// The garage: one car, the player's live vehicle on the map, customised in place over the running map or in the
/// garage room. Its interface is built in code over the view; the simulation runs only while the car is spawned and
/// is paused while it is edited. Main thread.
/// </summary>
public sealed partial class ModScreen : Component
{
    public const string FROM_GAME = "game";
    public const string FROM_MENU = "menu";
    public const int THUMB_LAYER = 30;
    public const int THUMB_W = 800;
    public const int THUMB_H = 450;
    public static readonly Color THUMB_BG = new(0.105f, 0.115f, 0.13f, 1);
    public static readonly string[] k_CatNames = ["BODY", "WHEELS", "INTERIOR", "PAINT", "LIVERY", "STICKERS"];

    /// <summary>Unscaled seconds that a toast stays up.</summary>
    private const float ToastSeconds = 2.2f;

    /// <summary>Frames that a repair takes before the car is measured.</summary>
    private const int RepairFrames = 3;
    private const float PutBackDistance = 0.05f;
    private const int SettleFrames = 30;
    private const float ReplaceWaitSeconds = 5;
    private const int CloseSettleFrames = 6;

    /// <summary>The categories, in rail order.</summary>
    public enum Cat
    {
        Body = 0,
        Wheels = 1,
        Interior = 2,
        Paint = 3,
        Livery = 4,
        Stickers = 5,
    }

    /// <summary>What to open: a car, the build it starts from and where to go back to.</summary>
    public sealed class Request
    {
        public string file = "";
        public string section = "";
        public ModBuild? start;
        public int source_slot;
        public string from_ref = "";
        public string cancel_file = "";
        public string cancel_config = "";
        public bool repair = true;
        public string from = FROM_GAME;
    }

    public static ModScreen? Current { get; private set; }

    /// <summary>The frame of the last close: the HUD ignores the back key that closed the garage.</summary>
    public static int ClosedFrame { get; private set; } = -1;

    public static bool IsOpen => Current is { m_open: true };

    private Request m_rq = new();
    private string m_file = "";
    private string m_file_lc = "";
    private string m_section = "";
    private ModCatalog.Car? m_car;
    private ModBuild? m_build;
    private int m_slot;
    private string m_saved_hash = "";
    private bool m_open;
    private bool m_busy;
    private bool m_touched;
    private bool m_closing;
    private bool m_respawned;
    private HudController? m_hud;
    private Cat m_cat;
    private int m_tab;
    private float m_toast_until;
    private readonly List<Texture> m_temp_textures = [];
    private string m_scroll_key = "";

    /// <summary>After the game's own late updates, so that the garage's camera has the last word.</summary>
    public override int ExecutionOrder => 1000;

    public static void ResetStatics()
    {
        Current = null;
        ClosedFrame = -1;
    }

    /// <summary>Opens the garage for a request; nothing when it is open already.</summary>
    public static void Open(Request? request)
    {
        if (request is not { file.Length: > 0 } || IsOpen)
            return;
        if (Current is not { IsDestroyed: false })
        {
            var owner = new SceneObject("ModScreen");
            Current = owner.Add<ModScreen>();
            Current.Build();
        }
        Current.Owner.SetActive(true);
        Current.StartRoutine(Current.OpenRoutine(request));
    }

    public ModBuild? WorkingBuild => m_build;

    /// <summary>A routine is changing the car or closing the screen: the interface takes no input.</summary>
    public bool IsBusy => m_busy;

    public int SavedSlot => m_slot;

    public static Actor? Player() => App.g_game_context?.GetPlayerActor();

    public bool ShowsThisCar(Actor? actor) =>
        actor?.m_used_cache_entry is { } entry
        && string.Equals(entry.fname, m_file, StringComparison.OrdinalIgnoreCase);

    private IEnumerator OpenRoutine(Request request)
    {
        TakeRequest(request);
        AppAnalytics.Event("mod_open", "car", m_file_lc, "from", request.from);
        m_hud = Stage.Find<HudController>();
        m_hud?.ShowExternalPanel(Owner);
        m_canvas!.Enabled = true;
        SetBusy(true, "GETTING YOUR CAR READY");
        RefreshHeader();
        RebuildCategory();

        yield return SetSimRunning(true);
        if (request.repair && Player() is not null && Map() is { } map)
        {
            map.RepairVehicle();
            for (int frame = 0; frame < RepairFrames; frame++)
                yield return null;
        }
        RecordAnchor();
        yield return RespawnRoutine(first: true);
        if (GameSession.InGarage && Player() is { } player && FarFromAnchor())
        {
            yield return PutBackRoutine(player);
            for (int frame = 0; frame < SettleFrames; frame++)
            {
                FrameCar(false);
                yield return null;
            }
        }
        // The car on the floor now says which parts it can fit.
        if (!CatShown(m_cat))
            m_cat = FirstCat();
        LayoutCats();
        RebuildCategory();
        m_cam = Camera.Main;
        FrameCar(true);
        PlaceCameraNow();
        FitGarageFloor();
        GameSession.GarageShown = true;
        yield return SetSimRunning(false);
        SetBusy(false, null);
        RefreshHeader();
    }

    private void TakeRequest(Request request)
    {
        m_rq = request;
        m_file = request.file;
        m_file_lc = ModRegistry.Norm(request.file);
        m_section = ModRegistry.SectionOf(request.section);
        m_car = ModCatalog.For(m_file_lc);
        m_build = request.start?.Clone() ?? new ModBuild();
        m_build.car = m_file_lc;
        VinylOpen();
        m_slot = request.source_slot;
        m_saved_hash = m_slot >= 1 ? m_build.ContentHash() : "";
        (m_touched, m_closing, m_respawned, m_open) = (false, false, false, true);
        m_cat = FirstCat();
        LayoutCats();
        (m_car_pick, m_deferred_car, m_deferred_v) = (false, null, null);
        LayoutTopBar();
        m_tab = 0;
        ModRegistry.EditBuild = m_build;
    }

    /// <summary>Leaves the garage by driving, or by going back to the car it was opened over.</summary>
    private IEnumerator CloseRoutine(string file, string? cfg, string how)
    {
        TakeLatePhoto(now: true);
        m_closing = true;
        m_respawn_at = -1;
        SetBusy(true, how == CloseDrive ? "LET'S GO" : "BACK TO THE ROAD");
        AppAnalytics.Event("mod_close", "car", m_file_lc, "how", how, "config", cfg ?? "");
        if (how == CloseDrive && GameSession.InGarage)
        {
            GameSession.SelectVehicle(file, cfg ?? "");
            ModRegistry.EditBuild = null;
            GameSession.StartFreeroam(GameSession.SelectedMap);
            yield break;
        }

        yield return SetSimRunning(true);
        var before = Player();
        bool keep =
            how == CloseCancelClean
            && before is { m_mod_edit_all: false, m_used_cache_entry: { } kept }
            && string.Equals(kept.fname, file, StringComparison.OrdinalIgnoreCase);
        if (!keep && CacheEntryFor(file) is { } entry && Map() is { } map)
        {
            map.ReplacePlayerVehicle(entry, cfg ?? "");
            float until = Clock.UnscaledTime + ReplaceWaitSeconds;
            while (Player() == before && Clock.UnscaledTime < until)
                yield return null;
            if (Player() is { } fresh && fresh != before)
                yield return PutBackRoutine(fresh);
            for (int frame = 0; frame < CloseSettleFrames; frame++)
                yield return null;
        }

        if (how == CloseDrive)
            GameSession.SelectVehicle(file, cfg ?? "");
        else if (m_rq.cancel_file.Length > 0)
            GameSession.SelectVehicle(m_rq.cancel_file, m_rq.cancel_config);
        ModRegistry.EditBuild = null;
        if (Player() is { ar_parking_brake: true } parked)
            parked.parkingbrakeToggle();
        Finish();
    }

    private const string CloseDrive = "drive";
    private const string CloseCancel = "cancel";
    private const string CloseCancelClean = "cancel_clean";

    /// <summary>The CANCEL button and the back key: asks first when leaving would lose changes.</summary>
    public void Cancel()
    {
        if (m_busy || m_closing)
            return;
        if (!Unsaved())
        {
            DoCancel();
            return;
        }
        MonetizationOverlay.Confirm(
            "LEAVE THE GARAGE?",
            "Your changes are not saved. Leave without them?",
            "LEAVE",
            "STAY",
            leave =>
            {
                if (leave)
                    DoCancel();
            }
        );
    }

    /// <summary>
    /// Leaves without asking. A leave answered while a routine is changing the car is not taken: closing under a
    /// respawn would let that routine pause the map behind the closed garage.
    /// </summary>
    public void DoCancel()
    {
        if (!m_open || m_closing || m_busy)
            return;
        bool toOwn = m_rq.cancel_file.Length == 0;
        string file = toOwn ? m_file : m_rq.cancel_file;
        string config = toOwn ? m_rq.section : m_rq.cancel_config;
        if (m_rq.from != FROM_MENU || GameSession.IsLoading)
        {
            string how = m_touched || m_respawned ? CloseCancel : CloseCancelClean;
            StartRoutine(CloseRoutine(file, config, how));
            return;
        }

        TakeLatePhoto(now: true);
        m_closing = true;
        AppAnalytics.Event("mod_close", "car", m_file_lc, "how", "cancel_menu", "config", config);
        if (m_rq.cancel_file.Length > 0)
            GameSession.SelectVehicle(m_rq.cancel_file, m_rq.cancel_config);
        ModRegistry.EditBuild = null;
        SetBusy(true, "BACK TO THE MENU");
        GameSession.ReturnToMainMenu("cars");
    }

    /// <summary>The end of every close over the map.</summary>
    private void Finish()
    {
        (m_open, m_closing, m_cam_ready, m_cabin) = (false, false, false, false);
        DriverInCabin();
        CabinLight(false);
        SetBusy(false, null);
        m_canvas!.Enabled = false;
        ClosedFrame = Clock.FrameCount;
        m_hud?.HideExternalPanel();
        VinylClose();
        Owner.SetActive(false);
    }

    public void SetBusy(bool busy, string? text)
    {
        m_busy = busy;
        if (m_group is not null)
            m_group.Interactable = !busy;
        m_busy_box?.Owner.SetActive(busy && !string.IsNullOrEmpty(text));
        if (!string.IsNullOrEmpty(text) && m_busy_label is not null)
            m_busy_label.Text = text + "...";
    }

    public void Toast(string text)
    {
        if (m_toast is null)
            return;
        m_toast.Text = text;
        m_toast_box!.Owner.SetActive(true);
        m_toast_until = Clock.UnscaledTime + ToastSeconds;
    }

    /// <summary>The subtitle, the drive note, the action colours and the rail, after every edit.</summary>
    public void RefreshHeader()
    {
        if (m_subtitle is null || m_build is null)
            return;
        string car = VehicleCatalog.Instance?.Find(m_file)?.title is { Length: > 0 } title ? title : m_file;
        string name =
            m_build.name.Length > 0 ? m_build.name
            : m_slot >= 1 ? "BUILD " + m_slot
            : ModCatalog.IsStock(m_build) ? "STOCK"
            : MatchPreset()?.name ?? "NEW BUILD";
        bool saved = m_slot >= 1 && m_saved_hash == m_build.ContentHash();
        m_subtitle.Text = car + "  -  " + name.ToUpperInvariant() + (saved ? "  -  SAVED" : "");
        m_drive_label!.Text = "DRIVE";
        m_drive_note!.Text = ModCatalog.IsStock(m_build) ? "STOCK CAR" : "";
        Face(m_save_button)!.Color = GameSession.InGarage ? ModUiKit.Green : ModUiKit.Chip;
        for (int i = 0; i < m_cat_buttons.Count; i++)
            RailToggle(m_cat_buttons[i], (Cat)i == m_cat && !m_car_pick);
        Face(m_change_button)!.Color = m_car_pick ? ModUiKit.ChipSolidOn : ModUiKit.ChipSolid;
        m_change_label!.Color = m_car_pick ? ModUiKit.Amber : Color.White;
    }

    /// <summary>
    /// The panel of the current category, built again from the working build. Built again for the same view, its
    /// strips keep where they were scrolled to; another category, tab or picker starts them at their beginning.
    /// </summary>
    public void RebuildCategory()
    {
        if (m_tabs is null)
            return;
        string key = ViewKey();
        var kept = key == m_scroll_key ? KeepScroll() : null;
        m_scroll_key = key;
        ModUiKit.ClearChildren(m_tabs.Owner);
        ModUiKit.ClearChildren(m_content!.Owner);
        ClearRight();
        foreach (var texture in m_temp_textures)
            texture.Destroy();
        m_temp_textures.Clear();
        if (m_car is null || m_build is null)
            return;

        if (m_car_pick)
            BuildCarPick();
        else
            BuildPanel();
        if (kept is { Count: > 0 })
            RestoreScroll(kept);
    }

    /// <summary>What the panel shows: the category, its tab, and which picker is open.</summary>
    private string ViewKey() => m_cat + "/" + m_tab + "/" + m_vpicking + "/" + m_vpick_cat + "/" + m_car_pick;

    private void BuildPanel()
    {
        switch (m_cat)
        {
            case Cat.Body:
                BuildBody();
                break;
            case Cat.Wheels:
                BuildWheels();
                break;
            case Cat.Interior:
                BuildInterior();
                break;
            case Cat.Paint:
                BuildPaint();
                break;
            case Cat.Livery:
                BuildLivery();
                break;
            case Cat.Stickers:
                BuildVinyls();
                break;
        }
    }

    public bool CatShown(Cat cat) =>
        cat switch
        {
            Cat.Body => ModCatalog.HasBody(m_car) && Fittable(m_car!.slots).Length > 0,
            Cat.Wheels => ModCatalog.HasWheels(m_car) && HasFittableWheels(),
            Cat.Interior => ModCatalog.HasInterior(m_car) && Fittable(m_car!.interior!).Length > 0,
            _ => true,
        };

    public Cat FirstCat() => Enum.GetValues<Cat>().FirstOrDefault(CatShown, Cat.Paint);

    public void SelectCat(Cat cat)
    {
        if (m_busy || !CatShown(cat))
            return;
        m_car_pick = false;
        if (cat != m_cat)
            (m_cat, m_tab, m_vpicking, m_layer_sel) = (cat, 0, false, k_NoLayer);
        ViewFor(cat, snap: false);
        RefreshHeader();
        RebuildCategory();
    }

    /// <summary>Shows the working build's paint and rims on the live car now.</summary>
    public void ApplyLive()
    {
        if (Player() is not { m_gfx_actor: { } gfx } player || !ShowsThisCar(player))
            return;
        try
        {
            ModRegistry.EditBuild = m_build;
            gfx.ApplyModBuildLive(m_build);
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Mods] live preview: " + failure.Message);
        }
    }

    protected override void OnUpdate()
    {
        if (!m_open)
            return;
        TakeLatePhoto(now: false);
        UpdatePendingParts();
        if (m_toast_box is { } toast && toast.Owner.ActiveSelf && Clock.UnscaledTime > m_toast_until)
            toast.Owner.SetActive(false);
        EndCarListWhenGone();
        TakeDeferredPick();
        if (Keys.WasPressed(Key.Escape) && !m_busy && !AdService.IsShowing)
            BackOneStep();
    }

    /// <summary>
    /// The back key closes the car list, then the car picker, then the vinyl library's picker, and only then leaves
    /// the garage.
    /// </summary>
    private void BackOneStep()
    {
        if (m_list_open)
        {
            EndCarList();
            return;
        }
        if (m_car_pick)
        {
            m_car_pick = false;
            RefreshHeader();
            RebuildCategory();
            return;
        }
        if (m_vpicking)
        {
            m_vpicking = false;
            RebuildCategory();
            return;
        }
        Cancel();
    }

    protected override void OnLateUpdate()
    {
        if (!m_open || m_cam is null || !m_cam_ready)
            return;
        CameraStep();
        VinylLateUpdate();
    }

    protected override void OnDestroyed()
    {
        if (Current == this)
            Current = null;
        foreach (var texture in m_temp_textures)
            texture.Destroy();
        m_temp_textures.Clear();
        if (m_open)
            ModRegistry.EditBuild = null;
        VinylClose();
    }
}
