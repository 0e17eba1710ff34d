/*
 * Gives the driving tests a complete car and the means to drive it. The constructor parses the
 * vehicle text with a test's extra sections, spawns the actor and starts the engine. Pedals and
 * Steering only set what is asked for; time passes in Frame, which Tap, Drive and DriveUntil call
 * and which applies inputs and aids before it steps the physics. Pedal and key values are held in
 * InputEngine, outside the car, and last until they are set again.
 */
using System.Numerics;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;

namespace Varnok.Tests.Sim.Driving;

/// <summary>
/// A four-speed buggy on flat ground, built from a vehicle file and driven through the input events at
/// 50 frames a second. It faces -x, so its right is -z.
/// </summary>
public sealed class TestCar
{
    public const float FrameSeconds = 0.02f;
    private const int FrameNodes = 16;
    /// <summary>
    /// Has to match FrameSeconds: 40 steps must cover 0.02 s, since Frame hands that time to the
    /// controls and divides by it to get the velocity.
    /// </summary>
    private const int StepsPerFrame = 40;

    /// <summary>
    /// Joins each pair of the 16 frame nodes once, as b is always below a: 16 * 15 / 2 = 120 beams.
    /// </summary>
    private static readonly string FrameBeams = string.Join(
        '\n',
        from a in Enumerable.Range(0, FrameNodes)
        from b in Enumerable.Range(0, a)
        select $"{b}, {a}"
    );

    /// <summary>
    /// Simulated seconds since the car was built, for the aids that go by time.
    /// </summary>
    private double m_clock;

    public TestCar(string sections = "", bool allWheelDrive = true)
    {
        // The extra sections are simply appended. The blank line that closes the definition ends
        // its last line, so the first section keyword starts on a line of its own. Only the front
        // wheels' drive can be switched off; the rear ones are driven in both cases.
        var document = Parser.ParseText(Definition(frontDrive: allWheelDrive ? 1 : 0) + sections, out var messages);
        // A section that the parser complains about fails the test here, before any driving.
        Assert.Empty(messages);
        Actor = new Actor(1, document, new QorTerrain(flat_height: 0));
        var spawner = new ActorSpawner();
        spawner.ConfigureSections("", document, "buggy.qorr");
        spawner.ProcessNewActor(Actor, document, Vector3.Zero);
        Actor.recalculateNodeMasses();
        Actor.calcNodeConnectivityGraph();
        Actor.ar_initial_node_positions = Actor.Positions();
        Actor.ar_state = ActorState.LOCAL_SIMULATED;
        Actor.ar_disable_aerodyn_turbulent_drag = true;
        Actor.UpdateBoundingBoxes();
        // Frame reads the average position before its first step, so it must be valid by now or
        // the first velocity would be wrong.
        Actor.calculateAveragePosition();
        // Tests begin with a running engine; one that wants a cold start has to switch it off
        // first.
        Engine.startEngine();
    }

    public Actor Actor { get; }
    public Engine Engine => Actor.ar_engine!;

    /// <summary>From -1 (left) to 1 (right).</summary>
    public float Steering { get; set; }

    /// <summary>m/s, negative while backing up.</summary>
    public float Speed => Vector3.Dot(Actor.ar_nodes[0].Velocity, Actor.getDirection());

    public Vector3 Position => Actor.ar_nodes[0].AbsPosition;

