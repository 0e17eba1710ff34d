using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Props.Rigid;
using Varnok.Game.Sim.Fluids;

namespace Varnok.Game.World;

/// <summary>
/// The loaded map as the simulation sees it. Built and disposed on the main thread while no simulation task runs;
/// its heights, normals and water are read from any thread.
/// </summary>
public sealed partial class QorTerrain : IGroundSurface
{
    private static readonly float[] s_flat_height_data = new float[4];

    public Collisions m_collisions;
    public float m_cur_gravity = -9.807f;

    public Wavefield? m_wavefield;

    public RigidPropWorld? m_props;
    private readonly float m_standalone_flat_height;
    private readonly SceneMapHeightfield? m_scene_heightfield;

    /// <summary>Flat ground without a map.</summary>
    public QorTerrain(float flat_height)
    {
        m_standalone_flat_height = flat_height;
        m_collisions = new Collisions(this);
    }

    /// <summary>A height grid without a map.</summary>
    public QorTerrain(SceneMapHeightfield heightfield)
        : this(0) => m_scene_heightfield = heightfield;

    public Collisions GetCollisions() => m_collisions;

    public Wavefield? getWater() => m_wavefield;

    public RigidPropWorld? GetPropWorld() => m_props;

    public float getGravity() => m_cur_gravity;

    public void setGravity(float value) => m_cur_gravity = value;

    public float getHeightAt(float x, float z) => m_scene_heightfield?.getHeightAt(x, z) ?? m_standalone_flat_height;

    /// <summary>The ground's normal, where <paramref name="y"/> is the height that <see cref="getHeightAt"/> gave.</summary>
    public Vector3 GetNormalAt(float x, float y, float z) => m_scene_heightfield?.getNormalAt(x, y, z) ?? Vector3.UnitY;

    public bool TryGetNativeHeightmap(out TerrainHeightNative parameters, out float[] samples)
    {
        parameters = m_scene_heightfield?.GetNativeParams() ?? FlatParams();
        samples = m_scene_heightfield?.HeightData ?? s_flat_height_data;
        return true;
    }

    private TerrainHeightNative FlatParams() =>
        new()
        {
            has_data = true,
            is_flat = true,
            size = 2,
            scale = 1,
            min_height = m_standalone_flat_height,
            water_bottom = m_standalone_flat_height,
        };
}
