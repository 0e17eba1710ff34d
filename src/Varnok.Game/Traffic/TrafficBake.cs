using System.Globalization;
using System.Numerics;
using System.Text;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

/// <summary>
/// Makes a traffic model from the real car, so that it cannot drift from it: spawns the car on a lane, lets it settle
/// on its springs, and takes its node pose and its meshes in a frame that stands on the road under its middle, +z
/// forward. The body becomes one mesh with a submesh per material, named as the car's own materials are; each wheel
/// becomes a child, "wheel" and its radius for a steered front wheel, "axle" and its radius for the others. Main
/// thread, between two simulation tasks.
/// </summary>
public static class TrafficBake
{
    /// <summary>How long the car settles on its springs before it is measured, simulated seconds.</summary>
    private const float SettleSeconds = 1.5f;
    private const int StepsPerTask = 20;

    /// <summary>Where the baked car is placed, above the lane point, metres.</summary>
    private const float DropMetres = 0.3f;

    /// <summary>Where a car is baked: its file and the lane place it is settled on.</summary>
    public readonly record struct Job(string File, TrafficLane Lane, float S);

    /// <summary>A baked model: its object and pose text, and whether its car's settle was taken from the cache.</summary>
    public readonly record struct Baked(SceneTemplate Object, string Pose, bool Cached);

    /// <summary>
    /// Bakes several models at once: each car starts to settle on a worker thread, alone, as soon as it is spawned, so
    /// that the next spawns and the settles overlap; each is measured once it rests. A car whose settle an earlier run
    /// kept under the same key is put straight into its settled pose. A model is null when its car is not installed.
    /// </summary>
    public static Baked?[] BakeAll(IReadOnlyList<Job> jobs)
    {
        var context = App.GetGameContext();
        var cars = new Actor?[jobs.Count];
        var keys = new byte[jobs.Count][];
        var cached = new bool[jobs.Count];
        var settling = new System.Threading.Tasks.Task?[jobs.Count];
        bool split = Actor.s_beam_split_now;
        // No car splits its beams over the simulation's own threads while it settles.
        Actor.s_beam_split_now = false;
        try
        {
            bool collisionReady = false;
            for (int i = 0; i < jobs.Count; i++)
            {
                if (Spawn(jobs[i]) is not var (car, key))
                    continue;
                (cars[i], keys[i]) = (car, key);
                if (TrafficPoseCache.Load(ModelId(jobs[i].File), key, Positions(car)) is { } settled)
                {
                    PlaceSettled(car, settled);
                    cached[i] = true;
                    continue;
                }
                // The map's collision is made ready once, before the first settle reads it.
                if (!collisionReady)
                    car.m_terrain.m_collisions.EnsureNativeData();
                collisionReady = true;
                settling[i] = System.Threading.Tasks.Task.Run(() => Settle(car));
            }
            var baked = new Baked?[cars.Length];
            for (int i = 0; i < cars.Length; i++)
            {
                if (cars[i] is not { } car)
                    continue;
                if (!cached[i])
                {
                    settling[i]!.GetAwaiter().GetResult();
                    TrafficPoseCache.Store(ModelId(jobs[i].File), keys[i], Positions(car));
                }
                var (obj, pose) = Measure(jobs[i].File, car);
                baked[i] = new Baked(obj, pose, cached[i]);
            }
            return baked;
        }
        finally
        {
            // A failed spawn or measure must not delete a car that a worker still steps.
            WaitQuietly(settling);
            Actor.s_beam_split_now = split;
            foreach (var car in cars.OfType<Actor>())
                context.DeleteActor(car);
        }
    }

