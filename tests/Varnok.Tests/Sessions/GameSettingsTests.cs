/*
 * Checks the game settings: their defaults, storage and change reports, and their effect on the
 * renderer, cameras, lights and display. The settings are static, so each test starts from a reset
 * and collects the reported keys in m_changes in the order they arrive. Tests of defaults plant
 * device facts or stored preferences first and then read a setting, so that the value is worked
 * out from what was planted. Dispose puts the device facts back before the last reset, so that
 * later defaults do not rest on a pretended phone.
 */
using Varnok.Game.Sessions;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Sessions;

public sealed class GameSettingsTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly PlatformKind m_platform = Device.Platform;
    private readonly int m_memory = Device.MemoryMegabytes;
    private readonly List<SettingKey> m_changes = [];

    public GameSettingsTests()
    {
        GameSettings.ResetStatics();
        GameSettings.Changed += m_changes.Add;
    }

    public void Dispose()
    {
        Device.Platform = m_platform;
        Device.MemoryMegabytes = m_memory;
        GameSettings.ResetStatics();
        m_host.Dispose();
    }

    [Fact]
    public void Setting_the_value_already_held_stores_nothing_and_tells_no_one()
    {
        // Writes back whatever value is held, so the test does not depend on what the default is.
        GameSettings.Set(SettingKey.ShowFps, GameSettings.Get(SettingKey.ShowFps));

        Assert.Empty(m_changes);
        Assert.False(Prefs.Has(GameSettings.PrefKey(SettingKey.ShowFps)));
    }

    [Fact]
    public void Choosing_a_quality_rewrites_its_four_followers_and_then_reports_the_quality_twice()
    {
        GameSettings.Set(SettingKey.Quality, 3);

        // The followers are reported before the quality itself, so a listener that waits for the
        // quality finds them already rewritten.
        SettingKey[] expected =
        [
            SettingKey.RenderScale,
            SettingKey.Shadows,
            SettingKey.ViewDistance,
            SettingKey.PostEffects,
            SettingKey.Quality,
            SettingKey.Quality,
        ];
        Assert.Equal(expected, m_changes);
        Assert.Equal((1f, 2, 1f, true), Followers());

        GameSettings.Set(SettingKey.Quality, 1);
        Assert.Equal((0.6f, 1, 0.3f, false), Followers());
        // The followers are stored under their own keys as well, not just worked out from the
        // quality when read.
        Assert.Equal(0.6f, Prefs.GetFloat("zt.settings.RenderScale"));
    }

    [Fact]
    public void Low_and_ultra_ask_visibly_different_things_of_the_renderer_and_the_cameras()
    {
        // The camera and the light exist before the quality is set, so the values read below are
        // ones that Set pushed onto objects already in the scene.
        var camera = new SceneObject("Main Camera").Add<Camera>();
        var sun = new SceneObject("Sun").Add<Light>();
        sun.Kind = LightKind.Directional;

        GameSettings.Set(SettingKey.Quality, 0);
        var low = (RenderQuality.Current.MsaaSamples, RenderQuality.Current.ShadowDistance, camera.FarClip);
        Assert.Equal((1, 0f, 660f), low);
        Assert.Equal(
            (false, ShadowStyle.None, 0.65f),
            (camera.AmbientOcclusion, sun.Shadows, RenderQuality.Current.RenderScale)
        );

        GameSettings.Set(SettingKey.Quality, 3);
        var ultra = (RenderQuality.Current.MsaaSamples, RenderQuality.Current.ShadowDistance, camera.FarClip);
        Assert.Equal((4, 150f, 3000f), ultra);
        Assert.Equal(
            (true, ShadowStyle.Soft, 1f),
            (camera.AmbientOcclusion, sun.Shadows, RenderQuality.Current.RenderScale)
        );
        Assert.Equal(4096, RenderQuality.Current.ShadowMapSize);
    }

    [Fact]
    public void The_settings_write_a_copy_of_the_renderer_record_and_keep_what_they_do_not_set()
    {
        // Two fields that the settings do not own are changed by hand on the installed record. The
        // new record must carry them over, while the old object's render scale must stay as it
        // was, since others may still hold that object.
        var installed = RenderQuality.Current;
        installed.ComputeSkinning = false;
        installed.SkinWeights = 2;
        float scale = installed.RenderScale;

        GameSettings.Set(SettingKey.Quality, 0);

        Assert.NotSame(installed, RenderQuality.Current);
        Assert.Equal((false, 2), (RenderQuality.Current.ComputeSkinning, RenderQuality.Current.SkinWeights));
        Assert.Equal(scale, installed.RenderScale);
    }

    [Fact]
    public void The_battery_saver_holds_the_frame_rate_at_30_and_the_render_scale_at_three_quarters()
    {
        GameSettings.Set(SettingKey.FrameRate, 2);
        GameSettings.Set(SettingKey.RenderScale, 1f);
        // Frame rate choice 2 means 120 frames a second. Both values start above the saver's
        // limits, so the drop to 30 and 0.75 can only come from the saver.
        Assert.Equal((120, 1f), (GameSettings.TargetFrameRate, GameSettings.RenderScale));

        GameSettings.Set(SettingKey.BatterySaver, true);

        Assert.Equal((30, 0.75f), (GameSettings.TargetFrameRate, GameSettings.RenderScale));
        Assert.Equal(30, Display.TargetFrameRate);
    }

    [Fact]
    public void Muting_in_the_background_stops_the_game_while_it_is_unfocused()
    {
        GameSettings.Set(SettingKey.MuteInBackground, true);
        // Setting a value that is already held reports no change, so Apply makes sure that the
        // display has the setting whatever the default was.
        GameSettings.Apply();
        Assert.False(Display.RunInBackground);

        GameSettings.Set(SettingKey.MuteInBackground, false);
        Assert.True(Display.RunInBackground);
    }

    /// <summary>
    /// Adreno parts are told apart by model number: 505 and 610 are weak, 640 and 7020 are not. For
    /// some Mali models the cores decide: a G57 with MC3 passes but one with no count is weak, and
    /// a G68 passes with MC4 but not with MP2. The G710 passes without a count. A software renderer
    /// or an empty name is not called weak.
    /// </summary>
    [Theory]
    [InlineData("Adreno (TM) 610", true)]
    [InlineData("Adreno (TM) 640", false)]
    [InlineData("Adreno 7020", false)]
    [InlineData("Adreno 505", true)]
    [InlineData("Mali-G57 MC3", false)]
    [InlineData("Mali-G57", true)]
    [InlineData("Mali-G68 MC4", false)]
    [InlineData("Mali-G68 MP2", true)]
    [InlineData("Mali-T880", true)]
    [InlineData("Mali-G72", true)]
    [InlineData("Mali-G710", false)]
    [InlineData("Mali-G52 MC2", true)]
    [InlineData("PowerVR Rogue GE8320", true)]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", false)]
    [InlineData("", false)]
    public void Graphics_device_names_are_judged_by_family_model_and_cores(string name, bool weak)
    {
        Assert.Equal(weak, GameSettings.IsWeakGpuName(name));
    }

    /// <summary>
    /// A memory size of 0 gives the same quality 2 as 8000 megabytes, so a device that reports
    /// nothing is not treated as a small one.
    /// </summary>
    [Theory]
    [InlineData(3000, 0)]
    [InlineData(5000, 1)]
    [InlineData(8000, 2)]
    [InlineData(0, 2)]
    public void A_phone_chooses_its_first_quality_by_its_memory(int megabytes, int quality)
    {
        Device.Platform = PlatformKind.Android;
        Device.MemoryMegabytes = megabytes;

        Assert.Equal(quality, GameSettings.GetInt(SettingKey.Quality));
        // The render scale must follow the preset of the chosen quality even though nobody has set
        // a quality yet.
        Assert.Equal(QualityPreset.Of(quality).renderScaleSlider, GameSettings.Get(SettingKey.RenderScale));
        Assert.Equal(2, GameSettings.GetInt(SettingKey.DriveAssist));
    }

    [Fact]
    public void Stale_or_damaged_stored_values_fall_back_to_the_defaults()
    {
        // Quality 9 is out of range and gives way to 2, and a volume that is not a number gives
        // way to 0.8. The valid steering mode 1 is kept, which shows that one bad value does not
        // discard the rest.
        Prefs.SetFloat("zt.settings.Quality", 9);
        Prefs.SetFloat("zt.settings.MasterVolume", float.NaN);
        Prefs.SetFloat("zt.settings.SteeringMode", 1);

        Assert.Equal(2, GameSettings.GetInt(SettingKey.Quality));
        Assert.Equal(0.8f, GameSettings.Get(SettingKey.MasterVolume));
        Assert.Equal(1, GameSettings.GetInt(SettingKey.SteeringMode));
    }

    [Fact]
    public void Resetting_forgets_the_stored_keys_so_that_a_new_device_rule_gives_new_defaults()
    {
        GameSettings.Set(SettingKey.Quality, 0);
        // Forgets the reports of the line before, so that the list holds those of the reset alone.
        m_changes.Clear();

        GameSettings.ResetToDefaults();

        Assert.False(Prefs.Has("zt.settings.Quality"));
        // The quality is reported first and then every key in the order of the enum, so the
        // quality appears twice.
        Assert.Equal(Enum.GetValues<SettingKey>().Prepend(SettingKey.Quality), m_changes);
        Device.Platform = PlatformKind.Android;
        Device.MemoryMegabytes = 3000;
        GameSettings.ResetStatics();
        Assert.Equal(0, GameSettings.GetInt(SettingKey.Quality));
    }

    [Fact]
    public void Whole_number_settings_round_halves_to_even()
    {
        // A half tells the rounding rules apart: rounding halves upwards would turn 0.5 into 1,
        // while rounding to even gives 0, and 1.5 gives 2.
        GameSettings.Set(SettingKey.SteeringMode, 0.5f);
        Assert.Equal(0, GameSettings.GetInt(SettingKey.SteeringMode));
        GameSettings.Set(SettingKey.SteeringMode, 1.5f);
        Assert.Equal(2, GameSettings.GetInt(SettingKey.SteeringMode));
    }

    /// <summary>
    /// Gives the four settings that a quality rewrites as one tuple: render scale, shadows, view
    /// distance, post effects. The expected tuples above rely on this order.
    /// </summary>
    private static (float, int, float, bool) Followers() =>
        (
            GameSettings.Get(SettingKey.RenderScale),
            GameSettings.GetInt(SettingKey.Shadows),
            GameSettings.Get(SettingKey.ViewDistance),
            GameSettings.GetBool(SettingKey.PostEffects)
        );
}
