/*
 * Sizes and allocates the actor's node and beam arrays before the other builders run, and
 * completes the actor after them. InitializeRig adds up what the selected modules need, so the
 * modules have to be chosen before it is called; it also sets the starting values that later steps
 * rely on. FinalizeRig expects every node, beam and wheel to be in place, and runs the steps that
 * look at the vehicle as a whole.
 */
using System.Numerics;
using Varnok.Game.Def.Model;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Def.Spawning;

// The first and the last step of the physical build.
public sealed partial class ActorSpawner
{
    /// <summary>
    /// Marks a node without a load weight, which the zeros of a fresh array could not be told from
    /// a weight of zero.
    /// </summary>
    private const float UnsetLoadWeight = -1;

    private int m_req_num_nodes;
    private int m_req_num_beams;

    /// <summary>Every element of the array holds the value.</summary>
    private static T[] Filled<T>(int length, T value)
    {
        var array = new T[length];
        // A struct is copied into each slot; an instance of a class would be shared by all of
        // them.
        Array.Fill(array, value);
        return array;
    }

    private void InitializeRig()
    {
        // Has to come first: it sets the two counts that the allocation uses, and throws before
        // any array is made if they are too high.
        CalcMemoryRequirements();
        AllocateNodesAndBeams();
        InitializeControls();
        InitializeMaterials();

        m_actor.ar_design_name = m_file.name;
        m_actor.m_disable_default_sounds = m_file.disable_default_sounds;
        m_actor.ar_disable_damage_model = m_file.disable_damage_model;
        m_actor.ar_state = ActorState.LOCAL_SLEEPING;
        m_actor.ar_submesh_ground_model = m_actor.m_terrain.m_collisions.defaultgm;
        m_actor.m_flares_mode = App.gfx_flares_mode.getEnum<GfxFlaresMode>();
        m_actor.m_beam_break_debug_enabled = App.diag_log_beam_break.getBool();
        m_actor.m_beam_deform_debug_enabled = App.diag_log_beam_deform.getBool();
        m_actor.m_trigger_debug_enabled = App.diag_log_beam_trigger.getBool();
        // Zero is a valid node index, so unused camera slots need a marker of their own;
        // FinalizeCameras depends on it.
        Array.Fill(m_actor.ar_camera_node_pos, NoNode);
        Array.Fill(m_actor.ar_camera_node_dir, NoNode);
        Array.Fill(m_actor.ar_camera_node_roll, NoNode);
    }

    private void CalcMemoryRequirements()
    {
        // The totals are added to the fields, so this may run only once per spawner. A cinecam
        // needs one node of its own and Cinecam.BeamCount beams.
        foreach (var module in m_selected_modules)
        {
            m_req_num_nodes += module.nodes.Count + module.cinecam.Count;
            m_req_num_beams += module.beams.Count + Cinecam.BeamCount * module.cinecam.Count;
            m_req_num_beams += module.shocks.Count + module.shocks2.Count + module.shocks3.Count;
            m_req_num_beams += module.hydros.Count + module.commands2.Count + module.triggers.Count;
        }

        // A wheel that is refused takes no room, so the largest ones that fit the wheel table bound the need.
        var wheels = m_selected_modules.SelectMany(WheelsOf).Where(HasValidRayCount).Select(SizeOf).ToList();
        // Nodes and beams are ranked separately, so each total is an upper bound on its own. If
        // the table held two wheels and three needed 24, 12 and 48 nodes, 72 would be reserved.
        m_req_num_nodes += wheels.Select(size => size.Nodes).OrderDescending().Take(SimConstants.MAX_WHEELS).Sum();
        m_req_num_beams += wheels.Select(size => size.Beams).OrderDescending().Take(SimConstants.MAX_WHEELS).Sum();
        RefuseOverLimit("nodes", m_req_num_nodes, SimConstants.MAX_NODES);
        RefuseOverLimit("beams", m_req_num_beams, SimConstants.MAX_BEAMS);
    }

    /// <summary>A file can ask for more than memory holds; such a vehicle is turned down before anything is made.</summary>
    private void RefuseOverLimit(string what, long needed, int limit)
    {
        // A vehicle that needs exactly the limit is accepted.
        if (needed > limit)
            throw new InvalidDataException(
                $"Vehicle '{m_file.name}' needs {needed} {what}, more than the {limit} that one vehicle may have"
            );
    }

    /// <summary>The builders fill these arrays and never grow them.</summary>
    private void AllocateNodesAndBeams()
    {
        // This is the capacity; ar_num_nodes counts the nodes really in use and can stay below it,
        // for example when a wheel is refused.
        int nodes = m_req_num_nodes;
        m_actor.ar_nodes = Filled(
            nodes,
            new node_t { nd_coll_bbox_id = node_t.INVALID_BBOX, nd_last_collision_gm = -1 }
        );
        m_actor.ar_minimass = new float[nodes];
        m_actor.ar_nodes_default_loadweights = Filled(nodes, UnsetLoadWeight);
        m_actor.ar_nodes_override_loadweights = Filled(nodes, UnsetLoadWeight);
        m_actor.ar_nodes_options = new int[nodes];
        m_actor.ar_initial_node_positions = new Vector3[nodes];
        m_actor.ar_initial_node_masses = new float[nodes];
        m_actor.ar_beams = Filled(m_req_num_beams, new beam_t { shock = -1 });
        m_actor.ar_beams_invisible = new bool[m_req_num_beams];
    }

    /// <summary>A new actor's driving aids are off already; without a section of their own they are not shown either.</summary>
    private void InitializeControls()
    {
        // Applies the default brake values, so that a vehicle without a brakes section has them
        // too.
        ProcessBrakes(new Brakes());
        m_actor.alb_nodash = true;
        m_actor.tc_nodash = true;
    }

    private void FinalizeRig()
    {
        m_actor.ar_qor_node_file_pos = new Vector3[m_actor.ar_num_nodes];
        // Taking the spawn position away gives back the file's coordinates: with a spawn at (100,
        // 0, 50), a node at (101, 2, 50) is stored as (1, 2, 0). This includes nodes that the
        // builders made, such as those of cinecams.
        foreach (ref var node in m_actor.Nodes)
            m_actor.ar_qor_node_file_pos[node.pos] = node.AbsPosition - m_spawn_position;

        FinalizeEngine();
        LimitTriggerBlockers();
        FinalizeWheels();
        AddDefaultDifferentials();
        FinalizeCameras();
        // Views come after FinalizeCameras, which settles the roll flag of camera 0 that their
        // offsets are measured with.
        ProcessElements(Keyword.CINECAM_VIEW, module => module.cinecam_view, ProcessCinecamView);
        ProcessElements(Keyword.EXTCAM_SCALE, module => module.extcam_scale, ProcessExtcamScale);
        ProcessElements(Keyword.STEER_TRIM, module => module.steer_trim, ProcessSteerTrim);
        UpdateCollcabContacterNodes();
        Gfx.SortFlexbodies();
    }
}
