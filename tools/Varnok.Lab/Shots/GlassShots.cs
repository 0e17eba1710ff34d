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
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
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
/// The default car driven into a wall at 32 km/h, held in the frame its windscreen cracked: a small web where the
/// strain or the blow first told. Main thread.
/// </summary>
internal class GlassCrackedShot : IShot
{
    private static readonly Vector3 Eye = new(1.5f, 1.4f, 2.1f);
    private static readonly Vector3 Target = new(0.55f, 0.1f, 1.05f);

    public virtual string Name => "glass-cracked";

    /// <summary>Seconds from the first crack to the picture; at 0 the game is paused in the frame of the crack.</summary>
    protected virtual float After => 0;

    public void Stage(Studio studio)
    {
        Actor car = WallCrash.Launch(studio, WallCrash.Speed, Eye, Target, fieldOfView: 34);
        GlassDamage glass = car.m_gfx_actor!.GetGlassDamage()!;
        GlassDamage.Pane windscreen = glass.Panes.First(pane => pane.laminated);
        studio.Game.RunUntil(() => windscreen.state != GlassDamage.Pane.Intact, seconds: 2);
        // The web grows to its full size within two checks; a pause holds it as it was first drawn.
        if (After == 0)
            App.sim_state.setEnum(SimState.PAUSED);
        studio.RunWithCuts(After);
        WallCrash.Aim(studio, car, Eye, Target, fieldOfView: 34);
        studio.Run();
    }
}

/// <summary>The same web a second later, grown as the crash went on.</summary>
internal sealed class GlassCrackedGrownShot : GlassCrackedShot
{
    public override string Name => "glass-cracked-grown";
    protected override float After => 1;
}

/// <summary>
/// The default car parked with its driver's window broken by a stone: slabs tumbling out, teeth in the frame and
/// every other window whole. Main thread.
/// </summary>
internal class GlassShatteredShot : CarShot
{
    public override string Name => "glass-shattered";
    protected override Vector3 Eye => new(1.9f, 3.4f, 1.5f);
    protected override Vector3 Target => new(-0.2f, 0.7f, 0.75f);

    /// <summary>Seconds from the break to the picture.</summary>
    protected virtual float After => 0.3f;

    protected override void Prepare(Studio studio)
    {
        Actor car = studio.Game.Player;
        GlassDamage glass = car.m_gfx_actor!.GetGlassDamage()!;
        int window = DriverWindow(car, glass, out Vector3 centre);
        // The stone strikes towards the front of the window, a hand's width below its middle.
        Vector3 forward = Vector3.Normalize(car.getDirection() with { Y = 0 });
        glass.ShatterPane(window, centre + forward * 0.15f - Vector3.UnitY * 0.08f);
        studio.RunWithCuts(After);
    }

    /// <summary>The largest pane of tempered glass on the car's left, and the middle of its points.</summary>
    private static int DriverWindow(Actor car, GlassDamage glass, out Vector3 centre)
    {
        Vector3 forward = Vector3.Normalize(car.getDirection() with { Y = 0 });
        Vector3 left = Vector3.Cross(Vector3.UnitY, forward);
        var middle = Vector3.Zero;
        for (int i = 0; i < car.ar_num_nodes; i++)
            middle += car.ar_nodes[i].AbsPosition;
        middle /= car.ar_num_nodes;

        var points = new List<Vector3>();
        (int pane, float area, Vector3 centre) best = (-1, 0, Vector3.Zero);
        for (int pane = 0; pane < glass.GetNumPanes(); pane++)
        {
            glass.GetPaneKind(pane, out bool lens, out bool laminated, out float area);
            points.Clear();
            if (lens || laminated || glass.GetPanePoints(pane, points, 64) == 0)
                continue;
            Vector3 at = points.Aggregate(Vector3.Zero, (sum, point) => sum + point) / points.Count;
            if (Vector3.Dot(at - middle, left) > 0.3f && area > best.area)
                best = (pane, area, at);
        }
        centre = best.centre;
        return best.pane;
    }
}

/// <summary>The same window seconds later: the slabs at rest on the road below it.</summary>
internal sealed class GlassShatteredRestShot : GlassShatteredShot
{
    public override string Name => "glass-shattered-rest";
    protected override float After => 4;
    protected override Vector3 Eye => new(1.4f, 3.3f, 2.4f);
    protected override Vector3 Target => new(-0.3f, 1.0f, 0.2f);
}

/// <summary>
/// The default car driven into a concrete wall on flat ground, its glass broken by its own strain and impacts.
/// Main thread.
/// </summary>
internal static class WallCrash
{
    /// <summary>How far ahead of the car's nose the wall stands, in metres.</summary>
    private const float Gap = 2.5f;

    /// <summary>
    /// The knock's speed, m/s: the car meets the wall at some 27 km/h and loses that and its rebound, clear of the 9 m/s
    /// at which the driver goes through the windscreen, so that the glass is broken by the crash alone.
    /// </summary>
    public const float Speed = 9;

    /// <summary>Crashes the car and points the camera at it, before the crash too: glass is cut only near the camera.</summary>
    public static Actor Run(Studio studio, float speed, float seconds, Vector3 eye, Vector3 target, float fieldOfView)
    {
        Actor car = Launch(studio, speed, eye, target, fieldOfView);
        studio.RunWithCuts(seconds);
        Aim(studio, car, eye, target, fieldOfView);
        return car;
    }

    /// <summary>Sets the settled car moving at the wall, <see cref="Gap"/> short of it, with the camera already aimed.</summary>
    public static Actor Launch(Studio studio, float speed, Vector3 eye, Vector3 target, float fieldOfView)
    {
        studio.Game.BootOnFlatGround(CarShot.DefaultCar);
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(2.5f);
        Actor car = studio.Game.Player;
        Wall(studio, car);
        CarShot.Surroundings();
        Aim(studio, car, eye, target, fieldOfView);

        ProvingGround.SetMoving(car, new Vector3(speed, 0, 0));
        return car;
    }

    /// <summary>Points the camera at the car, from metres ahead of its centre, to its left and above the ground.</summary>
    public static void Aim(Studio studio, Actor car, Vector3 eye, Vector3 target, float fieldOfView)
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

        var wall = new SceneObject("Wall")
        {
            Position = new Vector3(front + Gap + 0.5f, 0.3f, -middle.Z),
            LocalScale = new Vector3(1, 2.6f, 6),
        };
        wall.Add(new MeshView(Shapes.Cube(), Material.Lit(Color.White)));
    }
}

/// <summary>The car after a crash at 32 km/h: a cracked windscreen and broken headlamps. Main thread.</summary>
internal sealed class GlassWallCrashShot : IShot
{
    public static readonly Vector3 Eye = new(1.3f, 2.6f, 1.9f);
    public static readonly Vector3 Target = new(0.7f, 0, 1.0f);

    public string Name => "glass-wall-crash";

    public void Stage(Studio studio) =>
        WallCrash.Run(studio, WallCrash.Speed, seconds: 1.5f, Eye, Target, fieldOfView: 38);
}
