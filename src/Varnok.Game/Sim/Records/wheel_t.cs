using Varnok.Game.Def.Model;

namespace Varnok.Game.Sim.Records;

/// <summary>Which brakes act on a wheel.</summary>
public enum WheelBraking
{
    NONE,
    FOOT_HAND,
    FOOT_HAND_SKID_LEFT,
    FOOT_HAND_SKID_RIGHT,
    FOOT_ONLY,
}

/// <summary>Whether the engine drives a wheel, and which way round.</summary>
public enum WheelPropulsion
{
    NONE,
    FORWARD,
    BACKWARD,
}

/// <summary>The side that a wheel's rim faces, by its letter in a vehicle file.</summary>
public enum WheelSide
{
    INVALID = 'n',
    RIGHT = 'r',
    LEFT = 'l',
}

/// <summary>Marks a wheel as lost when a detacher group tears off. Fixed after spawning.</summary>
public record struct wheeldetacher_t(int wd_wheel_id, int wd_detacher_group);

/// <summary>One wheel: its nodes and its state of spin. Owned by the thread that steps the actor.</summary>
public sealed class wheel_t
{
    public const int MaxNodes = 50;

    public int wh_num_nodes;
    public readonly int[] wh_nodes = new int[MaxNodes];
    public int wh_num_rim_nodes;
    public readonly int[] wh_rim_nodes = new int[MaxNodes];
    public WheelBraking wh_braking;
    public int wh_arm_node;
    public int wh_near_attach_node;
    public int wh_axis_node_0;
    public int wh_axis_node_1;
    public WheelPropulsion wh_propulsed;
    public float wh_radius;
    public float wh_rim_radius;

    /// <summary>Signed speed of the tread, m/s.</summary>
    public float wh_speed;
    public float wh_avg_speed;
    public float wh_alb_coef;
    public float wh_tc_coef;
    public float wh_mass;
    public float wh_torque;
    public float wh_last_torque;
    public float wh_last_retorque;
    public float wh_width;
    public bool wh_is_detached;

    /// <summary>Brake torque asked for by the stability aid.</summary>
    public float wh_esc_brake;

    /// <summary>Rest lever of the suspension arm: 0 until known, -1 when there is none.</summary>
    public float wh_arm_rest;

    /// <summary>The share of <see cref="wh_torque"/> that comes from locking differentials.</summary>
    public float wh_lock_torque;

    // The definition's arguments, kept so that the wheel can be rebuilt.
    public Keyword wh_arg_keyword;
    public int wh_arg_num_rays;
    public int wh_arg_rigidity_node;
    public float wh_arg_rim_spring;
    public float wh_arg_rim_damping;
    public float wh_arg_simple_spring;
    public float wh_arg_simple_damping;
    public WheelSide wh_arg_side;
    public string wh_arg_media1 = "";
    public string wh_arg_media2 = "";
    public int wh_beam_start;

    public ReadOnlySpan<int> TyreNodes => wh_nodes.AsSpan(0, wh_num_nodes);
    public ReadOnlySpan<int> RimNodes => wh_rim_nodes.AsSpan(0, wh_num_rim_nodes);
}
