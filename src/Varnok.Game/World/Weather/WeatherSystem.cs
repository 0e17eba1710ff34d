/*
 * Lays a weather preset over a loaded free-roam map and later puts the map's look back.
 * OnMapLoaded and Pick settle on a weather through Resolve and hand it to Set, which restores and
 * destroys the current component before it adds a new one and calls Apply. Apply captures the
 * map's look, mixes the preset into it and writes the result; OnLateUpdate then keeps light,
 * lightning, sky and fog going. Restore undoes the work, called by Set while the scene lives on or
 * by OnDestroyed. The far clip cap, fog floor and road wetness are static, so they outlive a
 * component unless reset.
 */
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Ui.Menus;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Tiers;
using Varnok.Game.World.Water;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Weather;

/// <summary>
/// The weather of a free-roam map: lays one preset over the map's own sun, ambient light, fog, sky and reflections,
/// adds rain, lens drops, sound and lightning, and puts the map's look back when it goes. At most one exists. Main
/// thread, late in the frame after the map's fog tiers.
/// </summary>
public sealed partial class WeatherSystem : Component
{
    /// <summary>
    /// The order carries meaning: Resolve compares with &gt;=, Pick and SetRunWeather clamp to
    /// Clear..Storm, and Names is indexed by these numbers, so a new weather must fit all of them.
    /// </summary>
    public const int Clear = 0;
    public const int Cloudy = 1;
    public const int Fog = 2;
    public const int Rain = 3;
    public const int Storm = 4;
    public const float SKY_CENTRE_YAW = 90;

    /// <summary>Seconds in which one lightning pulse fades to a third.</summary>
    public const float PULSE_TAU = 0.075f;

    public static readonly string[] Names = ["CLEAR", "CLOUDY", "FOG", "RAIN", "STORM"];
    private static readonly PropertyId UnderwaterId = new("_QorUnderwater");

    private const string ObjectName = "Qor Weather";
    /// <summary>
    /// Late updates in which Reapply runs after Apply or a settings change. The count goes 2, 1, 0,
    /// and another change on the way sets it back to 2.
    /// </summary>
    private const int ReapplyFrames = 2;
    private const float FirstStrikeSeconds = 5;
    private const float FirstStrikeSpread = 7;

    private SceneMap? m_map;
    private MapTierFog? m_tier_fog;
    private int m_weather;
    private WeatherPreset m_p;
    /// <summary>
    /// True from the end of Apply until Restore; OnLateUpdate and Restore do nothing without it.
    /// </summary>
    private bool m_applied;
    /// <summary>
    /// Set once and not cleared, so the Restore in OnDestroyed does nothing after Set has already
    /// restored.
    /// </summary>
    private bool m_restored;
    /// <summary>
    /// CLEAR changes the sky alone, so Restore leaves sun, fog, materials and the settings event
    /// untouched in this mode.
    /// </summary>
    private bool m_sky_only;
    private int m_reapply;
    private Light? m_sun;

    // The map's own look, as it was when the weather came.
    private Color m_sun_color0;
    private Color m_amb_sky0;
    private Color m_amb_equator0;
    private Color m_amb_ground0;
    private Color m_fog_color0;
    private float m_sun_int0;
    private float m_sun_shadow0;
    private float m_sun_veil0;
    private float m_fog_start0;
    private float m_fog_end0;
    private float m_fog_density0;
    private float m_refl_int0;
    private bool m_fog_on0;
    private FogMode m_fog_mode0;
    private Material? m_skybox0;
    private bool m_refl_mode0;
    private Texture? m_refl_tex0;

    /// <summary>
    /// The mixed look, worked out once from the captured values above. Keeping the two sets apart
    /// means that repeated writes do not compound the preset's multipliers.
    /// </summary>
    private Color m_sun_color;
    private Color m_amb_sky;
    private Color m_amb_equator;
    private Color m_amb_ground;
    private Color m_fog_color;
    private Color m_fog_target;
    private Color m_sky_color;
    private Color m_sky_tint;
    private float m_sun_int;
    private float m_sun_shadow;
    private float m_sun_veil;
    private float m_sky_rotation;

