/*
 * Compares the tuning fields of EngineFixes with private copies of the values last taken over, and
 * acts only on those that differ. Each step of Update either writes its new value straight to the
 * display, the render quality or the terrains, or raises a shared flag that makes ApplyOverrides
 * load the stored settings and lay the remaining overrides on top. The hide mask takes a separate
 * path: a changed mask first runs Restore, then ApplyMask switches objects off and records them in
 * static lists for the next Restore.
 */
using System.Globalization;
using Varnok.Game.Gfx;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Particles;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;
using Varnok.Host.Ui;

namespace Varnok.Game.Diag;

/// <summary>
/// Lets a tester change rendering on a running game through the tuning override file: frame rate, render scale,
/// terrain distances and error, shadow distance, refresh rate, and a mask that hides whole groups of things. A switch
/// at 0 hands its setting back. The HUD log runs <see cref="Update"/> every 2 s and carries <see cref="HudText"/>.
/// Main thread.
/// </summary>
public static class GfxDiag
{
    /// <summary>
    /// Each switch is its own power of two, so values add up to a mask: 9 hides foliage (1) and
    /// cars (8).
    /// </summary>
    public const int HIDE_FOLIAGE = 1;
    public const int HIDE_TERRAIN = 2;
    public const int HIDE_WATER = 4;
    public const int HIDE_CARS = 8;
    public const int HIDE_PROPS = 16;
    public const int NO_SKY = 32;
    public const int HIDE_UI = 64;
    public const int HIDE_HUD_TL = 128;
    public const int HIDE_HUD_TR = 256;
    public const int HIDE_HUD_CTL = 512;
    public const int HIDE_HUD_BOT = 1024;

    /// <summary>
    /// The bits that need a walk over the scene's visuals; ApplyMask skips that walk when none of
    /// them is set.
    /// </summary>
    private const int RendererBits = HIDE_WATER | HIDE_CARS | HIDE_PROPS;
    private const float MinRenderScale = 0.25f;
    private const float MaxRenderScale = 2;

    /// <summary>
    /// Paths below a root canvas's object. Entry i belongs to entry i of k_HudBits, so both arrays
    /// must keep the same length and order.
    /// </summary>
    private static readonly string[] k_HudGroups =
    [
        "SafeArea/HUD/TopLeft",
        "SafeArea/HUD/TopRight",
        "SafeArea/Controls",
        "SafeArea/HUD/BottomLeft",
        "SafeArea/HUD/BottomRight",
    ];
    private static readonly int[] k_HudBits = [HIDE_HUD_TL, HIDE_HUD_TR, HIDE_HUD_CTL, HIDE_HUD_BOT, HIDE_HUD_BOT];

    /// <summary>
    /// The values last taken from the tuning fields, where 0 means no override. They hold what was
    /// asked for, not what the engine reports.
    /// </summary>
    private static int s_mask;
    private static int s_fps;
    private static int s_hz;
    private static float s_scale;
    private static float s_basemap;
    private static float s_pixel_error;
    private static float s_shadow_dist;
    private static float s_tree_dist;
    private static float s_detail_dist;
    /// <summary>
    /// Display rate read just before the first refresh override; meaningful only while s_hz is not
    /// 0.
    /// </summary>
    private static float s_orig_rate;

    // What the mask changed, so that Restore can undo it: each terrain with its former switch, and the foliage of
    // each terrain with its own.
    private static readonly List<Visual> s_hidden = [];
    /// <summary>
    /// Entry i here and entry i of s_terrain_heightmap describe the same terrain, so the two lists
    /// are filled and cleared together.
    /// </summary>
    private static readonly List<TerrainView> s_terrains = [];
    private static readonly List<bool> s_terrain_heightmap = [];
    private static readonly List<(ScatterView Foliage, bool Enabled)> s_terrain_foliage = [];
    /// <summary>
    /// Null while the sky is untouched; s_sky_flags counts only when a camera is held here.
    /// </summary>
    private static Camera? s_sky_camera;
    private static CameraClear s_sky_flags;
    private static readonly List<UiCanvas> s_canvases = [];
    private static readonly List<SceneObject> s_hud_hidden = [];

