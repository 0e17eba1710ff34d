using System.Numerics;

namespace Varnok.Game.Collision;

/// <summary>
/// How a surface grips and what it throws up. The main thread makes models while a map loads; any thread reads them.
/// </summary>
public sealed class ground_model_t
{
    public const int FX_NONE = 0;
    public const int FX_HARD = 1;
    public const int FX_DUSTY = 2;
    public const int FX_CLUMPY = 3;
    public const int FX_PARTICLE = 4;

    // An id kept in a node stays valid across maps: the models of an unloaded world give their ids up only to the next
    // models of the same surfaces, and stay readable to whatever still holds them. The registry so holds each surface
    // as often as worlds are alive at once, not once for every world that was ever loaded.
    private static readonly List<ground_model_t> s_registry = [];
    private static readonly Dictionary<string, Stack<int>> s_free_ids = [];
    private static int s_version;

    public readonly int gm_id;

    /// <summary>The surface that the id was given for, and is given up for.</summary>
    private readonly string m_registered_as;
    private bool m_retired;

    /// <summary>Adhesion velocity in m/s: below this sliding speed static friction can hold.</summary>
    public float va;

    /// <summary>Static friction coefficient.</summary>
    public float ms;

    /// <summary>Sliding friction coefficient.</summary>
    public float mc;

    /// <summary>Hydrodynamic friction in s/m: what sliding speed adds to the coefficient.</summary>
    public float t2;

    /// <summary>Stribeck velocity in m/s.</summary>
    public float vs;

    /// <summary>Stribeck exponent.</summary>
    public float alpha = 2f;

    /// <summary>Factor on the normal force for friction.</summary>
    public float strength = 1f;

    /// <summary>Density of the fluid layer in kg/m³.</summary>
    public float fluid_density;
    public float flow_consistency_index;
    public float flow_behavior_index;

    /// <summary>Depth in metres at which the solid begins; 0 is a surface without a fluid layer.</summary>
    public float solid_ground_level;

    /// <summary>From 0 to 1: how the drag along the normal changes while leaving the fluid.</summary>
    public float drag_anisotropy;

    public int fx_type;
    public Vector4 fx_colour;
    public string name = "";
    public string basename = "";
    public string particle_name = "";
    public int fx_particle_amount = 20;
    public float fx_particle_min_velo = 5f;
    public float fx_particle_max_velo = 99999f;
    public float fx_particle_fade = -1f;
    public float fx_particle_timedelta = 1f;
    public float fx_particle_velo_factor = 0.7f;
    public float fx_particle_ttl = 2f;

    public ground_model_t()
        : this("") { }

    /// <summary>A model of the named surface, under an id that an unloaded world's model of it gave up, or a new one.</summary>
    public ground_model_t(string name)
    {
        this.name = m_registered_as = name;
        lock (s_registry)
        {
            if (s_free_ids.GetValueOrDefault(name) is { Count: > 0 } free)
            {
                gm_id = free.Pop();
                s_registry[gm_id] = this;
            }
            else
            {
                gm_id = s_registry.Count;
                s_registry.Add(this);
            }
            s_version++;
        }
    }

    public static int RegistryCount => s_registry.Count;

    /// <summary>Changes whenever an id is given to a model, so that flat copies of the models know to refresh.</summary>
    public static int RegistryVersion => System.Threading.Volatile.Read(ref s_version);

    /// <summary>
    /// Gives up the ids of an unloaded world's models for the next models of the same surfaces. The models keep their
    /// ids until then, and each gives its id up once.
    /// </summary>
    public static void Retire(IEnumerable<ground_model_t> models)
    {
        lock (s_registry)
        {
            foreach (var model in models)
            {
                if (model.m_retired)
                    continue;
                model.m_retired = true;
                if (!s_free_ids.TryGetValue(model.m_registered_as, out var free))
                    s_free_ids[model.m_registered_as] = free = new Stack<int>();
                free.Push(model.gm_id);
            }
        }
    }

    public static ground_model_t? ById(int id) => (uint)id < (uint)s_registry.Count ? s_registry[id] : null;
}
