/*
 * Runs the instancing rule, then chooses one table of caps, or none, from the preset, the platform
 * and whether a map is loaded, and goes over the live terrains. The shared static list holds one
 * record per terrain, taken when the terrain is first met, before any recorded setting is written
 * here. Cap and Restore work from that record, not from the terrain's present values. Once neither
 * caps nor the base-map rule is wanted, the records are restored and dropped, so the next capped
 * pass reads the terrains anew.
 */
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;

namespace Varnok.Game.World.Tiers;

// Caps the host terrains' drawing settings on the low presets, from values saved per terrain so that caps never
// compound and a higher preset gets the authored values back.
public sealed partial class MapTierFog
{
    /// <summary>Detail distance, detail density, base-map distance, pixel error, tree distance.</summary>
    public static readonly float[] k_TierLow = [20, 0.4f, 60, 10, 600];
    public static readonly float[] k_TierMedium = [35, 0.6f, 120, 7, 900];

    public static readonly List<TerrainOriginal> s_terrains = [];

    /// <summary>Called with the quality preset 0..3 whenever the settings are applied to a scene.</summary>
    public static void ApplyTerrainTier(int quality)
    {
        TerrainInstancingRule.Apply();
        s_terrains.RemoveAll(saved => saved.terrain.IsDestroyed);
        // Without a map nothing is capped. Preset 1 is capped on mobile only; elsewhere it keeps
        // the authored values, as presets 2 and 3 do.
        float[]? tier =
            Stage.Find<SceneMap>() is null ? null
            : quality < 1 ? k_TierLow
            : quality == 1 && Device.IsMobile ? k_TierMedium
            : null;
        bool basemapOnly = TerrainInstancingRule.BasemapOnlyWanted;
        if (tier is null && !basemapOnly)
        {
            foreach (var saved in s_terrains)
                saved.Restore();
            s_terrains.Clear();
            return;
        }

        foreach (var terrain in TerrainView.All)
        {
            var saved = Saved(terrain);
            if (tier is null)
                saved.Restore();
            else
                saved.Cap(tier);
            // Comes after Cap or Restore, which both write this distance and would undo the zero.
            if (basemapOnly)
                terrain.BasemapDistance = 0;
        }
    }

    private static TerrainOriginal Saved(TerrainView terrain)
    {
        var saved = s_terrains.Find(record => record.terrain == terrain);
        if (saved is not null)
            return saved;
        saved = new TerrainOriginal(terrain);
        s_terrains.Add(saved);
        return saved;
    }

    /// <summary>One terrain's drawing settings as authored.</summary>
    public sealed class TerrainOriginal(TerrainView terrain)
    {
        public readonly TerrainView terrain = terrain;
        public readonly float detail_distance = terrain.DetailDistance;
        public readonly float detail_density = terrain.DetailDensity;
        public readonly float basemap_distance = terrain.BasemapDistance;
        public readonly float pixel_error = terrain.PixelError;
        public readonly float tree_distance = terrain.TreeDistance;
        public readonly ShadowCasting shadows = terrain.CastShadows;

        public void Cap(float[] tier)
        {
            terrain.DetailDistance = MathF.Min(detail_distance, tier[0]);
            terrain.DetailDensity = MathF.Min(detail_density, tier[1]);
            terrain.BasemapDistance = MathF.Min(basemap_distance, tier[2]);
            // Pixel error is limited from below, since a larger one means coarser ground: on the
            // low table an authored 5 becomes 10 and an authored 12 stays.
            terrain.PixelError = MathF.Max(pixel_error, tier[3]);
            terrain.TreeDistance = MathF.Min(tree_distance, tier[4]);
            terrain.CastShadows = ShadowCasting.Off;
        }

        public void Restore()
        {
            if (terrain.IsDestroyed)
                return;
            terrain.DetailDistance = detail_distance;
            terrain.DetailDensity = detail_density;
            terrain.BasemapDistance = basemap_distance;
            terrain.PixelError = pixel_error;
            terrain.TreeDistance = tree_distance;
            terrain.CastShadows = shadows;
        }
    }
}
