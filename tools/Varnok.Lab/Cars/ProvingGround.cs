using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Cars;

/// <summary>
/// One car in the real game, headless, on flat asphalt with a rigid wall ahead of its start: spawned, driven,
/// braked and crashed, and measured. Main thread, between frames.
/// </summary>
internal sealed class ProvingGround : IDisposable
{
    /// <summary>How far ahead of the start the wall's face stands, along the car's heading.</summary>
    public const float WallDistance = 400;

    public const float WallHeight = 3;
    private const float WallWidth = 12;
    private const float WallThickness = 2;

    private readonly bool m_owned;

    private ProvingGround(HeadlessGame game, bool owned) => (Game, Car, m_owned) = (game, game.Player, owned);

    public HeadlessGame Game { get; }

    /// <summary>The car on trial, spawned as the player's; it stays the car on trial when the player leaves it.</summary>
    public Actor Car { get; }

    /// <summary>The wall's face, in the simulation's space.</summary>
    public static float WallFaceX => HeadlessGame.FlatStart.X + WallDistance;

    public static ProvingGround With(string vehicle) => new(HeadlessGame.OnFlatGround(vehicle, AddWall), owned: true);

    /// <summary>The proving ground with more on it than the wall, such as a pole or a second car.</summary>
    public static ProvingGround With(string vehicle, Action<SceneMap> furnish) =>
        new(HeadlessGame.OnFlatGround(vehicle, map =>
            {
                AddWall(map);
                furnish(map);
            }), owned: true);

    /// <summary>The proving ground in a game that someone else owns and ends, such as a shot's.</summary>
    public static ProvingGround In(HeadlessGame game, string vehicle) =>
        new(game.BootOnFlatGround(vehicle, AddWall), owned: false);

    /// <summary>The mean of the car's node positions, in the simulation's space.</summary>
    public Vector3 Centre
    {
        get
        {
            var sum = Vector3.Zero;
            for (int i = 0; i < Car.ar_num_nodes; i++)
                sum += Car.ar_nodes[i].AbsPosition;
            return sum / Car.ar_num_nodes;
        }
    }

    /// <summary>Forward speed in m/s.</summary>
    public float Speed => Vector3.Dot(Car.ar_nodes[0].Velocity, Car.getDirection());

    public bool Sleeping => Car.ar_state == ActorState.LOCAL_SLEEPING;

    public int BrokenBeams
    {
        get
        {
            int broken = 0;
            for (int b = 0; b < Car.ar_num_beams; b++)
                broken += Car.ar_beams[b].bm_broken ? 1 : 0;
            return broken;
        }
    }

    /// <summary>Holds the pedals and the wheel as the player would, from -1 (left) to 1 (right).</summary>
    public void Pedals(float throttle = 0, float brake = 0, float steer = 0)
    {
        var manager = Game.Context.GetActorManager()!;
        (manager.testAccelerate, manager.testBrake, manager.testSteer) = (throttle, brake, steer);
    }

    /// <summary>Length of the car's nodes along its heading, tyres left out.</summary>
    public float Length(Func<int, bool>? among = null)
    {
        var heading = Car.getDirection();
        float least = float.MaxValue;
        float most = float.MinValue;
        for (int i = 0; i < Car.ar_num_nodes; i++)
        {
            ref var node = ref Car.ar_nodes[i];
            if (node.nd_tyre_node || node.nd_rim_node || (among is not null && !among(i)))
                continue;
            float along = Vector3.Dot(node.AbsPosition, heading);
            least = MathF.Min(least, along);
            most = MathF.Max(most, along);
        }
        return most - least;
    }

    /// <summary>
    /// Puts the car just short of the wall and sends every node square at it at one speed, as a launch sled would.
    /// The wall faces the start along x; the car's own heading may be off by a degree after it settles.
    /// </summary>
    /// <param name="overlap">The share of the car's width that meets the wall; the rest passes its left edge.</param>
    public void LaunchAtWall(float metresPerSecond, float overlap = 1)
    {
        var (nose, right, left) = Extent();
        // The wall's left edge, in the simulation's space, where z is the render space's negated.
        float edge = -HeadlessGame.FlatStart.Z + WallWidth / 2;
        float aside = overlap < 1 ? edge - (right + overlap * (left - right)) : 0;
        Send(WallFaceX - 0.3f - nose, aside, metresPerSecond);
    }

    /// <summary>Puts the car just short of a face across the x axis, centred on a line along x, and sends it there.</summary>
    public void LaunchAt(float faceX, float lineZ, float metresPerSecond)
    {
        var (nose, right, left) = Extent();
        Send(faceX - 0.3f - nose, lineZ - (right + left) / 2, metresPerSecond);
    }

    /// <summary>The car's foremost x and its extent across, in the simulation's space.</summary>
    private (float Nose, float Right, float Left) Extent()
    {
        float nose = float.MinValue;
        (float right, float left) = (float.MaxValue, float.MinValue);
        for (int i = 0; i < Car.ar_num_nodes; i++)
        {
            var position = Car.ar_nodes[i].AbsPosition;
            nose = MathF.Max(nose, position.X);
            (right, left) = (MathF.Min(right, position.Z), MathF.Max(left, position.Z));
        }
        return (nose, right, left);
    }

    private void Send(float ahead, float aside, float metresPerSecond)
    {
        Car.resetPosition(
            Car.ar_nodes[0].AbsPosition + Vector3.UnitX * ahead + Vector3.UnitZ * aside,
            setInitPosition: false
        );
        for (int i = 0; i < Car.ar_num_nodes; i++)
            Car.ar_nodes[i].Velocity = Vector3.UnitX * metresPerSecond;
        Car.ar_sleep_counter = 0;
        Car.ar_state = ActorState.LOCAL_SIMULATED;
    }

    public void Dispose()
    {
        if (m_owned)
            Game.Dispose();
    }

    private static void AddWall(SceneMap map)
    {
        var start = HeadlessGame.FlatStart;
        // The start is in render space, as the wall's pose is.
        var centre = new Vector3(start.X + WallDistance + WallThickness / 2, WallHeight / 2, start.Z);
        var mesh = new MeshBuilder().Box(Vector3.Zero, new(WallThickness, WallHeight, WallWidth)).ToMesh("wall");
        var wall = new SceneObject("Wall", map.Owner);
        wall.SetPose(centre, Quaternion.Identity);
        wall.Add<MeshView>().Mesh = mesh;
        wall.Add<SceneMapCollision>();
    }
}
