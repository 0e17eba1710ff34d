/*
 * Reads nodes, beams, minimum mass and fixed nodes into the current module. Nodes and beams also
 * take the defaults and detacher group that directives have left in the parser's fields, so the
 * order of lines in the file matters. Option letters are turned into flags by two small lookup
 * methods handed to GetArgOptions.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    /// <summary>
    /// Case matters: 'L' and 'l' are different options. The letter 'n' is known but sets no bit,
    /// hence 0, while null marks an unknown letter.
    /// </summary>
    private static int? NodeOption(char letter) =>
        letter switch
        {
            'm' => Node.OPTION_m_NO_MOUSE_GRAB,
            'f' => Node.OPTION_f_NO_SPARKS,
            'x' => Node.OPTION_x_EXHAUST_POINT,
            'y' => Node.OPTION_y_EXHAUST_DIRECTION,
            'c' => Node.OPTION_c_NO_GROUND_CONTACT,
            'h' => Node.OPTION_h_HOOK_POINT,
            'e' => Node.OPTION_e_TERRAIN_EDIT_POINT,
            'b' => Node.OPTION_b_EXTRA_BUOYANCY,
            'p' => Node.OPTION_p_NO_PARTICLES,
            'L' => Node.OPTION_L_LOG,
            'l' => Node.OPTION_l_LOAD_WEIGHT,
            'n' => 0,
            _ => null,
        };

    private static int? BeamOption(char letter) =>
        letter switch
        {
            'i' => Beam.OPTION_i_INVISIBLE,
            'r' => Beam.OPTION_r_ROPE,
            's' => Beam.OPTION_s_SUPPORT,
            'v' => 0,
            _ => null,
        };

    private void ParseNodes()
    {
        if (!CheckNumArguments(4))
            return;

        // Both node blocks come here. In NODES2 the first column is a name, so id_num stays 0 and
        // id_str identifies the node.
        bool named = m_current_block == Keyword.NODES2;
        var node = new Node
        {
            id_is_named = named,
            id_str = GetArgStr(0),
            id_num = named ? 0 : GetArgInt(0),
            position = GetArgVector(1),
            options = GetArgOptions(4, NodeOption),
            node_defaults = m_user_node_defaults,
            beam_defaults = m_user_beam_defaults,
            default_minimass = m_set_default_minimass,
            detacher_group = m_current_detacher_group,
        };
        if (HasArg(5))
            ParseLoadWeightOverride(node, 5);
        m_current_module.nodes.Add(node);
    }

    private void ParseLoadWeightOverride(Node node, int index)
    {
        // A sixth column counts only with option 'l'. Otherwise the value is dropped with a
        // warning, but the node is still added.
        if ((node.options & Node.OPTION_l_LOAD_WEIGHT) == 0)
        {
            LogWarning(
                "Node has load-weight-override value specified, but option 'l' is not present. Ignoring value..."
            );
            return;
        }

        node.load_weight_override = GetArgFloat(index);
        node._has_load_weight_override = true;
    }

    private void ParseBeams()
    {
        if (!CheckNumArguments(2))
            return;

        var beam = new Beam
        {
            nodes = GetArgNodeRefs(0, 2),
            options = GetArgOptions(2, BeamOption),
            detacher_group = m_current_detacher_group,
            defaults = m_user_beam_defaults,
        };
        // The fourth column is read only for support beams, and a negative limit becomes 0. The
        // flag records that a limit was given, so that 0 can be told from none.
        if (HasArg(3) && (beam.options & Beam.OPTION_s_SUPPORT) != 0)
        {
            beam.extension_break_limit = Math.Max(0, GetArgInt(3));
            beam._has_extension_break_limit = true;
        }

        m_current_module.beams.Add(beam);
    }

    private void ParseMinimass()
    {
        if (!CheckNumArguments(1))
            return;

        var minimass = new Minimass { global_min_mass_Kg = GetArgFloat(0) };
        string option = GetArgStr(1, "n");
        // Only the first letter counts. An unknown one leaves the option Minimass starts with.
        if (Enum.IsDefined((MinimassOption)option[0]))
            minimass.option = (MinimassOption)option[0];
        else
            LogWarning($"Not a valid minimass option: {option}, falling back to 'n' (dummy)");

        m_current_module.minimass.Add(minimass);
        // The block holds one data line, so it is closed as soon as that line has been accepted.
        LeaveBlock();
    }

    private void ParseFixes()
    {
        if (CheckNumArguments(1))
            m_current_module.fixes.Add(GetArgNodeRef(0));
    }
}
