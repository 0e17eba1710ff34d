/*
 * Runs the same checks over the maps that MapScenes names, less the benchmark's, each case in its
 * own headless game that is disposed at the end. Most go through the Boot helper, which asks for
 * the buggy, then compare three views of a map: its travel points, what is drawn, and what the
 * simulation collides with. Drawn things use render space, where z has the opposite sign to the
 * simulation's, so positions are negated in z before they are compared. The floor check adds its
 * own geometry helpers, FlatFloors and Overlap.
 */
using System.Numerics;
using Varnok.Game.Diag;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Scenes.Maps;

public sealed class MapSceneTests
{
    private const string Buggy = "buggy.qorr";

    // The benchmark's map starts the player on foot and is checked by the benchmark's own run.
    public static TheoryData<string> Maps => [.. MapScenes.Names().Where(scene => scene != QorCrashBench.BenchTerrain)];

    [Theory, MemberData(nameof(Maps))]
    public void A_map_loads_by_name_and_puts_the_car_on_its_ground_at_the_first_travel_point(string scene)
    {
        using var game = Boot(scene);

        // Maps are looked up by a prefixed lower-case key: Map5 becomes "SCENE:map5".
        var map = SceneMap.Find("SCENE:" + scene.ToLowerInvariant())!;
        var terrain = game.Context.GetTerrain()!;
        Assert.Same(map, terrain.GetSceneMap());
        Assert.True(game.Log.Problems.Count == 0, string.Join('\n', game.Log.Problems));

        var first = map.GetSpawnPoints()[0].Owner.Position;
        var car = game.Player.getPosition();
        // Only the plan distance counts here, with the travel point's z negated into simulation
        // space; height is checked against the ground below.
        Assert.InRange(Vector2.Distance(new(car.X, car.Z), new(first.X, -first.Z)), 0, 3);
        float ground = terrain.GetCollisions().getSurfaceHeightBelow(car.X, car.Z, car.Y);
        Assert.InRange(car.Y - ground, 0, 1.5f);
        // One ground height, taken under the car's position, serves for all nodes, with 0.1 m
        // allowed for those that sink in or stand over lower ground.
        Assert.True(game.Player.ar_nodes.All(node => node.AbsPosition.Y > ground - 0.1f));
    }

    [Theory, MemberData(nameof(Maps))]
    public void A_map_is_lit_drawn_and_solid_where_it_says(string scene)
    {
        using var game = Boot(scene);

        var lighting = SceneLighting.Current;
        Assert.NotNull(lighting.Sky);
        Assert.Equal(LightKind.Directional, lighting.Sun?.Kind);
        Assert.NotNull(Camera.Main);
        var views = Stage.FindAll<MeshView>();
        // Each submesh needs a material at its own index; spare materials are allowed.
        Assert.All(views, view => Assert.True(view.Mesh!.SubmeshCount <= view.Materials.Length, view.Owner.Name));
        // Exactly one terrain view must exist, which also makes the All[0] below unambiguous.
        Assert.Single(TerrainView.All);
        // The ground draws its shore at the map's water, and a dry map has none above its lowest ground.
        float shore = TerrainView.All[0].Material!.GetFloat("_ShoreLevel");
        Assert.Equal(game.Map.waterSurface is null ? DryShore : SeaLevel, shore);

        // Every solid face lies where the simulation can hash it: at x and z of 0 or more.
        var triangles = game.Context.GetTerrain()!.GetCollisions().getCollisionTriangles();
        Assert.NotEmpty(triangles);
        Assert.All(triangles.SelectMany(tri => (Vector3[])[tri.a, tri.b, tri.c]), corner =>
            Assert.True(corner.X >= 0 && corner.Z >= 0, $"{corner}")
        );
    }

