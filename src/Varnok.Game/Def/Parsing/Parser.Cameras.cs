/*
 * Reads cameras, cinecams, cinecam views, the external camera scale and the steering trim into
 * lists of the current module. The scale and the trim call LeaveBlock after one accepted line,
 * while the other methods leave the block open for more.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    private void ParseCameras()
    {
        if (!CheckNumArguments(3))
            return;

        m_current_module.cameras.Add(
            new Camera
            {
                center_node = GetArgNodeRef(0),
                back_node = GetArgNodeRef(1),
                left_node = GetArgNodeRef(2),
            }
        );
    }

    private void ParseCinecam()
    {
        if (!CheckNumArguments(11))
            return;

        // Arguments 0 to 2 are the position and the nodes follow from 3. The count of 11 and the
        // spring's index 11 fit a BeamCount of 8, so they must change along with it.
        var cinecam = new Cinecam
        {
            position = GetArgVector(0),
            nodes = GetArgNodeRefs(3, Cinecam.BeamCount),
            beam_defaults = m_user_beam_defaults,
            node_defaults = m_user_node_defaults,
        };
        cinecam.spring = GetArgFloat(11, cinecam.spring);
        cinecam.damping = GetArgFloat(12, cinecam.damping);
        // A missing, zero or negative mass leaves the node_mass that the cinecam starts with.
        if (GetArgFloat(13, 0) is > 0 and var mass)
            cinecam.node_mass = mass;
        m_current_module.cinecam.Add(cinecam);
    }

    private void ParseCinecamView()
    {
        if (!CheckNumArguments(3))
            return;

        m_current_module.cinecam_view.Add(
            new CinecamView
            {
                position = GetArgVector(0),
                base_cinecam = GetArgInt(3, 0),
                pitch_deg = GetArgFloat(4, 0),
            }
        );
    }

    private void ParseExtcamScale()
    {
        if (!CheckNumArguments(1))
            return;

        m_current_module.extcam_scale.Add(new ExtcamScale { scale = GetArgFloat(0), target_back = GetArgFloat(1, 0) });
        // Reached only after a complete line; one that is too short leaves the block open, so the
        // next line can still supply the scale.
        LeaveBlock();
    }

    private void ParseSteerTrim()
    {
        if (!CheckNumArguments(7))
            return;

        // Arguments 1 to 3 and 4 to 6 are two groups of fore node, aft node and wheel, regrouped
        // here so that index 0 of each array comes from the first group and index 1 from the
        // second.
        m_current_module.steer_trim.Add(
            new SteerTrim
            {
                deg_per_state = GetArgFloat(0),
                fore = [GetArgNodeRef(1), GetArgNodeRef(4)],
                aft = [GetArgNodeRef(2), GetArgNodeRef(5)],
                wheel = [GetArgInt(3), GetArgInt(6)],
            }
        );
        LeaveBlock();
    }
}
