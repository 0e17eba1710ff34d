using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Game.Damage.Glass;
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
    /// <summary>Metres a second in one kilometre an hour.</summary>
    public const float KmhToMs = 1 / 3.6f;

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
        new(HeadlessGame.OnFlatGround(vehicle, WallAnd(furnish)), owned: true);

    /// <summary>Open asphalt without the wall, for driving, or with the hard-driving course laid out ahead.</summary>
    public static ProvingGround Open(string vehicle, bool course = false) =>
        new(HeadlessGame.OnFlatGround(vehicle, course ? AddCourse : null), owned: true);

    /// <summary>The proving ground in a game that someone else owns and ends, such as a shot's.</summary>
    public static ProvingGround In(HeadlessGame game, string vehicle) =>
        new(game.BootOnFlatGround(vehicle, AddWall), owned: false);

    /// <summary>The proving ground with more on it than the wall, in a game that someone else owns.</summary>
    public static ProvingGround In(HeadlessGame game, string vehicle, Action<SceneMap> furnish) =>
        new(game.BootOnFlatGround(vehicle, WallAnd(furnish)), owned: false);

    private static Action<SceneMap> WallAnd(Action<SceneMap> furnish) =>
        map =>
        {
            AddWall(map);
            furnish(map);
        };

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

    /// <summary>
    /// Puts the car just short of the wall and sends every node square at it at one speed, as a launch sled would.
    /// The wall faces the start along x; the car's own heading may be off by a degree after it settles.
    /// </summary>
    /// <param name="overlap">The share of the car's width that meets the wall; the rest passes its left edge.</param>
    /// <param name="struck">The side of the car that meets the wall in an offset hit, in the simulation's space; the side towards -z when none is given.</param>
    public void LaunchAtWall(float metresPerSecond, float overlap = 1, Vector3? struck = null)
    {
        var (nose, right, left) = Extent();
        // The wall's edges, in the simulation's space, where z is the render space's negated.
        float centre = -HeadlessGame.FlatStart.Z;
        float aside = 0;
        if (overlap < 1 && struck is { Z: > 0 })
            aside = centre - WallWidth / 2 - (left - overlap * (left - right));
        else if (overlap < 1)
            aside = centre + WallWidth / 2 - (right + overlap * (left - right));
        Send(WallFaceX - 0.3f - nose, aside, metresPerSecond);
    }

    /// <summary>
    /// How far below the ground the rigid wall reaches, in metres. Standing on the ground, its face ended at the surface,
    /// and a node pressed into the road at the wall's foot met neither the face nor the underside and slid beneath it.
    /// </summary>
    private const float WallBuried = 0.3f;

    /// <summary>The rigid wall, in the simulation's space.</summary>
    public static Solid Wall =>
        new(
            new(
                HeadlessGame.FlatStart.X + WallDistance + WallThickness / 2,
                (WallHeight - WallBuried) / 2,
                -HeadlessGame.FlatStart.Z
            ),
            new Vector3(WallThickness, WallHeight + WallBuried, WallWidth) / 2,
            Quaternion.Identity
        );

    /// <summary>How far ahead of the start the face of the bonnet-high barrier stands, and its height, m.</summary>
    public const float BarrierDistance = 150;
    public const float BarrierHeight = 0.8f;

    /// <summary>A concrete barrier as high as a bonnet across the road, in the simulation's space.</summary>
    public static Solid Barrier =>
        new(
            new(
                HeadlessGame.FlatStart.X + BarrierDistance + WallThickness / 2,
                (BarrierHeight - WallBuried) / 2,
                -HeadlessGame.FlatStart.Z
            ),
            new Vector3(WallThickness, BarrierHeight + WallBuried, WallWidth) / 2,
            Quaternion.Identity
        );

    public static void AddBarrier(SceneMap map) => AddBlock(map, "Barrier", Barrier);

    /// <summary>The barrier's face, in the simulation's space.</summary>
    public static float BarrierFaceX => HeadlessGame.FlatStart.X + BarrierDistance;

    /// <summary>Puts the car just short of the barrier, square to it, and sends it there.</summary>
    public void LaunchAtBarrier(float metresPerSecond) =>
        LaunchAt(BarrierFaceX, -HeadlessGame.FlatStart.Z, metresPerSecond);

    /// <summary>How far ahead of the start the middle of the angled wall's face stands.</summary>
    public const float AngledWallDistance = 200;

    /// <summary>The angled wall, in the simulation's space: the rigid wall's block, turned 30 degrees about the vertical.</summary>
    public static Solid AngledWall
    {
        get
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * MathF.PI / 180);
            var half = new Vector3(WallThickness, WallHeight, WallWidth) / 2;
            var face = new Vector3(
                HeadlessGame.FlatStart.X + AngledWallDistance,
                WallHeight / 2,
                -HeadlessGame.FlatStart.Z
            );
            return new(face + Vector3.Transform(Vector3.UnitX * half.X, turn), half, turn);
        }
    }

    /// <summary>Sets a solid block on the map, given in the simulation's space, whose z is the render space's negated.</summary>
    public static void AddBlock(SceneMap map, string name, Solid solid)
    {
        var centre = solid.Centre with { Z = -solid.Centre.Z };
        // Mirrored in z, a rotation turns about the mirrored axis the other way.
        var q = solid.Turn;
        AddBlock(map, name, centre, solid.Half * 2, new Quaternion(-q.X, -q.Y, q.Z, q.W));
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
        SetMoving(Car, Vector3.UnitX * metresPerSecond);
        Car.ar_sleep_counter = 0;
        Car.ar_state = ActorState.LOCAL_SIMULATED;
    }

    /// <summary>
    /// Sets every node of a car moving at one velocity, as a launch sled brings it up to speed. The glass forgets the
    /// speeds it saw before, so that it does not take the sudden start for a blow.
    /// </summary>
    public static void SetMoving(Actor car, Vector3 velocity)
    {
        for (int i = 0; i < car.ar_num_nodes; i++)
            car.ar_nodes[i].Velocity = velocity;
        if (car.m_gfx_actor?.GetGlassDamage() is { } glass)
            foreach (GlassDamage.Pane pane in glass.Panes)
                pane.ClearImpact();
    }

    public void Dispose()
    {
        if (m_owned)
            Game.Dispose();
    }

    private static void AddWall(SceneMap map) => AddBlock(map, "Wall", Wall);

    /// <summary>
    /// The legs of the hard-driving course: up to how far along it each runs, at what speed in km/h, and by how many
    /// metres the car weaves to either side of the line. A speed beyond the car's is full throttle.
    /// </summary>
    public static readonly (float Until, float Kmh, float Weave)[] CourseLegs =
    [
        (60, 400, 0),
        (125, 60, 0),
        (185, 50, 0),
        (420, 60, 1.5f),
        (560, 110, 0),
        (600, 30, 0),
        (700, 400, 0),
        (780, 70, 0),
        (900, 55, 1.5f),
    ];

    /// <summary>
    /// The line that the hard-driving course is laid along: from the start along its heading, on the ground plane of
    /// the simulation's space, where z is the render space's negated.
    /// </summary>
    public static (Vector3 Origin, Vector3 Heading) CourseLine =>
        (new(HeadlessGame.FlatStart.X, 0, -HeadlessGame.FlatStart.Z), Vector3.UnitX);

    /// <summary>Where the course's obstacles begin along the line: kerbs, then a ramp to a ledge 0.5 m up.</summary>
    private const float KerbsFrom = 70;

    private const float RampFrom = 132;
    private const float RampLength = 10;
    private const float LedgeLength = 18;
    private const float LedgeHeight = 0.5f;
    private const float LaneWidth = 4;

    /// <summary>
    /// How far below the ground the course's solids reach, their slopes running on down to it: beyond where a node in
    /// the ground's surface feels their undersides, which would hold a tyre's nodes down once they had sunk in.
    /// </summary>
    private const float Buried = 0.3f;

    /// <summary>
    /// Kerbs, each a low hump across the lane or under one side's wheels, then a ramp to a ledge that ends in a drop.
    /// Each is one solid whose slopes run on below the ground, so that a tyre rolling onto it meets only its top: a
    /// face standing across the way under the surface, such as the front of a block set against the ramp's end,
    /// would stop the tyre's nodes dead as they sink into the surface, a blow as hard as a kerb strike.
    /// </summary>
    private static void AddCourse(SceneMap map)
    {
        const float KerbHeight = 0.06f;
        const float KerbHalf = 0.35f;
        // From a little off the centre line to the lane's edge: every car's wheels of one side, from the hatchback's
        // to the lorry's, ride on it, well clear of its inner edge, whose side would catch a tyre running along it.
        const float SideKerb = 1.65f;
        for (int k = 0; k < 4; k++)
        {
            float x = KerbsFrom + 14 * k;
            AddHump(map, x, KerbHeight, KerbHalf, 0, LaneWidth);
            // Alternately under the left and the right wheels.
            float side = (k % 2 == 0 ? 1 : -1) * (LaneWidth - SideKerb) / 2;
            AddHump(map, x + 7, KerbHeight, KerbHalf, side, SideKerb);
        }

        float top = RampFrom + RampLength;
        float end = top + LedgeLength;
        float foot = RampFrom - Buried * RampLength / LedgeHeight;
        AddSolid(map, "Ledge", [(foot, -Buried), (end, -Buried), (end, LedgeHeight), (top, LedgeHeight)], 0, LaneWidth);
    }

    private static void AddHump(SceneMap map, float along, float height, float half, float aside, float width)
    {
        float run = half * (1 + Buried / height);
        AddSolid(map, "Kerb", [(along - run, -Buried), (along + run, -Buried), (along, height)], aside, width);
    }

    /// <summary>
    /// A solid across a width centred the given metres to the side of the line, whose section along the course is a
    /// convex outline of points in metres along it and up from the ground, anticlockwise seen from the line's left.
    /// </summary>
    private static void AddSolid(SceneMap map, string name, (float Along, float Up)[] outline, float aside, float width)
    {
        var start = HeadlessGame.FlatStart;
        var section = outline.Select(point => new Vector2(point.Along, point.Up)).ToList();
        var mesh = new MeshBuilder().Extrude(section, -width / 2, width / 2).ToMesh(name.ToLowerInvariant());
        var solid = new SceneObject(name, map.Owner);
        // Render z runs against the simulation's.
        solid.SetPose(new Vector3(start.X, 0, start.Z - aside), Quaternion.Identity);
        solid.Add<MeshView>().Mesh = mesh;
        solid.Add<SceneMapCollision>();
    }

    private static void AddBlock(SceneMap map, string name, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, size).ToMesh(name.ToLowerInvariant());
        var block = new SceneObject(name, map.Owner);
        block.SetPose(centre, rotation);
        block.Add<MeshView>().Mesh = mesh;
        block.Add<SceneMapCollision>();
    }
}

/// <summary>A solid block of the map in the simulation's space: its centre, half its size and its turn. A plain value.</summary>
internal readonly record struct Solid(Vector3 Centre, Vector3 Half, Quaternion Turn)
{
    /// <summary>How deep inside the block a point lies, in metres; 0 outside it.</summary>
    public float Depth(Vector3 point)
    {
        var local = Vector3.Transform(point - Centre, Quaternion.Conjugate(Turn));
        var room = Half - Vector3.Abs(local);
        return MathF.Max(0, MathF.Min(room.X, MathF.Min(room.Y, room.Z)));
    }
}
