using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// The moving parts and the driver's controls, as the spawner, the input, the step and the instruments share them.
public sealed partial class Actor
{
    /// <summary>Lost wheels are left out of the drivetrain and of the average position.</summary>
    public static bool s_detach_drive_fix = true;

    public Engine? ar_engine;
    public readonly wheel_t[] ar_wheels = new wheel_t[SimConstants.MAX_WHEELS];
    public int ar_num_wheels;
    public int m_wheel_node_count;
    public readonly List<wheeldetacher_t> ar_wheeldetachers = [];

    public readonly TyrePressure m_tyre_pressure;

    /// <summary>m/s at the driven wheels' tread.</summary>
    public float ar_wheel_speed;

    /// <summary>rad/s.</summary>
    public float ar_wheel_spin;
    public float ar_avg_wheel_speed;
    public float m_odometer_total;
    public float m_odometer_user;

    public readonly int[] m_proped_wheel_pairs = new int[SimConstants.MAX_WHEELS];
    public int m_num_proped_wheels;
    public float m_avg_proped_wheel_radius;

    public readonly Differential[] m_wheel_diffs = new Differential[SimConstants.MAX_WHEELS / 2];
    public int m_num_wheel_diffs;

    // The slot after the last counted one holds the transfer case's differential.
    public readonly Differential[] m_axle_diffs = new Differential[SimConstants.MAX_WHEELS / 2 + 1];
    public int m_num_axle_diffs;
    public bool m_has_axles_section;

    public TransferCase? m_transfer_case;

    /// <summary>The foot brake, 0 to 1.</summary>
    public float ar_brake;
    public float ar_brake_force;
    public float m_handbrake_force;
    public bool ar_parking_brake;

    // Steering, from -1 (left) to 1 (right): the state chases the driver's command.
    public float ar_hydro_dir_command;
    public float ar_hydro_dir_state;
    public float ar_hydro_dir_wheel_display;
    public bool ar_hydro_speed_coupling_active;
    public bool ar_hydro_speed_coupling_enabled;
    public float ar_steer_rate_out = 3;
    public float ar_steer_rate_back = 3.5f;
    public float ar_steer_display;
    public float m_steer_display_v;
    public float ar_steer_trim;
    public readonly List<hydrobeam_t> ar_hydros = [];

    // Flight and boat controls.
    public float ar_hydro_aileron_command;
    public float ar_hydro_aileron_state;
    public float ar_hydro_rudder_command;
    public float ar_hydro_rudder_state;
    public float ar_hydro_elevator_command;
    public float ar_hydro_elevator_state;
    public int ar_aerial_flap;
    public int ar_airbrake_intensity;

    public readonly Screwprop[] ar_screwprops = new Screwprop[SimConstants.MAX_SCREWPROPS];
    public int ar_num_screwprops;

    /// <summary>Level of the driving aids; 0 is off.</summary>
    public int ar_drive_assist;

    public DriveAssist.State? ar_assist;
    public bool ar_arcade_controls;

    // Anti-lock brakes.
    public bool alb_mode;
    public float alb_ratio = 1;
    public float alb_minspeed;
    public float alb_pulse_time = 2000;
    public bool alb_pulse_state;
    public bool alb_nodash;
    public bool alb_notoggle;
    public float alb_timer;
    public bool m_antilockbrake;

    // Traction control.
    public bool tc_mode;
    public float tc_ratio = 1;
    public float tc_wheelslip_constant = 0.25f;
    public float tc_pulse_time = 2000;
    public bool tc_pulse_state;
    public bool tc_nodash;
    public bool tc_notoggle;
    public float tc_timer;
    public bool m_tractioncontrol;

    // Cruise control and speed limiter.
    public bool cc_mode;
    public bool cc_can_brake;
    public float cc_target_rpm;
    public float cc_target_speed;
    public float cc_target_speed_lower_limit;
    public readonly List<float> cc_accs = [];
    public bool sl_enabled;
    public float sl_speed_limit;

    // Shocks and the active stabilizer.
    public readonly List<shock_t> ar_shocks = [];
    public bool ar_has_active_shocks;
    public float m_stabilizer_shock_ratio;
    public int m_stabilizer_shock_request;
    public float m_stabilizer_shock_sleep;
    public bool m_trigger_debug_enabled;

    // Command keys.
    public readonly CmdKeyArray ar_command_key = new();
    public readonly List<UniqueCommandKeyPair> ar_unique_commandkey_pairs = [];
    public int m_num_command_beams;
    public bool m_has_command_beams;
    public bool ar_engine_hydraulics_ready = true;

    /// <summary>The wheels in use.</summary>
    public ReadOnlySpan<wheel_t> Wheels => ar_wheels.AsSpan(0, ar_num_wheels);

    public bool getParkingBrake() => ar_parking_brake;

    public bool isAntiLockBrakeActive() => m_antilockbrake;

    public bool isTractionControlActive() => m_tractioncontrol;

    public int getWheelNodeCount() => m_wheel_node_count;

    public int getAxleDiffMode() => m_num_axle_diffs;

    public int getWheelDiffMode() => m_num_wheel_diffs;

    public int getScrewpropCount() => ar_num_screwprops;

    public Screwprop? getScrewprop(int index) => (uint)index < ar_num_screwprops ? ar_screwprops[index] : null;

    public TyrePressure getTyrePressure() => m_tyre_pressure;

    public TransferCase? getTransferCaseMode() => m_transfer_case;
}
