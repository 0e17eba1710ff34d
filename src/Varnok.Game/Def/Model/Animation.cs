/*
 * Holds the settings of one prop animation as plain data, with no logic of its own. The source
 * field combines SOURCE_ bits and mode combines MODE_ bits, while sources that need a number go
 * into motor_sources as separate entries. The code that fills and reads an instance has to agree
 * on these bits.
 */
namespace Varnok.Game.Def.Model;

/// <summary>An <c>add_animation</c> line: which values of the vehicle move a prop, and along which axes.</summary>
public sealed class Animation
{
    /// <summary>
    /// Each source is a bit of its own, so several can be joined with | and tested with &amp;.
    /// </summary>
    public const ulong SOURCE_AIRSPEED = 1UL << 0;
    public const ulong SOURCE_VERTICAL_VELOCITY = 1UL << 1;
    public const ulong SOURCE_ALTIMETER_100K = 1UL << 2;
    public const ulong SOURCE_ALTIMETER_10K = 1UL << 3;
    public const ulong SOURCE_ALTIMETER_1K = 1UL << 4;
    public const ulong SOURCE_ANGLE_OF_ATTACK = 1UL << 5;
    public const ulong SOURCE_FLAP = 1UL << 6;
    public const ulong SOURCE_AIR_BRAKE = 1UL << 7;
    public const ulong SOURCE_ROLL = 1UL << 8;
    public const ulong SOURCE_PITCH = 1UL << 9;
    public const ulong SOURCE_BRAKES = 1UL << 10;
    public const ulong SOURCE_ACCEL = 1UL << 11;
    public const ulong SOURCE_CLUTCH = 1UL << 12;
    public const ulong SOURCE_SPEEDO = 1UL << 13;
    public const ulong SOURCE_TACHO = 1UL << 14;
    public const ulong SOURCE_TURBO = 1UL << 15;
    public const ulong SOURCE_PARKING = 1UL << 16;
    public const ulong SOURCE_SHIFT_LEFT_RIGHT = 1UL << 17;
    public const ulong SOURCE_SHIFT_BACK_FORTH = 1UL << 18;
    public const ulong SOURCE_SEQUENTIAL_SHIFT = 1UL << 19;
    public const ulong SOURCE_SHIFTERLIN = 1UL << 20;
    public const ulong SOURCE_TORQUE = 1UL << 21;
    public const ulong SOURCE_HEADING = 1UL << 22;
    public const ulong SOURCE_DIFFLOCK = 1UL << 23;
    public const ulong SOURCE_BOAT_RUDDER = 1UL << 24;
    public const ulong SOURCE_BOAT_THROTTLE = 1UL << 25;
    public const ulong SOURCE_STEERING_WHEEL = 1UL << 26;
    public const ulong SOURCE_AILERON = 1UL << 27;
    public const ulong SOURCE_ELEVATOR = 1UL << 28;
    public const ulong SOURCE_AIR_RUDDER = 1UL << 29;
    public const ulong SOURCE_PERMANENT = 1UL << 30;
    public const ulong SOURCE_EVENT = 1UL << 31;
    /// <summary>
    /// From here on the bits lie above the low 32, so a cast of source to uint would lose them. The
    /// UL suffix matters: with a plain int, 1 &lt;&lt; 32 wraps round to 1 and would equal
    /// SOURCE_AIRSPEED.
    /// </summary>
    public const ulong SOURCE_DASHBOARD = 1UL << 32;
    public const ulong SOURCE_SIGNALSTALK = 1UL << 33;
    public const ulong SOURCE_AUTOSHIFTERLIN = 1UL << 34;
    public const ulong SOURCE_GEAR_NEUTRAL = 1UL << 35;
    public const ulong SOURCE_GEAR_REVERSE = 1UL << 36;
    public const ulong SOURCE_IGNITION = 1UL << 37;
    public const ulong SOURCE_HEADLIGHTS = 1UL << 38;

    /// <summary>
    /// These are int constants converted to uint, which the language allows while they are not
    /// negative, that is up to bit 30.
    /// </summary>
    public const uint MODE_ROTATION_X = 1 << 0;
    public const uint MODE_ROTATION_Y = 1 << 1;
    public const uint MODE_ROTATION_Z = 1 << 2;
    public const uint MODE_OFFSET_X = 1 << 3;
    public const uint MODE_OFFSET_Y = 1 << 4;
    public const uint MODE_OFFSET_Z = 1 << 5;
    public const uint MODE_AUTO_ANIMATE = 1 << 6;
    public const uint MODE_NO_FLIP = 1 << 7;
    public const uint MODE_BOUNCE = 1 << 8;
    public const uint MODE_EVENT_LOCK = 1 << 9;

    public float ratio;
    /// <summary>
    /// Both limits start at -1, so an untouched limit looks the same as one set to -1.
    /// </summary>
    public float lower_limit = -1;
    public float upper_limit = -1;
    public ulong source;
    /// <summary>
    /// The list itself cannot be replaced, but entries can be added. One bit in source could not
    /// say which motor or gear is meant.
    /// </summary>
    public readonly List<MotorSource> motor_sources = [];
    public uint mode;
    public string event_name = "";
    public string dash_link_name = "";

    /// <summary>A source that comes with a number: that of a motor, or of a forward gear.</summary>
    public readonly record struct MotorSource(uint source, uint motor)
    {
        /// <summary>
        /// These bits are numbered separately from the outer SOURCE_ constants and overlap them: 1
        /// is SOURCE_AERO_THROTTLE here but SOURCE_AIRSPEED there, so the two sets must not be
        /// mixed in one field.
        /// </summary>
        public const uint SOURCE_AERO_THROTTLE = 1 << 0;
        public const uint SOURCE_AERO_RPM = 1 << 1;
        public const uint SOURCE_AERO_TORQUE = 1 << 2;
        public const uint SOURCE_AERO_PITCH = 1 << 3;
        public const uint SOURCE_AERO_STATUS = 1 << 4;
        public const uint SOURCE_GEAR_FORWARD = 1 << 5;
    }
}