    /// <summary>Puts a freshly spawned car into the node positions that its settle ended in, at rest.</summary>
    private static void PlaceSettled(Actor car, Vector3[] settled)
    {
        var nodes = car.ar_nodes;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            nodes[i].AbsPosition = settled[i];
            nodes[i].RelPosition = settled[i] - car.ar_origin;
            nodes[i].Velocity = Vector3.Zero;
            nodes[i].Forces = Vector3.Zero;
        }
        car.calculateAveragePosition();
    }

    private static void WaitQuietly(System.Threading.Tasks.Task?[] settling)
    {
        foreach (var task in settling.OfType<System.Threading.Tasks.Task>())
        {
            try
            {
                task.Wait();
            }
            catch (AggregateException)
            {
                // Its failure was thrown where it was awaited, or is lost with the spawn that failed.
            }
        }
    }

    /// <summary>
    /// The car spawned a little above its lane place, facing along the lane, or null when it is not installed. Standing
    /// across the lane, a long car reaches over the kerb or into the barrier beside it and settles bent.
    /// </summary>
    private static (Actor Car, byte[] Key)? Spawn(Job job)
    {
        if (App.GetCacheSystem().FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, job.File) is not { } entry)
            return null;

        job.Lane.Sample(job.S, out var spot, out var along, out _);
        var request = new ActorSpawnRequest
        {
            asr_cache_entry = entry,
            asr_config = entry.sectionconfigs.Count > 0 ? entry.sectionconfigs[0] : "",
            asr_origin = ActorSpawnRequest.Origin.AI,
            asr_free_position = true,
            asr_rotation = SceneMap.ActorRotation(along with { Y = 0 }),
            asr_position = QorSpace.FromRender(spot + DropMetres * Vector3.UnitY),
        };
        var actor = App.GetGameContext().SpawnActor(request);
        if (actor is { m_gfx_actor: not null })
            return (actor, TrafficPoseCache.Key(entry, request.asr_config, actor, SettleSeconds, StepsPerTask));
        if (actor is not null)
            App.GetGameContext().DeleteActor(actor);
        return null;
    }

    /// <summary>The settled car's mesh, wheels and node pose in the model's frame.</summary>
    private static (SceneTemplate Object, string Pose) Measure(string file, Actor actor)
    {
        var visuals = actor.m_gfx_actor!;
        var settled = Positions(actor);
        var frame = Frame.Of(actor, settled);
        visuals.UpdateSimDataBuffer();
        visuals.UpdateWheelVisuals();
        visuals.FinishWheelUpdates();
        // Built under an inactive holder, so that nothing of it is drawn before it is on the template shelf.
        var holder = new SceneObject("Traffic bake", active: false);
        var body = new SceneObject("Traffic " + ModelId(file), holder);
        var mesh = BodyMesh(ModelId(file), visuals, settled, frame, out var materials);
        body.Add(new MeshView(mesh, materials));
        AddWheels(body, actor, visuals, settled, frame);
        var template = new SceneTemplate(body);
        holder.DestroyNow();
        return (template, PoseText(file, settled, frame));
    }

    private static string ModelId(string file) => TrafficSystem.Manager.ModelId(file);

    private static Vector3[] Positions(Actor actor) => [.. actor.Nodes.ToArray().Select(node => node.AbsPosition)];

    /// <summary>Steps a car alone, parked, until it rests on its springs. A worker thread.</summary>
    private static void Settle(Actor actor)
    {
        actor.ar_parking_brake = true;
        int steps = (int)MathF.Round(SettleSeconds / SimConstants.PHYSICS_DT);
        for (int done = 0; done < steps; done += StepsPerTask)
        {
            int task = Math.Min(StepsPerTask, steps - done);
            for (int i = 0; i < task; i++)
                actor.CalcForcesEulerCompute(doUpdate: i == 0, task);
            actor.FlushSoaBeams();
        }
        actor.calculateAveragePosition();
    }

    /// <summary>The model's frame in render space: its origin on the road under the car's middle, its axes.</summary>
    private readonly record struct Frame(Vector3 Origin, Vector3 Right, Vector3 Up, Vector3 Forward)
    {
        public static Frame Of(Actor actor, Vector3[] settled)
        {
            var up = RoadUp(actor, settled);
            var heading = QorSpace.ToRender(actor.getDirection());
            var forward = Vector3.Normalize(heading - Vector3.Dot(heading, up) * up);
            // Render space is left-handed: the right of +z is +x with y up.
            var right = Vector3.Cross(up, forward);
            var bounds = Host.Maths.Bounds.Around([.. settled.Select(QorSpace.ToRender)]);
            var lowest = settled.Select(QorSpace.ToRender).Min(p => Vector3.Dot(p, up));
            var centre = bounds.Center;
            return new Frame(centre + (lowest - Vector3.Dot(centre, up)) * up, right, up, forward);
        }

        public Vector3 Point(Vector3 render)
        {
            var d = render - Origin;
            return new Vector3(Vector3.Dot(d, Right), Vector3.Dot(d, Up), Vector3.Dot(d, Forward));
        }

        public Vector3 Direction(Vector3 render) =>
            new(Vector3.Dot(render, Right), Vector3.Dot(render, Up), Vector3.Dot(render, Forward));
    }

    /// <summary>The road's up under the car: the normal of the plane through the lowest node of each wheel.</summary>
    private static Vector3 RoadUp(Actor actor, Vector3[] settled)
    {
        var feet = new List<Vector3>();
        foreach (var wheel in actor.Wheels)
        {
            if (wheel.wh_num_nodes > 0)
                feet.Add(
                    QorSpace.ToRender(wheel.wh_nodes.Take(wheel.wh_num_nodes).Select(n => settled[n]).MinBy(p => p.Y))
                );
        }
        if (feet.Count < 3)
            return Vector3.UnitY;
        var centre = feet.Aggregate(Vector3.Zero, (sum, p) => sum + p) / feet.Count;
        var normal = Vector3.Zero;
        for (int i = 0; i < feet.Count; i++)
        {
            var a = feet[i] - centre;
            var b = feet[(i + 1) % feet.Count] - centre;
            var n = Vector3.Cross(a, b);
            normal += n.Y < 0 ? -n : n;
        }
        return normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
    }

    /// <summary>
    /// Every visible deformable mesh of the car as it settled, merged into one mesh with a submesh per material.
    /// </summary>
    private static Mesh BodyMesh(string id, GfxActor visuals, Vector3[] settled, Frame frame, out Material?[] materials)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new VertexExtras();
        var bySlot = new Dictionary<string, (Material Material, List<int> Indices)>(StringComparer.OrdinalIgnoreCase);
        foreach (var body in visuals.m_flexbodies)
        {
            if (!body.isVisible() || body.GetExteriorMesh() is not { } mesh || body.getEntity() is not { } entity)
                continue;
            if (body.GetLocators().Length != mesh.VertexCount)
                continue;
            int first = positions.Count;
            AddVertices(body, mesh, settled, frame, positions, normals, uvs);
            var renderer = entity.GetRenderer();
            for (int k = 0; k < mesh.SubmeshCount && k < renderer.Materials.Length; k++)
            {
                if (renderer.Materials[k] is not { } material)
                    continue;
                string name = BaseName(material.Name);
                if (!bySlot.TryGetValue(name, out var slot))
                    bySlot[name] = slot = (new Material(material) { Name = name }, []);
                foreach (int index in mesh.Indices(k))
                    slot.Indices.Add(first + index);
            }
        }

        var baked = new Mesh("Traffic " + id);
        baked.SetPositions([.. positions]);
        baked.SetNormals([.. normals]);
        uvs.WriteTo(baked);
        var slots = bySlot.Values.ToList();
        baked.SubmeshCount = slots.Count;
        for (int k = 0; k < slots.Count; k++)
            baked.SetIndices(k, [.. slots[k].Indices]);
        baked.RecalculateTangents();
        materials = [.. slots.Select(slot => (Material?)slot.Material)];
        return baked;
    }

    /// <summary>
    /// Each vertex where the car's own deformable mesh puts it on the settled nodes: its locator's three nodes, with its
    /// normal turned as they turned. The render mesh's own positions are not used: they lie in the frame the body was
    /// built in, which is neither the settled car's nor, for a body turned on its nodes, the render frame.
    /// </summary>
    private static void AddVertices(
        FlexBody body,
        Mesh mesh,
        Vector3[] settled,
        Frame frame,
        List<Vector3> positions,
        List<Vector3> normals,
        VertexExtras extras
    )
    {
        extras.Add(mesh, positions.Count);
        var locators = body.GetLocators();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var axes = Axes(settled, locators[i], out var origin);
            positions.Add(frame.Point(QorSpace.ToRender(origin + axes.Apply(locators[i].coords))));
            var normal = axes.Apply(body.GetSourceNormal(i));
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            normals.Add(frame.Direction(QorSpace.ToRender(normal)));
        }
    }

    /// <summary>
    /// The texture coordinates and colours of merged meshes; a mesh without a set gets zeros in it. All eight sets are
    /// kept: the lamps' glow finds its lamp vertices by a tag in the seventh.
    /// </summary>
    private sealed class VertexExtras
    {
        private const int UvSets = 8;
        private readonly List<Vector4>?[] m_uvs = new List<Vector4>?[UvSets];
        private readonly int[] m_dimensions = new int[UvSets];
        private List<Color32>? m_colors;
        private int m_count;

        public void Add(Mesh mesh, int first)
        {
            int count = mesh.VertexCount;
            for (int set = 0; set < UvSets; set++)
            {
                if (!mesh.Has(VertexKind.Uv0 + set))
                    continue;
                var list = m_uvs[set] ??= [];
                Pad(list, first);
                m_dimensions[set] = Math.Max(m_dimensions[set], mesh.Find(VertexKind.Uv0 + set)!.Value.Dimension);
                list.AddRange(mesh.GetUvs4(set));
            }
            if (mesh.Has(VertexKind.Color))
            {
                m_colors ??= [.. Enumerable.Repeat(new Color32(255, 255, 255, 255), first)];
                while (m_colors.Count < first)
                    m_colors.Add(new Color32(255, 255, 255, 255));
                m_colors.AddRange(mesh.GetColors());
            }
            m_count = first + count;
        }

        public void WriteTo(Mesh mesh)
        {
            for (int set = 0; set < UvSets; set++)
            {
                if (m_uvs[set] is { } list)
                {
                    Pad(list, m_count);
                    if (m_dimensions[set] <= 2)
                        mesh.SetUvs(set, [.. list.Select(uv => new Vector2(uv.X, uv.Y))]);
                    else if (m_dimensions[set] == 3)
                        mesh.SetUvs(set, [.. list.Select(uv => new Vector3(uv.X, uv.Y, uv.Z))]);
                    else
                        mesh.SetUvs(set, [.. list]);
                }
            }
            if (m_colors is not null)
            {
                while (m_colors.Count < m_count)
                    m_colors.Add(new Color32(255, 255, 255, 255));
                mesh.SetColors(m_colors.ToArray().AsSpan());
            }
        }

        private static void Pad(List<Vector4> list, int count)
        {
            while (list.Count < count)
                list.Add(Vector4.Zero);
        }
    }

    /// <summary>A locator's two edges and their unit normal at these node positions, simulation space.</summary>
    private static Axes Axes(Vector3[] nodes, in Locator_t locator, out Vector3 origin)
    {
        origin = nodes[locator.@ref];
        var x = nodes[locator.nx] - origin;
        var y = nodes[locator.ny] - origin;
        var normal = Vector3.Cross(x, y);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.Zero;
        return new Axes(x, y, normal);
    }

    /// <summary>Each wheel at its settled hub: its mesh turned into the model's axes, named by its part and radius.</summary>
    private static void AddWheels(SceneObject body, Actor actor, GfxActor visuals, Vector3[] settled, Frame frame)
    {
        foreach (var wheel in visuals.m_wheels)
        {
            if (wheel.wx_scenenode?.GetInChildren<MeshView>() is not { Mesh: { VertexCount: > 0 } mesh } view)
                continue;
            if ((uint)wheel.wx_wheel_id >= (uint)actor.ar_num_wheels)
                continue;
            var data = actor.ar_wheels[wheel.wx_wheel_id];
            var hubWorld = QorSpace.ToRender((settled[data.wh_axis_node_0] + settled[data.wh_axis_node_1]) / 2);
            var hub = frame.Point(hubWorld);
            var copy = mesh.Clone();
            var points = copy.GetPositions();
            var normals = copy.Has(VertexKind.Normal) ? copy.GetNormals() : null;
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = frame.Direction(view.Owner.TransformPoint(points[i]) - hubWorld);
                if (normals is not null)
                    normals[i] = frame.Direction(view.Owner.TransformDirection(normals[i]));
            }
            copy.SetPositions(points);
            if (normals is not null)
                copy.SetNormals(normals);
            copy.Name = "Traffic wheel " + wheel.wx_wheel_id;
            string kind = hub.Z > 0 ? "wheel" : "axle";
            string name = kind + " " + data.wh_radius.ToString("0.###", CultureInfo.InvariantCulture);
            var materials = view.Materials.Select(m => m is null ? null : new Material(m) { Name = BaseName(m.Name) });
            var part = new SceneObject(name, body) { LocalPosition = hub };
            part.Add(new MeshView(copy, [.. materials]));
        }
    }

    /// <summary>A material's own name, without what the spawn added after " (" to tell one car's copy from another's.</summary>
    internal static string BaseName(string name)
    {
        int cut = name.IndexOf(" (", StringComparison.Ordinal);
        return cut > 0 ? name[..cut] : name;
    }

    /// <summary>The pose text: a first line whose fifth word is the node count, then one line of x y z per node.</summary>
    private static string PoseText(string file, Vector3[] settled, Frame frame)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"QORPOSE 1 {file} nodes {settled.Length}\n");
        foreach (var node in settled)
        {
            var p = frame.Point(QorSpace.ToRender(node));
            text.Append(CultureInfo.InvariantCulture, $"{p.X:0.#####} {p.Y:0.#####} {p.Z:0.#####}\n");
        }
        return text.ToString();
    }
}
