/*
 * Checks the weather presets, their colour arithmetic and the choice of an allowed weather, all
 * without booting a game. The tests of that choice set static switches in EngineFixes before they
 * call WeatherSystem.Resolve.
 */
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Weather;
using Varnok.Host.Maths;

namespace Varnok.Tests.World;

public sealed class WeatherPresetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it even after a failure, so switches
    /// set by one test do not reach the next.
    /// </summary>
    public void Dispose() => EngineFixes.ResetStatics();

    [Fact]
    public void Desaturating_fully_gives_the_grey_of_the_luminance_and_k_is_clamped()
    {
        var color = new Color(0.9f, 0.3f, 0.1f, 0.4f);
        float grey = WeatherPresets.Luminance(color);

        // Alpha is kept at 0.4. The next two lines show the clamp: 7 acts as 1, and -2 as 0, which
        // changes nothing.
        Assert.Equal(new Color(grey, grey, grey, 0.4f), WeatherPresets.Desaturate(color, 1));
        Assert.Equal(WeatherPresets.Desaturate(color, 1), WeatherPresets.Desaturate(color, 7));
        Assert.Equal(color, WeatherPresets.Desaturate(color, -2));
        Assert.Equal(new Color(0, 0, 0, 0.4f), WeatherPresets.Scale(color, 0));
    }

    /// <summary>
    /// The five weathers are 0 to 4, so these are the nearest values outside either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_weather_outside_the_five_gets_the_neutral_preset(int weather)
    {
        var preset = WeatherPresets.Get(weather);

        Assert.Equal("", preset.sky);
        Assert.Equal(Color.White, preset.sunTint);
        Assert.Equal(1, preset.skyExposure);
        Assert.Equal(2, preset.puddle);
        Assert.Equal(0, preset.sunMul);
        Assert.False(preset.lightning);
    }

    [Fact]
    public void Only_rain_and_storm_wet_the_roads_and_only_the_storm_strikes()
    {
        var wet = Enumerable.Range(0, 5).Select(weather => WeatherPresets.Get(weather).wet > 0);
        var strikes = Enumerable.Range(0, 5).Select(weather => WeatherPresets.Get(weather).lightning);

        Assert.Equal([false, false, false, true, true], wet);
        Assert.Equal([false, false, false, false, true], strikes);
        Assert.Equal("Sky_Cloudy", WeatherPresets.Get(WeatherSystem.Fog).sky);
    }

    // Each row: the switches cloudy, fog, rain, storm that are on, then the weathers that CLEAR..STORM resolve to.
    [Theory]
    [InlineData("cloudy fog rain storm", new[] { 0, 1, 2, 3, 4 })]
    [InlineData("cloudy fog rain", new[] { 0, 1, 2, 3, 3 })]
    [InlineData("cloudy", new[] { 0, 1, 1, 1, 1 })]
    [InlineData("fog storm", new[] { 0, 0, 2, 0, 4 })]
    [InlineData("", new[] { 0, 0, 0, 0, 0 })]
    public void A_wanted_weather_falls_back_towards_clear_until_a_switch_allows_it(string on, int[] resolved)
    {
        EngineFixes.weather_cloudy = on.Contains("cloudy");
        EngineFixes.weather_fog = on.Contains("fog");
        EngineFixes.weather_rain = on.Contains("rain");
        EngineFixes.weather_storm = on.Contains("storm");

        // Storm falls back to rain, and rain to cloudy and then clear, passing over fog: with fog
        // and storm on, rain gives 0 although fog, 2, is allowed.
        Assert.Equal(resolved, Enumerable.Range(0, 5).Select(WeatherSystem.Resolve));
        // Numbers out of range are clamped first, so 9 resolves as storm does and -3 as clear.
        Assert.Equal(resolved[4], WeatherSystem.Resolve(9));
        Assert.Equal(0, WeatherSystem.Resolve(-3));
    }

    [Fact]
    public void With_weather_off_everything_resolves_to_clear()
    {
        EngineFixes.weather_enable = false;

        // The range runs from -1 to 5, one beyond the valid weathers at each end.
        Assert.All(Enumerable.Range(-1, 7), weather => Assert.Equal(0, WeatherSystem.Resolve(weather)));
        Assert.False(WeatherSystem.CanChange(null));
    }
}
