using System.Numerics;
using Varnok.Forge.Vehicles;

namespace Varnok.Lab.Cars;

/// <summary>
/// The handling trials of the proving ground: grip on a circle, tracking at top speed, a slide at full lock, and a
/// minute of hard driving over kerbs and a drop that must leave the car whole. Main thread.
/// </summary>
internal static class DriveTrials
{
    private const float Gravity = 9.81f;

    public static IEnumerable<Figure> Run(CarDesign design)
    {
        foreach (var figure in Circle(design))
            yield return figure;
        foreach (var figure in Straight(design))
            yield return figure;
        if (design.Class == VehicleClass.Car)
        {
            foreach (var figure in FullLock(design))
                yield return figure;
        }
    }

    /// <summary>
    /// Holds the car on a circle of fixed radius while the speed creeps up, until it can no longer hold the line: the
    /// highest lateral acceleration it kept up for a second on the circle, and how far it rolled over that second. The
    /// lurch as the car lets go of the circle is the full-lock trial's to judge.
    /// </summary>
    private static IEnumerable<Figure> Circle(CarDesign design)
    {
        const float Radius = 35;
        const float Creep = 0.2f;
        const float Window = 1;
        const float Off = 1.5f;
        using var ground = ProvingGround.With(design.File);
        ground.Game.RunSeconds(2);
        var driver = new Driver(ground, design);
        var centre = driver.Position + driver.Left * Radius;
        float target = 5;
        float best = 0;
        float roll = 0;
        var samples = new Queue<(float Lateral, float Roll)>();
        float step = driver.Step;
        for (float t = 0; t < 120 && target < 45; t += step)
        {
            target += Creep * step;
            driver.HoldCircle(centre, Radius, target);
            ground.Game.Run();
            float off = driver.DistanceFrom(centre) - Radius;
            float speed = driver.Velocity.Length();
            if (MathF.Abs(off) > Off)
            {
                samples.Clear();
                if (off > 3 * Off)
                    break;
                continue;
            }
            samples.Enqueue((speed * speed / (Radius + off), MathF.Abs(driver.RollDegrees)));
            if (samples.Count > Window / step)
            {
                samples.Dequeue();
                float lateral = samples.Average(sample => sample.Lateral) / Gravity;
                if (lateral > best)
                    (best, roll) = (lateral, samples.Max(sample => sample.Roll));
            }
        }
        yield return new("circle grip", best, TrialRanges.For(design).MinGrip, 1.05f, "g");
        yield return new("circle roll", roll, 0, design.Class == VehicleClass.Car ? 8 : 14, "deg");
    }

    /// <summary>
    /// Hands off the wheel at 100 km/h and again at top speed: how far the car wanders from its line over 100 m.
    /// </summary>
    private static IEnumerable<Figure> Straight(CarDesign design)
    {
        using var ground = ProvingGround.Open(design.File);
        ground.Game.RunSeconds(2);
        var driver = new Driver(ground, design);
        driver.Cruise(100 * ProvingGround.KmhToMs, seconds: 40);
        yield return new("drift at 100", driver.DriftOver(100, 100 * ProvingGround.KmhToMs), 0, 1, "m");

        float top = driver.FlatOut(seconds: 70);
        var ranges = TrialRanges.For(design);
        yield return new("top speed", top / ProvingGround.KmhToMs, ranges.MinTopKmh, ranges.MaxTopKmh, "km/h");
        yield return new("drift at top", driver.DriftOver(100, float.PositiveInfinity), 0, 1, "m");
    }

