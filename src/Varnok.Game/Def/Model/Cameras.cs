using System.Numerics;

namespace Varnok.Game.Def.Model;

/// <summary>A line of <c>cameras</c>: the three nodes of a reference frame.</summary>
public sealed class Camera
{
    public NodeRef center_node = NodeRef.Invalid;
    public NodeRef back_node = NodeRef.Invalid;
    public NodeRef left_node = NodeRef.Invalid;
}

/// <summary>A line of <c>cinecam</c>: an interior camera's node, hung on eight beams.</summary>
public sealed class Cinecam
{
    public const int BeamCount = 8;

    public Vector3 position;
    public NodeRef[] nodes = [];
    public float spring = 8000;
    public float damping = 800;

    /// <summary>Kilograms.</summary>
    public float node_mass = 20;
    public required BeamDefaults beam_defaults;
    public required NodeDefaults node_defaults;
}

/// <summary>A line of <c>cinecam_view</c>: an interior view that rides on a cinecam of the same module.</summary>
public sealed class CinecamView
{
    public Vector3 position;
    public int base_cinecam;
    public float pitch_deg;
}

/// <summary>The line of <c>extcam_scale</c>: how far the external camera stands off.</summary>
public sealed class ExtcamScale
{
    public float scale = 1;
    public float target_back;
}

/// <summary>The line of <c>steer_trim</c>: for each of two steered wheels, the body nodes it should line up with.</summary>
public sealed class SteerTrim
{
    public float deg_per_state;
    public NodeRef[] fore = [NodeRef.Invalid, NodeRef.Invalid];
    public NodeRef[] aft = [NodeRef.Invalid, NodeRef.Invalid];
    public int[] wheel = [0, 0];
}