    /// <summary>
    /// Zeroes the copies and drops the undo records without touching any object, so whatever is
    /// hidden at that moment is out of Restore's reach. The next Update sees every non-zero field
    /// as a change and applies it again.
    /// </summary>
    public static void ResetStatics()
    {
        s_mask = s_fps = s_hz = 0;
        s_scale = s_basemap = s_pixel_error = s_shadow_dist = s_tree_dist = s_detail_dist = s_orig_rate = 0;
        Forget();
    }

    /// <summary>Applies the switches that changed since the last call.</summary>
    public static void Update()
    {
        // Collected over the steps, so the stored settings are loaded at most once per call
        // however many switches went back to 0. The refresh rate and the mask undo themselves and
        // do not need it.
        bool reapply = false;
        UpdateFrameRate(ref reapply);
        UpdateRenderScale(ref reapply);
        UpdateTerrainValue(EngineFixes.diag_terrain_basemap, ref s_basemap, ref reapply, (t, v) =>
            t.BasemapDistance = v
        );
        UpdateTerrainValue(EngineFixes.diag_terrain_pixel_error, ref s_pixel_error, ref reapply, (t, v) =>
            t.PixelError = v
        );
        UpdateTerrainReach(ref reapply);
        UpdateShadows(ref reapply);
        UpdateRefreshRate();
        UpdateMask();
        // Handing a setting back re-applies the stored settings, which wipes every other override as well: those
        // still in force are laid over them again, so that the picture and the HUD text agree.
        if (reapply)
            ApplyOverrides();
    }

    /// <summary>Undoes everything that the hide mask changed, where the objects still exist.</summary>
    public static void Restore()
    {
        // Only visuals that were enabled get into this list, so true is their former state.
        foreach (var visual in s_hidden.Where(visual => !visual.IsDestroyed))
            visual.Enabled = true;
        // Terrains are recorded whether they were on or off, hence the saved value instead of a
        // plain true.
        for (int i = 0; i < s_terrains.Count; i++)
        {
            if (!s_terrains[i].IsDestroyed)
                s_terrains[i].Enabled = s_terrain_heightmap[i];
        }
        foreach (var (foliage, enabled) in s_terrain_foliage.Where(pair => !pair.Foliage.IsDestroyed))
            foliage.Enabled = enabled;
        if (s_sky_camera is { IsDestroyed: false } camera)
            camera.Clear = s_sky_flags;
        foreach (var canvas in s_canvases.Where(canvas => !canvas.IsDestroyed))
            canvas.Enabled = true;
        foreach (var group in s_hud_hidden.Where(group => !group.IsDestroyed))
            group.SetActive(true);
        // With the records gone, a second Restore in a row changes nothing.
        Forget();
    }

    /// <summary>The overrides in force, for the HUD log line; empty when there are none.</summary>
    public static string HudText()
    {
        // The frame and refresh rates are clamped to 0 or more before they are kept, so a test for
        // 0 is enough; the float copies may be negative, which also counts as off.
        bool none =
            s_mask == 0
            && s_fps == 0
            && s_hz == 0
            && s_scale <= 0
            && s_basemap <= 0
            && s_pixel_error <= 0
            && s_shadow_dist <= 0
            && s_tree_dist <= 0
            && s_detail_dist <= 0;
        if (none)
            return "";
        // Starts with a space so that it can be appended to a line. With only a frame rate of 30
        // and a scale of 0.5 it reads " gfx0 tf30 rs0.50 hz0 bm0 pe0 sd0.0 td0 dd0".
        return string.Format(
            CultureInfo.InvariantCulture,
            " gfx{0} tf{1} rs{2:F2} hz{3} bm{4:F0} pe{5:F0} sd{6:F1} td{7:F0} dd{8:F0}",
            s_mask,
            s_fps,
            s_scale,
            s_hz,
            s_basemap,
            s_pixel_error,
            s_shadow_dist,
            s_tree_dist,
            s_detail_dist
        );
    }

    private static void UpdateFrameRate(ref bool reapply)
    {
        int fps = Math.Max(0, EngineFixes.diag_target_fps);
        if (fps == s_fps)
            return;
        // The copy is updated before anything is applied because ApplyOverrides, later in the same
        // Update, decides by it.
        s_fps = fps;
        if (fps < 1)
            reapply = true;
        else
            Display.TargetFrameRate = fps;
    }

    private static void UpdateRenderScale(ref bool reapply)
    {
        float scale = EngineFixes.diag_render_scale;
        if (scale == s_scale)
            return;
        // Keeps the unclamped value. A field of 5 is written to the renderer as 2, but storing 2
        // here would make every later call see a change.
        s_scale = scale;
        if (scale > 0)
            RenderQuality.Current.RenderScale = Math.Clamp(scale, MinRenderScale, MaxRenderScale);
        else
            reapply = true;
    }

