using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Cars;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Lab.Shots;

/// <summary>
/// The nose of a car, on a lattice of nodes that stands in for a car's, in daylight: a curved painted panel with a
/// headlamp lens at each side, its paint damage, lamp damage and lamp glow made by the game's own classes. Main thread.
/// </summary>
internal sealed class NoseBench
{
    public const int Columns = 7;
    public const int Rows = 5;
    public const float Spacing = 0.3f;
    private const int Cuts = 36;
    private const string LampTable = """
        lampglow 1
        unit head_l side=L g=lights+high*1.6
        unit head_r side=R g=lights+high*1.6
        mat nose_lens albedo=0.3
        sel head_l mesh=nose.mesh mat=nose_lens box=-1,0,-1,0.9,3,1
        sel head_r mesh=nose.mesh mat=nose_lens box=0.9,0,-1,3,3,1
        """;

    /// <summary>Lens centres in simulation space; the left one (z above 0 in the vehicle's file) first.</summary>
    private static readonly Vector2[] Lenses = [new(0.24f, 1.14f), new(1.44f, 1.14f)];
    private const float LensRadius = 0.16f;

    public Actor Actor { get; }
    public GfxActor Gfx { get; }
    public CarPaintDamage Paint { get; }
    public LampDamage Lamps { get; }
    public LampGlow Glow { get; }
    public OgreMaterial Body { get; }

    public NoseBench()
    {
        var root = new SceneObject("Nose bench");
        Surroundings(root);
        App.g_thread_pool ??= new ThreadPool(2);
        Actor = new Actor(0, null, new QorTerrain(flat_height: 0))
        {
            ar_design_name = "nose bench",
            ar_driveable = ActorType.TRUCK,
            ar_nodes = new node_t[Columns * Rows],
            ar_num_nodes = Columns * Rows,
            // The car faces away from the camera, along z, and the camera frame spans the lattice.
            ar_main_camera_node_pos = 0,
            ar_main_camera_node_dir = Columns - 1,
            ar_main_camera_node_roll = Columns * (Rows - 1),
        };
        for (int node = 0; node < Actor.ar_num_nodes; node++)
            Actor.ar_nodes[node].AbsPosition = Place(node);
        Actor.ar_qor_node_file_pos = [.. Enumerable.Range(0, Actor.ar_num_nodes).Select(Place)];
        MountLamps();

        Gfx = Actor.m_gfx_actor = GfxActor.Create(Actor, "General");
        Gfx.Enabled = false;
        BeginLampTable();
        Body = Own(Material.Lit(new Color(0.62f, 0.05f, 0.04f), smoothness: 0.86f), "nose_exterior");
        var lens = new Material(Shader.Get(LampGlow.SHADER_LAMP));
        lens.SetColor(ShaderProps.BaseColor, new Color(0.3f, 0.31f, 0.33f));
        lens.SetFloat(ShaderProps.Smoothness, 0.95f);
        Own(lens, "nose_lens");
        Gfx.m_flexbodies.Add(NoseBody(Gfx));

        Paint = CarPaintDamage.Create(Gfx)!;
        Lamps = LampDamage.Create(Gfx, null)!;
        Glow = LampGlow.Create(Gfx)!;
        Lamps.SettleNow();
    }

    public static Vector3 Place(int node) => new(node % Columns * Spacing, 0.6f + node / Columns * Spacing, 0);

    /// <summary>Points the camera at the nose from ahead and a little to the right, above the lamps.</summary>
    public static void Aim(Studio studio) =>
        studio.Aim(new Vector3(1.5f, 1.75f, -2.6f), new Vector3(0.9f, 1.1f, 0), fieldOfView: 44);

