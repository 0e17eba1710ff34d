/*
 * Boots whole maps headlessly and checks how view distance, weather and quality tier set the far
 * clip, fog and terrain detail. Settings and weather are changed through their static entry
 * points, and a few frames are then run so that the map's component can apply them. The terrain
 * tests call ApplyTerrainTier directly and read the result at once. Expected values are mostly
 * worked out from the component's own fields, so the tests hold the rule rather than one map's
 * numbers.
 */
using Varnok.Game.Sessions;
using Varnok.Game.World.Tiers;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;
using Varnok.Lab.Harness;

namespace Varnok.Tests.World;

public sealed class MapTierFogTests
{
    [Fact]
    public void The_far_clip_and_fog_follow_the_view_distance_the_map_and_the_weather()
    {
        using var game = new HeadlessGame().Boot("Map5");
        var tiers = game.Map.Owner.Get<MapTierFog>()!;
        GameSettings.Set(SettingKey.ViewDistance, 0.2f);
        game.Run(3);

        // The shorter of the player's setting and the map's own limit wins.
        float far = MathF.Min(GameSettings.ViewDistance, game.Map.cameraFarClip);
        Assert.Equal(far, Camera.Main!.FarClip);
        // Fog must thicken as the view shortens, or the far clip would show as a hard edge: the
        // density is the map's own or the floor divided by the distance, whichever is greater.
        Assert.Equal(MathF.Max(tiers.fogDensityFit, tiers.fogFarFloor / far), SceneLighting.Current.FogDensity, 6);

        WeatherSystem.Pick(game.Map, WeatherSystem.Fog);
        game.Run(3);
        Assert.True(float.IsFinite(WeatherSystem.FarClipCap));
        Assert.Equal(MathF.Min(far, WeatherSystem.FarClipCap), Camera.Main.FarClip);
        Assert.True(SceneLighting.Current.FogDensity >= WeatherSystem.FogDensityFloor);
        var side = new SceneObject("Side Camera").Add<Camera>();
        // A lower order keeps the main camera in its place.
        side.Order = Camera.Main.Order - 1;
        GameSettings.ApplyToScene();
        // A side camera gets the setting and the weather's cap, without the map's own limit that
        // the main camera also obeys.
        Assert.Equal(MathF.Min(GameSettings.ViewDistance, WeatherSystem.FarClipCap), side.FarClip);

        WeatherSystem.Pick(game.Map, WeatherSystem.Clear);
        game.Run(3);
        Assert.Equal(far, Camera.Main.FarClip);
    }

    [Theory]
    [InlineData("Map3")]
    [InlineData("Map4")]
    [InlineData("Map5")]
    public void At_the_usual_view_a_clear_map_keeps_its_own_fog_and_only_a_shorter_view_thickens_it(string scene)
    {
        using var game = new HeadlessGame().Boot(scene);
        var tiers = game.Map.Owner.Get<MapTierFog>()!;

        GameSettings.Set(SettingKey.ViewDistance, QualityPreset.Medium.viewDistanceSlider);
        game.Run(3);
        Assert.Equal(tiers.fogDensityFit, SceneLighting.Current.FogDensity, 6);

        GameSettings.Set(SettingKey.ViewDistance, QualityPreset.Low.viewDistanceSlider);
        game.Run(3);
        Assert.True(SceneLighting.Current.FogDensity > tiers.fogDensityFit * 1.5f);
    }

    /// <summary>
    /// A drift of 0.4 is left exactly as written, while 1 is corrected within a frame.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(1f, true)]
    public void A_far_clip_changed_by_something_else_is_put_back_beyond_half_a_metre(float nudge, bool putBack)
    {
        using var game = new HeadlessGame().Boot("Map5");
        game.Run(4);
        float far = Camera.Main!.FarClip;

        Camera.Main.FarClip = far + nudge;
        game.Run();

        Assert.Equal(putBack ? far : far + nudge, Camera.Main.FarClip);
    }

    [Fact]
    public void The_low_preset_caps_the_terrain_from_its_own_values_and_a_higher_one_restores_them()
    {
        using var game = new HeadlessGame().Boot("Map5");
        var terrain = TerrainView.All[0];
        terrain.PixelError = 15;
        terrain.TreeDistance = 400;
        float basemap = terrain.BasemapDistance;

        MapTierFog.ApplyTerrainTier(0);
        // The second call must not record the capped distance as the terrain's own, or the higher
        // tier below would restore 60 instead of the first value.
        MapTierFog.ApplyTerrainTier(0);
        Assert.Equal(15, terrain.PixelError);
        Assert.Equal(400, terrain.TreeDistance);
        Assert.Equal(MathF.Min(basemap, 60), terrain.BasemapDistance);
        Assert.Equal(ShadowCasting.Off, terrain.CastShadows);

        MapTierFog.ApplyTerrainTier(2);
        Assert.Equal(basemap, terrain.BasemapDistance);
        // Once the terrains have their own values back, nothing may stay recorded, so that a later
        // cap starts from fresh ones.
        Assert.Empty(MapTierFog.s_terrains);
    }

    [Fact]
    public void A_test_phase_forces_each_drawing_variant_until_the_rule_decides_again()
    {
        using var game = new HeadlessGame().Boot("Map5");
        var terrain = TerrainView.All[0];
        try
        {
            // A phase shows on the terrain when a tier is next applied, so every change of phase
            // here is followed by ApplyTerrainTier.
            TerrainInstancingRule.SetTestPhase(1);
            MapTierFog.ApplyTerrainTier(2);
            Assert.False(terrain.DrawInstanced);

            TerrainInstancingRule.SetTestPhase(2);
            MapTierFog.ApplyTerrainTier(2);
            Assert.True(terrain.DrawInstanced);
            Assert.Equal(0, terrain.BasemapDistance);
            Assert.Equal("basemap0", TerrainInstancingRule.PhaseName(2));
        }
        finally
        {
            // The phase is static: it is cleared even when a check fails, so that later tests get
            // the rule's own choice.
            TerrainInstancingRule.SetTestPhase(-1);
            MapTierFog.ApplyTerrainTier(2);
        }
        Assert.True(terrain.DrawInstanced);
        Assert.NotEqual(0, terrain.BasemapDistance);
    }
}
