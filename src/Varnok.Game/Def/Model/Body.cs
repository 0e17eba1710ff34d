namespace Varnok.Game.Def.Model;

/// <summary>A line of <c>globals</c>: the masses in kilograms and the cab's material.</summary>
public sealed class Globals
{
    public float dry_mass;
    public float cargo_mass;
    public string material_name = "";
}

/// <summary>A line of <c>fusedrag</c>: the air drag of the whole body.</summary>
public sealed class Fusedrag
{
    public NodeRef front_node = NodeRef.Invalid;
    public NodeRef rear_node = NodeRef.Invalid;
    public bool autocalc;
    public float approximate_width;
    public float area_coefficient = 1;
    public string airfoil_name = "NACA0009.afl";
}

/// <summary>A line of <c>screwprops</c>: a boat's propeller.</summary>
public sealed class Screwprop
{
    public NodeRef prop_node = NodeRef.Invalid;
    public NodeRef back_node = NodeRef.Invalid;
    public NodeRef top_node = NodeRef.Invalid;
    public float power;
}

/// <summary>A line of <c>wheeldetachers</c>: a wheel that comes off with a detacher group.</summary>
public sealed class WheelDetacher
{
    public int wheel_id;
    public int detacher_group;
}