    /// <summary>Full lock at 80 km/h: a low car slides and spins out before it tips.</summary>
    private static IEnumerable<Figure> FullLock(CarDesign design)
    {
        using var ground = ProvingGround.Open(design.File);
        ground.Game.RunSeconds(2);
        var driver = new Driver(ground, design);
        driver.Cruise(80 * ProvingGround.KmhToMs, seconds: 30);
        float roll = 0;
        float slip = 0;
        for (float t = 0; t < 3; t += driver.Step)
        {
            ground.Pedals(throttle: 0.3f, steer: 1);
            ground.Game.Run();
            roll = MathF.Max(roll, MathF.Abs(driver.RollDegrees));
            slip = MathF.Max(slip, MathF.Abs(driver.SlipDegrees));
        }
        yield return new("lock slip", slip, 6, 180, "deg");
        yield return new("lock roll", roll, 0, 10, "deg");
    }

    /// <summary>
    /// A minute of hard driving: a full-throttle start, kerbs, a 0.5 m drop, a slalom and a stop from speed. Nothing
    /// may break: no beam, no pane, no lamp, and no glass frame strained to where it would crack.
    /// </summary>
    public static IEnumerable<Figure> HardMinute(CarDesign design)
    {
        using var ground = ProvingGround.Open(design.File, course: true);
        // The glass takes its rest shape once the car has settled.
        ground.Game.RunSeconds(3);
        // The course is laid along the start's heading; the car's own may be off by half a degree once it has
        // settled, which puts a driver on its line a metre beside the ramp 140 m on.
        var driver = new Driver(ground, design, ProvingGround.CourseLine);
        var gfx = ground.Car.GetGfxActor()!;
        var glass = gfx.GetGlassDamage();
        var lamps = gfx.GetLampDamage();
        foreach (var (until, speed, weave) in ProvingGround.CourseLegs)
            driver.AlongCourse(until, speed * ProvingGround.KmhToMs, weave);
        ground.Pedals(brake: 1);
        ground.Game.RunUntil(() => driver.Velocity.Length() < 0.3f, seconds: 15);
        ground.Pedals();
        ground.Game.RunSeconds(1);

        var panes = glass?.Panes ?? [];
        yield return new("hard breaks", ground.BrokenBeams, 0, 0, "beams");
        yield return new("hard panes", panes.Count(pane => pane.state != 0), 0, 0, "");
        yield return new("hard lamps", lamps?.Groups.Count(group => group.dead) ?? 0, 0, 0, "");
        yield return new(
            "hard glass strain",
            panes.Where(pane => !pane.lens).Select(pane => pane.peak).DefaultIfEmpty(0).Max(),
            0,
            0.009f,
            ""
        );
        yield return new("hard seconds", driver.Seconds, 50, 90, "s");
    }
}

/// <summary>
/// A test driver: holds a speed with the pedals and a line or a circle with the wheel, and measures the car as it
/// goes. Lines run from where the car stood when the driver got in, along its heading then, unless the line is given.
/// Main thread.
/// </summary>
internal sealed class Driver
{
    /// <summary>Seconds ahead at which the driver aims at the line, and the least distance.</summary>
    private const float LookAheadSeconds = 0.9f;

    private const float LeastLookAhead = 8;

    /// <summary>Wheel per radian of heading error on the circle, up to a speed in m/s above which it falls with speed.</summary>
    private const float CircleSteerGain = 2.5f;

    private const float CircleSteadySpeed = 12;

    /// <summary>Pedal per m/s of speed error.</summary>
    private const float PedalGain = 0.4f;

    /// <summary>Length of one weave of the slalom, in metres.</summary>
    private const float WeaveLength = 36;

    private readonly ProvingGround m_ground;
    private readonly Vector3 m_origin;
    private readonly Vector3 m_heading;
    private readonly float m_wheelbase;
    private readonly float m_lockRadians;

    public Driver(ProvingGround ground, CarDesign design)
        : this(ground, design, (ground.Car.ar_nodes[0].AbsPosition with { Y = 0 }, Flat(ground.Car.getDirection()))) { }

    /// <summary>A driver whose line is given, as a point on the ground plane and a heading along it.</summary>
    public Driver(ProvingGround ground, CarDesign design, (Vector3 Origin, Vector3 Heading) line)
    {
        m_ground = ground;
        m_wheelbase = design.Chassis.RearAxle - design.Chassis.FrontAxle;
        m_lockRadians = design.Chassis.SteeringLock * MathF.PI / 180;
        (m_origin, m_heading) = line;
    }

