/*
 * Turns a packaged map record into a scene, in steps that the caller draws from Build's iterator.
 * Build makes the camera, lighting and HUD first, then the SceneMap, whose object is the parent of
 * nearly everything after it. The order matters: water and scatters use the terrain, and the
 * garage and scenario look up objects that the scenery and props steps made. Place sets the poses
 * that records hold, while Load and Require turn a missing asset into an exception that names its
 * path.
 */
using System.Buffers.Binary;
using System.Numerics;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.World;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;

namespace Varnok.Game.Scenes.Maps;

/// <summary>
/// Builds a map's scene from its packaged record, a part each frame: the objects that every map scene holds, then the
/// map component with its terrain, scenery, props and travel points. A missing asset fails the load. Main thread.
/// </summary>
public static partial class MapSceneBuilder
{
    /// <summary>Scenery objects made between two reports of progress.</summary>
    private const int ObjectsPerStep = 24;

    /// <summary>
    /// Nothing runs, not even the loading of the record, until the first step is drawn, and an
    /// exception comes out of the step that meets it. Objects made by earlier steps are not removed
    /// here when a later one fails. The values yielded are progress from 0 towards 1.
    /// </summary>
    public static IEnumerable<float> Build(SceneObject root, string recordPath)
    {
        var record = Packaged.Load<MapRecord>(recordPath)
            ?? throw new FileNotFoundException($"There is no map record '{recordPath}'.");
        AddSceneWideObjects(root, record);
        yield return 0.05f;

        var map = AddMap(root, record);
        // Comes before the water, which writes to the terrain's material, and before the scatters,
        // which are handed the terrain.
        if (record.terrain is { } terrain)
            map.terrain = AddTerrain(map.Owner, terrain);
        if (record.water is { } water)
        {
            byte[] levels = Require(Packaged.LoadBytes(water.levels), water.levels);
            map.waterSurface = levels;
            map.waterSurfaceResolution = water.resolution;
            map.waterSurfaceCell = water.cell;
            map.waterDrag = water.drag;
            // The shore needs two values: the height of the highest water, and the rectangle
            // outside which none is drawn. Without a terrain both are skipped, though the map
            // still gets its water levels.
            map.terrain?.Material?.SetFloat(ShoreLevelId, WaterLevel(levels, water));
            if (record.terrain is { } ground)
                map.terrain?.Material?.SetVector(ShoreBoundsId, ShoreBounds(levels, water, ground.origin));
        }
        yield return 0.25f;

        // Counts one for each object that the two iterators yield; a new kind of object there must
        // be added here too, or progress would pass 0.95. With 48 objects, the 24th reports 0.25 +
        // 0.7 * 24 / 48 = 0.6 and the 48th 0.95. The product with 0.7f comes first, so the
        // division is not an integer one.
        int total = record.visuals.Count + record.solids.Count + record.crates.Count + record.machines.Count;
        int made = 0;
        foreach (var _ in AddScenery(map.Owner, record).Concat(AddProps(map.Owner, record)))
        {
            if (++made % ObjectsPerStep == 0)
                yield return 0.25f + 0.7f * made / Math.Max(total, 1);
        }
        AddLamps(map.Owner, record.lamps);
        if (record.garage is { } garage)
            AddGarageRoom(map.Owner, garage);
        AddScatters(map.Owner, record.scatters, map.terrain);
        AddPoints(map, record);
        if (record.scenario is { } scenario)
            AddScenario(root, map, scenario);
        AddActors(map, record.actors);
        MapEffects.AddTo(map, record.lighting.fogDensity, record.lighting.fogFarFloor);
    }

    /// <summary>
    /// What every map scene holds besides its map: the camera with the listener, the sun and the sky. Whatever else
    /// belongs in every map scene is added here.
    /// </summary>
    private static void AddSceneWideObjects(SceneObject root, MapRecord record)
    {
        var camera = new SceneObject("Main Camera", root).Add(
            new Camera { FarClip = record.cameraFarClip, Clear = CameraClear.Sky }
        );
        camera.Owner.Add<SoundListener>();
        // Starts two metres above the start pose, straight up whatever its rotation.
        camera.Owner.SetPose(record.start.position + CameraLift, record.start.rotation);
        MapAtmosphere.AddTo(root, record.lighting);
        HudScene.Build(root);
    }

    private static readonly Vector3 CameraLift = new(0, 2, 0);

    /// <summary>The terrain's height of the water, along which it draws its shore.</summary>
    private static readonly PropertyId ShoreLevelId = "_ShoreLevel";

    /// <summary>The highest water of the map, in metres.</summary>
    private static readonly PropertyId ShoreBoundsId = "_ShoreBounds";

    /// <summary>Water cells beyond the wet ones that the shore still reaches, as waves run up a bank.</summary>
    private const int ShoreCells = 2;