    // Nodes 0 to 15 are a rigid frame. Each front wheel's carrier (16 to 18, 19 to 21) turns on two of them.
    public static string Definition(int frontDrive = 1) =>
        $"""
            Buggy
            globals
            500, 0
            minimass
            30
            set_beam_defaults 3000000, 1000, 100000000, 100000000
            nodes
            0, 0, 0.35, 0
            1, 1.6, 0.35, 0
            2, 0, 0.35, 0.6
            3, 0, 0.35, -0.6
            4, -1.3, 0.2, 0.6
            5, -1.3, 0.6, 0.6
            6, -1.3, 0.2, -0.6
            7, -1.3, 0.6, -0.6
            8, -1, 0.35, 0
            9, 0, 0.9, 0
            10, 1.3, 0.8, 0.4
            11, 1.3, 0.8, -0.4
            12, 1.3, 0.35, 0.7
            13, 1.3, 0.35, 0.9
            14, 1.3, 0.35, -0.7
            15, 1.3, 0.35, -0.9
            16, -1.3, 0.35, 0.7
            17, -1.3, 0.35, 0.9
            18, -1, 0.35, 0.6
            19, -1.3, 0.35, -0.7
            20, -1.3, 0.35, -0.9
            21, -1, 0.35, -0.6
            beams
            {FrameBeams}
            {Carrier(kingpin: 4, first: 16)}
            {Carrier(kingpin: 6, first: 19)}
            hydros
            18, 8, -0.22
            21, 8, 0.22
            cameras
            0, 1, 2
            wheels
            0.35, 0.2, 12, 16, 17, 9999, 4, {frontDrive}, 18, 50, 300000, 100, tracks/wheelface, tracks/wheelband1
            0.35, 0.2, 12, 19, 20, 9999, 4, {frontDrive}, 21, 50, 300000, 100, tracks/wheelface, tracks/wheelband1
            0.35, 0.2, 12, 12, 13, 9999, 1, 1, 2, 50, 300000, 100, tracks/wheelface, tracks/wheelband1
            0.35, 0.2, 12, 14, 15, 9999, 1, 1, 3, 50, 300000, 100, tracks/wheelface, tracks/wheelband1
            engine
            1200, 5500, 220, 4, 3, 1, 3, 2, 1.4, 1, -1
            engoption
            0.04, c, 1000
            brakes
            3000
            antilockbrakes 4, 5, 100, mode: on

            """;

    /// <summary>
    /// Sets both pedals at once, so one that is left out is released, and a call without arguments
    /// lets go of both.
    /// </summary>
    public void Pedals(float throttle = 0, float brake = 0)
    {
        InputEngine.setEventOverride(events.EV_TRUCK_ACCELERATE, throttle);
        InputEngine.setEventOverride(events.EV_TRUCK_BRAKE, brake);
    }

    /// <summary>
    /// Holds the key for exactly one frame. The key bounce time is then run on, so that the same
    /// key can be tapped again straight away.
    /// </summary>
    public void Tap(events key)
    {
        InputEngine.setEventOverride(key, 1);
        Frame();
        InputEngine.setEventOverride(key, 0);
        InputEngine.updateKeyBounces(1);
    }

    public void Drive(float seconds, Action? eachFrame = null)
    {
        // Rounding keeps an inexact quotient from adding a frame: 0.7 s is 35 frames, even if the
        // division gives slightly more.
        for (int frame = 0; frame < MathF.Round(seconds / FrameSeconds); frame++)
        {
            Frame();
            eachFrame?.Invoke();
        }
    }

    /// <summary>Fails the test when the condition is not met in time.</summary>
    public void DriveUntil(Func<bool> reached, float withinSeconds, Action? eachFrame = null)
    {
        // The condition is looked at before the first frame, so it may return without driving. The
        // callback still runs after the frame that meets the condition, so it sees the final state
        // too.
        for (float seconds = 0; !reached(); seconds += FrameSeconds)
        {
            Assert.True(
                seconds < withinSeconds,
                $"Not reached: {Speed} m/s, gear {Engine.getGear()}, {Engine.getRPM()} RPM"
            );
            Drive(FrameSeconds, eachFrame);
        }
    }

    /// <summary>
    /// Ties the three carrier nodes to one another and to the kingpin's two, 2 + 3 + 4 = 9 beams.
    /// The kingpin's own beam is already in the frame. With no other plain beams, the carrier can
    /// swing about the kingpin, and the hydro sets its angle. The test b &lt; a needs first to be
    /// above both kingpin nodes.
    /// </summary>
    private static string Carrier(int kingpin, int first)
    {
        int[] nodes = [kingpin, kingpin + 1, first, first + 1, first + 2];
        return string.Join('\n', from a in nodes[2..] from b in nodes where b < a select $"{b}, {a}");
    }

    private void Frame()
    {
        // Written anew each frame, because Apply changes the command in place and its correction
        // would otherwise feed into the next frame.
        Actor.ar_hydro_dir_command = Steering;
        Engine.UpdateInputEvents(FrameSeconds);
        DriveAssist.UpdateActor(Actor, isPlayer: true);
        DriveAssist.Apply(Actor, m_clock);
        if (Actor.cc_mode)
            Actor.UpdateCruiseControl(FrameSeconds);

        Vector3 before = Actor.m_avg_node_position;
        Actor.Step(StepsPerFrame);
        // The mean velocity over the frame just stepped, which Apply uses in the next one.
        Actor.m_avg_node_velocity = (Actor.m_avg_node_position - before) / FrameSeconds;
        m_clock += FrameSeconds;
    }
}