    public float Step => Varnok.Host.Scene.Clock.FixedStep!.Value;

    /// <summary>Seconds driven along the course so far.</summary>
    public float Seconds { get; private set; }

    /// <summary>Node 0 on the ground plane, in the simulation's space.</summary>
    public Vector3 Position => m_ground.Car.ar_nodes[0].AbsPosition with { Y = 0 };

    public Vector3 Velocity => m_ground.Car.ar_nodes[0].Velocity with { Y = 0 };

    /// <summary>The car's heading on the ground plane.</summary>
    public Vector3 Heading => Flat(m_ground.Car.getDirection());

    /// <summary>To the car's left on the ground plane.</summary>
    public Vector3 Left => Vector3.Cross(Vector3.UnitY, Heading);

    /// <summary>How far the body leans over, in degrees, positive to the right.</summary>
    public float RollDegrees
    {
        get
        {
            var car = m_ground.Car;
            var across = car.ar_nodes[car.ar_main_camera_node_roll].AbsPosition - car.ar_nodes[0].AbsPosition;
            return MathF.Asin(Math.Clamp(Vector3.Normalize(across).Y, -1, 1)) * 180 / MathF.PI;
        }
    }

    /// <summary>The angle between where the car points and where it goes, in degrees.</summary>
    public float SlipDegrees
    {
        get
        {
            var velocity = Velocity;
            if (velocity.Length() < 1)
                return 0;
            var heading = Heading;
            float across = Vector3.Dot(Vector3.Cross(heading, Vector3.Normalize(velocity)), Vector3.UnitY);
            return MathF.Atan2(across, Vector3.Dot(heading, Vector3.Normalize(velocity))) * 180 / MathF.PI;
        }
    }

    public float DistanceFrom(Vector3 point) => Vector3.Distance(Position, point with { Y = 0 });

    /// <summary>How far along the line the car has come.</summary>
    public float Along => Vector3.Dot(Position - m_origin, m_heading);

    /// <summary>How far to the left of the line the car is.</summary>
    public float Aside => Vector3.Dot(Position - m_origin, Vector3.Cross(Vector3.UnitY, m_heading));

    /// <summary>
    /// Steers round the centre, anticlockwise seen from above, at the given speed. On the circle the driver winds on
    /// lock briskly, by the heading error to the look-ahead point, so that the car's grip and not the driver's
    /// patience ends the trial; the circle is driven slowly enough that this never sets the car rocking.
    /// </summary>
    public void HoldCircle(Vector3 centre, float radius, float speed)
    {
        var out_ = Position - (centre with { Y = 0 });
        float distance = out_.Length();
        // The point on the circle a look-ahead distance on, turning left.
        float ahead = MathF.Max(LeastLookAhead, Velocity.Length() * LookAheadSeconds) / radius;
        var radial = out_ / distance;
        var tangent = Vector3.Cross(radial, Vector3.UnitY);
        if (Vector3.Dot(tangent, Heading) < 0)
            tangent = -tangent;
        var aim = (centre with { Y = 0 }) + radius * (radial * MathF.Cos(ahead) + tangent * MathF.Sin(ahead));
        float gain = CircleSteerGain * MathF.Min(1, CircleSteadySpeed / MathF.Max(1, Velocity.Length()));
        var (throttle, brake) = PedalsFor(speed);
        m_ground.Pedals(throttle, brake, Math.Clamp(gain * HeadingError(aim), -1, 1));
    }

    /// <summary>Follows the line at a speed until the car has held it, within a few per cent, for three seconds.</summary>
    public void Cruise(float speed, float seconds)
    {
        float steady = 0;
        for (float t = 0; t < seconds && steady < 3; t += Step)
        {
            FollowLine(0, speed);
            m_ground.Game.Run();
            bool held = MathF.Abs(Velocity.Length() - speed) < 0.03f * speed && MathF.Abs(Aside) < 0.3f;
            steady = held ? steady + Step : 0;
        }
    }