    /// <summary>
    /// Shared step for one terrain setting: applied refers to the static copy to compare and
    /// update, and set writes the matching property on each terrain.
    /// </summary>
    private static void UpdateTerrainValue(
        float value,
        ref float applied,
        ref bool reapply,
        Action<TerrainView, float> set
    )
    {
        if (value == applied)
            return;
        applied = value;
        if (value > 0)
            ForEachTerrain(terrain => set(terrain, value));
        else
            reapply = true;
    }

    /// <summary>The tree and detail distances go together: the stored settings first, then whichever is set.</summary>
    private static void UpdateTerrainReach(ref bool reapply)
    {
        if (EngineFixes.diag_tree_distance == s_tree_dist && EngineFixes.diag_detail_distance == s_detail_dist)
            return;
        s_tree_dist = EngineFixes.diag_tree_distance;
        s_detail_dist = EngineFixes.diag_detail_distance;
        // Even a new non-zero value goes through the stored settings. If the tree distance drops
        // from 400 to 0 while the detail distance stays 80, the trees get their stored reach back
        // and ApplyOverrides writes the 80 again.
        reapply = true;
    }

    private static void UpdateShadows(ref bool reapply)
    {
        float distance = EngineFixes.diag_shadow_distance;
        if (distance == s_shadow_dist)
            return;
        s_shadow_dist = distance;
        if (distance > 0)
            RenderQuality.Current.ShadowDistance = distance;
        else
            reapply = true;
    }

    private static void UpdateRefreshRate()
    {
        int hz = Math.Max(0, EngineFixes.diag_refresh_hz);
        if (hz == s_hz)
            return;
        // Taken only when leaving 0, so a change from 60 to 90 does not mistake 60 for the
        // original rate; going back to 0 then requests the rate from before both.
        if (s_hz == 0)
            s_orig_rate = Display.RefreshRate;
        s_hz = hz;
        float requested = hz >= 1 ? hz : s_orig_rate;
        // Read before the write below, so that the log shows the rate being replaced.
        float current = Display.RefreshRate;
        // The host has one mode, the window's own; it takes the rate that frames are timed by.
        Display.RefreshRate = requested;
        Log.Info(
            string.Format(
                CultureInfo.InvariantCulture,
                "[Qor|GfxDiag] refresh {0:0.0} Hz requested (current {1:0.0}, modes {2}x{3}@{4:0})",
                requested,
                current,
                Display.Width,
                Display.Height,
                current
            )
        );
    }

    private static void UpdateMask()
    {
        int mask = EngineFixes.diag_gfx_mask;
        if (mask == s_mask)
            return;
        // The new mask must start from the untouched scene. Going from 1 to 3 without this would
        // record foliage that the old mask had switched off as off by its own choice, and it would
        // stay hidden for good.
        Restore();
        s_mask = mask;
        if (mask != 0)
            ApplyMask(mask);
    }

    /// <summary>Lays the overrides still in force over the stored settings that were just re-applied.</summary>
    private static void ApplyOverrides()
    {
        // Has to come first, since it would wipe the values written below. Each override is then
        // tested on its own, so one at 0 keeps its stored value.
        GameSettings.Apply();
        if (s_fps >= 1)
            Display.TargetFrameRate = s_fps;
        if (s_scale > 0)
            RenderQuality.Current.RenderScale = Math.Clamp(s_scale, MinRenderScale, MaxRenderScale);
        if (s_shadow_dist > 0)
            RenderQuality.Current.ShadowDistance = s_shadow_dist;
        ForEachTerrain(terrain =>
        {
            if (s_basemap > 0)
                terrain.BasemapDistance = s_basemap;
            if (s_pixel_error > 0)
                terrain.PixelError = s_pixel_error;
            if (s_tree_dist > 0)
                terrain.TreeDistance = s_tree_dist;
            if (s_detail_dist > 0)
                terrain.DetailDistance = s_detail_dist;
        });
    }

