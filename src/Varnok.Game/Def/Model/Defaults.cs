namespace Varnok.Game.Def.Model;

// A directive never changes these in place: it puts a changed copy in force, so every record keeps exactly the
// values that held at its own line.

/// <summary>What <c>set_node_defaults</c> gives the nodes that follow it.</summary>
public sealed class NodeDefaults
{
    /// <summary>Kilograms; negative for none.</summary>
    public float load_weight = -1;
    public float friction = 1;
    public float volume = 1;
    public float surface = 1;

    /// <summary>Option bits of <see cref="Node"/>.</summary>
    public int options;

    public NodeDefaults Clone() => (NodeDefaults)MemberwiseClone();
}

/// <summary>What <c>set_beam_defaults</c> gives the beams that follow it.</summary>
public sealed class BeamDefaults
{
    public const float BuiltInSpringiness = 9000000;
    public const float BuiltInDamping = 12000;
    public const float BuiltInDeformationThreshold = 400000;
    public const float BuiltInBreakingThreshold = 1000000;
    public const float BuiltInDiameterMetres = 0.05f;

    public float springiness = -1;
    public float damping_constant = -1;
    public float deformation_threshold = -1;
    public float breaking_threshold = -1;
    public float visual_beam_diameter = -1;
    public string beam_material_name = "tracks/beam";
    public float plastic_deform_coef;
    public bool _enable_advanced_deformation;
    public bool _is_plastic_deform_coef_user_defined;
    public bool _is_user_defined;
    public BeamDefaultsScale scale = new();

    public float GetScaledSpringiness() => springiness * scale.springiness;

    public float GetScaledDamping() => damping_constant * scale.damping_constant;

    public float GetScaledDeformThreshold() => deformation_threshold * scale.deformation_threshold_constant;

    public float GetScaledBreakingThreshold() => breaking_threshold * scale.breaking_threshold_constant;

    public BeamDefaults Clone()
    {
        var copy = (BeamDefaults)MemberwiseClone();
        copy.scale = scale.Clone();
        return copy;
    }
}

/// <summary>The factors of <c>set_beam_defaults_scale</c>.</summary>
public sealed class BeamDefaultsScale
{
    public float springiness = 1;
    public float damping_constant = 1;
    public float deformation_threshold_constant = 1;
    public float breaking_threshold_constant = 1;

    public BeamDefaultsScale Clone() => (BeamDefaultsScale)MemberwiseClone();
}

/// <summary>How slowly a command, a hydro or a lamp starts and stops, and along which curves.</summary>
public sealed class Inertia
{
    public float start_delay_factor;
    public float stop_delay_factor;
    public string start_function = "";
    public string stop_function = "";
}

/// <summary>The least node mass set by <c>set_default_minimass</c>.</summary>
public sealed class DefaultMinimass
{
    public const float BuiltInKg = 50;

    public float min_mass_Kg = BuiltInKg;
}
