using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// What the body is made of. The spawner sizes and fills the arrays, which may be longer than the counts.
public sealed partial class Actor
{
    public const int DEBRIS_RING = 64;

    public node_t[] ar_nodes = [];
    public int ar_num_nodes;
    public beam_t[] ar_beams = [];
    public int ar_num_beams;

    /// <summary>World position of the origin that keeps the nodes' relative positions small, and so precise.</summary>
    public Vector3 ar_origin;

    // One entry per node.
    public float[] ar_minimass = [];
    public float[] ar_nodes_default_loadweights = [];
    public float[] ar_nodes_override_loadweights = [];
    public int[] ar_nodes_options = [];
    public Vector3[] ar_initial_node_positions = [];
    public float[] ar_initial_node_masses = [];
    public List<int>[] ar_node_to_node_connections = [];
    public List<int>[] ar_node_to_beam_connections = [];

    public bool[] ar_beams_invisible = [];

    public float ar_dry_mass;
    public float ar_load_mass;
    public float ar_total_mass;
    public float ar_initial_total_mass;

    /// <summary>How many nodes share the load mass.</summary>
    public int ar_masscount;
    public bool ar_minimass_skip_loaded_nodes;

    /// <summary>Height of the first camera's position node above the lowest node, at spawn.</summary>
    public float ar_posnode_spawn_height;
    public ground_model_t? ar_last_fuzzy_ground_model;

    /// <summary>Grows with every overloaded beam. Changed only atomically.</summary>
    public int m_crash_break_count;

    /// <summary>Grows whenever something breaks or detaches; watchers compare it with the value they saw last.</summary>
    public int m_break_epoch;

    /// <summary>Steps for which the wheel poses are still watched after the last break.</summary>
    public int m_wpd_armed;

    /// <summary>Steps for which the panels are still watched after the last break.</summary>
    public int m_pr_armed;

    /// <summary>The hardest hit on each node, while paint damage is attached.</summary>
    public float[]? m_paint_hit;

    /// <summary>The newest <see cref="DEBRIS_RING"/> broken beams, while paint damage is attached.</summary>
    public DebrisBreak[]? m_debris_ring;

    /// <summary>Count of all debris entries ever written.</summary>
    public int m_debris_write;
    public bool m_beam_break_debug_enabled;
    public bool m_beam_deform_debug_enabled;
    public bool ar_disable_damage_model;

    // The triangles of the body: three node indices each.
    public readonly int[] ar_cabs = new int[3 * SimConstants.MAX_CABS];
    public int ar_num_cabs;
    public readonly List<CabTexcoord> ar_cab_texcoords = [];
    public readonly List<CabSubmesh> ar_cab_submeshes = [];
    public string ar_cab_material_name = "";

    // The cabs that collide.
    public readonly int[] ar_collcabs = new int[SimConstants.MAX_CABS];
    public readonly collcab_rate_t[] ar_inter_collcabrate = new collcab_rate_t[SimConstants.MAX_CABS];
    public readonly collcab_rate_t[] ar_intra_collcabrate = new collcab_rate_t[SimConstants.MAX_CABS];
    public int ar_num_collcabs;
    public int ar_num_contactable_nodes;
    public int ar_num_contacters;
    public float ar_collision_range = SimConstants.DEFAULT_COLLISION_RANGE;
    public ground_model_t? ar_submesh_ground_model;

    /// <summary>Another actor is near enough to be touched.</summary>
    public bool ar_collision_relevant;
    public bool ar_cab_wake_off;
    public bool m_cab_wake_pending;

    public PointColDetector? m_inter_point_col_detector;
    public PointColDetector? m_intra_point_col_detector;

    // The cabs that float.
    public readonly int[] ar_buoycabs = new int[SimConstants.MAX_CABS];
    public readonly BuoyanceType[] ar_buoycab_types = new BuoyanceType[SimConstants.MAX_CABS];
    public readonly int[] ar_cabs_buoy_cache_ids = new int[3 * SimConstants.MAX_CABS];
    public int ar_num_buoycabs;

    public Buoyance? m_buoyance;
    public bool m_water_contact;
    public bool m_water_flags_maybe_set = true;

    public bool ar_disable_aerodyn_turbulent_drag;

    /// <summary>The fuselage's drag, which every node gets alike.</summary>
    public Vector3 ar_fusedrag;

    public Airfoil? m_fusealge_airfoil;
    public int m_fusealge_front = SimConstants.NODENUM_INVALID;
    public int m_fusealge_back = SimConstants.NODENUM_INVALID;
    public float m_fusealge_width;

    /// <summary>The nodes in use.</summary>
    public Span<node_t> Nodes => ar_nodes.AsSpan(0, ar_num_nodes);

    /// <summary>The beams in use.</summary>
    public Span<beam_t> Beams => ar_beams.AsSpan(0, ar_num_beams);

    /// <summary>Where a beam broke, and how fast that spot was moving.</summary>
    public record struct DebrisBreak(Vector3 pos, Vector3 vel);
}
