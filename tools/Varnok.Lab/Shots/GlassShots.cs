using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Lab.Shots;

/// <summary>
/// A side window in a dark door, on a lattice of nodes that stands in for a car's, seen from outside in daylight.
/// The window's glass is found, cracked and shattered by the glass model itself. Main thread.
/// </summary>
internal sealed class GlassBench
{
    private const int Columns = 7;
    private const int Rows = 5;
    private const float Spacing = 0.3f;
    private const float Sill = 0.6f;
    private const int Cuts = 12;

    /// <summary>The window, in simulation space: x, then height; it stands 3 cm in front of its nodes.</summary>
    private static readonly (float X0, float Y0, float X1, float Y1) Window = (0.25f, 0.75f, 1.55f, 1.65f);
    private const float GlassZ = 0.03f;

    public GlassDamage Glass { get; }

    public GlassBench()
    {
        var root = new SceneObject("Glass bench");
        Surroundings(root);
        App.g_thread_pool ??= new ThreadPool(2);
        var actor = new Actor(0, null, new QorTerrain(flat_height: 0))
        {
            ar_nodes = new node_t[Columns * Rows],
            ar_num_nodes = Columns * Rows,
        };
        for (int node = 0; node < actor.ar_num_nodes; node++)
            actor.ar_nodes[node].AbsPosition = new Vector3(
                node % Columns * Spacing,
                Sill + node / Columns * Spacing,
                0
            );
        // The car faces along the door, so that this is a side window of tempered glass.
        (actor.ar_main_camera_node_pos, actor.ar_main_camera_node_dir) = (1, 0);
        actor.ar_nodes[1].RelPosition = Vector3.UnitX;
        GfxActor gfx = actor.m_gfx_actor = GfxActor.Create(actor, "General");
        gfx.Enabled = false;
        gfx.m_flexbodies.Add(WindowBody(gfx));
        Glass = GlassDamage.Create(gfx)!;
        Door(root);
    }

    /// <summary>Points the camera at the window from a little ahead of the car and above the sill.</summary>
    public static void Aim(Studio studio) =>
        studio.Aim(new Vector3(0.55f, 1.45f, -2.3f), new Vector3(0.9f, 1.15f, 0), fieldOfView: 42);

    private static FlexBody WindowBody(GfxActor gfx)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        Grid(positions, indices, flip: false);
        Grid(positions, indices, flip: true);
        var mesh = new Mesh("door-window.mesh");
        // Placed at node 0, the mesh's own coordinates start there.
        mesh.SetPositions([.. positions.Select(p => QorSpace.ToRender(p - new Vector3(0, Sill, 0)))]);
        mesh.SetUvs(0, [.. positions.Select(p => new Vector2(p.X, p.Y))]);
        mesh.SetIndices(0, [.. indices]);
        mesh.RecalculateNormals();

