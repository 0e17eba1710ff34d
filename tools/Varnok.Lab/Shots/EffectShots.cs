using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Fx;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>
/// The default car on the crash-test ground's run-up, whose asphalt is drawn and marks, with a camera of its own that
/// follows the car's heading and the interface hidden. Main thread.
/// </summary>
internal abstract class RunUpShot : IShot
{
    private const int SettleFrames = 90;

    public abstract string Name { get; }

    public void Stage(Studio studio)
    {
        studio.Game.Boot("Map5");
        Studio.OwnCamera();
        studio.Run(SettleFrames);
        Studio.HideInterface();
        Act(studio, studio.Game.Player);
    }

    /// <summary>What happens to the settled car, ending with the camera aimed.</summary>
    protected abstract void Act(Studio studio, Actor car);

    protected static Vector3 Centre(Actor car)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < car.ar_num_nodes; i++)
            sum += car.ar_nodes[i].AbsPosition;
        return sum / car.ar_num_nodes;
    }

    /// <summary>The car's heading on the ground, in simulation space.</summary>
    protected static Vector3 Forward(Actor car) => Vector3.Normalize(car.getDirection() with { Y = 0 });

    /// <summary>
    /// Points the camera from metres ahead of a simulation-space point, to its left and above it, at metres ahead of
    /// and to the left of it, in the terms of a heading.
    /// </summary>
    protected static void Aim(Studio studio, Vector3 at, Vector3 forward, Vector3 eye, Vector3 target, float fov)
    {
        Vector3 left = Vector3.Cross(Vector3.UnitY, forward);
        Vector3 Place(Vector3 local) => at + forward * local.X + left * local.Y + Vector3.UnitY * local.Z;
        studio.Aim(QorSpace.ToRender(Place(eye)), QorSpace.ToRender(Place(target)), fov);
    }

    /// <summary>
    /// Runs frames with the camera looking down on the car from above: the effects are laid only near the camera, and
    /// a view of the road alone is quick to draw.
    /// </summary>
    protected static void Follow(Studio studio, Actor car, float seconds, Action? everyFrame = null)
    {
        Vector3 forward = Forward(car);
        int frames = (int)MathF.Round(seconds * 60);
        for (int frame = 0; frame < frames; frame++)
        {
            Aim(studio, Centre(car), forward, eye: new(-1, 0, 9), target: new(0.5f, 0, 0), fov: 50);
            everyFrame?.Invoke();
            studio.Run();
        }
    }

    protected static void Launch(Actor car, Vector3 velocity) => ProvingGround.SetMoving(car, velocity);
}

/// <summary>The car sliding on its roof along the run-up: its body scrapes the asphalt in a stream of sparks.</summary>
internal sealed class SparksShot : RunUpShot
{
    private const float SlideSpeed = 20;

    /// <summary>How far above its settled height the turned body starts, so that it lands on its roof.</summary>
    private const float Lift = 0.3f;

    public override string Name => "sparks";

    protected override void Act(Studio studio, Actor car)
    {
        Vector3 forward = Forward(car);
        TurnOver(car, forward);
        Launch(car, forward * SlideSpeed);
        Follow(studio, car, seconds: 1.1f);
        Aim(studio, Centre(car), forward, eye: new(2.5f, 7.5f, 1.3f), target: new(-0.8f, 0, 0.3f), fov: 38);
        studio.Run();
    }

    /// <summary>Turns the body half a turn about its heading, wheels up, and lifts it clear of the ground.</summary>
    private static void TurnOver(Actor car, Vector3 forward)
    {
        Vector3 centre = Centre(car);
        var turn = Quaternion.CreateFromAxisAngle(forward, MathF.PI);
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            ref var node = ref car.ar_nodes[i];
            node.AbsPosition = centre + Vector3.Transform(node.AbsPosition - centre, turn) + Vector3.UnitY * Lift;
            node.RelPosition = node.AbsPosition - car.ar_origin;
        }
        car.resetPosition(Vector3.Zero, setInitPosition: false);
    }
}

/// <summary>
/// The car braked hard with its wheels locked into a wall across the run-up, a moment after it came to rest: the
/// rubber it laid leads up to it, and its broken radiator is leaking into a pool under the nose.
/// </summary>
internal class SkidAndLeakShot : RunUpShot
{
    private const float LaunchSpeed = 21;

    /// <summary>How far ahead of the nose the wall stands: the car has slowed to about 56 km/h when it gets there.</summary>
    private const float Gap = 12;

    public override string Name => "skid-and-leak";

    protected override void Act(Studio studio, Actor car)
    {
        Vector3 forward = Forward(car);
        Wall(studio, car, forward);
        Launch(car, forward * LaunchSpeed);
        car.ar_parking_brake = true;
        Follow(studio, car, seconds: 9, everyFrame: () => car.ar_brake = 1);
        Leak(studio, car, forward);
    }