    /// <summary>
    /// The render-space rectangle (x and z least, then greatest) round the water's wet cells, so that land at the
    /// water's height far from it, such as a valley below a dam, shows no shore.
    /// </summary>
    private static Vector4 ShoreBounds(byte[] levels, MapWaterRecord water, Vector3 corner)
    {
        // Starting the least above the most lets the first wet cell set all four, and leaves least
        // > most as the sign that no cell was wet.
        int least = int.MaxValue,
            most = int.MinValue,
            top = int.MinValue,
            bottom = int.MaxValue;
        for (int row = 0; row < water.resolution; row++)
        {
            for (int column = 0; column < water.resolution; column++)
            {
                // Two bytes a cell, row by row: at resolution 4, row 1 and column 2 is cell 6, at
                // bytes 12 and 13. A cell whose two bytes are not both in the array counts as dry,
                // so short data does not throw.
                int at = 2 * (row * water.resolution + column);
                if (
                    at + 1 >= levels.Length
                    || BinaryPrimitives.ReadUInt16LittleEndian(levels.AsSpan(at)) == ushort.MaxValue
                )
                    continue;
                (least, most) = (Math.Min(least, column), Math.Max(most, column));
                (bottom, top) = (Math.Min(bottom, row), Math.Max(top, row));
            }
        }
        if (least > most)
            return Vector4.Zero;
        // A cell reaches from its index to the next, hence the + 1 on the far sides. With the
        // corner at x = 0, cells of 2 m and wet columns 3 to 5, x runs from (3 - 2) * 2 = 2 to (5
        // + 1 + 2) * 2 = 16. The margin may go past the grid's edge.
        return new Vector4(
            corner.X + (least - ShoreCells) * water.cell,
            corner.Z + (bottom - ShoreCells) * water.cell,
            corner.X + (most + 1 + ShoreCells) * water.cell,
            corner.Z + (top + 1 + ShoreCells) * water.cell
        );
    }

    /// <summary>
    /// Builds a surface only to read its greatest height, which leaves the decoding of the levels
    /// to that class.
    /// </summary>
    private static float WaterLevel(byte[] levels, MapWaterRecord water) =>
        new SceneMapWaterSurface(levels, water.resolution, water.cell, Vector3.Zero).MaxHeight;

    private static SceneMap AddMap(SceneObject root, MapRecord record)
    {
        var map = new SceneObject("Map", root).Add(
            new SceneMap
            {
                mapName = record.mapName,
                displayName = record.displayName,
                groundHeight = record.groundHeight,
                groundModel = record.groundModel,
                mapSize = record.mapSize,
                cameraFarClip = record.cameraFarClip,
                gravity = record.gravity,
            }
        );
        // An empty list leaves the vehicles that a new SceneMap has by itself.
        if (record.defaultVehicles.Count > 0)
            map.defaultVehicles = [.. record.defaultVehicles];
        map.playerSpawn = Place(new SceneObject("Start", map.Owner), record.start);
        map.spawnVehicleOnLoad = record.spawnVehicleOnLoad;
        return map;
    }

    private static void AddActors(SceneMap map, List<MapActorRecord> actors)
    {
        // Build calls this after AddScenario, so these markers do not exist yet when a derby's
        // director is added.
        foreach (var actor in actors)
        {
            var marker = Place(new SceneObject("Actor: " + actor.file, map.Owner), actor.pose);
            marker.Add(
                new SceneMapActorSpawn
                {
                    filename = actor.file,
                    config = actor.config,
                    node0Offset = Vector3.Zero,
                }
            );
        }
    }

    private static TerrainView AddTerrain(SceneObject parent, MapTerrainRecord record)
    {
        byte[] bytes = Require(Packaged.LoadBytes(record.heights), record.heights);
        int count = record.resolution * record.resolution;
        // The size must match exactly, as a wrong resolution would shear the rows: a grid of 513
        // needs 513 * 513 * 2 = 526338 bytes.
        if (bytes.Length != count * sizeof(ushort))
            throw new InvalidDataException(
                $"The heights '{record.heights}' do not fill a grid of {record.resolution}."
            );

        var heights = new float[count];
        // Maps 0 to 0 and 65535 to 1; the height range in the record's size gives these fractions
        // their metres.
        for (int i = 0; i < count; i++)
            heights[i] = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2 * i)) / (float)ushort.MaxValue;

        var layers = record.layers.ConvertAll(layer => new TerrainLayer(
            Load<Texture>(layer.albedo),
            layer.tileMetres,
            layer.smoothness
        )
        {
            Tint = layer.tint,
        });
        var splat = record.splat == "" ? null : Load<Texture>(record.splat);
        var heightmap = new Heightmap("Qor Terrain heights", record.resolution, record.size, heights);
        var terrain = new SceneObject("Terrain", parent) { Position = record.origin };
        return terrain.Add(new TerrainView(heightmap, layers, splat));
    }

    private static void AddPoints(SceneMap map, MapRecord record)
    {
        for (int i = 0; i < record.points.Count; i++)
        {
            var point = record.points[i];
            var marker = new SceneObject("Travel point: " + point.title, map.Owner);
            // Yaw is in degrees and turns +z towards +x, so 90 faces along +x. The index kept as
            // the order preserves the record's sequence.
            marker.SetPose(point.position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, point.yaw * MathF.PI / 180));
            marker.Add(new SceneMapSpawnPoint { displayName = point.title, order = i });
        }
    }

    /// <summary>
    /// Sets the pose relative to the parent that the object was made with, and returns the object
    /// so that calls can be chained.
    /// </summary>
    private static SceneObject Place(SceneObject item, MapPose pose)
    {
        item.LocalPosition = pose.position;
        item.LocalRotation = pose.rotation;
        item.LocalScale = pose.scale;
        return item;
    }

    private static T Load<T>(string path)
        where T : class => Require(Packaged.Load<T>(path), path);

    /// <summary>
    /// Also serves the raw byte files, which do not go through Load.
    /// </summary>
    private static T Require<T>(T? asset, string path)
        where T : class => asset ?? throw new FileNotFoundException($"The map needs '{path}', which is not packaged.");
}