        var asset = new OgreMeshAsset { mesh = mesh, materials = ["window"] };
        var entity = new OgreEntity(
            "door window",
            OgreMeshData.FromAsset(asset, "door-window.mesh"),
            "door window",
            "General"
        );
        var glass = Material.Lit(new Color(0.16f, 0.2f, 0.22f, 0.45f), smoothness: 0.95f).MakeTransparent();
        glass.Name = "window";
        entity.GetRenderer().Materials = [glass];
        var nodes = Enumerable.Range(0, Columns * Rows).ToList();
        return new FlexBody(gfx, entity, -1, -1, -1, Vector3.Zero, Quaternion.Identity, nodes, []);
    }

    private static void Grid(List<Vector3> positions, List<int> indices, bool flip)
    {
        int first = positions.Count;
        const int side = Cuts + 1;
        for (int row = 0; row < side; row++)
        {
            for (int column = 0; column < side; column++)
            {
                float x = Window.X0 + (Window.X1 - Window.X0) * column / Cuts;
                float y = Window.Y0 + (Window.Y1 - Window.Y0) * row / Cuts;
                positions.Add(new Vector3(x, y, GlassZ));
            }
        }
        for (int row = 0; row < Cuts; row++)
        {
            for (int column = 0; column < Cuts; column++)
            {
                int a = first + row * side + column;
                int[] quad = flip
                    ? [a, a + 1, a + side, a + 1, a + side + 1, a + side]
                    : [a, a + side, a + 1, a + 1, a + side, a + side + 1];
                indices.AddRange(quad);
            }
        }
    }

    /// <summary>A painted door around the window: a panel below, pillars beside and a rail above it.</summary>
    private static void Door(SceneObject root)
    {
        var paint = Material.Lit(new Color(0.55f, 0.06f, 0.05f), smoothness: 0.7f);
        var rubber = Material.Lit(new Color(0.03f, 0.03f, 0.03f), smoothness: 0.2f);
        float z = -GlassZ + 0.02f;
        Box(root, paint, new Vector3(0.9f, 0.45f, z), new Vector3(1.9f, 0.7f, 0.06f));
        Box(root, paint, new Vector3(0.9f, 1.78f, z), new Vector3(1.9f, 0.18f, 0.06f));
        Box(root, paint, new Vector3(0.09f, 1.2f, z), new Vector3(0.22f, 1.3f, 0.06f));
        Box(root, paint, new Vector3(1.71f, 1.2f, z), new Vector3(0.22f, 1.3f, 0.06f));
        Box(root, rubber, new Vector3(0.9f, Window.Y0 - 0.01f, z - 0.035f), new Vector3(1.35f, 0.03f, 0.02f));
        Box(
            root,
            Material.Lit(new Color(0.12f, 0.12f, 0.13f), smoothness: 0.2f),
            new Vector3(0.9f, 1.1f, 1.3f),
            new Vector3(2.2f, 1.6f, 0.05f)
        );
    }

    private static void Surroundings(SceneObject root)
    {
        var sun = new SceneObject("Sun", root).Add<Light>();
        sun.Kind = LightKind.Directional;
        sun.Shadows = ShadowStyle.Hard;
        sun.Intensity = 1.3f;
        sun.Owner.Rotation = Geometry.LookRotation(new Vector3(0.5f, -0.7f, 0.6f));
        SceneLighting.Current.Sun = sun;
        Box(
            root,
            Material.Lit(new Color(0.32f, 0.33f, 0.35f), smoothness: 0.1f),
            new Vector3(0.9f, -0.05f, 0),
            new Vector3(30, 0.1f, 30)
        );

        var camera = new SceneObject("Camera", root).Add<Camera>();
        camera.Clear = CameraClear.Color;
        camera.Background = new Color(0.55f, 0.7f, 0.9f);
    }

    private static void Box(SceneObject root, Material material, Vector3 at, Vector3 size)
    {
        var box = new SceneObject("Door part", root) { LocalPosition = at, LocalScale = size };
        box.Add(new MeshView(Shapes.Cube(), material));
    }
}

/// <summary>Two crack webs on a side window: one struck in the middle, one grown towards the rear edge. Main thread.</summary>
internal sealed class GlassWindowCrackedShot : IShot
{
    public string Name => "glass-window-cracked";

    public void Stage(Studio studio)
    {
        var bench = new GlassBench();
        bench.Glass.DebugCrackAll(0.6f);
        bench.Glass.DebugSecondWebs(0.9f);
        GlassBench.Aim(studio);
        studio.Run(2);
    }
}

/// <summary>The same window a moment after it shattered: teeth left in the frame, slabs tumbling out. Main thread.</summary>
internal sealed class GlassWindowShatteredShot : IShot
{
    public string Name => "glass-window-shattered";

    public void Stage(Studio studio)
    {
        var bench = new GlassBench();
        GlassBench.Aim(studio);
        bench.Glass.DebugShatterAll(lensesOnly: false);
        GlassDebris hub = GlassDebris.Get();
        // The crash effects hub answers the ground height in the game; here the floor is known.
        hub.m_ground = _ => 0;
        studio.Game.RunUntil(() => hub.Jobs.Count == 0, seconds: 5);
        studio.Run(18);
    }
}

/// <summary>
/// The default car driven into a concrete wall on flat ground, its glass broken by its own strain and impacts.
/// Main thread.
/// </summary>
internal static class WallCrash
{
    /// <summary>How far ahead of the car's nose the wall stands, in metres.</summary>
    private const float Gap = 2.5f;

