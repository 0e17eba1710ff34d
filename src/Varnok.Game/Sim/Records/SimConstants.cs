namespace Varnok.Game.Sim.Records;

/// <summary>The fixed step, the limits and the defaults of the simulation, in SI units. Any thread.</summary>
public static class SimConstants
{
    /// <summary>One physics step in seconds: 2000 steps make a simulated second.</summary>
    public const float PHYSICS_DT = 0.0005f;

    public const int MAX_ACTORS = 5000;

    /// <summary>
    /// The most nodes and beams of one actor: a hundred times a detailed car, and within what one process can hold.
    /// An actor that would need more is refused before its arrays are made.
    /// </summary>
    public const int MAX_NODES = 50_000;
    public const int MAX_BEAMS = 250_000;

    public const int MAX_WHEELS = 64;
    public const int MAX_SUBMESHES = 500;
    public const int MAX_TEXCOORDS = 3000;
    public const int MAX_CABS = 3000;
    public const int MAX_COMMANDS = 84;
    public const int MAX_CAMERAS = 10;
    public const int MAX_AEROENGINES = 8;
    public const int MAX_SCREWPROPS = 8;
    public const int MAX_SOUNDSCRIPTS_PER_TRUCK = 128;
    public const int MAX_CPARTICLES = 10;
    public const int MAX_CAMERARAIL = 50;
    public const int MAX_CLIGHTS = 10;

    public const int TRUCKFILEFORMATVERSION = 3;
    public const int NODENUM_INVALID = -1;
    public const float RAD_PER_SEC_TO_RPM = 9.54929638f;
    public const float IRON_DENSITY = 7874;

    public const float DEFAULT_RIGIDIFIER_SPRING = 1_000_000;
    public const float DEFAULT_RIGIDIFIER_DAMP = 50_000;
    public const float DEFAULT_SPRING = 9_000_000;
    public const float DEFAULT_DAMP = 12_000;
    public const float DEFAULT_GRAVITY = -9.807f;
    public const float DEFAULT_DRAG = 0.05f;
    public const float DEFAULT_WATERDRAG = 10;
    public const float DEFAULT_BEAM_DIAMETER = 0.05f;
    public const float DEFAULT_COLLISION_RANGE = 0.02f;
    public const float DEFAULT_MINIMASS = 50;
    public const float DEFAULT_SPEEDO_MAX_KPH = 140;
    public const int DEFAULT_DETACHER_GROUP = 0;

    public const float MIN_BEAM_LENGTH = 0.1f;
    public const float INVERTED_MIN_BEAM_LENGTH = 10;
    public const float BEAM_SKELETON_DIAMETER = 0.01f;
    public const float BEAM_BREAK = 1_000_000;
    public const float BEAM_DEFORM = 400_000;
    public const float BEAM_CREAK_DEFAULT = 100_000;
    public const float BEAM_PLASTIC_COEF_DEFAULT = 0;
    public const float SUPPORT_BEAM_LIMIT_DEFAULT = 4;

    public const float WHEEL_FRICTION_COEF = 2;
    public const float CHASSIS_FRICTION_COEF = 0.5f;
    public const float SPEED_STOP = 0.2f;
    public const float STAB_RATE = 0.025f;

    public const float NODE_FRICTION_COEF_DEFAULT = 1;
    public const float NODE_VOLUME_COEF_DEFAULT = 1;
    public const float NODE_SURFACE_COEF_DEFAULT = 1;
    public const float NODE_LOADWEIGHT_DEFAULT = 10;
    public const int NODE_LOCKGROUP_DEFAULT = -1;

    public const float ROTATOR_FORCE_DEFAULT = 10_000_000;
    public const float ROTATOR_TOLERANCE_DEFAULT = 0;
    public const float HOOK_FORCE_DEFAULT = 10_000_000;
    public const float HOOK_RANGE_DEFAULT = 0.4f;
    public const float HOOK_SPEED_DEFAULT = 0.00025f;
    public const float HOOK_LOCK_TIMER_DEFAULT = 5;

    public static ReadOnlySpan<float> FLAP_ANGLES => [0, -0.07f, -0.17f, -0.33f, -0.67f, -1];
}