    private Material? m_sky;
    private Texture? m_sky_tex;
    private Texture? m_cube;
    /// <summary>
    /// Compared with the scene's reflection cube on restore; a cube that other code has put in
    /// since is left alone.
    /// </summary>
    private Texture? m_refl_set;

    private float m_fog_start;
    private float m_fog_end;
    private float m_fog_density;
    private bool m_fog_pending;
    private float m_flash_applied;

    /// <summary>The current weather component, if any.</summary>
    public static WeatherSystem? Instance { get; private set; }

    /// <summary>The farthest camera far clip the weather allows, in metres; infinite for no cap.</summary>
    public static float FarClipCap { get; private set; } = float.PositiveInfinity;

    /// <summary>The thinnest exponential fog that the map's fog tiers may use.</summary>
    public static float FogDensityFloor { get; private set; }

    /// <summary>
    /// Minus one means no run weather. Any other value counts only while s_run_scene is the loaded
    /// scene.
    /// </summary>
    public static int s_run_weather = -1;
    public static string? s_run_scene;
    public static int s_stat_applies;
    public static int s_stat_strikes;

    public override int ExecutionOrder => 1100;

    /// <summary>The weather that is on: that of <see cref="Instance"/>, or CLEAR.</summary>
    public static int Active => Instance?.m_weather ?? Clear;

    /// <summary>The camera is below the water surface.</summary>
    public static bool Underwater => ShaderGlobals.Values.GetFloat(UnderwaterId) >= 0.5f;

    /// <summary>The wanted weather once the tuning switches have had their say.</summary>
    public static int Wanted =>
        EngineFixes.weather_force >= 0 ? Resolve(EngineFixes.weather_force) : Resolve(WeatherPicker.Selected);

    public int Weather => m_weather;
    public WeatherPreset Preset => m_p;
    public Color FogColor => m_fog_color;
    public bool SkyOnly => m_sky_only;

    /// <summary>The weather that the switches allow for a wanted one, falling back towards CLEAR.</summary>
    public static int Resolve(int weather)
    {
        // With weather disabled even a forced value gives CLEAR.
        if (!EngineFixes.weather_enable || weather <= Clear)
            return Clear;
        if (weather == Cloudy)
            return EngineFixes.weather_cloudy ? Cloudy : Clear;
        // FOG has only CLOUDY to fall back to: with weather_fog off, 2 fails both tests below and
        // reaches the last line.
        if (weather == Fog && EngineFixes.weather_fog)
            return Fog;
        // STORM falls to RAIN, then CLOUDY, then CLEAR, and passes over FOG. With storm and rain
        // off but cloudy on, 4 gives 1.
        if (weather >= Storm && EngineFixes.weather_storm)
            return Storm;
        if (weather >= Rain && EngineFixes.weather_rain)
            return Rain;
        return EngineFixes.weather_cloudy ? Cloudy : Clear;
    }

    /// <summary>Whether the map is one of the catalogue's free-roam maps.</summary>
    public static bool IsFreeroam(SceneMap? map) =>
        map is not null && MapCatalog.Instance is { } catalog && catalog.Find(SceneOf(map)) is not null;

    /// <summary>
    /// A forced weather locks the choice, so Pick then only stores the player's value.
    /// </summary>
    public static bool CanChange(SceneMap? map) =>
        EngineFixes.weather_enable && EngineFixes.weather_force < 0 && IsFreeroam(map);

