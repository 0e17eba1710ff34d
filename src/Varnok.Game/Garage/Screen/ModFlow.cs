using Varnok.Game.Content.Cache;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Services.Ads;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;
using static Varnok.Game.Garage.Catalog.ModCatalog;

namespace Varnok.Game.Garage.Screen;

/// <summary>
/// Opens the garage: over the running map where the car stands, or from the menus in the garage room, where a
/// runner opens the screen once the requested car runs. Main thread.
/// </summary>
public static class ModFlow
{
    /// <summary>Seconds of real time that a menu request waits for its car.</summary>
    private const float PendingSeconds = 120;

    private static ModScreen.Request? s_pending;
    private static float s_pending_until;
    private static Runner? s_runner;

    public static void ResetStatics()
    {
        s_pending = null;
        s_pending_until = 0;
        s_runner = null;
    }

    /// <summary>The section to spawn: the entry's own, else the first the vehicle offers.</summary>
    public static string SectionFor(VehicleInfo? entry)
    {
        if (entry is null)
            return "";
        if (entry.config.Length > 0)
            return ModRegistry.SectionOf(entry.config);
        var cached = App.g_cache_system?.FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, entry.file);
        return cached is { sectionconfigs.Count: > 0 } ? cached.sectionconfigs[0] : "";
    }

    public static string VariantConfig(VehicleInfo? entry, Variant? variant) =>
        variant is null ? SectionFor(entry) : variant.Config(SectionFor(entry));

    /// <summary>A body kit is never edited as such: the garage opens on the stock car.</summary>
    public static Variant? Editable(Variant? variant) => variant is { kind: VariantKind.Preset } ? null : variant;

    /// <summary>Only over free roam: a scenario owns its car, so the garage stays shut while one runs.</summary>
    public static bool CanOpenInGame() =>
        App.g_game_context?.GetPlayerActor() is not null
        && Stage.Find<SceneMap>() is not null
        && Stage.Find<ScenarioController>() is null
        && !GameSession.IsLoading;

    public static ModScreen.Request MakeRequest(VehicleInfo entry, Variant? variant)
    {
        variant = Editable(variant);
        var request = new ModScreen.Request
        {
            file = entry.file,
            section = SectionFor(entry),
            start = StartBuild(ModRegistry.Norm(entry.file), variant),
        };
        if (variant is { kind: VariantKind.Slot })
            (request.source_slot, request.from_ref) = (variant.slot, variant.mod_ref);
        else if (variant is { kind: VariantKind.Stock })
            request.from_ref = variant.mod_ref;
        return request;
    }

    public static void OpenInGame(VehicleInfo? entry, Variant? variant)
    {
        variant = Editable(variant);
        if (entry is null || !CanModify(entry.file) || !CanOpenInGame())
            return;
        var request = MakeRequest(entry, variant);
        var player = App.g_game_context!.GetPlayerActor()!;
        request.cancel_file = player.m_used_cache_entry?.fname ?? GameSession.SelectedVehicle;
        request.cancel_config = player.m_section_config;
        (request.from, request.repair) = (ModScreen.FROM_GAME, true);
        ModScreen.Open(request);
    }

    /// <summary>
    /// Opens the garage from the menu on the car in the session's selected configuration. The request keeps no card,
    /// so the picture made for it (a saved build's photo) is let go once the garage has been asked for.
    /// </summary>
    public static void OpenSelectedFromMenu(VehicleInfo car)
    {
        var variant = ForConfig(car.file, GameSession.SelectedVehicleConfig, car.thumbnail);
        try
        {
            OpenFromMenu(car, variant);
        }
        finally
        {
            variant?.DropPicture();
        }
    }

    public static void OpenFromMenu(VehicleInfo? entry, Variant? variant)
    {
        variant = Editable(variant);
        if (entry is null || !CanModify(entry.file) || GameSession.IsLoading)
            return;
        var request = MakeRequest(entry, variant);
        (request.cancel_file, request.cancel_config) = (GameSession.SelectedVehicle, GameSession.SelectedVehicleConfig);
        (request.from, request.repair) = (ModScreen.FROM_MENU, false);
        if (variant is { kind: VariantKind.New })
            variant = null;

        s_pending = request;
        s_pending_until = Clock.RealTime + PendingSeconds;
        Runner.Ensure();

        string config = VariantConfig(entry, variant);
        if (ModRegistry.LiveParts)
        {
            ModRegistry.EditBuild = request.start?.Clone();
            if (ModRegistry.EditBuild is { } edit)
            {
                edit.car = ModRegistry.Norm(entry.file);
                config = ModRegistry.Compose(request.section, ModRegistry.REF_EDIT_ALL);
            }
        }
        if (GameSession.StartGarage(entry.file, config))
            return;
        GameSession.SelectVehicle(entry.file, VariantConfig(entry, variant));
        GameSession.StartFreeroam(GameSession.SelectedMap);
    }

    /// <summary>Opens the screen with a menu request once its car runs, in the garage room or over free roam.</summary>
    public sealed class Runner : Component
    {
        private const float GarageSettleSeconds = 0.1f;
        private const float MapSettleSeconds = 1.2f;

        private float m_seen_at = -1;

        public static void Ensure()
        {
            if (s_runner is { IsDestroyed: false })
                return;
            var owner = new SceneObject("ModFlow") { Persistent = true };
            s_runner = owner.Add<Runner>();
        }

        protected override void OnUpdate()
        {
            if (s_pending is not { } request)
            {
                m_seen_at = -1;
                return;
            }
            if (Clock.RealTime > s_pending_until)
            {
                s_pending = null;
                return;
            }
            if (!CarReady(request))
            {
                m_seen_at = -1;
                return;
            }
            if (m_seen_at < 0)
                m_seen_at = Clock.RealTime;
            float settle = GameSession.InGarage ? GarageSettleSeconds : MapSettleSeconds;
            if (Clock.RealTime - m_seen_at < settle)
                return;
            s_pending = null;
            ModScreen.Open(request);
        }

        private static bool CarReady(ModScreen.Request request)
        {
            var player = App.g_game_context?.GetPlayerActor();
            return (!GameSession.IsLoading || GameSession.InGarage)
                && player?.m_used_cache_entry is { } entry
                && string.Equals(entry.fname, request.file, StringComparison.OrdinalIgnoreCase)
                && App.SimRunning
                && !AdService.IsShowing;
        }
    }
}