    /// <summary>Frames of lamp and paint steps, as the visual component runs them.</summary>
    public void Run(Studio studio, int frames)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            Gfx.GetSimDataBuffer().simbuf_sim_time += 1.0 / 60;
            Gfx.UpdateSimNodeBuffer();
            Lamps.Update(Gfx.SimTime, live: true);
            Glow.Update(1f / 60);
            Paint.Update();
            studio.Run();
        }
    }

    /// <summary>Each lamp is mounted by one beam; breaking it kills that lamp's group.</summary>
    private void MountLamps()
    {
        flare_t Lamp(int r, int x, int y) =>
            new()
            {
                fl_type = FlareType.HEADLIGHT,
                noderef = r,
                nodex = x,
                nodey = y,
                offsetx = 0.4f,
                offsety = 0.4f,
            };
        // Each lamp lies nearest the first node of its triple, which its mounting beam holds.
        Actor.ar_flares.Add(Lamp(Columns + 0, Columns + 2, 3 * Columns + 0));
        Actor.ar_flares.Add(Lamp(Columns + 4, Columns + 6, 3 * Columns + 4));
        Actor.ar_beams = [Beam(Columns + 0, Columns + 1), Beam(Columns + 4, Columns + 5)];
        Actor.ar_num_beams = 2;
    }

    private static beam_t Beam(int a, int b) =>
        new()
        {
            p1 = a,
            p2 = b,
            L = Spacing,
        };

    /// <summary>The lamp table lives with the game's content; the bench brings its own for the moment of the spawn.</summary>
    private void BeginLampTable()
    {
        string before = Packaged.Folder;
        var folder = Directory.CreateTempSubdirectory("varnok-nose");
        Directory.CreateDirectory(Path.Combine(folder.FullName, "LampGlow"));
        File.WriteAllText(
            Path.Combine(folder.FullName, "LampGlow", LampGlowData.KeyFor(Actor.getTruckFileName()) + ".bytes"),
            LampTable
        );
        Packaged.Folder = folder.FullName;
        Gfx.BeginLampGlowSpawn(Vector3.Zero);
        Packaged.Folder = before;
        folder.Delete(recursive: true);
    }

    private OgreMaterial Own(Material look, string name)
    {
        var material = MaterialManager.create(name, "General");
        look.Name = name;
        material.SetRenderOverride(look);
        Gfx.RegisterOwnedMaterial(material);
        return material;
    }

    /// <summary>A panel that bulges toward the camera, with round lenses cut out as a second submesh.</summary>
    private static FlexBody NoseBody(GfxActor gfx)
    {
        var positions = new List<Vector3>();
        var paint = new List<int>();
        var lens = new List<int>();
        const int side = Cuts + 1;
        for (int row = 0; row < side; row++)
        {
            for (int column = 0; column < side; column++)
            {
                float x = -0.05f + 1.9f * column / Cuts;
                float y = 0.55f + 1.3f * row / Cuts;
                float bulge =
                    0.18f * MathF.Sin(MathF.PI * (x + 0.05f) / 1.9f) + 0.06f * MathF.Sin(MathF.PI * (y - 0.55f) / 1.3f);
                positions.Add(new Vector3(x, y, -0.05f - bulge));
            }
        }
        for (int row = 0; row < Cuts; row++)
        {
            for (int column = 0; column < Cuts; column++)
            {
                int a = row * side + column;
                Vector3 centre = (positions[a] + positions[a + side + 1]) / 2;
                bool inLens = Lenses.Any(l => Vector2.Distance(l, new Vector2(centre.X, centre.Y)) < LensRadius);
                (inLens ? lens : paint).AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
            }
        }
        var mesh = new Mesh("nose.mesh");
        mesh.SetPositions([.. positions.Select(p => QorSpace.ToRender(p - Place(0)))]);
        mesh.SetUvs(0, [.. positions.Select(p => new Vector2(p.X, p.Y))]);
        mesh.SetIndices(0, [.. paint]);
        mesh.SetIndices(1, [.. lens]);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();

        var asset = new OgreMeshAsset { mesh = mesh, materials = ["nose_exterior", "nose_lens"] };
        var entity = new OgreEntity("nose", OgreMeshData.FromAsset(asset, "nose.mesh"), "nose", "General");
        var nodes = Enumerable.Range(0, Columns * Rows).ToList();
        return new FlexBody(gfx, entity, -1, -1, -1, Vector3.Zero, Quaternion.Identity, nodes, []);
    }

    private static void Surroundings(SceneObject root)
    {
        var sun = new SceneObject("Sun", root).Add<Light>();
        sun.Kind = LightKind.Directional;
        sun.Shadows = ShadowStyle.Hard;
        sun.Intensity = 1.3f;
        sun.Owner.Rotation = Geometry.LookRotation(new Vector3(0.4f, -0.6f, 0.7f));
        SceneLighting.Current.Sun = sun;
        var ground = new SceneObject("Ground", root)
        {
            LocalPosition = new(0.9f, -0.05f, 0),
            LocalScale = new(30, 0.1f, 30),
        };
        ground.Add(new MeshView(Shapes.Cube(), Material.Lit(new Color(0.32f, 0.33f, 0.35f), smoothness: 0.1f)));

        var camera = new SceneObject("Camera", root).Add<Camera>();
        camera.Clear = CameraClear.Color;
        camera.Background = new Color(0.55f, 0.7f, 0.9f);
    }
}

