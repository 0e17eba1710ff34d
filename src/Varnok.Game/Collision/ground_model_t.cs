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

    // Only ever grows, so that an id kept in a node stays valid across maps.
    private static readonly List<ground_model_t> s_registry = [];

    public readonly int gm_id;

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
    {
        lock (s_registry)
        {
            gm_id = s_registry.Count;
            s_registry.Add(this);
        }
    }

    public static int RegistryCount => s_registry.Count;

    public static ground_model_t? ById(int id) => (uint)id < (uint)s_registry.Count ? s_registry[id] : null;
}
