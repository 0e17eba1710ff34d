/*
 * Sets up the weather's sky, reflection and fog, and writes the scene's light for the current
 * flash brightness. WriteLight works out each value afresh from stored base colours and
 * intensities, so a flash leaves no trace once it is back at 0. It also sets m_fog_target, which
 * WriteFog puts into the scene and WatchFog compares with the scene's fog colour. BuildSky has to
 * run before BuildReflection if the sky's own cube is to serve as the reflection. ApplyFog works
 * out the fog range or density and, from it, the distance beyond which nothing needs drawing.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Weather;

// The weather's sky, reflection cube, fog, far clip and the light with its lightning flash.
public sealed partial class WeatherSystem
{
    public static readonly Color k_FlashColor = new(0.82f, 0.88f, 1, 1);

    private const string SkyMaterialPath = "Weather/WeatherSkyCube";
    private const int CubeSize = 32;
    private const float DefaultMapFarClip = 2000;
    private const float MinFarCap = 150;

    private static readonly PropertyId TexId = new("_Tex");
    private static readonly PropertyId TintId = new("_Tint");
    private static readonly PropertyId ExposureId = new("_Exposure");
    private static readonly PropertyId RotationId = new("_Rotation");
    private static readonly PropertyId HorizonId = new("_Horizon");
    private static readonly PropertyId HorizonBlendId = new("_HorizonBlend");

    private void BuildSky()
    {
        var material = Packaged.Load<Material>(SkyMaterialPath);
        var cube = m_p.sky == "" ? null : Packaged.Load<Texture>("Weather/" + m_p.sky);
        // Returning here leaves m_sky unassigned, which WriteLight and DriftSky test for before
        // touching the sky.
        if (material is null || cube is null || !cube.IsCube)
        {
            Log.Warning(
                $"[Qor|Weather] Resources/Weather/WeatherSkyCube or {m_p.sky} missing "
                    + "(Qor/Weather/Build Weather Assets): the map's sky stays"
            );
            return;
        }

        m_sky_tex = cube;
        // The weather works on its own copy, because flashes and drift keep changing its exposure,
        // horizon and rotation and must not alter the loaded material.
        m_sky = new Material(material.Shader, "Qor WeatherSky (runtime)");
        m_sky.CopyFrom(material);
        m_sky.SetTexture(TexId, cube);
        m_sky_rotation = SkyRotation(m_sun);
        m_sky.SetFloat(RotationId, m_sky_rotation);
        var blend = m_fog_on0 ? m_p.horizonBlend : new Vector2(-1, -0.99f);
        // The upper end is kept at least 0.001 above the lower one, so the blend range never has
        // zero width: (0.2, 0.2) becomes (0.2, 0.201).
        m_sky.SetVector(HorizonBlendId, new Vector4(blend.X, MathF.Max(blend.Y, blend.X + 0.001f), 0, 0));
        m_sky.SetColor(TintId, m_sky_tint);
        m_sky.SetFloat(ExposureId, m_p.skyExposure);
        m_sky.SetColor(HorizonId, m_fog_target);
        SceneLighting.Current.Sky = m_sky;
    }

    /// <summary>Turns the sky so that its bright side lies towards the sun.</summary>
    private static float SkyRotation(Light? sun)
    {
        if (sun is null)
            return 0;
        var forward = sun.Owner.Forward;
        // Forward is the way the light travels, so its negative points at the sun. The yaw of that
        // direction, in degrees, is taken from the yaw of the sky's bright centre.
        return SKY_CENTRE_YAW - MathF.Atan2(-forward.Z, -forward.X) * Scalar.RadToDeg;
    }

    private void BuildReflection()
    {
        Texture cube;
        if (m_p.skyReflect && m_sky_tex is not null)
            cube = m_sky_tex;
        else
            cube = m_cube = BuildReflectionCube(m_fog_color, m_sky_color);
        m_refl_set = cube;
        SceneLighting.Current.UsesCustomReflection = true;
        SceneLighting.Current.ReflectionCube = cube;
    }

    /// <summary>A small cube of fog below the horizon rising into the sky colour above.</summary>
    public static Texture BuildReflectionCube(Color fog, Color sky)
    {
        var low = WeatherPresets.Scale(fog, 0.4f);
        var mid = WeatherPresets.Scale(fog, 0.55f);
        var cube = Texture.Cube("Qor WeatherReflection", CubeSize);
        var pixels = new Color[CubeSize * CubeSize];
        for (int face = 0; face < Texture.CubeFaces; face++)
        {
            for (int i = 0; i < CubeSize; i++)
            {
                // Samples at texel centres, so v runs from -0.96875 to 0.96875 and never touches
                // the face edge.
                float v = (i + 0.5f) / CubeSize * 2 - 1;
                for (int j = 0; j < CubeSize; j++)
                {
                    float u = (j + 0.5f) / CubeSize * 2 - 1;
                    // Faces 2 and 3 look straight up and down, so their height is constant. On the
                    // side faces row 0 is the top, hence the minus sign.
                    float y =
                        face == 2 ? 1
                        : face == 3 ? -1
                        : -v;
                    // Dividing by the length of the direction gives the sine of the elevation,
                    // from -1 straight down to 1 straight up.
                    float e = y / MathF.Sqrt(v * v + u * u + 1);
                    pixels[i * CubeSize + j] = ReflectionTexel(e, fog, sky, low, mid).WithAlpha(1);
                }
            }
            cube.SetPixels(pixels, 0, face);
        }
        return cube;
    }

    private static Color ReflectionTexel(float e, Color fog, Color sky, Color low, Color mid)
    {
        // Below the horizon the colour reaches low already at e = -1/6. Both branches give mid at
        // e = 0, so no seam shows at the horizon.
        if (e < 0)
            return mid + (low - mid) * Scalar.Clamp01(-6 * e);
        float m = MathF.Min(MathF.Sqrt(e), 1);
        float s = Scalar.Clamp01(e / 0.3f);
        // Smoothstep eases the change from mid to the sky gradient. For e = 0.09, m is 0.3 and s
        // goes from 0.3 to 0.216.
        s = s * s * (3 - 2 * s);
        return mid + (Color.Lerp(fog, sky, m) - mid) * s;
    }

    private void ApplyFog()
    {
        float opaque = float.PositiveInfinity;
        if (m_fog_on0 && m_fog_mode0 == FogMode.Linear)
        {
            // Fog must close before the far clip does. With a view of 1000 m it ends at 960 m at
            // the latest, starts at 480 m at the latest, and counts as opaque at 998.4 m.
            float view = MathF.Min(GameSettings.ViewDistance, m_map?.cameraFarClip ?? DefaultMapFarClip) * 0.96f;
            m_fog_end = MathF.Min(m_p.fogEnd, view);
            m_fog_start = MathF.Min(m_p.fogStart, m_fog_end * 0.5f);
            FogDensityFloor = 0;
            opaque = m_fog_end * 1.04f;
        }
        else if (m_fog_on0)
        {
            // The weather may thicken the map's own fog but never thins it.
            m_fog_density = MathF.Max(m_p.fogDensity, m_fog_density0);
            FogDensityFloor = m_fog_density;
            // Both constants mark where about 1 percent of the scene still shows, as exp(-4.6) and
            // exp(-2.15²) are each close to 0.01. A density of 0.01 gives 460 m or 215 m; a
            // density of 0 gives infinity and so no cap.
            opaque = (m_fog_mode0 == FogMode.Exponential ? 4.6f : 2.15f) / m_fog_density;
        }
        FarClipCap = EngineFixes.weather_far_cap && m_p.farCap ? MathF.Max(opaque, MinFarCap) : float.PositiveInfinity;
        m_fog_pending = true;
        WriteFog();
        WriteFarClip();
    }

    private void WriteFog()
    {
        // Leaving early keeps m_fog_pending set, so WatchFog writes the fog once the camera is out
        // of the water.
        if (!m_fog_on0 || Underwater)
            return;
        var lighting = SceneLighting.Current;
        lighting.FogColor = m_fog_target;
        if (m_fog_mode0 == FogMode.Linear)
            (lighting.FogStart, lighting.FogEnd) = (m_fog_start, m_fog_end);
        else if (m_tier_fog is null)
            lighting.FogDensity = m_fog_density;
        m_fog_pending = false;
    }

    private void WriteFarClip()
    {
        // While the tier component lives, it is asked to apply the far clips again; otherwise they
        // are set directly here.
        if (m_tier_fog is { IsDestroyed: false } tiers)
            tiers.Apply(rearm: true);
        else
            SetScreenFarClips(MathF.Min(GameSettings.ViewDistance, FarClipCap));
    }

    /// <summary>Writes the light for a flash brightness; nothing when it is the one last written.</summary>
    private void WriteLight(float flash)
    {
        // An exact comparison suffices, because UpdateLightning returns exactly 0 for faint
        // flashes. Code that changes the base colours must first put a different value into
        // m_flash_applied, or nothing is written.
        if (flash == m_flash_applied)
            return;
        m_flash_applied = flash;
        float k = Scalar.Clamp01(flash);
        var lighting = SceneLighting.Current;
        if (m_sun is { IsDestroyed: false } sun)
        {
            sun.Color = m_sun_color + (k_FlashColor - m_sun_color) * k;
            sun.Intensity = m_sun_int + 2 * flash;
            sun.ShadowStrength = m_sun_shadow + k * (0.85f - m_sun_shadow);
            sun.Veil = m_sun_veil;
        }
        float ambient = 1 + 1.5f * flash;
        lighting.AmbientSky = WeatherPresets.Scale(m_amb_sky, ambient);
        lighting.AmbientEquator = WeatherPresets.Scale(m_amb_equator, ambient);
        lighting.AmbientGround = WeatherPresets.Scale(m_amb_ground, ambient);
        // Has to be set before the sky's horizon and WriteFog below, which both read it.
        m_fog_target = WeatherPresets.Scale(m_fog_color, 1 + 0.9f * flash).WithAlpha(1);
        if (m_sky is not null)
        {
            m_sky.SetFloat(ExposureId, (1 + 1.3f * flash) * m_p.skyExposure);
            m_sky.SetColor(HorizonId, m_fog_target);
        }
        var litSky = WeatherPresets.Scale(m_sky_color, 1 + 1.3f * flash);
        if (m_wet_on)
            ShaderGlobals.Values.SetColor(WetSkyId, litSky);
        lighting.ReflectionIntensity = (1 + 1.2f * flash) * m_refl_int0;
        if (m_car_rain_on)
            ShaderGlobals.Values.SetColor(CarRainSkyId, litSky);
        m_rain?.SetFlash(flash);
        m_lens?.SetFlash(flash);
        WriteFog();
    }

    private void DriftSky(bool ticking)
    {
        if (m_sky is null || !ticking || m_p.skyDrift == 0)
            return;
        m_sky_rotation = Scalar.Clamp(Scalar.Repeat(m_sky_rotation + Clock.DeltaTime * m_p.skyDrift, 360), 0, 360);
        m_sky.SetFloat(RotationId, m_sky_rotation);
    }

    /// <summary>Takes the fog back after another component changed it, and after the camera leaves the water.</summary>
    private void WatchFog()
    {
        if (!m_fog_on0 || Underwater)
            return;
        // The colour stands for the whole fog state: a distance above 0.00001 in colour is taken
        // as a sign that something else wrote the fog.
        var drift = SceneLighting.Current.FogColor.Rgba - m_fog_target.Rgba;
        if (!m_fog_pending && drift.LengthSquared() <= 1e-10f)
            return;
        m_fog_pending = true;
        WriteFog();
    }
}
