/*
 * Boots headless games on two packaged maps and checks how a weather changes the scene and how it
 * gives the scene back. Each test makes its own HeadlessGame, asks for a weather through
 * WeatherSystem, and runs frames only where the effect needs time to appear. The results are read
 * from shared static state, SceneLighting.Current and WeatherSystem, so the order of setting up,
 * choosing and reading matters. The running counters are compared with a value read earlier in the
 * same test, not with zero. Look and RoadState at the end hold a snapshot of the scene, which the
 * first test takes before the storm and again after clearing.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.World.Tiers;
using Varnok.Game.World.Water;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.World;

/// <summary>Weather on packaged maps: the crash-test ground of the map catalogue, and the coast with its water.</summary>
public sealed class WeatherMapTests
{
    private const string Ground = "Map5";
    private const string Coast = "Map3";

    [Fact]
    public void A_storm_wets_the_roads_and_back_on_clear_every_material_and_light_has_its_first_value()
    {
        using var game = new HeadlessGame().Boot(Ground);
        game.Run(5);
        // The snapshot has to come before the storm is picked, since it is both the baseline for
        // the changes and the state that clearing must bring back.
        var before = Look.Take();
        // The weather changes the very materials that the map draws with.
        Assert.Contains(Stage.FindAll<MeshView>(), view => view.Materials.Contains(before.Roads[0].Material));

        int glassDraws = WeatherGlass.s_stat_draws;
        WeatherSystem.Pick(game.Map, WeatherSystem.Storm);
        game.Run(5);

        // Fetched only after the pick and five frames, when the effects have had time to put out
        // drops and splashes.
        var storm = WeatherSystem.Instance!;
        Assert.True(WeatherGlass.s_stat_draws > glassDraws, "no drops were drawn on the car's windows");
        Assert.True(storm.RainFx!.Alive > 0);
        Assert.True(storm.RainFx.Splashes > 0);
        Assert.Equal(WeatherSystem.Storm, WeatherSystem.Active);
        Assert.NotNull(storm.RainFx);
        Assert.NotNull(storm.LensFx);
        Assert.NotNull(storm.BoltFx);
        Assert.NotNull(storm.AudioFx);
        Assert.True(storm.WetRoads);
        Assert.Equal(1, WeatherSystem.RoadWetness);
        Assert.True(WeatherSystem.GlassDrops);
        // Without a cap the value is positive infinity, as the check after clearing shows, so a
        // finite one means that the storm limits the view.
        Assert.True(float.IsFinite(WeatherSystem.FarClipCap));
        Assert.All(before.Roads, road => Assert.Equal(WeatherSystem.WetShaderName, road.Material.Shader.Name));
        // BaseColor was copied before the storm while Material is still the live object, so this
        // sets the old colour against the present one.
        Assert.All(before.Tints, tint => Assert.NotEqual(tint.BaseColor, tint.Material.GetColor("_BaseColor")));
        Assert.NotEqual(before.SunIntensity, SceneLighting.Current.Sun!.Intensity);
        // The veil is the part of the shadow that the preset takes away: a shadowMul of 0.25 would
        // give a veil of 0.75.
        Assert.Equal(1 - WeatherPresets.Get(WeatherSystem.Storm).shadowMul, SceneLighting.Current.Sun!.Veil, 4);
        Assert.NotEqual(before.FogColor, SceneLighting.Current.FogColor);

        WeatherSystem.Pick(game.Map, WeatherSystem.Clear);
        game.Run(5);

        Assert.Equal(WeatherSystem.Clear, WeatherSystem.Active);
        Assert.Equal(0, WeatherSystem.RoadWetness);
        Assert.False(WeatherSystem.GlassDrops);
        Assert.True(float.IsPositiveInfinity(WeatherSystem.FarClipCap));
        // The sky of the first snapshot is put into the second, so the sky material is left out of
        // the comparison. Everything else must match exactly, with no tolerance for values that
        // have drifted.
        Assert.Equal(before, Look.Take() with { Sky = before.Sky });
        Assert.True(game.Log.Problems.Count == 0, string.Join('\n', game.Log.Problems));
    }

    [Fact]
    public void Choosing_a_weather_under_water_keeps_the_maps_own_fog_for_when_the_camera_surfaces()
    {
        using var game = new HeadlessGame().Boot(Coast);
        game.Run(5);
        var water = game.Map.Owner.Get<MapWaterFx>()!;
        var own = (SceneLighting.Current.FogColor, SceneLighting.Current.FogDensity);

        // Both weathers are chosen while the underwater fog is in force. If choosing one took that
        // fog for the map's own, surfacing would bring back the wrong colour and density. No frame
        // runs in between, so the calls themselves must keep the two apart.
        water.SetUnderwater(true);
        WeatherSystem.Set(game.Map, WeatherSystem.Rain);
        WeatherSystem.Set(game.Map, WeatherSystem.Clear);
        water.SetUnderwater(false);

        Assert.Equal(own, (SceneLighting.Current.FogColor, SceneLighting.Current.FogDensity));
    }

    [Fact]
    public void A_strike_flashes_the_sun_shows_a_forked_bolt_and_thunder_follows_at_the_speed_of_sound()
    {
        using var game = new HeadlessGame().Boot(Ground);
        WeatherSystem.Pick(game.Map, WeatherSystem.Storm);
        game.Run(3);
        var storm = WeatherSystem.Instance!;
        // This is the intensity already dimmed by the storm, not the map's own; the flash is
        // measured from it and must fall back to it.
        float dim = SceneLighting.Current.Sun!.Intensity;
        int strikes = WeatherSystem.s_stat_strikes;
        int thunders = WeatherAudio.s_stat_thunders;

        storm.DebugStrike();
        game.Run(2);

        // Exactly one more strike is expected, so the two frames must hold the forced one and no
        // other.
        Assert.Equal(strikes + 1, WeatherSystem.s_stat_strikes);
        Assert.True(storm.BoltFx!.Live);
        Assert.Contains(storm.BoltFx.Owner.GetAllInChildren<MeshView>(), view => view.Enabled);
        Assert.True(SceneLighting.Current.Sun!.Intensity > dim + 0.3f);
        // The light comes at once but the sound waits in a queue, so two frames after the strike
        // its thunder is still pending.
        Assert.Equal(1, storm.AudioFx!.PendingThunders);

        // A strike is over within a second and a half; the next comes six seconds later at the soonest.
        game.RunSeconds(1.5f);
        Assert.False(storm.BoltFx.Live);
        Assert.True(storm.LensFx!.Alive > 0, "no drops landed on the lens");
        // Exact equality shows that the flash leaves nothing behind in the sun's intensity.
        Assert.Equal(dim, SceneLighting.Current.Sun!.Intensity);
        // The count was read before the strike, so thunder that already sounded during the second
        // and a half above counts too, and the wait then ends early.
        Assert.True(game.RunUntil(() => WeatherAudio.s_stat_thunders > thunders, seconds: 6.5f));
    }

    [Fact]
    public void Without_a_designated_sun_the_weather_dims_a_directional_light_anywhere_in_the_scene()
    {
        using var game = new HeadlessGame().Boot(Ground);
        // The map's own light is switched off as well as undesignated, which leaves the lamp as
        // the light to dim.
        SceneLighting.Current.Sun!.Enabled = false;
        SceneLighting.Current.Sun = null;
        var lamp = new SceneObject("Lamp").Add(new Light { Kind = LightKind.Directional, Intensity = 2 });

        WeatherSystem.Set(game.Map, WeatherSystem.Storm);

        // The preset's factor applies to the lamp's own intensity of 2, and within the call to
        // Set, as no frame has run.
        Assert.Equal(2 * WeatherPresets.Get(WeatherSystem.Storm).sunMul, lamp.Intensity, 4);
    }

    [Theory]
    [InlineData(true, 499.2f)]
    [InlineData(false, float.PositiveInfinity)]
    public void Rain_on_linear_fog_ends_the_fog_inside_the_view_and_caps_the_far_clip_just_beyond(bool cap, float far)
    {
        using var game = new HeadlessGame().Boot(Ground);
        // A view of 500 m on a map that allows more.
        Varnok.Game.Sessions.GameSettings.Set(Varnok.Game.Sessions.SettingKey.ViewDistance, 100f / 2600);
        // The switch and the fog mode are in place before the weather is set, because no frame
        // follows that could pick up a later change.
        Varnok.Game.Sim.Tuning.EngineFixes.weather_far_cap = cap;
        SceneLighting.Current.FogMode = FogMode.Linear;

        WeatherSystem.Set(game.Map, WeatherSystem.Rain);

        // The fog ends at 96% of the 500 m view, and the expected cap of 499.2 m is 1.04 times
        // that end. The fog distances are the same in both cases; the switch decides only whether
        // the far clip is capped or stays infinite.
        Assert.Equal(480, SceneLighting.Current.FogEnd, 3);
        Assert.Equal(30, SceneLighting.Current.FogStart, 3);
        Assert.Equal(far, WeatherSystem.FarClipCap, 3);
    }

    [Fact]
    public void Weather_never_thins_a_maps_own_thick_fog_nor_caps_the_view_below_150_m()
    {
        using var game = new HeadlessGame().Boot(Ground);
        // The map's density is raised before the weather is chosen, so that the weather meets it
        // as the map's own.
        SceneLighting.Current.FogDensity = 0.05f;

        WeatherSystem.Set(game.Map, WeatherSystem.Fog);

        Assert.Equal(0.05f, WeatherSystem.FogDensityFloor);
        // Fog this thick would call for a nearer cap, so the result is the lower limit itself.
        Assert.Equal(150, WeatherSystem.FarClipCap);
        Assert.True(SceneLighting.Current.FogDensity >= 0.05f);
    }

    [Fact]
    public void A_one_run_weather_holds_for_its_own_scene_and_goes_when_another_loads_and_a_forced_one_beats_both()
    {
        using var game = new HeadlessGame().Boot(Ground);

        WeatherSystem.SetRunWeather(Ground, WeatherSystem.Rain);
        WeatherSystem.OnMapLoaded(game.Map);
        // Loading the same map a second time shows that the choice is not used up by the first
        // load.
        WeatherSystem.OnMapLoaded(game.Map);
        Assert.Equal(WeatherSystem.Rain, WeatherSystem.Active);

        // The one-run rain is still set for this scene, so getting fog proves that the forced
        // weather wins over it.
        Varnok.Game.Sim.Tuning.EngineFixes.weather_force = WeatherSystem.Fog;
        WeatherSystem.OnMapLoaded(game.Map);
        Assert.Equal(WeatherSystem.Fog, WeatherSystem.Active);
        Assert.False(WeatherSystem.CanChange(game.Map));
        // Minus one ends the forcing. It must come before the next load, or fog would hide what
        // becomes of the one-run weather.
        Varnok.Game.Sim.Tuning.EngineFixes.weather_force = -1;

        // The weather is now meant for a scene other than the one that loads, so the load must
        // forget it, back to -1, and leave the map clear.
        WeatherSystem.SetRunWeather("Elsewhere", WeatherSystem.Storm);
        WeatherSystem.OnMapLoaded(game.Map);
        Assert.Equal(-1, WeatherSystem.s_run_weather);
        Assert.Equal(WeatherSystem.Clear, WeatherSystem.Active);
    }

    /// <summary>What the weather changes of the scene, to compare before and after.</summary>
    private sealed record Look(
        Color SunColor,
        float SunIntensity,
        float SunShadow,
        float SunVeil,
        Color AmbientSky,
        Color AmbientEquator,
        Color AmbientGround,
        Color FogColor,
        float FogDensity,
        bool CustomReflection,
        Texture? Reflection,
        float ReflectionIntensity,
        Material? Sky,
        float FarClip,
        IReadOnlyList<RoadState> Roads,
        IReadOnlyList<RoadState> Tints,
        IReadOnlyList<Vector4> RainGlobals
    )
    {
        /// <summary>What the wet roads, the car paint and the glass shaders are told of the rain.</summary>
        private static readonly PropertyId[] RainGlobalIds =
        [
            new("_QorWetParams"),
            new("_QorCarRain"),
            new("_QorGlassRain"),
        ];

        /// <summary>
        /// Reads the live scene, and needs a designated sun, a main camera and packaged weather
        /// assets under the current scene's name. The lists are filled at once, so later changes to
        /// the materials do not reach the values already taken.
        /// </summary>
        public static Look Take()
        {
            var lighting = SceneLighting.Current;
            var sun = lighting.Sun!;
            var assets = Varnok.Host.Assets.Packaged.Load<WeatherMapAssets>("Weather/" + Stage.SceneName)!;
            return new(
                sun.Color,
                sun.Intensity,
                sun.ShadowStrength,
                sun.Veil,
                lighting.AmbientSky,
                lighting.AmbientEquator,
                lighting.AmbientGround,
                lighting.FogColor,
                lighting.FogDensity,
                lighting.UsesCustomReflection,
                lighting.ReflectionCube,
                lighting.ReflectionIntensity,
                lighting.Sky,
                Camera.Main!.FarClip,
                [.. assets.roads.Select(material => new RoadState(material!))],
                [.. assets.farTint.Select(material => new RoadState(material!))],
                [.. RainGlobalIds.Select(ShaderGlobals.Values.GetVector)]
            );
        }

        /// <summary>
        /// Written by hand because the generated equality would compare the lists by reference, and
        /// two snapshots would never be equal. The lists are compared item by item and in order. A
        /// member added to the record must be added here too, or a change in it goes unnoticed.
        /// </summary>
        public bool Equals(Look? other) =>
            other is not null
            && (SunColor, SunIntensity, SunShadow, SunVeil, AmbientSky, AmbientEquator, AmbientGround)
                == (
                    other.SunColor,
                    other.SunIntensity,
                    other.SunShadow,
                    other.SunVeil,
                    other.AmbientSky,
                    other.AmbientEquator,
                    other.AmbientGround
                )
            && (FogColor, FogDensity, CustomReflection, Reflection, ReflectionIntensity, Sky, FarClip)
                == (
                    other.FogColor,
                    other.FogDensity,
                    other.CustomReflection,
                    other.Reflection,
                    other.ReflectionIntensity,
                    other.Sky,
                    other.FarClip
                )
            && Roads.SequenceEqual(other.Roads)
            && Tints.SequenceEqual(other.Tints)
            && RainGlobals.SequenceEqual(other.RainGlobals);

        /// <summary>
        /// Equal snapshots have equal sun intensities, so this one value is enough to keep the hash
        /// consistent with Equals.
        /// </summary>
        public override int GetHashCode() => SunIntensity.GetHashCode();
    }

    /// <summary>
    /// Holds the live material beside values copied from it, so a test can compare then with now.
    /// The generated equality is enough here, as no member is a list.
    /// </summary>
    private sealed record RoadState(
        Material Material,
        Shader Shader,
        Color BaseColor,
        float Reflections,
        bool ReflectionsOff
    )
    {
        public RoadState(Material material)
            : this(
                material,
                material.Shader,
                material.GetColor("_BaseColor"),
                material.GetFloat("_EnvironmentReflections"),
                material.HasKeyword(WeatherSystem.ENV_OFF)
            ) { }
    }
}