    /// <summary>The player's choice: stored, and applied at once where the weather may change.</summary>
    public static void Pick(SceneMap? map, int weather)
    {
        weather = Scalar.Clamp(weather, Clear, Storm);
        WeatherPicker.Selected = weather;
        // The player's choice overrules an event's weather, which would otherwise win again at the
        // next load of its scene.
        ClearRunWeather();
        // Compares resolved values, so picking STORM while it falls back to the RAIN already on
        // rebuilds nothing.
        if (CanChange(map) && Resolve(weather) != Active)
            Set(map, Resolve(weather));
    }

    /// <summary>A weather for the next runs of one scene only, as a featured event sets it.</summary>
    public static void SetRunWeather(string? scene, int weather)
    {
        s_run_scene = scene;
        // Without a scene there is nothing to match at load, so the run weather is switched off.
        s_run_weather = string.IsNullOrEmpty(scene) ? -1 : Scalar.Clamp(weather, Clear, Storm);
    }

    public static void ClearRunWeather()
    {
        s_run_scene = null;
        s_run_weather = -1;
    }

    /// <summary>Gives a map that has just loaded the weather it should have.</summary>
    public static void OnMapLoaded(SceneMap? map)
    {
        int weather = Wanted;
        if (s_run_weather >= 0)
        {
            // Loading another scene ends the event's weather; loading the same one keeps it, so a
            // restart gets it again.
            if (map is null || SceneOf(map) != s_run_scene)
                ClearRunWeather();
            else if (EngineFixes.weather_force < 0)
                weather = Resolve(s_run_weather);
        }
        // A null map makes Set only remove the current weather, so maps outside the catalogue keep
        // their own look.
        Set(IsFreeroam(map) ? map : null, weather);
    }

    /// <summary>Replaces the current weather, putting the scene's own look back first.</summary>
    public static void Set(SceneMap? map, int weather)
    {
        Texture? oldSky = null;
        if (Instance is { } current)
        {
            // Held here because Restore clears the field, and whether the texture can go is known
            // only once the new weather has its sky.
            oldSky = current.m_sky_tex;
            // Must come before the new Apply, which would otherwise capture the old weather's look
            // as the map's own.
            current.Restore(scene_values: true);
            current.Owner.DestroyNow();
            Instance = null;
        }

        bool wanted = weather is >= Clear and <= Storm && map is not null && EngineFixes.weather_enable;
        // CLEAR gets a component only for its own sky. Without one, Active still reports CLEAR
        // through its fallback.
        if (wanted && (weather != Clear || EngineFixes.weather_clear_sky))
        {
            var system = new SceneObject(ObjectName).Add<WeatherSystem>();
            Instance = system;
            system.Apply(map!, weather);
        }
        UnloadOldSky(oldSky);
    }

    /// <summary>The load-time reset, before any scene loads.</summary>
    public static void ResetStatics()
    {
        // Puts the shared state at the same dry values as Restore does, so a new static or shader
        // global that the weather sets needs a reset in both places.
        Instance = null;
        FarClipCap = float.PositiveInfinity;
        FogDensityFloor = 0;
        RoadWetness = 0;
        WeatherWet.PuddleThreshold = 2;
        RestoreMaterials();
        ShaderGlobals.Values.SetVector(WetParamsId, DryWetParams);
        ClearCarRain();
        ClearRunWeather();
    }

    /// <summary>The next lightning update strikes, and with a bolt.</summary>
    public void DebugStrike()
    {
        m_next_strike = 0;
        m_debug_bolt = true;
    }

    protected override void OnLateUpdate()
    {
        if (!m_applied)
            return;

        // The far clip check waits until the reapply count is 0. It serves maps without tier fog
        // and only ever lowers the main camera, with half a metre of slack: under a cap of 800,
        // 800.4 stays and 801 becomes 800.
        if (m_reapply > 0)
            Reapply();
        else if (m_tier_fog is null && float.IsFinite(FarClipCap) && Camera.Main is { } main)
        {
            if (main.FarClip > FarClipCap + 0.5f)
                main.FarClip = FarClipCap;
        }

        if (CarRainState != m_car_state)
            ApplyCarRain();

        // While the simulation is paused UpdateLightning is not called and the flash is 0, so a
        // pause in mid-strike does not freeze the screen at full brightness.
        bool ticking = App.SimRunning && Clock.DeltaTime > 0;
        float flash = ticking ? UpdateLightning(Clock.DeltaTime) : 0;
        WriteLight(flash);
        m_bolt?.SetFlash(flash, ticking && m_strike_t >= 0);
        DriftSky(ticking);
        WatchFog();
        UpdateWetWarm();
    }

