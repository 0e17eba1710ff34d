using Varnok.Game.Sim.Records;

namespace Varnok.Game.Def.Model;

/// <summary>What the lines of all five wheel sections share. Lengths are metres, the mass is kilograms.</summary>
public abstract class BaseWheel
{
    public float width;
    public int num_rays;
    public NodeRef[] nodes = [NodeRef.Invalid, NodeRef.Invalid];
    public NodeRef rigidity_node = NodeRef.Invalid;
    public WheelBraking braking;
    public WheelPropulsion propulsion;
    public NodeRef reference_arm_node = NodeRef.Invalid;
    public float mass;
    public NodeDefaults node_defaults = new();
    public BeamDefaults beam_defaults = new();
}

/// <summary>A line of <c>wheels</c>: one ring of nodes, drawn with a generated mesh.</summary>
public sealed class Wheel : BaseWheel
{
    public const string DefaultFaceMaterial = "tracks/wheelface";
    public const string DefaultBandMaterial = "tracks/wheelband1";

    public float radius;
    public float springiness;
    public float damping;
    public string face_material_name = DefaultFaceMaterial;
    public string band_material_name = DefaultBandMaterial;
}

/// <summary>A wheel with a rim ring and a tyre ring that are sprung separately.</summary>
public abstract class BaseWheel2 : BaseWheel
{
    public float rim_radius;
    public float tyre_radius;
    public float tyre_springiness;
    public float tyre_damping;
    public float rim_springiness;
    public float rim_damping;
}

/// <summary>A line of <c>wheels2</c>: two rings with a tyre pressure, drawn with a generated mesh.</summary>
public sealed class Wheel2 : BaseWheel2
{
    public string face_material_name = Wheel.DefaultFaceMaterial;
    public string band_material_name = Wheel.DefaultBandMaterial;
}

/// <summary>One ring of nodes, drawn with a rim mesh and a generated tyre.</summary>
public abstract class BaseMeshWheel : BaseWheel
{
    public WheelSide side = WheelSide.INVALID;
    public string mesh_name = "";
    public string material_name = "";
    public float rim_radius;
    public float tyre_radius;
    public float spring;
    public float damping;
}

/// <summary>A line of <c>meshwheels</c>.</summary>
public sealed class MeshWheel : BaseMeshWheel;

/// <summary>A line of <c>meshwheels2</c>: its tread is sprung by the beam defaults.</summary>
public sealed class MeshWheel2 : BaseMeshWheel;

/// <summary>A line of <c>flexbodywheels</c>: two rings, drawn with a rim mesh and a deformable tyre mesh.</summary>
public sealed class FlexBodyWheel : BaseWheel2
{
    public WheelSide side = WheelSide.INVALID;
    public string rim_mesh_name = "";
    public string tyre_mesh_name = "";
}

/// <summary>A <c>qor_rim</c> line: the meshes that replace the stock rims when the garage fits this option.</summary>
public sealed class RimOption
{
    public string option = "";
    public readonly Dictionary<string, string> mesh_swap = new(StringComparer.OrdinalIgnoreCase);
}
