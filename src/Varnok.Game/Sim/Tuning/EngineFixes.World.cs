/*
 * Holds the starting values for the crash-test dummies, road traffic and weather. The prefixes
 * dummy_, traffic_ and weather_ open this whole set to the override file, so a new field with one
 * of these prefixes passes FixFileAllowed without a new entry. Storing a value notifies nobody: a
 * change shows when the code that uses the field next reads it.
 */
namespace Varnok.Game.Sim.Tuning;

public static partial class EngineFixes
{
    // Crash-test dummies.
    public static int dummy_rate_cap = 3;
    public static bool dummy_tri_near = true;
    public static int dummy_fast_steps = 8;
    public static bool dummy_fast_near = true;
    public static bool dummy_no_cab_wake = true;
    public static bool dummy_rest_freeze = true;
    public static float dummy_rest_s = 1f;
    public static bool dummy_spawn_defer = true;

    // Road traffic.
    public static bool traffic_enable = false;
    /// <summary>
    /// Text after a # is dropped before parsing, so "traffic_cars = 4 # test" sets 4. If the name
    /// appears on two lines, both are applied in order and the later one stands.
    /// </summary>
    public static int traffic_cars = 0;
    public static int traffic_max_sim = 0;
    public static int traffic_models = 0;
    public static float traffic_promote_s = 0.7f;
    /// <summary>
    /// The three distances start in rising order, 130, 170 and 340. ApplyFixLine handles one name
    /// at a time and does not compare them, so a line that moves one leaves the other two where
    /// they were.
    /// </summary>
    public static float traffic_release_m = 130f;
    public static float traffic_spawn_m = 170f;
    public static float traffic_despawn_m = 340f;
    public static bool traffic_log = false;
    public static bool traffic_static_wrecks = true;
    public static float traffic_static_wake_ms = 3f;
    public static int traffic_lod = -1;
    public static bool traffic_lite_cab = true;
    public static bool traffic_colors = true;
    public static int traffic_queue_max = 2;
    public static int traffic_jam_max = 0;
    public static bool traffic_pass = true;
    public static bool traffic_lamps = true;
    public static bool traffic_wheels = true;
    public static int traffic_sim_extra = 1;
    public static bool traffic_sound = true;
    public static float traffic_sound_gain = 0.5f;
    public static bool traffic_drive_on = true;
    public static bool traffic_own_body = true;
    public static bool traffic_limp = true;
    public static int traffic_limp_beams = 45;
    public static int traffic_light_hit_beams = 5;
    public static int traffic_light_hit_bent = 40;
    public static bool traffic_spawn_pump = true;
    public static int traffic_low_ram_cars = 2;
    public static bool traffic_setup_pump = true;

    // Weather.
    public static bool weather_enable = true;
    /// <summary>
    /// The value is whatever follows the first equals sign, trimmed. Text that fails to parse is
    /// logged and that line skipped, while the remaining lines still apply.
    /// </summary>
    public static int weather_force = -1;
    public static bool weather_cloudy = true;
    public static bool weather_fog = true;
    public static bool weather_rain = true;
    public static bool weather_storm = true;
    public static bool weather_wet = true;
    public static bool weather_wet_reflect = true;
    public static bool weather_clear_sky = true;
    public static bool weather_puddles = true;
    public static bool weather_splashes = true;
    public static bool weather_spray = true;
    public static bool weather_far_cap = true;
    public static bool weather_lightning = true;
    public static bool weather_sound = true;
    public static float weather_rain_scale = 1f;
    public static float weather_rain_alpha = 1f;
    public static bool weather_rain_veil = true;
    public static bool weather_bolt = true;
    public static bool weather_lens = true;
    public static float weather_lens_scale = 1f;
    public static bool weather_car_wet = true;
    /// <summary>
    /// Names are compared with case, so "Weather_glass_drops" would not pass the weather_ prefix
    /// test.
    /// </summary>
    public static bool weather_glass_drops = true;
}
