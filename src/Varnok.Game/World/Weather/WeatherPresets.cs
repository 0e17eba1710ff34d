/*
 * Turns a weather index into a bundle of numbers: factors and tints for sun, ambient light and
 * fog, a sky to show, and how hard it rains. Get picks a private factory, and the factories for
 * indices 0 to 4 start from Neutral and overwrite what differs through a with expression, so a
 * field they leave out keeps Neutral's value. WeatherRain reads the rain, wind and gust fields to
 * size its emitters and steer the drops. The colour helpers return new colours and keep no state,
 * so nothing here depends on call order.
 */
using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Game.World.Weather;

/// <summary>How one weather bends a map's own look, and how much it rains. A plain value. Any thread.</summary>
public struct WeatherPreset
{
    public float sunMul;
    public float sunDesat;
    public Color sunTint;
    public float shadowMul;
    public float ambMul;
    public float ambDesat;
    public Color fogColor;
    public float fogBlend;

    /// <summary>Linear fog start and end at most, in metres.</summary>
    public float fogStart;
    public float fogEnd;

    /// <summary>Exponential fog density at least.</summary>
    public float fogDensity;
    public bool farCap;

    /// <summary>The sky cube's name under "Weather/", or "" for none.</summary>
    public string sky;
    public float skyExposure;
    public Vector2 horizonBlend;

    /// <summary>Degrees per second.</summary>
    public float skyDrift;
    public bool skyReflect;
    public Color skyColor;
    /// <summary>
    /// Multiplies the per-tier counts in WeatherRain.ApplyTier, so 0 means no streaks and no veil,
    /// and values above 1 are allowed. The veil's brightness uses it clamped to 0.4..1.7.
    /// </summary>
    public float rain;

    /// <summary>Metres per second.</summary>
    public float rainWind;
    /// <summary>
    /// WeatherRain clamps this to 0..1; it sets how far wind speed, wind heading and streak rate
    /// swing over time.
    /// </summary>
    public float rainGust;
    public float wet;

    /// <summary>Above 1 there are no puddles.</summary>
    public float puddle;
    public float ripple;
    public float rainGain;
    public bool lightning;
}

/// <summary>The five fixed weathers and the colour operations that mix them into a map's look. Any thread.</summary>
public static class WeatherPresets
{
    /// <summary>
    /// An index outside 0 to 4 does not throw but yields Neutral, whose rain is 0. The result is a
    /// struct built anew, so a caller may change its copy freely.
    /// </summary>
    public static WeatherPreset Get(int weather) =>
        weather switch
        {
            0 => Clear(),
            1 => Cloudy(),
            2 => Fog(),
            3 => Rain(),
            4 => Storm(),
            _ => Neutral(),
        };

    /// <summary>Rec. 709 luma of red, green and blue; alpha is ignored.</summary>
    public static float Luminance(Color color) => 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;

    /// <summary>Moves each channel by <paramref name="k"/> (clamped to 0..1) towards the colour's luminance.</summary>
    public static Color Desaturate(Color color, float k)
    {
        // The clamp keeps the result between the colour and its grey. Pure red with k = 0.5 has a
        // grey of 0.2126, so red becomes 1 + 0.5 * (0.2126 - 1) = 0.606 and green and blue become
        // 0.106.
        k = Scalar.Clamp01(k);
        float grey = Luminance(color);
        return new(
            color.R + k * (grey - color.R),
            color.G + k * (grey - color.G),
            color.B + k * (grey - color.B),
            color.A
        );
    }

    /// <summary>Red, green and blue times <paramref name="k"/>; alpha stays.</summary>
    public static Color Scale(Color color, float k) => new(color.R * k, color.G * k, color.B * k, color.A);

    /// <summary>
    /// Sets the fields whose neutral value is not zero: sky would otherwise be null, and a puddle
    /// of 0 would not mean "none". sunMul, shadowMul and ambMul stay 0 here, so a weather built on
    /// this has to set all three.
    /// </summary>
    private static WeatherPreset Neutral() =>
        new()
        {
            sunTint = Color.White,
            sky = "",
            skyExposure = 1,
            puddle = 2,
        };

