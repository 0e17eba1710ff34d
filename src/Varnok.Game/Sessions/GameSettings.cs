using Varnok.Host.Platform;

namespace Varnok.Game.Sessions;

/// <summary>
/// The player's twenty settings, each one float in memory and in the stored preferences. Choosing a quality level
/// rewrites the four settings that follow it; the engine-wide settings are applied at once. Main thread.
/// </summary>
public static partial class GameSettings
{
    public const string PrefPrefix = "zt.settings.";
    public static readonly string[] QualityNames = ["LOW", "MEDIUM", "HIGH", "ULTRA"];
    public static readonly string[] FrameRateNames = ["30 FPS", "60 FPS", "120 FPS"];
    public static readonly int[] FrameRates = [30, 60, 120];

    private const float BatterySaverMaxScale = 0.75f;
    private const float MinViewMetres = 400;
    private const float ViewRangeMetres = 2600;
    private const int KeyCount = (int)SettingKey.CrashDummy + 1;

    private static readonly float[] s_values = new float[KeyCount];
    private static bool s_loaded;

    /// <summary>Raised on the main thread with every setting that changed.</summary>
    public static event Action<SettingKey>? Changed;

    public static float RenderScale
    {
        get
        {
            float scale = 0.5f + 0.5f * Math.Clamp(Get(SettingKey.RenderScale), 0, 1);
            return GetBool(SettingKey.BatterySaver) ? Math.Min(scale, BatterySaverMaxScale) : scale;
        }
    }

    /// <summary>Metres; lowered to the default of the effective quality when effects run below the chosen one.</summary>
    public static float ViewDistance
    {
        get
        {
            float slider = Get(SettingKey.ViewDistance);
            int chosen = Math.Clamp(GetInt(SettingKey.Quality), 0, 3);
            int effective = EffectsQuality(chosen);
            if (effective < chosen)
                slider = Math.Min(slider, QualityPreset.Of(effective).viewDistanceSlider);
            return MinViewMetres + ViewRangeMetres * Math.Clamp(slider, 0, 1);
        }
    }

    public static float ButtonScale => 0.85f + 0.3f * Math.Clamp(Get(SettingKey.ButtonSize), 0, 1);
    public static float ButtonAlpha => 0.4f + 0.6f * Math.Clamp(Get(SettingKey.ButtonOpacity), 0, 1);

    public static int TargetFrameRate =>
        GetBool(SettingKey.BatterySaver) ? FrameRates[0] : FrameRates[Math.Clamp(GetInt(SettingKey.FrameRate), 0, 2)];

    public static bool Mph => GetInt(SettingKey.SpeedUnits) == 1;

    public static string PrefKey(SettingKey key) => PrefPrefix + key;

    /// <summary>The settings that change the renderer, the frame rate and the sound at once.</summary>
    public static bool AppliesToEngine(SettingKey key) => key <= SettingKey.MuteInBackground;

    public static float Get(SettingKey key)
    {
        EnsureLoaded();
        return s_values[(int)key];
    }

    /// <summary>Rounded, halves to even.</summary>
    public static int GetInt(SettingKey key) => (int)MathF.Round(Get(key));

    public static bool GetBool(SettingKey key) => Get(key) > 0.5f;

    public static void Set(SettingKey key, bool on) => Set(key, on ? 1f : 0f);

    public static void Set(SettingKey key, int value) => Set(key, (float)value);

    public static void Set(SettingKey key, float value)
    {
        EnsureLoaded();
        if (s_values[(int)key] == value)
            return;

        Hold(key, value);
        if (key == SettingKey.Quality)
            RewriteQualityDependents((int)MathF.Round(value));
        Prefs.Save();
        if (AppliesToEngine(key))
            Apply();
        Guard.Raise(Changed, key);
    }

    /// <summary>Stores the value and tells the listeners, without saving, applying or the quality rewrite.</summary>
    public static void SetSilently(SettingKey key, float value)
    {
        EnsureLoaded();
        Hold(key, value);
        Guard.Raise(Changed, key);
    }

    public static void ResetToDefaults()
    {
        EnsureLoaded();
        foreach (var key in Enum.GetValues<SettingKey>())
        {
            s_values[(int)key] = Default(key);
            Prefs.Delete(PrefKey(key));
        }
        Prefs.Save();
        Apply();
        foreach (var key in Enum.GetValues<SettingKey>())
            Guard.Raise(Changed, key);
    }

    /// <summary>Forgets the loaded values and the device verdicts, for a new start in the same process.</summary>
    public static void ResetStatics()
    {
        s_loaded = false;
        s_weak_gpu = -1;
        s_runtime_asset = null;
        s_ars_scene = "";
        Changed = null;
    }

    private static void EnsureLoaded()
    {
        if (s_loaded)
            return;

        s_loaded = true;
        foreach (var key in Enum.GetValues<SettingKey>())
        {
            float stored = Prefs.GetFloat(PrefKey(key), float.NaN);
            s_values[(int)key] = InRange(key, stored) ? stored : Default(key);
        }
    }

    /// <summary>Whether a stored value still means something; a stale or damaged one gives way to the default.</summary>
    private static bool InRange(SettingKey key, float value) =>
        float.IsFinite(value) && value >= 0 && value <= MaxValue(key);

    private static float MaxValue(SettingKey key) =>
        key switch
        {
            SettingKey.Quality => 3,
            SettingKey.FrameRate or SettingKey.Shadows or SettingKey.SteeringMode or SettingKey.DriveAssist => 2,
            _ => 1,
        };

    private static void Hold(SettingKey key, float value)
    {
        s_values[(int)key] = value;
        Prefs.SetFloat(PrefKey(key), value);
    }

    private static void RewriteQualityDependents(int quality)
    {
        var preset = quality is >= 0 and <= 2 ? QualityPreset.Of(quality) : null;
        SetSilently(SettingKey.RenderScale, preset?.renderScaleSlider ?? 1);
        SetSilently(SettingKey.Shadows, preset?.shadows ?? 2);
        SetSilently(SettingKey.ViewDistance, preset?.viewDistanceSlider ?? 1);
        SetSilently(SettingKey.PostEffects, preset is null || preset.post ? 1 : 0);
    }
}
