/*
 * Applies the one-line directives, in which argument 0 is the keyword and the values start at 1.
 * Several of them change state held in the parser, such as m_user_beam_defaults, which the block
 * parsers hand to the elements they create, so a directive must stand above the lines it is to
 * affect. Node, beam and inertia defaults are replaced by another object, not edited in place. The
 * part and rim directives act on the current module instead: one marks an existing mesh, the other
 * records a set of mesh swaps.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

// What a directive sets holds to the end of the file or the next directive of its kind, across modules.
public sealed partial class Parser
{
    private readonly NodeDefaults m_qor_node_defaults = new();
    /// <summary>
    /// After a reset m_user_default_inertia refers to this very object, so writing through that
    /// field would change the built-in values.
    /// </summary>
    private readonly Inertia m_qor_default_inertia = new();
    private NodeDefaults m_user_node_defaults;
    private Inertia m_user_default_inertia;
    private BeamDefaults m_user_beam_defaults = WithBuiltInValues(new BeamDefaults());
    private DefaultMinimass? m_set_default_minimass;
    private ManagedMaterialsOptions m_current_managed_material_options;
    private int m_current_detacher_group;

    /// <summary>
    /// Zero is a real value and stays; only a negative one asks for the built-in.
    /// </summary>
    private static float OrBuiltIn(float value, float builtIn) => value < 0 ? builtIn : value;

    /// <summary>
    /// Writes into the object it is given and returns the same one, so pass a new or cloned object,
    /// not one that beams already hold.
    /// </summary>
    private static BeamDefaults WithBuiltInValues(BeamDefaults beam)
    {
        beam.springiness = OrBuiltIn(beam.springiness, BeamDefaults.BuiltInSpringiness);
        beam.damping_constant = OrBuiltIn(beam.damping_constant, BeamDefaults.BuiltInDamping);
        beam.deformation_threshold = OrBuiltIn(beam.deformation_threshold, BeamDefaults.BuiltInDeformationThreshold);
        beam.breaking_threshold = OrBuiltIn(beam.breaking_threshold, BeamDefaults.BuiltInBreakingThreshold);
        beam.visual_beam_diameter = OrBuiltIn(beam.visual_beam_diameter, BeamDefaults.BuiltInDiameterMetres);
        beam.plastic_deform_coef = OrBuiltIn(beam.plastic_deform_coef, 0);
        return beam;
    }

    /// <summary>A value left out returns to the built-in one; only the options carry over.</summary>
    private void ParseDirectiveSetNodeDefaults()
    {
        if (!CheckNumArguments(2))
            return;

        var node = m_user_node_defaults.Clone();
        node.load_weight = OrBuiltIn(GetArgFloat(1), m_qor_node_defaults.load_weight);
        // An absent argument is read as -1, which OrBuiltIn replaces: "set_node_defaults 10 0.8"
        // takes 10 and 0.8 and resets volume and surface.
        node.friction = OrBuiltIn(GetArgFloat(2, -1), m_qor_node_defaults.friction);
        node.volume = OrBuiltIn(GetArgFloat(3, -1), m_qor_node_defaults.volume);
        node.surface = OrBuiltIn(GetArgFloat(4, -1), m_qor_node_defaults.surface);
        if (HasArg(5))
            node.options = GetArgOptions(5, NodeOption);
        m_user_node_defaults = node;
    }

    /// <summary>A value left out carries over; a negative one returns to the built-in one.</summary>
    private void ParseDirectiveSetBeamDefaults()
    {
        if (!CheckNumArguments(2))
            return;

        var beam = m_user_beam_defaults.Clone();
        beam._is_user_defined = true;
        // Taken at this line, so a change of the definition's setting further down does not reach
        // these defaults.
        beam._enable_advanced_deformation = m_definition.enable_advanced_deformation;
        beam.springiness = GetArgFloat(1);
        beam.damping_constant = GetArgFloat(2, beam.damping_constant);
        beam.deformation_threshold = GetArgFloat(3, beam.deformation_threshold);
        beam.breaking_threshold = GetArgFloat(4, beam.breaking_threshold);
        beam.visual_beam_diameter = GetArgFloat(5, beam.visual_beam_diameter);
        beam.beam_material_name = GetArgStr(6, beam.beam_material_name);
        beam.plastic_deform_coef = GetArgFloat(7, beam.plastic_deform_coef);
        // Must run before WithBuiltInValues, which turns a negative coefficient into 0 and would
        // make -1 look like a value the user chose. A flag that is already set stays set.
        beam._is_plastic_deform_coef_user_defined |= HasArg(7) && beam.plastic_deform_coef >= 0;
        m_user_beam_defaults = WithBuiltInValues(beam);
    }

    private void ParseDirectiveSetBeamDefaultsScale()
    {
        if (!CheckNumArguments(5))
            return;

        // Only the scale changes, and its four factors must all be given; the unscaled defaults
        // stay as they were.
        var beam = m_user_beam_defaults.Clone();
        beam.scale.springiness = GetArgFloat(1);
        beam.scale.damping_constant = GetArgFloat(2);
        beam.scale.deformation_threshold_constant = GetArgFloat(3);
        beam.scale.breaking_threshold_constant = GetArgFloat(4);
        m_user_beam_defaults = beam;
    }

    private void ParseDirectiveSetInertiaDefaults()
    {
        if (!CheckNumArguments(2))
            return;

        // The function names carry over, but the delays start from a new Inertia, so a delay left
        // out does not keep the value of the previous directive.
        var inertia = new Inertia
        {
            start_function = m_user_default_inertia.start_function,
            stop_function = m_user_default_inertia.stop_function,
        };
        ParseOptionalInertia(inertia, 1);
        // One negative delay resets everything: "0.5 -1 name" discards the 0.5 and the name as
        // well.
        bool reset = inertia.start_delay_factor < 0 || inertia.stop_delay_factor < 0;
        m_user_default_inertia = reset ? m_qor_default_inertia : inertia;
    }

    private void ParseDirectiveSetDefaultMinimass()
    {
        if (CheckNumArguments(2))
            m_set_default_minimass = new DefaultMinimass { min_mass_Kg = GetArgFloat(1) };
    }

    private void ParseDirectiveSetCollisionRange()
    {
        // Added to the current module's list rather than kept as parser state.
        if (CheckNumArguments(2))
            m_current_module.set_collision_range.Add(new CollisionRange { node_collision_range = GetArgFloat(1) });
    }

    private void ParseDirectiveSetManagedMaterialsOptions()
    {
        // Looks at the first character alone: "0" and "0.5" give false, "1" and "false" give true.
        if (CheckNumArguments(2))
            m_current_managed_material_options.double_sided = GetArgChar(1) != '0';
    }

    private void ParseDirectiveDetacherGroup()
    {
        // "end" must be in lower case. Other text that is no number also ends up as group 0, but
        // with an error from GetArgLong.
        if (CheckNumArguments(2))
            m_current_detacher_group = GetArgStr(1) == "end" ? 0 : GetArgInt(1);
    }

    private void ParseDirectiveFileFormatVersion()
    {
        if (!CheckNumArguments(2))
            return;

        m_definition.file_format_version = GetArgInt(1);
        LeaveBlock();
    }

    private void ParseDirectivePart()
    {
        if (!CheckNumArguments(3))
            return;

        // In a props block the directive belongs to the last prop, if there is one; otherwise it
        // falls to the module's last flexbody.
        PlacedMesh? mesh = m_current_block == Keyword.PROPS ? m_current_module.props.LastOrDefault() : null;
        mesh ??= m_current_module.flexbodies.LastOrDefault();
        if (mesh is null)
        {
            LogWarning("ignoring 'qor_part': no flexbody or prop above it!");
            return;
        }

        mesh.part_slot = GetArgStr(1).ToLowerInvariant();
        mesh.part_option = GetArgStr(2).ToLowerInvariant();
    }

    private void ParseDirectiveRim()
    {
        if (!CheckNumArguments(3))
            return;

        var rim = new RimOption { option = GetArgStr(1).ToLowerInvariant() };

        // Split anew: a mesh name may hold a colon or a bar.
        foreach (string pair in OgreSplit(m_current_line, " \t,").Skip(2))
        {
            // A comment ends the pairs; without the break its words would be tried as pairs too.
            if (pair is [';', ..] or ['/', '/', ..])
                break;

            // Cuts at the first '=' and needs text on both sides: "a.mesh=b.mesh" is taken, while
            // "a.mesh=" and "=b.mesh" are passed over without a message.
            int equals = pair.IndexOf('=');
            if (equals > 0 && equals < pair.Length - 1)
                rim.mesh_swap[pair[..equals]] = pair[(equals + 1)..];
        }

        if (rim.mesh_swap.Count == 0)
            LogWarning("ignoring 'qor_rim': no <stock.mesh>=<new.mesh> pair");
        else
            m_current_module.rim_options.Add(rim);
    }
}