    /// <summary>Full throttle along the line until the speed stops rising; returns the top speed in m/s.</summary>
    public float FlatOut(float seconds)
    {
        float top = 0;
        float since = 0;
        for (float t = 0; t < seconds && since < 3; t += Step)
        {
            FollowLine(0, float.PositiveInfinity);
            m_ground.Game.Run();
            float speed = Velocity.Length();
            if (speed > top + 0.1f)
                (top, since) = (speed, 0);
            else
                since += Step;
        }
        return top;
    }

    /// <summary>
    /// Lets go of the wheel and holds the speed (or the throttle down, for an infinite speed) over a distance: how far
    /// the car ends up beside the line it was on when the driver let go.
    /// </summary>
    public float DriftOver(float metres, float speed)
    {
        const float MostSeconds = 20;
        var start = Position;
        var line = Vector3.Normalize(Velocity);
        var across = Vector3.Cross(Vector3.UnitY, line);
        for (float t = 0; Vector3.Dot(Position - start, line) < metres; t += Step)
        {
            // A car that turns across its line never covers the distance along it.
            if (t > MostSeconds)
                return float.PositiveInfinity;
            Pedals(speed);
            m_ground.Game.Run();
        }
        return MathF.Abs(Vector3.Dot(Position - start, across));
    }

    /// <summary>Drives along the line, weaving to either side of it by the given metres, until a distance along it.</summary>
    public void AlongCourse(float until, float speed, float weave)
    {
        while (Along < until && Seconds < 120)
        {
            float ahead = Along + MathF.Max(LeastLookAhead, Velocity.Length() * LookAheadSeconds);
            FollowLine(weave * MathF.Sin(2 * MathF.PI * ahead / WeaveLength), speed);
            m_ground.Game.Run();
            Seconds += Step;
        }
    }

    /// <summary>Aims at the point a look-ahead distance along the line, moved the given metres to its left.</summary>
    private void FollowLine(float aside, float speed)
    {
        float ahead = Along + MathF.Max(LeastLookAhead, Velocity.Length() * LookAheadSeconds);
        var left = Vector3.Cross(Vector3.UnitY, m_heading);
        Drive(m_origin + m_heading * ahead + left * aside, speed);
    }

    /// <summary>The angle from the heading to the aim, in radians, positive to the right as the wheel's is.</summary>
    private float HeadingError(Vector3 aim)
    {
        var to = Vector3.Normalize(aim - Position);
        var heading = Heading;
        float right = -Vector3.Dot(Vector3.Cross(heading, to), Vector3.UnitY);
        return MathF.Atan2(right, Vector3.Dot(heading, to));
    }

    /// <summary>
    /// Steers onto the arc through the aim point, as far as the wheelbase asks for that arc: a calm driver, whom a car
    /// that is stable at speed does not set weaving.
    /// </summary>
    private void Drive(Vector3 aim, float speed)
    {
        float error = HeadingError(aim);
        float wheelAngle = MathF.Atan(2 * m_wheelbase * MathF.Sin(error) / Vector3.Distance(aim, Position));
        float steer = Math.Clamp(wheelAngle / m_lockRadians, -1, 1);
        var (throttle, brake) = PedalsFor(speed);
        m_ground.Pedals(throttle, brake, steer);
    }

    private void Pedals(float speed)
    {
        var (throttle, brake) = PedalsFor(speed);
        m_ground.Pedals(throttle, brake);
    }

    private (float Throttle, float Brake) PedalsFor(float speed)
    {
        float error = speed - Velocity.Length();
        return (Math.Clamp(PedalGain * error, 0, 1), Math.Clamp(-PedalGain * (error + 1), 0, 1));
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });
}
