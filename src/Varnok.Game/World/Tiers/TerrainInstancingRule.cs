/*
 * Weighs the forced values, the tuning switches, the platform and the chip's name, and gives the
 * two answers as properties. Apply acts on the instancing answer alone; MapTierFog reads the
 * base-map answer and zeroes the distance itself. The list of changed terrains is what lets Apply
 * undo its work once the answer turns to no.
 */
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Terrain;

namespace Varnok.Game.World.Tiers;

/// <summary>
/// On one family of phone graphics chips, draws terrains without instancing and, on its oldest interface, with
/// only their base map; a device test can force each variant. Main thread.
/// </summary>
public static class TerrainInstancingRule
{
    /// <summary>-1 the rule decides, 0 instanced drawing wanted, 1 non-instanced wanted.</summary>
    public static int force = -1;

    /// <summary>-1 the rule decides, 0 no, 1 base map only.</summary>
    public static int basemap_force = -1;

    /// <summary>
    /// -1 until PowerVrGe832x first reads the device name, then the cached 0 or 1.
    /// </summary>
    public static int s_ge832x = -1;
    public static readonly List<TerrainView> s_changed = [];

    public static bool PowerVrGe832x
    {
        get
        {
            if (s_ge832x < 0)
            {
                string name = Gpu.Facts.DeviceName;
                bool affected =
                    name.Contains("GE8320", StringComparison.OrdinalIgnoreCase)
                    || name.Contains("GE8322", StringComparison.OrdinalIgnoreCase);
                s_ge832x = affected ? 1 : 0;
            }
            return s_ge832x == 1;
        }
    }

    /// <summary>
    /// A forced value skips the switch, platform and chip tests, so either variant can be tried on
    /// any device.
    /// </summary>
    public static bool NonInstancedWanted =>
        force >= 0 ? force == 1 : EngineFixes.terrain_instancing_rule == 1 && Device.IsMobile && PowerVrGe832x;

    public static bool BasemapOnlyWanted =>
        basemap_force >= 0
            ? basemap_force == 1
            : EngineFixes.terrain_basemap_rule == 1
                && Device.IsMobile
                && PowerVrGe832x
                && Gpu.Facts.Api.Contains("ES 3", StringComparison.OrdinalIgnoreCase);

    public static void Apply()
    {
        s_changed.RemoveAll(terrain => terrain.IsDestroyed);
        if (NonInstancedWanted)
        {
            foreach (var terrain in TerrainView.All)
            {
                // Terrains already drawn without instancing stay out of the list, so the undo
                // below does not switch it on for them.
                if (!terrain.DrawInstanced)
                    continue;
                terrain.DrawInstanced = false;
                s_changed.Add(terrain);
            }
            return;
        }
        foreach (var terrain in s_changed)
            terrain.DrawInstanced = true;
        s_changed.Clear();
    }

    /// <summary>
    /// Phase 0 forces both variants off, 1 forces non-instanced drawing, 2 forces base map only,
    /// and a negative phase hands both back to the rule. Terrains change at the next Apply or
    /// ApplyTerrainTier.
    /// </summary>
    public static void SetTestPhase(int phase)
    {
        if (phase < 0)
        {
            force = basemap_force = -1;
            return;
        }
        force = phase == 1 ? 1 : 0;
        basemap_force = phase == 2 ? 1 : 0;
    }

    public static string PhaseName(int phase) =>
        phase switch
        {
            0 => "built",
            1 => "noninst",
            2 => "basemap0",
            _ => "rule",
        };

    /// <summary>
    /// The base-map figure is the first terrain's alone, or -1 with no terrain.
    /// </summary>
    public static string State()
    {
        var terrains = TerrainView.All;
        int instanced = terrains.Count(terrain => terrain.DrawInstanced);
        string basemap =
            terrains.Count > 0
                ? terrains[0].BasemapDistance.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
                : "-1";
        return $"terrains {terrains.Count} (instanced {instanced}, changed {s_changed.Count}, basemap {basemap})";
    }
}