    [Theory, MemberData(nameof(Maps))]
    public void Every_travel_point_puts_the_car_upright_on_clear_ground(string scene)
    {
        using var game = Boot(scene);

        foreach (var point in game.Map.GetSpawnPoints())
        {
            // One game visits all the points in turn, so the car arrives at each in the state the
            // last one left it, and gets two seconds to settle.
            game.Map.TeleportTo(point);
            game.RunSeconds(2);

            // The buggy's node 9 sits 0.55 m above its node 0.
            var nodes = game.Player.ar_nodes;
            var there = point.Owner.Position;
            // Upright on level ground the difference is 0.55 m, so the 0.4 m limit leaves 0.15 m
            // for slopes and squashed suspension.
            Assert.True(nodes[9].AbsPosition.Y > nodes[0].AbsPosition.Y + 0.4f, point.displayName + " tips the car");
            var car = game.Player.getPosition();
            Assert.True(
                Vector2.Distance(new(car.X, car.Z), new(there.X, -there.Z)) < 2,
                $"{point.displayName}: the car is at {car}, not at {there}"
            );
            // Settled on the ground, neither falling nor thrown about; on a slope it may roll.
            game.RunSeconds(0.5f);
            float dropped = MathF.Abs(game.Player.getPosition().Y - car.Y);
            Assert.True(dropped < 0.1f, $"{point.displayName} is not clear: the car moved {dropped} m up or down");
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void The_drawn_terrain_lies_where_the_simulation_feels_it_on_slopes(string scene)
    {
        using var game = Boot(scene);
        var terrain = game.Context.GetTerrain()!;
        var view = Assert.Single(TerrainView.All);
        var (corner, size) = (view.Owner.Position, view.Heightmap.Size);

        // The fixed seed makes every run sample the same points, so a failure can be repeated.
        var random = new Random(7);
        int slopes = 0;
        for (int i = 0; i < 4000; i++)
        {
            var (u, v) = (random.NextSingle(), random.NextSingle());
            // The sample is taken in the view's render space and z is then negated for the
            // simulation: a corner z of -1000, a size of 1000 and v of 0.25 give z = 750.
            var (x, z) = (corner.X + u * size.X, -(corner.Z + v * size.Z));
            float felt = terrain.getHeightAt(x, z);
            // An upward part above 0.95 means a tilt under about 18 degrees. Such points are
            // skipped, since level ground would agree even if the two surfaces were shifted
            // sideways or mirrored.
            if (terrain.GetNormalAt(x, felt, z).Y > 0.95f)
                continue;

            slopes++;
            float drawn = corner.Y + view.Heightmap.HeightAt(u, v);
            Assert.True(
                MathF.Abs(drawn - felt) < 0.01f,
                $"at {x}, {z} the ground is drawn at {drawn} m, felt at {felt} m"
            );
        }
        // Without this count a map with too few slopes would pass with hardly anything compared.
        Assert.True(slopes > 100, $"{slopes} points on slopes");
    }

    [Fact]
    public void The_dry_country_stands_far_hills_round_its_horizon_and_takes_them_away_with_it()
    {
        const string FarHills = "_SKYLINE";
        // The block disposes the first game before the next boots, so the keyword is read once
        // with each map loaded.
        using (Boot("Map4"))
            Assert.True(ShaderGlobals.HasKeyword(FarHills));

        using var next = Boot("Map5");
        Assert.False(ShaderGlobals.HasKeyword(FarHills));
    }

    [Theory, MemberData(nameof(Maps))]
    public void No_two_drawn_floors_lie_in_one_plane_over_each_other(string scene)
    {
        using var game = Boot(scene);

        // Two floors at one height fight for each pixel, in rows and blocks that crawl as the camera moves.
        var floors = Stage
            .FindAll<MeshView>()
            .Where(view => IsPartOf(view.Owner, game.Map.Owner))
            .SelectMany(FlatFloors)
            .OrderBy(floor => floor.Height)
            .ToList();
        // A set, because two views can clash in many triangle pairs that give the same message.
        var fights = new HashSet<string>();
        for (int i = 0; i < floors.Count; i++)
        {
            var a = floors[i];
            // The list is sorted by height, so the inner loop can stop at the first floor 3 mm or
            // more above this one. With floors at 0, 2 and 4 mm, the first meets the second and
            // the second meets the third, but the first never meets the third.
            for (int j = i + 1; j < floors.Count && floors[j].Height - a.Height < SameHeight; j++)
            {
                var b = floors[j];
                // Triangles of one view are not held against each other.
                if (a.View != b.View && Overlap(a.Corners, b.Corners))
                    fights.Add($"{a.View.Owner.Name} and {b.View.Owner.Name} at {a.Height:0.000} m");
            }
        }
        Assert.True(fights.Count == 0, string.Join('\n', fights));
    }

    private static bool IsPartOf(SceneObject? item, SceneObject whole)
    {
        // Climbs the parents, starting with the item itself, so the whole counts as part of
        // itself.
        for (; item is not null; item = item.Parent)
        {
            if (item == whole)
                return true;
        }
        return false;
    }

    /// <summary>Metres between two floors under which the depth buffer cannot tell them apart far away.</summary>
    private const float SameHeight = 0.003f;

    private sealed record Floor(MeshView View, float Height, Vector2[] Corners);

    /// <summary>The triangles of a view that face straight up, in the map's plan.</summary>
    private static IEnumerable<Floor> FlatFloors(MeshView view)
    {
        var mesh = view.Mesh!;
        // Corners go to world space first, so that heights and plans of differently placed views
        // can be compared.
        var world = mesh.GetPositions().Select(view.Owner.TransformPoint).ToArray();
        for (int submesh = 0; submesh < mesh.SubmeshCount; submesh++)
        {
            // A see-through sheet writes no depth, so it cannot fight for a pixel: it blends over what lies below.
            if (
                view.Materials[submesh] is { } material
                && material.Values.Has(ShaderProps.ZWrite)
                && material.GetFloat(ShaderProps.ZWrite) == 0
            )
                continue;
            var indices = mesh.Indices(submesh).ToArray();
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                var (p, q, r) = (world[indices[t]], world[indices[t + 1]], world[indices[t + 2]]);
                var normal = Vector3.Cross(q - p, r - p);
                // The cross product's length is twice the triangle's area, so slivers under half a
                // square centimetre are dropped. The second test keeps faces within about 0.8
                // degrees of level; those wound to face downwards have a negative Y and fail it.
                if (normal.Length() > 1e-4f && normal.Y > 0.9999f * normal.Length())
                    yield return new(view, p.Y, [new(p.X, p.Z), new(q.X, q.Z), new(r.X, r.Z)]);
            }
        }
    }

    /// <summary>Whether two triangles share an area in plan, by their edges' separating axes.</summary>
    private static bool Overlap(Vector2[] a, Vector2[] b)
    {
        // Metres of overlap that still count as mere touching, so tiles that share an edge pass:
        // if one ends at 2.005 and the other starts at 2, the 0.005 is below 0.01 and they are
        // apart.
        const float Touch = 0.01f;
        foreach (var corners in (Vector2[][])[a, b])
        {
            for (int i = 0; i < 3; i++)
            {
                var edge = corners[(i + 1) % 3] - corners[i];
                // Normalized so that the projections are in metres and comparable with Touch. An
                // edge of no length would give NaN here, but FlatFloors has already dropped such
                // triangles.
                var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                var (aMin, aMax) = (a.Min(point => Vector2.Dot(point, axis)), a.Max(point => Vector2.Dot(point, axis)));
                var (bMin, bMax) = (b.Min(point => Vector2.Dot(point, axis)), b.Max(point => Vector2.Dot(point, axis)));
                if (aMax - bMin < Touch || bMax - aMin < Touch)
                    return false;
            }
        }
        return true;
    }

    [Theory, MemberData(nameof(Maps))]
    public void The_default_car_drives_off_from_every_travel_point_under_full_throttle(string scene)
    {
        // Boots without the helper, which would ask for the buggy instead of the default car.
        using var game = new HeadlessGame().Boot(scene);
        var manager = game.Context.GetActorManager()!;

        foreach (var point in game.Map.GetSpawnPoints())
        {
            // A point of order 0 gets no teleport: that run starts from where the car already
            // stands.
            if (point.order > 0)
                game.Map.TeleportTo(point);
            game.RunSeconds(1);
            var start = game.Player.getPosition();

            manager.testAccelerate = 1;
            game.RunSeconds(3.5f);
            // Releases the throttle so that the car is not driven through the next point's
            // settling second.
            manager.testAccelerate = 0;

            // Straight-line distance from start to finish, so a car that only circles on the spot
            // does not pass.
            float moved = Vector2.Distance(
                new(start.X, start.Z),
                new(game.Player.getPosition().X, game.Player.getPosition().Z)
            );
            Assert.True(moved > 5, $"{point.displayName}: the car went {moved} m");
        }
    }

    [Fact]
    public void The_crash_ground_offers_its_places_with_the_crash_test_first()
    {
        using var game = Boot("Map5");

        var points = game.Map.GetSpawnPoints();
        Assert.True(points.Count >= 5);
        Assert.Equal("Crash Test", points[0].displayName);
        // Equal counts with and without duplicates mean that no two places share a name.
        Assert.Equal(points.Count, points.Select(point => point.displayName).Distinct().Count());
    }

    /// <summary>Where the water of every wet map lies, and where a dry map's shore stays out of sight.</summary>
    private const float SeaLevel = 0;

    private const float DryShore = -10000;

    /// <summary>
    /// The caller owns the returned game and must dispose it. The vehicle is registered and the
    /// handler attached before the scene boots, as both are needed during loading.
    /// </summary>
    private static HeadlessGame Boot(string scene)
    {
        var game = new HeadlessGame().WithVehicle(Buggy, TestCar.Definition());
        // Starting the game forgets any request, and the map asks for its vehicle a frame after its scene opens.
        Stage.SceneLoaded += _ => SceneMap.RequestedVehicle = Buggy;
        return game.Boot(scene);
    }
}
