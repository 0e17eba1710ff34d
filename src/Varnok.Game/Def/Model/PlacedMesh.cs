using System.Numerics;

namespace Varnok.Game.Def.Model;

/// <summary>What flexbodies and props share: a mesh placed in the frame of three nodes, perhaps as a garage part.</summary>
public abstract class PlacedMesh
{
    public NodeRef reference_node = NodeRef.Invalid;
    public NodeRef x_axis_node = NodeRef.Invalid;
    public NodeRef y_axis_node = NodeRef.Invalid;
    public Vector3 offset;

    /// <summary>Degrees about x, y and z.</summary>
    public Vector3 rotation;
    public string mesh_name = "";
    public readonly CameraSettings camera_settings = new();

    /// <summary>Lower case; empty when the mesh is no garage part.</summary>
    public string part_slot = "";
    public string part_option = "";
}

/// <summary>From which cameras a mesh is seen.</summary>
public sealed class CameraSettings
{
    /// <summary>-3 never, -2 always, -1 from outside only, else the number of a cinecam.</summary>
    public int mode = -2;
}