    /// <summary>Crashes the car and points the camera at it, before the crash too: glass is cut only near the camera.</summary>
    public static Actor Run(Studio studio, float speed, float seconds, Vector3 eye, Vector3 target, float fieldOfView)
    {
        studio.Game.BootOnFlatGround(CarShot.DefaultCar);
        Studio.OwnCamera();
        studio.Game.RunSeconds(2.5f);
        Actor car = studio.Game.Player;
        Wall(studio, car);
        Aim(studio, car, eye, target, fieldOfView);

        // Launched at once rather than driven up to speed, so the glass must not read the launch as an impact.
        for (int node = 0; node < car.ar_num_nodes; node++)
            car.ar_nodes[node].Velocity = new Vector3(speed, 0, 0);
        foreach (GlassDamage.Pane pane in car.m_gfx_actor!.GetGlassDamage()!.Panes)
            pane.ClearImpact();

        int frames = (int)(seconds * 60);
        for (int frame = 0; frame < frames; frame++)
        {
            // The cuts run in real time, the game on its fixed clock: give them the time a frame would take.
            if (GlassDebris.Get().Jobs.Count > 0)
                System.Threading.Thread.Sleep(16);
            studio.Run();
        }
        Aim(studio, car, eye, target, fieldOfView);
        return car;
    }

    /// <summary>Points the camera at the car, from metres ahead of its centre, to its left and above the ground.</summary>
    private static void Aim(Studio studio, Actor car, Vector3 eye, Vector3 target, float fieldOfView)
    {
        var centre = Vector3.Zero;
        for (int i = 0; i < car.ar_num_nodes; i++)
            centre += car.ar_nodes[i].AbsPosition;
        centre = QorSpace.ToRender(centre / car.ar_num_nodes) with { Y = 0 };
        Vector3 forward = Vector3.UnitX;
        Vector3 left = Vector3.Cross(forward, Vector3.UnitY);
        Vector3 Place(Vector3 local) => centre + forward * local.X + left * local.Y + Vector3.UnitY * local.Z;
        studio.Aim(Place(eye), Place(target), fieldOfView);
    }

    private static void Wall(Studio studio, Actor car)
    {
        float front = float.MinValue;
        for (int i = 0; i < car.ar_num_nodes; i++)
            front = MathF.Max(front, car.ar_nodes[i].AbsPosition.X);
        Vector3 middle = car.getPosition();
        var collisions = studio.Game.Context.GetTerrain()!.m_collisions;
        collisions.addCollisionBox(
            new CollisionBoxDef(new Vector3(front + Gap, 0, middle.Z), new Vector3(0, -1, -3), new Vector3(1, 1.6f, 3))
        );
        collisions.EnsureNativeData();

        var concrete = Material.Lit(new Color(0.62f, 0.6f, 0.56f), smoothness: 0.15f);
        var wall = new SceneObject("Wall")
        {
            Position = new Vector3(front + Gap + 0.5f, 0.3f, -middle.Z),
            LocalScale = new Vector3(1, 2.6f, 6),
        };
        wall.Add(new MeshView(Shapes.Cube(), concrete));

        // The flat map's ground is drawn by nothing of its own; the pieces need something to be seen on.
        var asphalt = Material.Lit(new Color(0.2f, 0.2f, 0.21f), smoothness: 0.25f);
        var road = new SceneObject("Road")
        {
            Position = new Vector3(front, -0.02f, -middle.Z),
            LocalScale = new Vector3(40, 0.04f, 40),
        };
        road.Add(new MeshView(Shapes.Cube(), asphalt));
    }
}

/// <summary>The car after a crash at 36 km/h: a cracked windscreen and broken headlamps. Main thread.</summary>
internal sealed class GlassCrackedShot : IShot
{
    public static readonly Vector3 Eye = new(1.3f, 2.6f, 1.9f);
    public static readonly Vector3 Target = new(0.7f, 0, 1.0f);

    public string Name => "glass-cracked";

    public void Stage(Studio studio)
    {
        WallCrash.Run(studio, speed: 10, seconds: 1.5f, Eye, Target, fieldOfView: 38);
    }
}

/// <summary>The car after a crash at 58 km/h: its side windows gone, teeth in the frames, pieces on the road. Main thread.</summary>
internal sealed class GlassShatteredShot : IShot
{
    public string Name => "glass-shattered";

    public void Stage(Studio studio) =>
        WallCrash.Run(
            studio,
            speed: 16,
            seconds: 2.5f,
            eye: new Vector3(0.6f, 2.4f, 1.5f),
            target: new Vector3(0.2f, 0, 0.95f),
            fieldOfView: 44
        );
}
