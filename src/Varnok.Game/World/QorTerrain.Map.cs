using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Game.Collision;
using Varnok.Game.Content.Cache;
using Varnok.Game.Dummy;
using Varnok.Game.Props.Rigid;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;

namespace Varnok.Game.World;

// The terrain of a map: building it from the scene, and letting it go.
public sealed partial class QorTerrain
{
    /// <summary>A sight range from here up means no limit.</summary>
    public const int UNLIMITED_SIGHTRANGE = 4999;

    private readonly CacheEntry m_cache_entry = new();
    private readonly QorrTerrainDocument m_def = new();
    private readonly SceneMap? m_scene_map;

    /// <summary>It has no collision world until <see cref="initializeSceneMap"/>.</summary>
    public QorTerrain(CacheEntry entry, QorrTerrainDocument def, SceneMap scene_map)
    {
        m_cache_entry = entry;
        m_def = def;
        m_scene_map = scene_map;
        m_standalone_flat_height = scene_map.groundHeight;
        m_collisions = null!;
        if (scene_map.terrain is { } terrain)
            m_scene_heightfield = SceneMapHeightfield.CopyOf(terrain, scene_map.groundHeight);
    }

    public SceneMap? GetSceneMap() => m_scene_map;

    public QorrTerrainDocument GetDef() => m_def;

    public CacheEntry getCacheEntry() => m_cache_entry;

    public string getTerrainFileName() => m_cache_entry.fname;

    public string getTerrainFileResourceGroup() => m_cache_entry.resource_group;

    public string getTerrainName() => m_def.name;

    public string getGUID() => m_def.guid;

    public int getVersion() => m_def.version;

    public Vector3 getSpawnPos() => m_def.start_position;

    public float getSpawnRot() => m_def.start_rotation;

    public float getWaterHeight() => m_def.water_height;

    public Vector3 getMaxTerrainSize() => m_scene_map?.GetMaxTerrainSize() ?? Vector3.Zero;

    public AxisAlignedBox getTerrainCollisionAAB() => m_collisions.getCollisionAAB();

    public void initializeSceneMap()
    {
        var map = m_scene_map!;
        m_cur_gravity = m_def.gravity;
        LimitSight(map, App.gfx_sight_range.getInt());
        m_wavefield = CreateWater(map);

        // A world that this one replaces leaves its surfaces' ids to it.
        m_collisions?.RetireGroundModels();
        m_collisions = new Collisions(this, getMaxTerrainSize());
        m_collisions.defaultgroundgm = m_collisions.getGroundModelByString(map.groundModel)
            ?? m_collisions.defaultgroundgm;
        map.RegisterCollisions(m_collisions);
        UserPropLayer.OnMapLoading(map, this, m_collisions);
        RebuildPropWorld();

        App.sim_terrain_name.setStr(getTerrainFileName());
        App.sim_terrain_gui_name.setStr(getTerrainName());
    }

    /// <summary>Builds the props anew from the map's markers that the filters admit. No simulation task may run.</summary>
    public void RebuildPropWorld(
        Func<SceneMapRigidBox, bool>? include = null,
        Func<SceneMapMover, bool>? include_movers = null
    )
    {
        m_props?.Dispose();
        m_props =
            m_scene_map is { } map && m_collisions is not null
                ? RigidPropWorld.Create(map.Owner, map.mapName, this, include, include_movers)
                : null;
    }

    public void dispose()
    {
        if (App.app_state.getEnum<AppState>() == AppState.SHUTDOWN)
            return;

        m_props?.Dispose();
        m_props = null;
        UserPropLayer.OnMapUnloaded();
        CrashDummySystem.Clear();
        if (EngineFixes.mem_unload_release)
            m_collisions?.ReleaseOnUnload();
        m_collisions?.RetireGroundModels();
        m_collisions = null!;
        m_wavefield = null;
    }

    private static void LimitSight(SceneMap map, int sightRange)
    {
        float farClip =
            sightRange >= UNLIMITED_SIGHTRANGE ? map.cameraFarClip : MathF.Min(map.cameraFarClip, sightRange);
        farClip = MathF.Min(farClip, WeatherSystem.FarClipCap);
        Camera.Main?.FarClip = farClip;
    }

    private static Wavefield? CreateWater(SceneMap map)
    {
        if (map.waterSurface is null || map.terrain is null || map.waterSurfaceResolution <= 0)
            return null;

        var origin = map.terrain.Owner.Position;
        return new Wavefield(map.GetMaxTerrainSize())
        {
            m_water_height = SceneMapWaterSurface.DRY,
            SurfaceDragScale = map.waterDrag,
            m_surface = new SceneMapWaterSurface(
                map.waterSurface,
                map.waterSurfaceResolution,
                map.waterSurfaceCell,
                origin
            ),
        };
    }
}
