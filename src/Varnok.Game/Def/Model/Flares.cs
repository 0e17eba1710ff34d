using System.Numerics;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Def.Model;

/// <summary>A lamp, placed in the frame of three nodes.</summary>
public abstract class FlareBase
{
    /// <summary>As a blink delay or a size: whatever suits the lamp's type.</summary>
    public const int ByType = -2;

    /// <summary>As a blink delay or a size: the standard value, whatever the type.</summary>
    public const int Standard = -1;

    public NodeRef reference_node = NodeRef.Invalid;
    public NodeRef node_axis_x = NodeRef.Invalid;
    public NodeRef node_axis_y = NodeRef.Invalid;
    public Vector3 offset = new(0, 0, 1);
    public FlareType type = FlareType.HEADLIGHT;
    public int control_number = -1;
    public string dashboard_link = "";
    public int blink_delay_milis = ByType;
    public float size = Standard;
    public string material_name = "";
}

/// <summary>A line of <c>flares</c> or <c>flares2</c>.</summary>
public sealed class Flare2 : FlareBase;

/// <summary>A line of <c>flares3</c>: a lamp that fades on and off.</summary>
public sealed class Flare3 : FlareBase
{
    public required Inertia inertia_defaults;
}

/// <summary>A line of <c>flaregroups_no_import</c>: lamps that another vehicle may not switch.</summary>
public sealed class FlaregroupNoImport
{
    public FlareType type;
    public int control_number = -1;
}

/// <summary>A line of <c>materialflarebindings</c>: a material that lights up with a flare.</summary>
public sealed class MaterialFlareBinding
{
    public int flare_number;
    public string material_name = "";
}