    protected override void OnDestroyed()
    {
        // Leaves the scene's sun, fog and sky alone and undoes what outlives the component: the
        // settings event, materials, shader values and statics.
        Restore(scene_values: false);
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// The name is the current stage's whichever map is passed, so ask only about the loaded map.
    /// </summary>
    private static string SceneOf(SceneMap map) => Stage.SceneName;

    private static void UnloadOldSky(Texture? oldSky)
    {
        // Keeps a texture that the new weather's sky shares or that the scene still reflects,
        // since destroying it would take it from under them.
        if (oldSky is null || oldSky == Instance?.m_sky_tex || SceneLighting.Current.ReflectionCube == oldSky)
            return;
        try
        {
            oldSky.Destroy();
        }
        catch (Exception error)
        {
            // The new weather is already on by now, so a failed unload is logged and goes no
            // further.
            Log.Warning("[Qor|Weather] sky unload: " + error.Message);
        }
    }

    private void Apply(SceneMap map, int weather)
    {
        m_map = map;
        m_weather = weather;
        m_p = WeatherPresets.Get(weather);
        m_sky_only = weather == Clear;
        m_tier_fog = map.Owner.Get<MapTierFog>();
        m_sun = FindSun();
        // Must precede every write to the scene's lighting, as these values are what Restore puts
        // back.
        CaptureMapLook();

        if (m_sky_only)
        {
            // MixWeatherLook is skipped in this mode, so the colours it would have set are given
            // here: the map's own fog, no tint and the preset's plain sky.
            m_fog_target = m_fog_color = m_fog_color0;
            m_sky_tint = Color.White;
            m_sky_color = m_p.skyColor;
            BuildSky();
            m_applied = true;
            s_stat_applies++;
            // No late updates are needed for a sky alone. m_applied is set all the same, because
            // Restore needs it to take the sky back.
            Enabled = false;
            return;
        }

        MixWeatherLook();
        BuildSky();
        BuildReflection();
        ApplyFog();
        ApplyMaterials();
        ApplyCarRain();
        // Differs from the 0 passed on the next line, so that first write cannot pass for a repeat
        // of an applied flash.
        m_flash_applied = -1;
        WriteLight(0);
        AddEffects();
        // The tick count varies the strikes between runs. The product can leave the int range, and
        // unchecked lets it wrap instead of throwing.
        m_rnd = new Random(unchecked(weather + 31 * Environment.TickCount));
        // Gives 5 to just under 12 seconds; a draw of 0.5 gives 8.5.
        m_next_strike = FirstStrikeSeconds + FirstStrikeSpread * (float)m_rnd.NextDouble();
        // Restore must take this handler off again, or the event would go on holding and calling a
        // destroyed component.
        GameSettings.Changed += OnSettingsChanged;
        m_applied = true;
        m_reapply = ReapplyFrames;
        s_stat_applies++;
        LogStatus();
    }

    /// <summary>The scene's designated sun, else its first directional light; those carried across scenes are not its own.</summary>
    private static Light? FindSun()
    {
        // Null is a valid result of this search: CaptureMapLook and RestoreSceneValues then skip
        // the sun.
        if (SceneLighting.Current.Sun is { IsDestroyed: false } designated)
            return designated;
        foreach (var light in Light.All)
        {
            if (light.Kind == LightKind.Directional && !light.Owner.Root.Persistent)
                return light;
        }
        return null;
    }

    /// <summary>Under water the scene's fog is the water's; the map's own waits with the water effect.</summary>
    private void CaptureMapLook()
    {
        var lighting = SceneLighting.Current;
        if (m_sun is { } sun)
            (m_sun_color0, m_sun_int0, m_sun_shadow0, m_sun_veil0) = (
                sun.Color,
                sun.Intensity,
                sun.ShadowStrength,
                sun.Veil
            );
        m_amb_sky0 = lighting.AmbientSky;
        m_amb_equator0 = lighting.AmbientEquator;
        m_amb_ground0 = lighting.AmbientGround;
        var fog = MapWaterFx.FogAboveWater();
        m_fog_on0 = fog.on;
        m_fog_mode0 = fog.mode;
        m_fog_color0 = fog.color;
        m_fog_density0 = fog.density;
        m_fog_start0 = lighting.FogStart;
        m_fog_end0 = lighting.FogEnd;
        m_skybox0 = lighting.Sky;
        m_refl_mode0 = lighting.UsesCustomReflection;
        m_refl_tex0 = lighting.ReflectionCube;
        m_refl_int0 = lighting.ReflectionIntensity;
    }

    private void MixWeatherLook()
    {
        // Greyed before the tint is multiplied in, so the preset's tint keeps its full strength.
        var sun = WeatherPresets.Desaturate(m_sun_color0, m_p.sunDesat);
        m_sun_color = new(m_p.sunTint.R * sun.R, m_p.sunTint.G * sun.G, m_p.sunTint.B * sun.B);
        m_sun_int = m_sun_int0 * m_p.sunMul;
        // With shadowMul 0.4 a shadow strength of 0.9 drops to 0.36 and the veil below rises to at
        // least 0.6; a multiplier of 1 or more adds no veil.
        m_sun_shadow = m_sun_shadow0 * m_p.shadowMul;
        // The cloud that softens the sun's shadows spreads its glints too.
        m_sun_veil = MathF.Max(m_sun_veil0, 1 - Scalar.Clamp01(m_p.shadowMul));
        m_amb_sky = WeatherPresets.Scale(WeatherPresets.Desaturate(m_amb_sky0, m_p.ambDesat), m_p.ambMul);
        m_amb_equator = WeatherPresets.Scale(WeatherPresets.Desaturate(m_amb_equator0, m_p.ambDesat), m_p.ambMul);
        m_amb_ground = WeatherPresets.Scale(WeatherPresets.Desaturate(m_amb_ground0, m_p.ambDesat), m_p.ambMul);
        // Blend 0 keeps the map's fog and 1 takes the preset's; a channel of 0.6 against 0.4 at
        // blend 0.5 gives 0.5.
        float blend = Scalar.Clamp01(m_p.fogBlend);
        m_fog_color = Color.From(m_fog_color0.Rgb + (m_p.fogColor.Rgb - m_fog_color0.Rgb) * blend);
        // Divides the brightness out so that only the hue is left. The floor of 0.01 keeps black
        // fog from dividing by zero.
        var normal = WeatherPresets.Scale(m_fog_color, 1 / MathF.Max(WeatherPresets.Luminance(m_fog_color), 0.01f));
        // Takes 35 percent of that hue's distance from white: a channel of 1.2 becomes 1.07 and
        // one of 0.8 becomes 0.93.
        m_sky_tint = Color.From(System.Numerics.Vector3.One + 0.35f * (normal.Rgb - System.Numerics.Vector3.One));
        m_fog_target = m_fog_color;
        m_sky_color = Color.From(m_sky_tint.Rgb * m_p.skyColor.Rgb);
    }

    private void Reapply()
    {
        m_reapply--;
        ApplyFog();
        ApplyWet();
        ApplyCarRain();
        ApplyEffectTiers();
    }

    /// <summary>
    /// Only arms the countdown, so several changes within one frame share the same passes of
    /// Reapply.
    /// </summary>
    private void OnSettingsChanged(SettingKey key) => m_reapply = ReapplyFrames;

    private void Restore(bool scene_values)
    {
        if (m_restored || !m_applied)
            return;
        m_applied = false;
        m_restored = true;

        if (!m_sky_only)
        {
            GameSettings.Changed -= OnSettingsChanged;
            RestoreMaterials();
            ShaderGlobals.Values.SetVector(WetParamsId, DryWetParams);
            m_car_rain_on = false;
            WeatherWet.PuddleThreshold = 2;
            // A component destroyed after another has become Instance must not wipe these statics,
            // which then hold the newer weather's values.
            if (Instance == this || Instance is null)
            {
                ClearCarRain();
                FarClipCap = float.PositiveInfinity;
                FogDensityFloor = 0;
                RoadWetness = 0;
            }
        }
        if (scene_values)
            RestoreSceneValues();

        // Comes after the scene values, which compare with m_sky and take it out of the scene
        // first. The sky texture is only let go here; Set decides whether to unload it.
        m_sky?.Destroy();
        m_cube?.Destroy();
        m_sky_tex = null;
    }

    private void RestoreSceneValues()
    {
        var lighting = SceneLighting.Current;
        // Takes back only a sky that is still the weather's; one that other code has set since
        // stays.
        if (lighting.Sky == m_sky)
            lighting.Sky = m_skybox0;
        if (m_sky_only)
            return;

        if (m_sun is { IsDestroyed: false } sun)
            (sun.Color, sun.Intensity, sun.ShadowStrength, sun.Veil) = (
                m_sun_color0,
                m_sun_int0,
                m_sun_shadow0,
                m_sun_veil0
            );
        lighting.AmbientSky = m_amb_sky0;
        lighting.AmbientEquator = m_amb_equator0;
        lighting.AmbientGround = m_amb_ground0;
        if (lighting.ReflectionCube == m_refl_set)
            (lighting.ReflectionCube, lighting.UsesCustomReflection) = (m_refl_tex0, m_refl_mode0);
        lighting.ReflectionIntensity = m_refl_int0;
        RestoreMapFog(lighting);
        if (m_map is null)
            return;
        // With tier fog the map's tiers are made to apply again; without it, far clips that the
        // cap may have lowered go back to the player's view distance.
        if (m_tier_fog is { IsDestroyed: false } tiers)
            tiers.Apply(rearm: true);
        else
            SetScreenFarClips(GameSettings.ViewDistance);
    }

    /// <summary>Under water the map's fog goes back to the water effect, which shows it once the camera surfaces.</summary>
    private void RestoreMapFog(SceneLighting lighting)
    {
        if (!m_fog_on0)
            return;
        if (Underwater)
        {
            MapWaterFx.SetFogAboveWater(m_fog_on0, m_fog_mode0, m_fog_color0, m_fog_density0);
            return;
        }
        lighting.FogColor = m_fog_color0;
        lighting.FogStart = m_fog_start0;
        lighting.FogEnd = m_fog_end0;
        lighting.FogDensity = m_fog_density0;
    }

    private static void SetScreenFarClips(float far)
    {
        foreach (var camera in Camera.All)
        {
            // Cameras that draw into a texture keep their own far clip.
            if (camera.Target is null)
                camera.FarClip = far;
        }
    }

    private void LogStatus()
    {
        // Names[m_weather] below stays in range because Set lets only Clear to Storm through to
        // Apply.
        if (EngineFixes.diag_hitch_ms <= 0)
            return;
        string cap = float.IsPositiveInfinity(FarClipCap) ? "none" : FarClipCap.ToString("F0");
        Log.Info(
            $"[Qor|Weather] {Names[m_weather]} on {Stage.SceneName}: fog {m_fog_mode0}, far cap {cap}, "
                + $"wet roads {m_wet_on}, reflect {m_wet_reflect}, rain {m_rain?.Count ?? 0}"
        );
    }
}
