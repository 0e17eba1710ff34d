using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Model;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;

namespace Varnok.Game.Sim.Actors;

/// <summary>
/// One simulated soft body: a vehicle, a traffic car or a crash-test dummy. While a simulation task runs, its physics
/// belongs to the thread that steps it, and the main thread must join the task first. Lights, sounds and input are
/// the main thread's.
/// </summary>
public sealed partial class Actor
{
    public readonly int ar_instance_id;

    /// <summary>Position in the manager's actor list.</summary>
    public int ar_vector_index;
    public string ar_design_name = "";
    public string m_section_config = "";
    public readonly List<string> m_description = [];

    public readonly Document? m_definition;
    public readonly QorTerrain m_terrain;

    public CacheEntry? m_used_cache_entry;
    public GfxActor? m_gfx_actor;

    public ModBuild? m_mod_build;
    public bool m_mod_edit_all;

    /// <summary>The garage part options that this car's vehicle file offers, by slot, and its rim options.</summary>
    public IReadOnlyDictionary<string, HashSet<string>> m_part_offers = new Dictionary<string, HashSet<string>>();
    public HashSet<string> m_rim_offers = [];

    /// <summary>Each node's position in the definition's own coordinates.</summary>
    public Vector3[] ar_qor_node_file_pos = [];
    public bool m_preloaded_with_terrain;
    public bool ar_hide_in_actor_list;
    public ActorType ar_driveable;

    /// <summary>The horn is a siren, which the horn key toggles.</summary>
    public bool ar_is_police;

    /// <summary>Actors that are lifted together with this one.</summary>
    public readonly List<Actor> ar_linked_actors = [];

    public ActorState ar_state = ActorState.LOCAL_SLEEPING;
    public bool ar_physics_paused;

    /// <summary>The actor takes part in the current step.</summary>
    public bool ar_update_physics;
    public int m_explosion_loop_count;
    public int m_explosion_loop_frame = -1000;

    public bool ar_crash_dummy;

    /// <summary>The actor that this dummy does not touch, or -1.</summary>
    public int ar_dummy_ignore_id = -1;

    /// <summary>Others collide with it even while it sleeps.</summary>
    public bool ar_static_collide;

    public bool ar_guisettings_use_engine_max_rpm;
    public float ar_guisettings_speedo_max_kph = SimConstants.DEFAULT_SPEEDO_MAX_KPH;
    public float ar_guisettings_shifter_anim_time = 0.4f;

    /// <summary>State of the actor's own random generator, so that actors can be stepped in any order.</summary>
    public int ar_mirand;

    public Actor(int instance_id, Document? def, QorTerrain terrain)
    {
        ar_instance_id = instance_id;
        ar_mirand = ApproxMath.NextMirand();
        m_definition = def;
        m_terrain = terrain;
        ar_cinecam_node[0] = SimConstants.NODENUM_INVALID;
        m_tyre_pressure = new TyrePressure(this);
    }

    public bool IsDisposed => ar_state == ActorState.DISPOSED;

    public int getInstanceId() => ar_instance_id;

    public GfxActor? GetGfxActor() => m_gfx_actor;

    public QorTerrain GetTerrain() => m_terrain;

    public CacheEntry? getUsedActorEntry() => m_used_cache_entry;

    public string getTruckFileName() => m_used_cache_entry?.fname ?? ar_design_name;

    public string getTruckFileResourceGroup() => m_used_cache_entry?.resource_group ?? "";

    public string getTruckName() => ar_design_name;

    public ActorType getTruckType() => ar_driveable;

    public List<string> getDescription() => m_description;

    public string getSectionConfig() => m_section_config;

    public bool isPreloadedWithTerrain() => m_preloaded_with_terrain;

    // No vehicle has ties, hooks or custom particles, but the instruments ask.
    public bool isTied() => false;

    public bool isLocked() => false;

    public bool getCustomParticleMode() => false;
}
