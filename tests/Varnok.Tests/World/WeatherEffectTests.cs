/*
 * Covers the weather's rain timing, lightning, particle budgets and warm-up, together with the
 * water's wetness rule, spray and ripples. The plain rules are called as static functions.
 * Lightning needs just a bare host, a camera and a weather system, while budgets, warm-up, spray
 * and ripples need a booted map. Bolts use seeded random numbers, so their shape and direction
 * repeat from run to run.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World;
using Varnok.Game.World.Water;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.World;

public sealed class WeatherEffectTests
{
    /// <summary>
    /// Scales are rounded to 32nds: 0.3 × 32 = 9.6 becomes 10 / 32 = 0.3125. A small scale is held
    /// at 1 / 32 so that rain never quite stops, but zero stays zero. Where scale and speed are
    /// equal, the value passes through unrounded.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1, 0.3125f)]
    [InlineData(0.01f, 1, 1 / 32f)]
    [InlineData(0.3f, 0.3f, 0.3f)]
    [InlineData(0, 1, 0)]
    public void Rain_time_follows_a_cut_short_frame_in_steps_of_a_32nd(float scale, float speed, float expected)
    {
        Assert.Equal(expected, WeatherRain.QuantisedScale(scale, speed), 5);
    }

    /// <summary>
    /// The band reaches from between 0.1 and 0.2 above the surface to between 1.6 and 1.7 below it.
    /// DRY is never wet, even for a node at that very height.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, false)]
    [InlineData(-1.6f, true)]
    [InlineData(-1.7f, false)]
    public void A_node_is_wet_from_just_above_the_surface_to_deep_below_it(float above, bool wet)
    {
        Assert.Equal(wet, MapWaterFx.IsWet(level: 2, height: 2 + above));
        Assert.False(MapWaterFx.IsWet(SceneMapWaterSurface.DRY, SceneMapWaterSurface.DRY));
    }

    [Fact]
    public void A_bolt_in_thick_fog_is_pulled_in_until_half_its_light_gets_through()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Eye").Add(new Camera { FarClip = 1000 });
        var lighting = SceneLighting.Current;
        (lighting.Fog, lighting.FogMode, lighting.FogDensity) = (true, FogMode.Exponential, 0.01f);
        var bolt = new SceneObject("Weather").Add<WeatherLightning>();
        bolt.Setup(bolt.Owner.Add<WeatherSystem>());

        bolt.Strike(400, 1, new Random(3));

        // Each pull multiplies the distance by 0.85. After ten, e^(-0.01 × 78.7) is 0.46, still
        // under half; after eleven, at 66.9, it is 0.51.
        float distance = 400 * MathF.Pow(0.85f, 11);
        Assert.True(bolt.Live);
        // At full strength the gain is 2 + 3.2 = 5.2, divided by the share of light that the fog
        // lets through to make up for the loss.
        Assert.Equal(5.2f / MathF.Exp(-0.01f * distance), bolt.Gain, 3);
        var offset = bolt.Base - camera.Owner.Position;
        // The direction is random, so the horizontal distance alone is compared.
        Assert.Equal(distance, new Vector2(offset.X, offset.Z).Length(), 1);

        lighting.Fog = false;
        // Without fog there is no pulling in and no gain to make up, yet the distance is still
        // limited: 2550 comes out at 800, inside the far clip of 1000.
        bolt.Strike(2550, 0.6f, new Random(3));
        offset = bolt.Base - camera.Owner.Position;
        Assert.Equal(800, new Vector2(offset.X, offset.Z).Length(), 1);
        Assert.Equal(2 + 3.2f * 0.6f, bolt.Gain, 4);
    }

    [Fact]
    public void A_bolt_shows_only_in_the_bright_part_of_the_flash_and_goes_when_the_strike_ends()
    {
        using var host = new HeadlessHost();
        new SceneObject("Eye").Add<Camera>();
        var bolt = new SceneObject("Weather").Add<WeatherLightning>();
        bolt.Setup(bolt.Owner.Add<WeatherSystem>());
        bolt.Strike(600, 0.8f, new Random(5));
        var views = bolt.Owner.GetAllInChildren<MeshView>();

        // Too faint to draw, but the strike goes on, so the bolt stays live with its views off.
        bolt.SetFlash(0.0005f, striking: true);
        Assert.True(bolt.Live);
        Assert.All(views, view => Assert.False(view.Enabled));

        bolt.SetFlash(0.5f, striking: true);
        Assert.All(views, view => Assert.True(view.Enabled));

        // The flash is as bright as before; the end of the strike alone must remove the bolt.
        bolt.SetFlash(0.5f, striking: false);
        Assert.False(bolt.Live);
        Assert.All(views, view => Assert.False(view.Enabled));
    }

    /// <summary>
    /// The last two rows differ in lens scale alone: it raises the drops from 27 to 80 and leaves
    /// the 400 streaks as they are.
    /// </summary>
    [Theory]
    [InlineData(0, WeatherSystem.Rain, 1, 6, 38)]
    [InlineData(1, WeatherSystem.Rain, 1, 9, 66)]
    [InlineData(3, WeatherSystem.Storm, 1, 27, 400)]
    [InlineData(3, WeatherSystem.Storm, 3, 80, 400)]
    public void Rain_and_lens_budgets_follow_the_effects_tier_and_the_weather(
        int quality,
        int weather,
        float lensScale,
        int drops,
        int streaks
    )
    {
        using var game = new HeadlessGame().Boot("Map5");
        GameSettings.Set(SettingKey.Quality, quality);
        EngineFixes.weather_lens_scale = lensScale;

        WeatherSystem.Set(game.Map, weather);
        game.Run(3);

        var system = WeatherSystem.Instance!;
        Assert.Equal(drops, system.LensFx!.Max);
        Assert.Equal(streaks, system.RainFx!.Count);
    }

    [Fact]
    public void A_storm_warms_its_rain_lens_drops_and_wet_roads_once_per_render_path()
    {
        using var game = new HeadlessGame().Boot("Map5");
        EngineFixes.fx_pipeline_warm = true;
        EngineFixes.diag_hitch_ms = 1;
        int roads = Varnok.Host.Assets.Packaged.Load<WeatherMapAssets>("Weather/Map5")!.roads.Count;
        // Reads the log anew at each call, so the same filter serves before and after the change
        // of quality.
        string[] Warmed() => [.. game.Log.Lines.Where(line => line.Contains("] f") && line.Contains(" weather: "))];

        WeatherSystem.Set(game.Map, WeatherSystem.Storm);
        game.Run(40);
        // Cuts off the part before the message, which varies by frame, and sorts the rest because
        // the order of warming is not part of the rule.
        var first = Warmed().Select(line => line[(line.IndexOf(" weather: ") + 1)..]).Order().ToArray();
        Assert.Equal(["weather: lens drops", "weather: rain, splashes", $"weather: wet roads x{roads}"], first);

        // A new render path warms each again, once.
        GameSettings.Set(SettingKey.Quality, (GameSettings.GetInt(SettingKey.Quality) + 1) % 4);
        game.Run(40);
        // Three from the first path and three from the second; a repeat within either would give
        // more.
        Assert.Equal(6, Warmed().Length);
    }

    [Fact]
    public void Spray_freezes_while_the_game_is_paused()
    {
        using var game = new HeadlessGame().Boot("Map3");
        var water = game.Map.Owner.Get<MapWaterFx>()!;
        water.Splash(new Vector3(500, 0, -500), Vector3.Zero, 40, 1);
        game.Run();
        int sprayed = water.SprayCount;
        Assert.InRange(sprayed, 1, 40);

        App.sim_state.setEnum(SimState.PAUSED);
        // Long enough for all the spray to die in running time, as the same 120 frames show after
        // the pause ends.
        game.Run(120);
        Assert.Equal(sprayed, water.SprayCount);

        App.sim_state.setEnum(SimState.RUNNING);
        game.Run(120);
        Assert.Equal(0, water.SprayCount);
    }

    [Fact]
    public void A_fifth_ripple_overwrites_the_oldest()
    {
        using var game = new HeadlessGame().Boot("Map3");
        var water = game.Map.Owner.Get<MapWaterFx>()!;

        // Every ripple gets its own position and strength, so the slots show which call filled
        // them.
        for (int i = 1; i <= 5; i++)
            water.AddRipple(i, 10 * i, 0.2f * i);

        // There are four slots, used in turn: the fifth ripple lands in the first, with strength
        // 0.2 × 5 = 1, and the second slot still holds ripple 2.
        Assert.Equal(new Vector2(5, 50), new Vector2(water.Ripples[0].X, water.Ripples[0].Y));
        Assert.Equal(1, water.Ripples[0].W);
        Assert.Equal(2, water.Ripples[1].X);
    }
}
