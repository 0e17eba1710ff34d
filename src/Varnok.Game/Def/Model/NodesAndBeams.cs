using System.Numerics;

namespace Varnok.Game.Def.Model;

/// <summary>A line of <c>nodes</c> or <c>nodes2</c>: one point mass.</summary>
public sealed class Node
{
    public const int OPTION_m_NO_MOUSE_GRAB = 1 << 0;
    public const int OPTION_f_NO_SPARKS = 1 << 1;
    public const int OPTION_x_EXHAUST_POINT = 1 << 2;
    public const int OPTION_y_EXHAUST_DIRECTION = 1 << 3;
    public const int OPTION_c_NO_GROUND_CONTACT = 1 << 4;
    public const int OPTION_h_HOOK_POINT = 1 << 5;
    public const int OPTION_e_TERRAIN_EDIT_POINT = 1 << 6;
    public const int OPTION_b_EXTRA_BUOYANCY = 1 << 7;
    public const int OPTION_p_NO_PARTICLES = 1 << 8;
    public const int OPTION_L_LOG = 1 << 9;
    public const int OPTION_l_LOAD_WEIGHT = 1 << 10;

    public bool id_is_named;
    public string id_str = "";
    public int id_num;

    /// <summary>Metres, in definition space.</summary>
    public Vector3 position;
    public int options;

    /// <summary>Kilograms.</summary>
    public float load_weight_override;
    public bool _has_load_weight_override;
    public required NodeDefaults node_defaults;
    public required BeamDefaults beam_defaults;
    public DefaultMinimass? default_minimass;
    public int detacher_group;
}

/// <summary>A line of <c>beams</c>: one plain spring-damper.</summary>
public sealed class Beam
{
    public const int OPTION_i_INVISIBLE = 1 << 0;
    public const int OPTION_r_ROPE = 1 << 1;
    public const int OPTION_s_SUPPORT = 1 << 2;

    public NodeRef[] nodes = [NodeRef.Invalid, NodeRef.Invalid];
    public int options;
    public float extension_break_limit;
    public bool _has_extension_break_limit;
    public int detacher_group;
    public required BeamDefaults defaults;
}

/// <summary>Whether <c>minimass</c> also raises the nodes that carry load; the values are the file's letters.</summary>
public enum MinimassOption
{
    n_DUMMY = 'n',
    l_SKIP_LOADED = 'l',
}

/// <summary>The line of <c>minimass</c>: the lower bound of node masses.</summary>
public sealed class Minimass
{
    public float global_min_mass_Kg;
    public MinimassOption option = MinimassOption.n_DUMMY;
}
