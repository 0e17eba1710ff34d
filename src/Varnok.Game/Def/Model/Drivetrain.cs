namespace Varnok.Game.Def.Model;

/// <summary>A line of <c>engine</c>: the rev range, the torque and the gears.</summary>
public sealed class Engine
{
    public float shift_down_rpm;
    public float shift_up_rpm;
    public float torque;
    public float global_gear_ratio;
    public float reverse_gear_ratio;
    public float neutral_gear_ratio;
    public readonly List<float> gear_ratios = [];
}

/// <summary>The kinds of engine; the values are the file's letters.</summary>
public enum EngineType
{
    c_CAR = 'c',
    e_ECAR = 'e',
    t_TRUCK = 't',
}

/// <summary>A line of <c>engoption</c>. A value of -1 was not given and leaves the engine's own.</summary>
public sealed class Engoption
{
    public float inertia = 10;
    public EngineType type = EngineType.t_TRUCK;
    public float clutch_force = -1;
    public float shift_time = -1;
    public float clutch_time = -1;
    public float post_shift_time = -1;
    public float idle_rpm = -1;
    public float stall_rpm = -1;
    public float max_idle_mixture = -1;
    public float min_idle_mixture = -1;
    public float braking_torque = -1;
}

/// <summary>A module's <c>torquecurve</c> block: the name of a built-in curve, or samples of its own.</summary>
public sealed class TorqueCurveDef
{
    public readonly List<Sample> samples = [];
    public string predefined_func_name = "";

    /// <summary>The fraction of the full torque that the engine gives at <paramref name="power"/> rpm.</summary>
    public readonly record struct Sample(float power, float torque_percent);
}

/// <summary>A line of <c>brakes</c>.</summary>
public sealed class Brakes
{
    public const float BuiltInForce = 30000;
    public const float NotGiven = -1;

    public float default_braking_force = BuiltInForce;
    public float parking_brake_force = NotGiven;
}

/// <summary>What the two pulsing driving aids share.</summary>
public abstract class DrivingAid
{
    public float regulation_force;
    public float pulse_per_sec;
    public bool attr_is_on;
    public bool attr_no_dashboard;
    public bool attr_no_toggle;
}

/// <summary>An <c>antilockbrakes</c> line; on unless it says otherwise.</summary>
public sealed class AntiLockBrakes : DrivingAid
{
    /// <summary>Kilometres per hour.</summary>
    public int min_speed;

    public AntiLockBrakes() => attr_is_on = true;
}

/// <summary>A <c>tractioncontrol</c> line; off unless it says otherwise.</summary>
public sealed class TractionControl : DrivingAid
{
    public float wheel_slip;
    public float fade_speed;
}

/// <summary>A <c>cruisecontrol</c> line.</summary>
public sealed class CruiseControl
{
    public float min_speed;
    public int autobrake;
}

/// <summary>A <c>speedlimiter</c> line.</summary>
public sealed class SpeedLimiter
{
    public float max_speed;
    public bool is_enabled;
}

/// <summary>The modes a differential can offer; the values are the file's letters.</summary>
public enum DifferentialType
{
    o_OPEN = 'o',
    l_LOCKED = 'l',
    s_SPLIT = 's',
    v_VISCOUS = 'v',
}

/// <summary>A line of <c>axles</c>: a differential between two wheels, each named by its two axis nodes.</summary>
public sealed class Axle
{
    public readonly NodeRef[][] wheels =
    [
        [NodeRef.Invalid, NodeRef.Invalid],
        [NodeRef.Invalid, NodeRef.Invalid],
    ];
    public readonly List<DifferentialType> options = [];
}

/// <summary>A line of <c>interaxles</c>: a differential between two axles, counted from 0.</summary>
public sealed class InterAxle
{
    public int a1;
    public int a2;
    public readonly List<DifferentialType> options = [];
}

/// <summary>A line of <c>transfercase</c>: the main and the alternate driven axle, counted from 0.</summary>
public sealed class TransferCase
{
    public int a1;
    public int a2;
    public bool has_2wd = true;
    public bool has_2wd_lo;
    public readonly List<float> gear_ratios = [1];
}