/// <summary>The undamaged nose, its paint on the car's own lit shader. Main thread.</summary>
internal sealed class PaintCleanShot : IShot
{
    public string Name => "paint-clean";

    public void Stage(Studio studio)
    {
        var bench = new NoseBench();
        NoseBench.Aim(studio);
        bench.Run(studio, 3);
    }
}

/// <summary>The same nose held on the paint shader without damage: it must match the clean shot. Main thread.</summary>
internal sealed class PaintWarmShot : IShot
{
    public string Name => "paint-warm";

    public void Stage(Studio studio)
    {
        var bench = new NoseBench();
        NoseBench.Aim(studio);
        bench.Paint.DebugHoldWarmState(hold: true);
        bench.Run(studio, 3);
    }
}

/// <summary>The default car from the front left with its paint held on the paint shader: it must match car-front.</summary>
internal sealed class CarPaintWarmShot : CarShot
{
    public override string Name => "car-paint-warm";
    protected override Vector3 Eye => new(4.2f, 3.1f, 1.45f);

    protected override void Prepare(Studio studio)
    {
        studio.Game.Player.m_gfx_actor!.GetPaintDamage()!.DebugHoldWarmState(hold: true);
        studio.Run(2);
    }
}

/// <summary>
/// The default car slid at 55 km/h along a barrier on its left: the flank is scuffed through to primer and bare metal
/// in streaks that run the way it slid, and its right flank stays clean. The barrier only collides and is not drawn,
/// so that the flank can be seen. Main thread.
/// </summary>
internal class PaintScrapedShot : CarShot
{
    private const float Speed = 15;

    /// <summary>How fast the car drifts towards the barrier, in metres per second.</summary>
    private const float Drift = 1.2f;

    /// <summary>How far the barrier stands off the car's left side at the start, in metres.</summary>
    private const float Gap = 0.1f;

    public override string Name => "paint-scraped";
    protected override Vector3 Eye => new(1.6f, 4.6f, 1.1f);
    protected override Vector3 Target => new(0, 0, 0.55f);

    public override void Stage(Studio studio)
    {
        studio.Game.BootOnFlatGround(DefaultCar);
        Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(2.5f);
        Actor car = studio.Game.Player;
        Vector3 forward = Vector3.Normalize(car.getDirection() with { Y = 0 });
        Vector3 left = Vector3.Cross(Vector3.UnitY, forward);
        Barrier(studio, car, forward, left);
        ProvingGround.SetMoving(car, forward * Speed + left * Drift);
        var manager = studio.Game.Context.GetActorManager()!;
        for (int frame = 0; frame < 150; frame++)
        {
            // Off the barrier after a second, braking to a stop.
            manager.testBrake = frame > 60 ? 1 : 0;
            Aim(studio);
            studio.Run();
        }
        Aim(studio);
    }

    private static void Barrier(Studio studio, Actor car, Vector3 forward, Vector3 left)
    {
        float side = float.MinValue;
        var centre = Vector3.Zero;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            side = MathF.Max(side, Vector3.Dot(car.ar_nodes[i].AbsPosition, left));
            centre += car.ar_nodes[i].AbsPosition;
        }
        centre /= car.ar_num_nodes;
        var terrain = studio.Game.Context.GetTerrain()!;
        Vector3 middle = centre + left * (side - Vector3.Dot(centre, left) + Gap + 0.5f) + forward * 15;
        middle.Y = terrain.getHeightAt(middle.X, middle.Z);
        var collisions = terrain.m_collisions;
        // Turned about the vertical, in degrees, so that its long side lies along the heading.
        collisions.addCollisionBox(
            new CollisionBoxDef(middle, new Vector3(-20, -1, -0.5f), new Vector3(20, 1.2f, 0.5f))
            {
                rot = new Vector3(0, MathF.Atan2(-forward.Z, forward.X) * 180 / MathF.PI, 0),
            }
        );
        collisions.EnsureNativeData();
    }
}

/// <summary>The same car from its right: no scratch on the side that did not touch.</summary>
internal sealed class PaintScrapedRightShot : PaintScrapedShot
{
    public override string Name => "paint-scraped-right";
    protected override Vector3 Eye => new(1.6f, -4.6f, 1.1f);
}
