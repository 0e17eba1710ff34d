using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Traffic;

/// <summary>
/// The models that traffic bakes from its cars, against the same cars settled on their own on flat ground: a proxy
/// must stand on its wheels as the soft body that replaces it does.
/// </summary>
public sealed class TrafficBakeTests
{
    /// <summary>
    /// How far a baked wheel or body may lie from the car's settled on flat ground, metres: a lane's own slope and
    /// camber lean a car on its springs by a few centimetres.
    /// </summary>
    private const float Near = 0.06f;

    /// <summary>One car as traffic sees it: its wheels' hubs and the bottom and top of its body, in its model frame.</summary>
    private sealed record Shape(Vector3[] Hubs, float BodyBottom, float BodyTop, float WheelBottom);

    [Fact]
    public void Every_baked_car_has_its_wheels_at_the_settled_cars_hubs_and_its_body_at_the_cars_height_above_them()
    {
        var files = TrafficSystem.MODEL_FILES;
        // The set-up bakes the k-th traffic car at the k-th place along the first lane of the map that traffic starts
        // on; each car is also tried at another car's place on the other map.
        var baked = new Dictionary<string, Shape>();
        foreach (
            var (scene, place) in new[] { ("Map4", (Func<int, int>)(k => k)), ("Map3", k => files.Length - 1 - k) }
        )
        {
            using var game = new HeadlessGame().Boot(scene);
            game.RunSeconds(0.5f);
            var lane = TrafficLanes.Load(scene)!.lanes[0];
            var jobs = files
                .Select((file, k) => new TrafficBake.Job(file, lane, lane.length * (0.5f + place(k) / 16f)))
                .ToList();
            var models = TrafficBake.BakeAll(jobs);
            for (int k = 0; k < files.Length; k++)
            {
                Assert.True(models[k] is not null, $"{files[k]} was not baked on {scene}");
                baked[files[k] + " on " + scene] = BakedShape(models[k]!.Value.Object);
            }
        }

        var faults = new List<string>();
        foreach (string file in files)
        {
            var settled = SettledShape(file);
            foreach (string scene in new[] { "Map4", "Map3" })
            {
                var shape = baked[file + " on " + scene];
                string car = file + " baked on " + scene;
                if (shape.Hubs.Length != settled.Hubs.Length)
                    faults.Add($"{car}: {shape.Hubs.Length} wheels, the car {settled.Hubs.Length}");
                foreach (var hub in settled.Hubs)
                {
                    float miss = shape.Hubs.Min(other => Vector3.Distance(other, hub));
                    if (miss >= Near)
                        faults.Add($"{car}: its nearest wheel is {miss:F3} m from the hub at {hub}");
                }
                if (Math.Abs(shape.WheelBottom) >= Near)
                    faults.Add($"{car}: its tyres stand {shape.WheelBottom:F3} m up");
                float clearance = shape.BodyBottom - shape.WheelBottom;
                float own = settled.BodyBottom - settled.WheelBottom;
                if (Math.Abs(clearance - own) >= Near)
                    faults.Add($"{car}: its body is {clearance:F3} m over its tyres' bottoms, the car's {own:F3} m");
                if (Math.Abs(shape.BodyTop - settled.BodyTop) >= Near)
                    faults.Add($"{car}: its body's top is {shape.BodyTop:F3} m up, the car's {settled.BodyTop:F3} m");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_settle_kept_from_an_earlier_run_gives_the_same_model_to_the_bit_and_is_never_used_for_other_inputs()
    {
        string saved = Folders.Cache;
        Folders.Cache = Directory.CreateTempSubdirectory("varnok-cache-").FullName;
        try
        {
            using var game = new HeadlessGame().Boot("Map4");
            game.RunSeconds(0.5f);
            var lane = TrafficLanes.Load("Map4")!.lanes[0];
            var here = new TrafficBake.Job("vq_wren_76.qorr", lane, lane.length * 0.5f);
            TrafficBake.Baked Bake(TrafficBake.Job job) => TrafficBake.BakeAll([job])[0]!.Value;

            var fresh = Bake(here);
            var again = Bake(here);
            Assert.False(fresh.Cached);
            Assert.True(again.Cached);
            AssertSame(fresh, again);

            // Another place on the road, or a tuning switch changed, settles the car again.
            Assert.False(Bake(here with { S = lane.length * 0.75f }).Cached);
            var back = Bake(here);
            Assert.False(back.Cached);
            AssertSame(fresh, back);
            EngineFixes.traffic_log = !EngineFixes.traffic_log;
            Assert.False(Bake(here).Cached);
        }
        finally
        {
            EngineFixes.ResetStatics();
            Directory.Delete(Folders.Cache, recursive: true);
            Folders.Cache = saved;
        }
    }

    /// <summary>
    /// A damaged y of the second node: not a number; or finite but farther from its spawn than a settle moves a node,
    /// whether so far that the model made from it holds places that are not a number, or a few metres off.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-2.7e38f)]
    [InlineData(3.2f)]
    public void A_kept_settle_with_a_place_that_is_not_a_number_or_beyond_a_settles_reach_is_not_used(float damaged)
    {
        const string Id = "vq_wren_76";
        // The key's bytes, then the count, then a node's three coordinates: the second node's y.
        const int DamagedOffset = 32 + sizeof(int) + 4 * sizeof(float);
        string saved = Folders.Cache;
        Folders.Cache = Directory.CreateTempSubdirectory("varnok-cache-").FullName;
        try
        {
            byte[] key = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];
            // Dropped onto its wheels, each node settled a little below where it spawned.
            Vector3[] spawned = [new(1, 0.8f, -2), new(1.5f, 0.9f, -2), new(2, 0.8f, -2.5f)];
            Vector3[] settled = [new(1, 0.5f, -2), new(1.5f, 0.6f, -2), new(2, 0.5f, -2.5f)];
            TrafficPoseCache.Store(Id, key, settled);
            Assert.Equal(settled, TrafficPoseCache.Load(Id, key, spawned));

            string entry = TrafficPoseCache.FileOf(Id);
            byte[] bytes = File.ReadAllBytes(entry);
            BitConverter.TryWriteBytes(bytes.AsSpan(DamagedOffset), damaged);
            File.WriteAllBytes(entry, bytes);

            Assert.Null(TrafficPoseCache.Load(Id, key, spawned));
        }
        finally
        {
            Directory.Delete(Folders.Cache, recursive: true);
            Folders.Cache = saved;
        }
    }

    /// <summary>The same pose text, body and wheels, to the bit.</summary>
    private static void AssertSame(TrafficBake.Baked expected, TrafficBake.Baked actual)
    {
        Assert.Equal(expected.Pose, actual.Pose);
        var (a, b) = (expected.Object.Root, actual.Object.Root);
        Assert.Equal(a.Get<MeshView>()!.Mesh!.GetPositions(), b.Get<MeshView>()!.Mesh!.GetPositions());
        Assert.Equal(a.Get<MeshView>()!.Mesh!.GetNormals(), b.Get<MeshView>()!.Mesh!.GetNormals());
        Assert.Equal(a.Children.Select(child => child.Name), b.Children.Select(child => child.Name));
        for (int k = 0; k < a.Children.Count; k++)
        {
            Assert.Equal(a.Children[k].LocalPosition, b.Children[k].LocalPosition);
            Assert.Equal(
                a.Children[k].Get<MeshView>()!.Mesh!.GetPositions(),
                b.Children[k].Get<MeshView>()!.Mesh!.GetPositions()
            );
        }
    }

    /// <summary>The model as a proxy shows it: the wheel children where the template puts them, the body's mesh.</summary>
    private static Shape BakedShape(SceneTemplate model)
    {
        var root = model.Root;
        var body = root.Get<MeshView>()!.Mesh!.GetPositions();
        var wheels = root
            .Children.Where(child => child.Name.StartsWith("wheel") || child.Name.StartsWith("axle"))
            .ToArray();
        float wheelBottom = wheels.Min(wheel =>
            wheel.LocalPosition.Y + wheel.Get<MeshView>()!.Mesh!.GetPositions().Min(p => p.Y)
        );
        return new Shape(
            [.. wheels.Select(wheel => wheel.LocalPosition)],
            body.Min(p => p.Y),
            body.Max(p => p.Y),
            wheelBottom
        );
    }

    /// <summary>
    /// The car settled on flat ground by the game, measured in the frame a model uses: its origin on the ground under
    /// the middle of its nodes, +z forward. The body is where its own deformable meshes put their vertices.
    /// </summary>
    private static Shape SettledShape(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(2);
        var car = game.Player;
        var nodes = car.Nodes.ToArray().Select(node => QorSpace.ToRender(node.AbsPosition)).ToArray();
        var heading = QorSpace.ToRender(car.getDirection()) with { Y = 0 };
        var forward = Vector3.Normalize(heading);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var bounds = Varnok.Host.Maths.Bounds.Around(nodes);
        var origin = bounds.Center with { Y = nodes.Min(p => p.Y) };
        Vector3 Local(Vector3 p) =>
            new(Vector3.Dot(p - origin, right), p.Y - origin.Y, Vector3.Dot(p - origin, forward));

        var wheels = car.Wheels.ToArray();
        var hubs = wheels.Select(wheel => Local((nodes[wheel.wh_axis_node_0] + nodes[wheel.wh_axis_node_1]) / 2));
        float tyres = wheels
            .SelectMany(wheel => wheel.wh_nodes.Take(wheel.wh_num_nodes))
            .Min(node => Local(nodes[node]).Y);
        var body = BodyVertices(car).Select(Local).ToArray();
        return new Shape([.. hubs], body.Min(p => p.Y), body.Max(p => p.Y), tyres);
    }

    /// <summary>Every vertex of the car's visible deformable meshes where the game drew it last, render space.</summary>
    private static IEnumerable<Vector3> BodyVertices(Actor car)
    {
        foreach (var body in car.m_gfx_actor!.m_flexbodies)
        {
            if (!body.isVisible() || body.GetExteriorMesh() is null)
                continue;
            for (int i = 0; i < body.getVertexCount(); i++)
                yield return QorSpace.ToRender(body.getVertexPos(i));
        }
    }
}