    private static void ApplyMask(int mask)
    {
        if ((mask & (HIDE_FOLIAGE | HIDE_TERRAIN)) != 0)
            HideTerrains(mask);
        if ((mask & RendererBits) != 0)
            HideRenderers(mask);
        if ((mask & NO_SKY) != 0 && Camera.Main is { } camera)
        {
            (s_sky_camera, s_sky_flags) = (camera, camera.Clear);
            camera.Clear = CameraClear.Color;
        }
        if ((mask & HIDE_UI) != 0)
        {
            foreach (var canvas in UiCanvas.All.Where(IsRoot).ToList())
            {
                canvas.Enabled = false;
                s_canvases.Add(canvas);
            }
        }
        // Called without a test because it checks the bit of each group itself.
        HideHudGroups(mask);
        // The terrain figure counts recorded terrains, so mask 1 reports them although only their
        // foliage was switched off.
        Log.Info(
            $"[Qor|GfxDiag] mask {mask}: {s_hidden.Count} renderers hidden, {s_terrains.Count} terrains, "
                + $"{s_canvases.Count} canvases, {s_hud_hidden.Count} HUD groups"
        );
    }

    private static void HideTerrains(int mask)
    {
        var foliage = Stage.FindAll<ScatterView>();
        foreach (var terrain in TerrainView.All.ToList())
        {
            // Recorded for either bit, before anything is switched; with only the foliage bit set,
            // Restore writes the terrain's own unchanged value back.
            s_terrains.Add(terrain);
            s_terrain_heightmap.Add(terrain.Enabled);
            foreach (var scatter in foliage.Where(scatter => scatter.Terrain == terrain))
            {
                s_terrain_foliage.Add((scatter, scatter.Enabled));
                if ((mask & HIDE_FOLIAGE) != 0)
                    scatter.Enabled = false;
            }
            if ((mask & HIDE_TERRAIN) != 0)
                terrain.Enabled = false;
        }
    }

    private static void HideRenderers(int mask)
    {
        // Visuals that are already off are left out, so that Restore does not turn on something
        // the mask never hid.
        foreach (var visual in Stage.FindAll<Visual>().Where(visual => visual.Enabled).ToList())
        {
            if (ClassOf(visual) is { } kind && (mask & kind) != 0)
            {
                visual.Enabled = false;
                s_hidden.Add(visual);
            }
        }
    }

    /// <summary>Which bit hides a renderer; none for effects and for the ground, which the terrain bits own.</summary>
    private static int? ClassOf(Visual visual)
    {
        if (visual is ParticleEmitter or LineView or TerrainView or ScatterView)
            return null;
        // Tested before the actor check, so a part of a vehicle whose shader name contains "water"
        // in any letter case follows the water bit. A visual without a material falls through to
        // the next test.
        if (visual.Material?.Shader.Name.Contains("Water", StringComparison.OrdinalIgnoreCase) == true)
            return HIDE_WATER;
        return visual.Owner.GetInParents<GfxActor>() is not null ? HIDE_CARS : HIDE_PROPS;
    }

    private static void HideHudGroups(int mask)
    {
        foreach (var canvas in Stage.FindAll<UiCanvas>(includeInactive: true).Where(IsRoot))
        {
            for (int i = 0; i < k_HudGroups.Length; i++)
            {
                // A canvas without this path, or a group whose own switch is already off, is
                // passed over, so Restore reactivates only what was turned off here. Bit 1024
                // matches the last two entries and hides both bottom groups.
                if ((mask & k_HudBits[i]) == 0 || canvas.Owner.Find(k_HudGroups[i]) is not { ActiveSelf: true } group)
                    continue;
                group.SetActive(false);
                s_hud_hidden.Add(group);
            }
        }
    }

    /// <summary>
    /// The search begins at the parent object, so the canvas does not find itself; an object
    /// without a parent counts as a root.
    /// </summary>
    private static bool IsRoot(UiCanvas canvas) => canvas.Owner.Parent?.GetInParents<UiCanvas>() is null;

    private static void ForEachTerrain(Action<TerrainView> change)
    {
        foreach (var terrain in TerrainView.All)
            change(terrain);
    }

    /// <summary>
    /// Drops the undo records and with them the references to scene objects. It leaves s_mask
    /// alone, so after a Restore called on its own, Update hides nothing until the mask field
    /// changes.
    /// </summary>
    private static void Forget()
    {
        s_hidden.Clear();
        s_terrains.Clear();
        s_terrain_heightmap.Clear();
        s_terrain_foliage.Clear();
        s_sky_camera = null;
        s_canvases.Clear();
        s_hud_hidden.Clear();
    }
}