    /// <summary>
    /// The three multipliers are 1, while fogBlend and rain stay at Neutral's 0.
    /// </summary>
    private static WeatherPreset Clear() =>
        Neutral() with
        {
            sunMul = 1,
            shadowMul = 1,
            ambMul = 1,
            fogColor = new(0, 0, 0, 0),
            sky = "Sky_Clear",
            horizonBlend = new(0, 0.1f),
            skyColor = new(0.56f, 0.7f, 0.81f),
        };

    private static WeatherPreset Cloudy() =>
        Neutral() with
        {
            sunMul = 0.55f,
            sunDesat = 0.6f,
            sunTint = new(0.95f, 0.97f, 1),
            shadowMul = 0.45f,
            ambMul = 1,
            ambDesat = 0.55f,
            fogColor = new(0.66f, 0.69f, 0.72f),
            fogBlend = 0.75f,
            fogStart = 150,
            fogEnd = 1800,
            fogDensity = 0.0024f,
            sky = "Sky_Cloudy",
            horizonBlend = new(0, 0.12f),
            skyDrift = 0.12f,
            skyReflect = true,
            skyColor = new(0.62f, 0.635f, 0.65f),
        };

    /// <summary>
    /// Uses the same sky cube as Cloudy, but with skyReflect left false and the highest fogDensity
    /// of the five.
    /// </summary>
    private static WeatherPreset Fog() =>
        Neutral() with
        {
            sunMul = 0.38f,
            sunDesat = 0.8f,
            shadowMul = 0.2f,
            ambMul = 1,
            ambDesat = 0.7f,
            fogColor = new(0.76f, 0.78f, 0.8f),
            fogBlend = 0.85f,
            fogStart = 6,
            fogEnd = 240,
            fogDensity = 0.014f,
            farCap = true,
            sky = "Sky_Cloudy",
            horizonBlend = new(0.25f, 1.7f),
            skyDrift = 0.1f,
            skyColor = new(0.74f, 0.76f, 0.79f),
        };

    /// <summary>
    /// With a rain scale of 1, rain = 0.55 gives 0.55 * 180 = 99 live streaks on tier 2. The puddle
    /// value must stay at or below 1 for puddles to appear.
    /// </summary>
    private static WeatherPreset Rain() =>
        Neutral() with
        {
            sunMul = 0.36f,
            sunDesat = 0.8f,
            shadowMul = 0.3f,
            ambMul = 0.74f,
            ambDesat = 0.75f,
            fogColor = new(0.4f, 0.42f, 0.45f),
            fogBlend = 0.9f,
            fogStart = 30,
            fogEnd = 850,
            fogDensity = 0.0048f,
            farCap = true,
            sky = "Sky_Rain",
            horizonBlend = new(0.02f, 0.3f),
            skyDrift = 0.3f,
            skyReflect = true,
            skyColor = new(0.44f, 0.455f, 0.47f),
            rain = 0.55f,
            rainWind = 1.2f,
            rainGust = 0.25f,
            wet = 1,
            puddle = 0.6f,
            ripple = 0.34f,
            rainGain = 0.24f,
        };

    /// <summary>
    /// The only weather with lightning. Its rain of 1.6 gives 400 streaks on tier 3, and its wind
    /// of 7.5 comes close to the fall speed of 9.5, so the drops slant strongly.
    /// </summary>
    private static WeatherPreset Storm() =>
        Neutral() with
        {
            sunMul = 0.24f,
            sunDesat = 0.9f,
            sunTint = new(0.85f, 0.9f, 1),
            shadowMul = 0.25f,
            ambMul = 0.6f,
            ambDesat = 0.8f,
            fogColor = new(0.26f, 0.28f, 0.32f),
            fogBlend = 0.92f,
            fogStart = 20,
            fogEnd = 560,
            fogDensity = 0.0075f,
            farCap = true,
            sky = "Sky_Storm",
            horizonBlend = new(0.02f, 0.28f),
            skyDrift = 0.7f,
            skyReflect = true,
            skyColor = new(0.26f, 0.28f, 0.31f),
            rain = 1.6f,
            rainWind = 7.5f,
            rainGust = 1,
            wet = 1,
            puddle = 0.53f,
            ripple = 0.6f,
            rainGain = 0.44f,
            lightning = true,
        };
}
