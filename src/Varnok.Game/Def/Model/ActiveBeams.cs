namespace Varnok.Game.Def.Model;

/// <summary>What shocks, hydros, commands and triggers share: two ends and the defaults in force at their line.</summary>
public abstract class ActiveBeam
{
    public NodeRef[] nodes = [NodeRef.Invalid, NodeRef.Invalid];
    public BeamDefaults beam_defaults = new();
    public int detacher_group;
}

/// <summary>What the three kinds of shock share. Bounds are fractions of the spawn length unless an option says metres.</summary>
public abstract class BaseShock : ActiveBeam
{
    public const int OPTION_i_INVISIBLE = 1 << 0;

    public float short_bound;
    public float long_bound;
    public float precompression = 1;
    public int options;
}

/// <summary>A line of <c>shocks</c>: a linear damper with bounds.</summary>
public sealed class Shock : BaseShock
{
    public const int OPTION_L_ACTIVE_LEFT = 1 << 1;
    public const int OPTION_R_ACTIVE_RIGHT = 1 << 2;
    public const int OPTION_m_METRIC = 1 << 3;

    public float spring_rate;
    public float damping;
}

/// <summary>A shock that is sprung differently on its way in and out.</summary>
public abstract class TwoWayShock : BaseShock
{
    public float spring_in;
    public float damp_in;
    public float spring_out;
    public float damp_out;
}

/// <summary>A line of <c>shocks2</c>: a progressive damper.</summary>
public sealed class Shock2 : TwoWayShock
{
    public const int OPTION_s_SOFT_BUMP_BOUNDS = 1 << 1;
    public const int OPTION_m_METRIC = 1 << 2;
    public const int OPTION_M_ABSOLUTE_METRIC = 1 << 3;

    public float progress_factor_spring_in;
    public float progress_factor_damp_in;
    public float progress_factor_spring_out;
    public float progress_factor_damp_out;
}

/// <summary>A line of <c>shocks3</c>: a damper with a slow and a fast range.</summary>
public sealed class Shock3 : TwoWayShock
{
    public const int OPTION_m_METRIC = 1 << 1;
    public const int OPTION_M_ABSOLUTE_METRIC = 1 << 2;

    public float damp_in_slow;
    public float split_vel_in;
    public float damp_in_fast;
    public float damp_out_slow;
    public float split_vel_out;
    public float damp_out_fast;
}

/// <summary>A line of <c>hydros</c>: a beam that steering or flight controls lengthen.</summary>
public sealed class Hydro : ActiveBeam
{
    public const int OPTION_j_INVISIBLE = 1 << 0;
    public const int OPTION_s_DISABLE_ON_HIGH_SPEED = 1 << 1;
    public const int OPTION_a_INPUT_AILERON = 1 << 2;
    public const int OPTION_r_INPUT_RUDDER = 1 << 3;
    public const int OPTION_e_INPUT_ELEVATOR = 1 << 4;
    public const int OPTION_u_INPUT_AILERON_ELEVATOR = 1 << 5;
    public const int OPTION_v_INPUT_InvAILERON_ELEVATOR = 1 << 6;
    public const int OPTION_x_INPUT_AILERON_RUDDER = 1 << 7;
    public const int OPTION_y_INPUT_InvAILERON_RUDDER = 1 << 8;
    public const int OPTION_g_INPUT_ELEVATOR_RUDDER = 1 << 9;
    public const int OPTION_h_INPUT_InvELEVATOR_RUDDER = 1 << 10;
    public const int OPTION_n_INPUT_NORMAL = 1 << 11;

    public float lenghtening_factor;
    public int options;
    public readonly Inertia inertia = new();
    public Inertia? inertia_defaults;
}

/// <summary>A line of <c>commands</c> or <c>commands2</c>: a beam that two command keys move.</summary>
public sealed class Command2 : ActiveBeam
{
    public float shorten_rate;
    public float lengthen_rate;
    public float max_contraction;
    public float max_extension;
    public int contract_key;
    public int extend_key;
    public string description = "";
    public readonly Inertia inertia = new();
    public float affect_engine = 1;
    public bool needs_engine = true;
    public bool plays_sound = true;
    public Inertia? inertia_defaults;
    public bool option_i_invisible;
    public bool option_r_rope;
    public bool option_c_auto_center;
    public bool option_f_not_faster;
    public bool option_p_1press;
    public bool option_o_1press_center;
}

/// <summary>A line of <c>triggers</c>: a forceless beam that acts when it passes a bound.</summary>
public sealed class Trigger : ActiveBeam
{
    public const int OPTION_i_INVISIBLE = 1 << 0;
    public const int OPTION_c_COMMAND_STYLE = 1 << 1;
    public const int OPTION_x_START_DISABLED = 1 << 2;
    public const int OPTION_b_KEY_BLOCKER = 1 << 3;
    public const int OPTION_B_TRIGGER_BLOCKER = 1 << 4;
    public const int OPTION_A_INV_TRIGGER_BLOCKER = 1 << 5;
    public const int OPTION_s_CMD_NUM_SWITCH = 1 << 6;
    public const int OPTION_h_UNLOCKS_HOOK_GROUP = 1 << 7;
    public const int OPTION_H_LOCKS_HOOK_GROUP = 1 << 8;
    public const int OPTION_t_CONTINUOUS = 1 << 9;
    public const int OPTION_E_ENGINE_TRIGGER = 1 << 10;

    public float contraction_trigger_limit;
    public float expansion_trigger_limit;
    public int options;

    /// <summary>Seconds.</summary>
    public float boundary_timer = 1;
    public int shortbound_trigger_action;
    public int longbound_trigger_action;
}
