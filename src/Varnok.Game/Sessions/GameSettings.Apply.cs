using Varnok.Game.Sim.Loop;
using Varnok.Game.World.Tiers;
using Varnok.Game.World.Weather;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sessions;

/// <summary>Hands the settings to the renderer, the frame limiter, the mixer and the loaded scene. Main thread.</summary>
public static partial class GameSettings
{
    public const string WaterLiteKeyword = "_QOR_WATER_LITE";
    private const int Ultra = 3;
    private const int High = 2;

    private static RenderQuality? s_runtime_asset;
    private static string s_ars_scene = "";

    /// <summary>The engine-wide settings: quality, frame rate, render scale, shadows, volume and running unfocused.</summary>
    public static void Apply()
    {
        int quality = GetInt(SettingKey.Quality);
        int clamped = Math.Clamp(quality, 0, Ultra);
        int effects = EffectsQuality(clamped);
        var preset = QualityPreset.Of(effects);

        Display.VerticalSync = false;
        Display.TargetFrameRate = TargetFrameRate;
        var render = RuntimeAsset();
        render.TextureMipLimit = preset.textureMipLimit;
        render.LodBias = preset.lodBias;
        render.Anisotropic = preset.anisotropic;
        render.SkinWeights = quality < 1 ? 2 : 4;
        render.RenderScale = RenderScale - AdaptiveRenderScale.CurrentDrop(RenderScale);
        render.MsaaSamples = preset.msaa;
        render.Hdr = preset.hdr;
        render.AdditionalLights = effects <= High ? 2 * effects : preset.additionalLights;
        ApplyShadows(render, GetInt(SettingKey.Shadows), effects == Ultra);

        ShaderGlobals.SetKeyword(WaterLiteKeyword, clamped <= 1 && Device.IsMobile);
        Mixer.Volume = Math.Clamp(Get(SettingKey.MasterVolume), 0, 1);
        Display.RunInBackground = !GetBool(SettingKey.MuteInBackground);
        ApplyToScene();
        Guard.Raise(Changed, SettingKey.Quality);
    }

    /// <summary>What each screen camera and each sun of the loaded scene takes from the settings.</summary>
    public static void ApplyToScene()
    {
        int effects = EffectsQuality(Math.Clamp(GetInt(SettingKey.Quality), 0, Ultra));
        int shadows = GetInt(SettingKey.Shadows);
        bool post = GetBool(SettingKey.PostEffects);
        float farClip = MathF.Min(ViewDistance, WeatherSystem.FarClipCap);
        foreach (var camera in Stage.FindAll<Camera>())
        {
            if (camera.Target is not null)
                continue;

            camera.FarClip = farClip;
            camera.AllowHdr = effects >= High;
            camera.AllowMsaa = effects >= High;
            camera.PostProcessing = post;
            camera.Shadows = shadows > 0;
            camera.AmbientOcclusion = effects == Ultra && post;
        }

        var style = shadows switch
        {
            0 => ShadowStyle.None,
            1 => ShadowStyle.Hard,
            _ => ShadowStyle.Soft,
        };
        foreach (var light in Stage.FindAll<Light>())
        {
            if (light.Kind == LightKind.Directional)
                light.Shadows = style;
        }
        MapTierFog.ApplyTerrainTier(Math.Clamp(GetInt(SettingKey.Quality), 0, Ultra));
    }

    /// <summary>Runs once the first scene has loaded; from then on every scene load gets the scene settings.</summary>
    public static void ApplyOnStartup()
    {
        Apply();
        Stage.SceneLoaded -= OnSceneLoaded;
        Stage.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// The renderer's quality record that the settings write: a copy of the active one, installed in its place on
    /// first use, so that the values the settings do not write carry over and the record it came from never changes.
    /// </summary>
    private static RenderQuality RuntimeAsset()
    {
        if (s_runtime_asset is null || RenderQuality.Current != s_runtime_asset)
        {
            s_runtime_asset = RenderQuality.Current.Copy();
            RenderQuality.Current = s_runtime_asset;
        }
        return s_runtime_asset;
    }

    private static void ApplyShadows(RenderQuality render, int shadows, bool ultra)
    {
        (render.ShadowDistance, render.ShadowCascades, render.ShadowMapSize) = shadows switch
        {
            <= 0 => (0f, 1, 1024),
            1 => (45f, 1, 1024),
            2 => (ultra ? 150f : 90f, ultra ? 4 : 2, ultra ? 4096 : 2048),
            _ => (ultra ? 150f : 90f, 1, 1024),
        };
    }

    private static void OnSceneLoaded(string scene)
    {
        if (scene != s_ars_scene)
            AdaptiveRenderScale.ResetDrop();
        s_ars_scene = scene;
        ApplyToScene();
    }
}