    /// <summary>What follows the crash, ending with the camera aimed.</summary>
    protected virtual void Leak(Studio studio, Actor car, Vector3 forward)
    {
        // From ahead and to the left of the crumpled nose, past the end of the wall, back along the marks.
        Aim(studio, Centre(car), forward, eye: new(2, 4.6f, 1.5f), target: new(-2.5f, 0, 0), fov: 55);
        studio.Run();
    }

    /// <summary>A concrete wall across the road, solid to the car and drawn.</summary>
    private static void Wall(Studio studio, Actor car, Vector3 forward)
    {
        float front = float.MinValue;
        for (int i = 0; i < car.ar_num_nodes; i++)
            front = MathF.Max(front, Vector3.Dot(car.ar_nodes[i].AbsPosition, forward));
        Vector3 centre = Centre(car);
        Vector3 face = centre + forward * (front - Vector3.Dot(centre, forward) + Gap);
        var terrain = studio.Game.Context.GetTerrain()!;
        float ground = terrain.getHeightAt(face.X, face.Z);
        Vector3 middle = new Vector3(face.X, ground, face.Z) + forward * 0.5f;
        var collisions = terrain.m_collisions;
        // Turned about the vertical, in degrees, so that its thin side lies along the heading.
        collisions.addCollisionBox(
            new CollisionBoxDef(middle, new Vector3(-0.5f, -1, -3), new Vector3(0.5f, 1.6f, 3))
            {
                rot = new Vector3(0, MathF.Atan2(-forward.Z, forward.X) * 180 / MathF.PI, 0),
            }
        );
        collisions.EnsureNativeData();

        var wall = new SceneObject("Wall")
        {
            Position = QorSpace.ToRender(middle + Vector3.UnitY * 0.3f),
            Rotation = Geometry.LookRotation(QorSpace.ToRender(forward)),
            LocalScale = new Vector3(6, 2.6f, 1),
        };
        wall.Add(new MeshView(Shapes.Cube(), CarShot.Surface("concrete")));
    }
}

/// <summary>
/// The same car half a minute after the crash, from low beside it: the coolant from its broken radiator has spread
/// into a pool under the car.
/// </summary>
internal sealed class LeakPoolShot : SkidAndLeakShot
{
    private const float WaitSeconds = 30;

    public override string Name => "leak-pool";

    protected override void Leak(Studio studio, Actor car, Vector3 forward)
    {
        // Looking up at the sky while the pool grows, which is quick to draw.
        Aim(studio, Centre(car), forward, eye: new(0, 0, 2), target: new(0, 0, 30), fov: 55);
        studio.Game.RunSeconds(WaitSeconds);
        // Low beside the car, under the sill, where the pool shows between the wheels.
        Aim(studio, Centre(car), forward, eye: new(0.2f, 3.0f, 0.3f), target: new(1.0f, 0, 0.05f), fov: 55);
        studio.Run();
    }
}

/// <summary>
/// The default car on the run-up in the rain at 90 km/h, seen from behind and to its side: its tyres throw spray and
/// drops off the wet road.
/// </summary>
internal sealed class SprayShot : RunUpShot
{
    private const float Speed = 25;

    /// <summary>Frames for the rain to wet the road before the run.</summary>
    private const int WettingFrames = 240;

    public override string Name => "spray";

    protected override void Act(Studio studio, Actor car)
    {
        WeatherSystem.Set(studio.Game.Map, WeatherSystem.Resolve(WeatherSystem.Rain));
        Aim(studio, Centre(car), Forward(car), eye: new(-7, 3, 2), target: new(2, 0, 0.4f), fov: 50);
        studio.Run(WettingFrames);
        Vector3 forward = Forward(car);
        Launch(car, forward * Speed);
        var manager = studio.Game.Context.GetActorManager()!;
        for (int frame = 0; frame < 75; frame++)
        {
            manager.testAccelerate = 1;
            // Low behind the right rear wheel, where the mist it throws trails back past the camera.
            Aim(studio, Centre(car), forward, eye: new(-2.8f, -1.7f, 0.55f), target: new(0.4f, -0.8f, 0.4f), fov: 55);
            studio.Run();
        }
    }
}

/// <summary>
/// The default car parked with its engine revved in neutral against the limiter and then let go: it smokes from its
/// tips and pops flames. The picture is taken in the frame after a pop. Main thread.
/// </summary>
internal sealed class ExhaustShot : CarShot
{
    private const float RevSeconds = 3;
    private const float PopWaitSeconds = 1.5f;

    public override string Name => "exhaust";
    protected override Vector3 Eye => new(-4.6f, 1.8f, 0.9f);
    protected override Vector3 Target => new(-2.4f, 0, 0.35f);
    protected override float FieldOfView => 45;

