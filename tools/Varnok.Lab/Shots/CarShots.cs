using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>The default car at rest on flat ground, seen from where a buyer would look. Main thread.</summary>
internal abstract class CarShot : IShot
{
    public const string DefaultCar = "vq_arden_c.qorr";

    public abstract string Name { get; }

    /// <summary>The vehicle file of the car in the picture.</summary>
    protected virtual string Vehicle => DefaultCar;

    /// <summary>Where the camera stands: metres ahead of the car's centre, to its left and above the ground.</summary>
    protected abstract Vector3 Eye { get; }

    /// <summary>Where it looks, in the same terms.</summary>
    protected virtual Vector3 Target => new(0, 0.55f, 0);

    protected virtual float FieldOfView => 40;

    public virtual void Stage(Studio studio)
    {
        studio.Game.BootOnFlatGround(Vehicle);
        Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(3);
        Aim(studio);
        Prepare(studio);
        studio.Run();
    }

    /// <summary>
    /// What the flat map lacks for a picture: an asphalt apron for the car to stand and cast its shadow on, a low
    /// afternoon sun from the front left, and a sky for the paint and glass to reflect. The wall or barrier of a crash, which the
    /// map only collides with, gets a face of concrete.
    /// </summary>
    internal static void Surroundings()
    {
        var studio = new SceneObject("Studio");
        MapAtmosphere.AddTo(
            studio,
            new MapLightingRecord
            {
                sunDirection = new Vector3(-0.55f, -0.55f, 0.63f),
                sunIntensity = 1.45f,
                sky = "Maps/Map4/Sky",
                fogDensity = 0.0012f,
            }
        );

        var centre = HeadlessGame.FlatStart;
        var corners = new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1) };
        var apron = new MeshBuilder()
            .Polygon([.. corners.Select(corner => centre + ApronHalfSide * new Vector3(corner.X, 0, corner.Y))])
            .ToMesh("Studio apron");
        new SceneObject("Apron", studio).Add(new MeshView(apron, Surface("asphalt")));
        foreach (string block in new[] { "Wall", "Barrier" })
        {
            if (Varnok.Host.Scene.Stage.FindObject(block) is { } wall)
                wall.Get<MeshView>()!.Materials = [Surface("concrete")];
        }
    }

    private const float ApronHalfSide = 600;

    internal static Material Surface(string name) =>
        Packaged.Load<Material>($"Maps/Common/Materials/{name}")
        ?? throw new FileNotFoundException($"The studio needs the map material '{name}'.");

    /// <summary>What a shot does to the settled car before its picture.</summary>
    protected virtual void Prepare(Studio studio) { }

    /// <param name="alongHeading">Eye and target are given along the car's heading, else along the road's x axis.</param>
    protected void Aim(Studio studio, bool alongHeading = true)
    {
        var car = studio.Game.Player;
        var centre = Vector3.Zero;
        for (int i = 0; i < car.ar_num_nodes; i++)
            centre += car.ar_nodes[i].AbsPosition;
        centre = QorSpace.ToRender(centre / car.ar_num_nodes) with { Y = 0 };
        var forward = alongHeading
            ? Vector3.Normalize(QorSpace.ToRender(car.getDirection()) with { Y = 0 })
            : Vector3.UnitX;
        var left = Vector3.Cross(forward, Vector3.UnitY);
        Vector3 Place(Vector3 local) => centre + forward * local.X + left * local.Y + Vector3.UnitY * local.Z;
        studio.Aim(Place(Eye), Place(Target), FieldOfView);
    }
}

/// <summary>Three quarters from the front left.</summary>
internal sealed class CarFrontShot : CarShot
{
    public override string Name => "car-front";
    protected override Vector3 Eye => new(4.2f, 3.1f, 1.45f);
}

/// <summary>Three quarters from the rear right.</summary>
internal sealed class CarRearShot : CarShot
{
    public override string Name => "car-rear";
    protected override Vector3 Eye => new(-4.4f, -3f, 1.6f);
}

/// <summary>The box lorry's tail, close, from behind and to its right: its doors, lamps and plate.</summary>
internal sealed class LorryRearShot : CarShot
{
    public override string Name => "lorry-rear";
    protected override string Vehicle => "vq_drover.qorr";
    protected override Vector3 Eye => new(-7.5f, -2.6f, 1.9f);
    protected override Vector3 Target => new(-3, 0, 1.2f);
}

/// <summary>Through the open side window into the cabin.</summary>
internal sealed class CarCabinShot : CarShot
{
    public override string Name => "car-cabin";
    protected override Vector3 Eye => new(0.4f, 1.6f, 1.25f);
    protected override Vector3 Target => new(0.1f, 0, 0.75f);
    protected override float FieldOfView => 60;
}

/// <summary>From the driver's eye, looking along the car's heading and down by a share of the distance ahead.</summary>
internal abstract class DriversEyeShot : CarShot
{
    /// <summary>Replaced by the driver's eye once the car has settled.</summary>
    protected override Vector3 Eye => new(0, 0, 1.2f);

    /// <summary>How far down the look falls for each metre ahead.</summary>
    protected abstract float Drop { get; }

    /// <summary>
    /// Readies the car for a view from inside, as the game does on the way in, and draws as near as the game's own
    /// camera then does: at the outside view's reach, the roof's lining over the driver's head was cut away.
    /// </summary>
    protected override void Prepare(Studio studio)
    {
        var car = studio.Game.Player;
        car.prepareInside(true);
        var eye = QorSpace.ToRender(car.ar_nodes[car.ar_cinecam_node[0]].AbsPosition);
        var forward = Vector3.Normalize(QorSpace.ToRender(car.getDirection()));
        var camera = studio.Aim(eye, eye + forward - new Vector3(0, Drop, 0), FieldOfView);
        camera.NearClip = App.g_camera_manager!.GetCamera()!.NearClip;
    }
}

/// <summary>What the driver's view shows: ahead over the dashboard and the bonnet, at the game's angle.</summary>
internal sealed class CarDriverShot : DriversEyeShot
{
    public override string Name => "car-driver";
    protected override float Drop => 0.06f;

    /// <summary>The in-car view's default angle.</summary>
    protected override float FieldOfView => 75;
}

/// <summary>Down past the steering wheel at the two dials and their needles.</summary>
internal sealed class CarDialsShot : DriversEyeShot
{
    public override string Name => "car-dials";
    protected override float Drop => 0.41f / 0.66f;
    protected override float FieldOfView => 45;
}
