/*
 * Names the numbers that prop animations are described with: camera modes, invalid ids, source
 * bits and movement bits. A PropAnim keeps source bits in its ulong animFlags and movement bits in
 * its uint animMode, and both sets are combined with bitwise OR. ShifterPropAnim is a plain
 * enumeration whose values exclude one another.
 */
namespace Varnok.Game.Gfx.Props;

/// <summary>What a prop's animation reads and how it moves the prop. Plain constants.</summary>
public static class GfxData
{
    /// <summary>
    /// These modes are negative and lie beside CINECAMERAID_INVALID, which shares -1 with
    /// CAMERA_MODE_3RDPERSON_ONLY; a new mode must avoid the values in use.
    /// </summary>
    public const int CAMERA_MODE_ALWAYS_HIDDEN = -3;
    public const int CAMERA_MODE_ALWAYS_VISIBLE = -2;
    public const int CAMERA_MODE_3RDPERSON_ONLY = -1;

    public const int PROPID_INVALID = -1;
    public const int WHEELID_INVALID = -1;
    public const int FLEXBODYID_INVALID = -1;
    public const int CINECAMERAID_INVALID = -1;

    /// <summary>
    /// One bit per source, 0 to 36 without gaps, so a new source takes bit 37.
    /// </summary>
    public const ulong PROP_ANIM_FLAG_AIRSPEED = 1UL << 0;
    public const ulong PROP_ANIM_FLAG_VVI = 1UL << 1;
    public const ulong PROP_ANIM_FLAG_ALTIMETER = 1UL << 2;
    public const ulong PROP_ANIM_FLAG_AOA = 1UL << 3;
    public const ulong PROP_ANIM_FLAG_FLAP = 1UL << 4;
    public const ulong PROP_ANIM_FLAG_AIRBRAKE = 1UL << 5;
    public const ulong PROP_ANIM_FLAG_ROLL = 1UL << 6;
    public const ulong PROP_ANIM_FLAG_PITCH = 1UL << 7;
    public const ulong PROP_ANIM_FLAG_THROTTLE = 1UL << 8;
    public const ulong PROP_ANIM_FLAG_RPM = 1UL << 9;
    public const ulong PROP_ANIM_FLAG_ACCEL = 1UL << 10;
    public const ulong PROP_ANIM_FLAG_BRAKE = 1UL << 11;
    public const ulong PROP_ANIM_FLAG_CLUTCH = 1UL << 12;
    public const ulong PROP_ANIM_FLAG_TACHO = 1UL << 13;
    public const ulong PROP_ANIM_FLAG_SPEEDO = 1UL << 14;
    public const ulong PROP_ANIM_FLAG_PBRAKE = 1UL << 15;
    public const ulong PROP_ANIM_FLAG_TURBO = 1UL << 16;
    public const ulong PROP_ANIM_FLAG_SHIFTER = 1UL << 17;
    public const ulong PROP_ANIM_FLAG_AETORQUE = 1UL << 18;
    public const ulong PROP_ANIM_FLAG_AEPITCH = 1UL << 19;
    public const ulong PROP_ANIM_FLAG_AESTATUS = 1UL << 20;
    public const ulong PROP_ANIM_FLAG_TORQUE = 1UL << 21;
    public const ulong PROP_ANIM_FLAG_HEADING = 1UL << 22;
    public const ulong PROP_ANIM_FLAG_DIFFLOCK = 1UL << 23;
    public const ulong PROP_ANIM_FLAG_STEERING = 1UL << 24;
    public const ulong PROP_ANIM_FLAG_EVENT = 1UL << 25;
    public const ulong PROP_ANIM_FLAG_AILERONS = 1UL << 26;
    public const ulong PROP_ANIM_FLAG_ARUDDER = 1UL << 27;
    public const ulong PROP_ANIM_FLAG_BRUDDER = 1UL << 28;
    public const ulong PROP_ANIM_FLAG_BTHROTTLE = 1UL << 29;
    public const ulong PROP_ANIM_FLAG_PERMANENT = 1UL << 30;
    public const ulong PROP_ANIM_FLAG_ELEVATORS = 1UL << 31;
    /// <summary>
    /// From here the bits no longer fit in 32, so masks must stay ulong. With a plain int literal,
    /// 1 &lt;&lt; 32 wraps to 1, which is PROP_ANIM_FLAG_AIRSPEED.
    /// </summary>
    public const ulong PROP_ANIM_FLAG_DASHBOARD = 1UL << 32;
    public const ulong PROP_ANIM_FLAG_SIGNALSTALK = 1UL << 33;
    public const ulong PROP_ANIM_FLAG_GEAR = 1UL << 34;
    public const ulong PROP_ANIM_FLAG_IGNITION = 1UL << 35;
    public const ulong PROP_ANIM_FLAG_HEADLIGHTS = 1UL << 36;

    /// <summary>
    /// Powers of two, so modes add up without overlap: 66 is PROP_ANIM_MODE_ROTA_Y with
    /// PROP_ANIM_MODE_AUTOANIMATE, 2 + 64.
    /// </summary>
    public const uint PROP_ANIM_MODE_ROTA_X = 1;
    public const uint PROP_ANIM_MODE_ROTA_Y = 2;
    public const uint PROP_ANIM_MODE_ROTA_Z = 4;
    public const uint PROP_ANIM_MODE_OFFSET_X = 8;
    public const uint PROP_ANIM_MODE_OFFSET_Y = 16;
    public const uint PROP_ANIM_MODE_OFFSET_Z = 32;
    public const uint PROP_ANIM_MODE_AUTOANIMATE = 64;
    public const uint PROP_ANIM_MODE_NOFLIP = 128;
    public const uint PROP_ANIM_MODE_BOUNCE = 256;

    /// <summary>
    /// The mask is 7, so a nonzero AND means at least one rotation axis, not all three.
    /// </summary>
    public const uint PROP_ANIM_MODE_ROTATION = PROP_ANIM_MODE_ROTA_X | PROP_ANIM_MODE_ROTA_Y | PROP_ANIM_MODE_ROTA_Z;
    /// <summary>
    /// Likewise 56, from 8 + 16 + 32; it shares no bit with the rotation mask, so one animation can
    /// carry both.
    /// </summary>
    public const uint PROP_ANIM_MODE_OFFSET =
        PROP_ANIM_MODE_OFFSET_X | PROP_ANIM_MODE_OFFSET_Y | PROP_ANIM_MODE_OFFSET_Z;
}

/// <summary>The kinds of gear lever that a shifter animation draws, held in its option.</summary>
public enum ShifterPropAnim
{
    /// <summary>
    /// Zero matches the default of PropAnim.animOpt3, so an option never set reads as invalid. That
    /// field is a float, which holds these small whole numbers exactly.
    /// </summary>
    SHIFTER_INVALID = 0,
    SHIFTERMAN1 = 1,
    SHIFTERMAN2 = 2,
    SHIFTERSEQ = 3,
    SHIFTERLIN = 4,
    AUTOSHIFTERLIN = 5,
}