    protected override void Prepare(Studio studio)
    {
        Actor car = studio.Game.Player;
        car.ar_parking_brake = true;
        car.ar_engine!.autoShiftSet(Engine.autoswitch.NEUTRAL);
        var manager = studio.Game.Context.GetActorManager()!;
        manager.testAccelerate = 1;
        studio.Game.RunSeconds(RevSeconds);
        manager.testAccelerate = 0;
        int pops = VehicleFx.s_stat_pops;
        studio.Game.RunUntil(() => VehicleFx.s_stat_pops > pops, PopWaitSeconds);
    }
}

/// <summary>
/// The default car a fifth of a second into a 56 km/h wall crash: flakes of its red paint, dark chips and bolts fly off
/// the nose.
/// </summary>
internal sealed class DebrisShot : WallCrashShot
{
    public override string Name => "debris";
    protected override float After => 0.2f;

    // Beside the front wheel, looking along the crumpled wing at the flakes thrown up over the nose.
    protected override Vector3 Eye => new(-0.5f, 3.0f, 1.6f);
    protected override Vector3 Target => new(1.3f, 0.3f, 0.9f);
}

/// <summary>
/// The same crash two and a half seconds on: glass crumbs lie on the road. Debris meets only the ground, so the flakes
/// that keep the nose's speed come down beyond the wall, out of this view.
/// </summary>
internal sealed class DebrisRestShot : WallCrashShot
{
    public override string Name => "debris-rest";
    protected override float After => 2.5f;
    protected override Vector3 Eye => new(-0.6f, 2.4f, 4.2f);
    protected override Vector3 Target => new(2.0f, 1.2f, 0);
}

/// <summary>
/// The default car crashed into the wall with its lamps on and then reset: whole again, glass, paint and lamps as they
/// were. Seen as car-dented sees the crash.
/// </summary>
internal sealed class CrashResetShot : WallCrashShot
{
    public override string Name => "crash-reset";
    protected override float After => 2.5f;
    protected override Vector3 Eye => new(4.2f, 3.1f, 1.45f);

    public override void Stage(Studio studio)
    {
        base.Stage(studio);
        Actor car = studio.Game.Player;
        car.setHeadlightsVisible(true);
        car.reset(keep_position: false);
        studio.RunWithCuts(1);
        Aim(studio);
    }
}

/// <summary>
/// The default car at 80 km/h into a pole, a moment after its crumpling nose throws its first burst of debris over the
/// pole: flakes of its red paint among dark chips and bolts, seen from low beside the road ahead against the sky.
/// </summary>
internal abstract class PoleDebrisShot : IShot
{
    private const float ImpactKmh = 80;

    /// <summary>The pieces thrown when the burst has come, and the frames it then flies before the picture.</summary>
    private const int Burst = 8;

    private const int FlightFrames = 5;

    public abstract string Name { get; }

    /// <summary>Where the camera stands: metres ahead of the pole, to the car's left and above the ground.</summary>
    protected abstract Vector3 Eye { get; }

    /// <summary>Where it looks, in the same terms.</summary>
    protected abstract Vector3 Target { get; }

    protected abstract float FieldOfView { get; }

    public void Stage(Studio studio)
    {
        var ground = ProvingGround.In(studio.Game, CarShot.DefaultCar, CrashTrials.AddPole);
        CarShot.Surroundings();
        Varnok.Host.Scene.Stage.FindObject("Pole")!.Get<MeshView>()!.Materials = [CarShot.Surface("concrete")];
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(2);
        float poleX = HeadlessGame.FlatStart.X + CrashTrials.PoleDistance;
        ground.LaunchAt(poleX - CrashTrials.PoleRadius, -HeadlessGame.FlatStart.Z, ImpactKmh * ProvingGround.KmhToMs);
        studio.Game.RunUntil(() => CrashFx.Get().LiveDebris >= Burst, seconds: 1);
        studio.Run(FlightFrames);

        // The car runs along x; its left is the render space's negative z.
        var foot = new Vector3(poleX, 0, HeadlessGame.FlatStart.Z);
        Vector3 Place(Vector3 local) => foot + new Vector3(local.X, local.Z, -local.Y);
        studio.Aim(Place(Eye), Place(Target), FieldOfView);
        studio.Run();
    }
}

/// <summary>Close on the burst: the flakes are the body's red, lacquered, beside black chips and a bolt.</summary>
internal sealed class DebrisFlakesShot : PoleDebrisShot
{
    public override string Name => "debris-flakes";
    protected override Vector3 Eye => new(2.3f, 1.4f, 1.1f);
    protected override Vector3 Target => new(2.05f, 0, 1.5f);
    protected override float FieldOfView => 36;
}

/// <summary>Farther back, looking past the burst at the red car wrapped round the pole.</summary>
internal sealed class DebrisBurstShot : PoleDebrisShot
{
    public override string Name => "debris-burst";
    protected override Vector3 Eye => new(3.0f, 1.3f, 0.9f);
    protected override Vector3 Target => new(1.9f, 0, 1.4f);
    protected override float FieldOfView => 46;
}
