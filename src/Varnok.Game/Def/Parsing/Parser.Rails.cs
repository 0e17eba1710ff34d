/*
 * Reads rail groups and the nodes that slide along rails. Both split the raw line themselves, as
 * the number of nodes varies. A slide node line lists rail nodes first and options after them, and
 * the first option ends the list.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    private void ParseRailGroups()
    {
        string[] parts = OgreSplit(m_current_line, ",");
        if (!CheckNumArguments(3, parts.Length))
            return;

        var rail = new RailGroup { id = ParseArgInt(parts[0]) };
        // All parts after the id are nodes, and the count check ensures at least two.
        rail.node_list.AddRange(parts[1..].Select(NodeRefOf));
        m_current_module.railgroups.Add(rail);
    }

    private void ParseSlidenodes()
    {
        string[] parts = OgreSplit(m_current_line, "," + Blanks);
        if (!CheckNumArguments(2, parts.Length))
            return;

        var slider = new SlideNode { slide_node = NodeRefOf(parts[0]) };
        bool inOptions = false;
        foreach (string part in parts.AsSpan(1))
        {
            // The compound |= still calls the method once inOptions is true, so later options are
            // read too. "5, 1, 2, s9000, t0.1" slides node 5 along 1 and 2, with spring rate 9000
            // and tolerance 0.1.
            inOptions |= TryParseSlidenodeOption(slider, part);
            if (!inOptions)
                slider.rail_node_ranges.Add(NodeRefOf(part));
        }

        m_current_module.slidenodes.Add(slider);
    }

    private bool TryParseSlidenodeOption(SlideNode slider, string part)
    {
        // Parsed before the letter is known; the value goes unused for 'C' and for rail nodes.
        float value = ParseArgFloat(part.AsSpan(1));
        switch (char.ToUpperInvariant(part[0]))
        {
            case 'S':
                (slider.spring_rate, slider.spring_rate_set) = (value, true);
                return true;
            case 'B':
                (slider.break_force, slider.break_force_set) = (value, true);
                return true;
            case 'T':
                (slider.tolerance, slider.tolerance_set) = (value, true);
                return true;
            case 'R':
                (slider.attachment_rate, slider.attachment_rate_set) = (value, true);
                return true;
            case 'G':
                (slider.railgroup_id, slider.railgroup_id_set) = ((int)value, true);
                return true;
            case 'D':
                (slider.max_attach_dist, slider.max_attach_dist_set) = (value, true);
                return true;
            case 'C':
                // Flags add up over several 'c' options. A bare "c" passes a blank, which brings
                // the warning but still counts as an option.
                slider.constraint_flags |= ParseSlidenodeConstraint(part.Length > 1 ? part[1] : ' ');
                return true;
            default:
                return false;
        }
    }

    private int ParseSlidenodeConstraint(char letter)
    {
        // Unlike the option letter before it, this letter must be lower case.
        int constraint = letter switch
        {
            'a' => SlideNode.CONSTRAINT_ATTACH_ALL,
            'f' => SlideNode.CONSTRAINT_ATTACH_FOREIGN,
            's' => SlideNode.CONSTRAINT_ATTACH_SELF,
            'n' => SlideNode.CONSTRAINT_ATTACH_NONE,
            _ => 0,
        };
        if (constraint == 0)
            LogWarning($"Ignoring invalid option '{letter}'");
        return constraint;
    }
}
