using Varnok.Game.Sim.Controls;

namespace Varnok.Game.Sim.Records;

/// <summary>The latch shared by the contracting and extending halves of a command. Owned by the stepping thread.</summary>
public sealed class commandbeam_state_t
{
    public int auto_moving_mode;
    public bool pressed_center_mode;
    public bool auto_move_lock;
}

/// <summary>A beam that one command key lengthens or shortens. Owned by the stepping thread.</summary>
public sealed class commandbeam_t
{
    public int cmb_beam_index;
    public float cmb_engine_coupling;
    public float cmb_center_length;
    public float cmb_speed;
    public float cmb_boundary_length;
    public bool cmb_is_contraction;
    public bool cmb_is_force_restricted;
    public bool cmb_needs_engine;
    public bool cmb_is_autocentering;
    public bool cmb_plays_sound;
    public bool cmb_is_1press;
    public bool cmb_is_1press_center;
    public commandbeam_state_t cmb_state = new();

    /// <summary>A copy that shares <see cref="cmb_state"/> with this one.</summary>
    public commandbeam_t Clone() => (commandbeam_t)MemberwiseClone();
}

/// <summary>One command key: its inputs and the beams it moves. Owned by the stepping thread.</summary>
public sealed class command_t
{
    /// <summary>1 when the value just rose, -1 when it just fell, 0 once that was reported.</summary>
    public int commandValueState;
    public float commandValue;
    public float triggerInputValue;
    public float playerInputValue;
    public bool trigger_cmdkeyblock_state;
    public readonly List<commandbeam_t> beams = [];
    public readonly List<int> rotators = [];
    public string description = "";
    public readonly CmdKeyInertia rotator_inertia = new();
    public readonly CmdKeyInertia command_inertia = new();
}

/// <summary>Two keys that work one mechanism in opposite directions. Fixed after spawning.</summary>
public sealed class UniqueCommandKeyPair
{
    public string uckp_description = "";
    public int uckp_key1;
    public int uckp_key2;
}
