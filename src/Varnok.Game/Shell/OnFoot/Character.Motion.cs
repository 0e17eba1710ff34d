/*
 * Moves the character on foot. Character.update calls Fall and then Walk: Fall applies the
 * vertical speed, lifts the feet onto static geometry and vehicles, sweeps the way for walls and
 * settles on ground or water, and Walk turns the controls into a jump, a heading, an offset and an
 * animation. The two share m_character_position, m_character_v_speed and m_can_jump. Walk's offset
 * is not checked at once; it leaves m_prev_position behind, and the next Fall sweeps from there. A
 * terrain must be loaded, as the collisions and heights come from it.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World;
using Varnok.Host.Input;
using static Varnok.Game.Shell.Controls.events;

namespace Varnok.Game.Shell.OnFoot;

// Falling, standing on things, and walking.
public sealed partial class Character
{
    private const float Gravity = 9.8f;
    private const float BodyHeight = 1.8f;
    private const float StepHeight = 0.3f;
    private const float ClimbSpeed = 2;
    /// <summary>
    /// Against the gravity above, a jump at 2 m/s rises for about 0.2 s and reaches about 0.2 m (2
    /// * 2 / (2 * 9.8)).
    /// </summary>
    private const float JumpSpeed = 2;
    private const float TurnSpeed = 2;
    private const float RunFactor = 3;
    /// <summary>
    /// Metres per call, not per second: unlike ClimbSpeed it is not multiplied by dt, so the lift
    /// out of a vehicle's cab depends on the frame rate.
    /// </summary>
    private const float CabLiftPerFrame = 0.05f;
    private const int SweepSteps = 100;

    private readonly float m_character_h_speed = 2;
    private float m_character_v_speed;
    /// <summary>
    /// Where the last sweep ended or setPosition put the feet. The difference to the current
    /// position is the way still to be checked for walls.
    /// </summary>
    private Vector3 m_prev_position;
    /// <summary>
    /// Set by standing on ground, static geometry or a vehicle, and cleared only when a jump is
    /// spent.
    /// </summary>
    private bool m_can_jump;

    private static QorTerrain Terrain => App.GetGameContext().GetTerrain()!;

    /// <summary>How far the point must rise to stand on the static world; 0 or less when nothing is within a step.</summary>
    public static float calculate_collision_depth(Vector3 feet)
    {
        // The probe starts a step above the feet and sinks a millimetre at a time until it touches
        // something. With a kerb 0.12 m high it sinks about 180 times and the result is about
        // 0.12; with nothing there it ends at the feet and gives about 0. The cap of 1000 ends the
        // loop even where a float is too coarse to register a millimetre.
        var probe = feet with { Y = feet.Y + StepHeight };
        for (int i = 0; i < 1000 && probe.Y > feet.Y; i++)
        {
            if (Terrain.GetCollisions().collisionCorrect(ref probe))
                break;
            probe.Y -= 0.001f;
        }
        return probe.Y - feet.Y;
    }

    private static float Value(events control) => InputEngine.getEventValue(control);

    private static float DepthInVehicles(Vector3 feet)
    {
        float depth = 0;
        foreach (var actor in App.GetGameContext().GetActorManager()!.GetActors())
        {
            // The box test spares the triangle search for vehicles the feet are not inside.
            if (actor.ar_bounding_box.Contains(feet))
                depth = MathF.Max(depth, HighestCabAbove(actor, feet));
        }
        return depth;
    }

    /// <summary>
    /// Casts a ray straight up from the feet and keeps the farthest triangle that is still nearer
    /// than a body's height. A floor 0.4 m up gives 0.4, while a roof 2.2 m up is ignored, so that
    /// one can stand beneath it.
    /// </summary>
    private static float HighestCabAbove(Actor actor, Vector3 feet)
    {
        var ray = new OgreRay(feet, Vector3.UnitY);
        float highest = 0;
        foreach (int cab in actor.ar_collcabs.AsSpan(0, actor.ar_num_collcabs))
        {
            // ar_collcabs holds triangle numbers and ar_cabs three node numbers for each triangle,
            // so triangle 5 has its corners at entries 15, 16 and 17.
            var a = actor.ar_nodes[actor.ar_cabs[3 * cab]].AbsPosition;
            var b = actor.ar_nodes[actor.ar_cabs[3 * cab + 1]].AbsPosition;
            var c = actor.ar_nodes[actor.ar_cabs[3 * cab + 2]].AbsPosition;
            if (OgreGeometry.intersects(ray, a, b, c, true, true, out float distance) && distance < BodyHeight)
                highest = MathF.Max(highest, distance);
        }
        return highest;
    }

    /// <summary>Gives whether the character swims.</summary>
    private bool Fall(float dt)
    {
        // The position uses the speed from before this frame's gravity, so a jump set by Walk acts
        // at its full 2 m/s in the next frame.
        var feet = m_character_position + Vector3.UnitY * m_character_v_speed * dt;
        m_character_v_speed -= Gravity * dt;

        // A camera box that the character stands in takes the view; the corrected point is not used.
        var visitor = feet;
        Terrain.GetCollisions().collisionCorrect(ref visitor);

        feet.Y += StepUp(calculate_collision_depth(feet), ClimbSpeed * dt);
        // Measured from the feet as already raised by the static world, so that the two lifts do
        // not count the same height twice.
        feet.Y += StepUp(DepthInVehicles(feet), CabLiftPerFrame);
        m_character_position = m_prev_position = SweepTo(feet);
        return StayOnGroundOrWater();
    }

    /// <summary>
    /// Contact stops a fall but leaves an upward speed alone, so a jump goes on through it. The
    /// limit spreads the lift over frames: at a dt of 0.02 a 0.12 m kerb takes three frames of 0.04
    /// m.
    /// </summary>
    private float StepUp(float depth, float limit)
    {
        if (depth <= 0)
            return 0;

        m_can_jump = true;
        m_character_v_speed = MathF.Max(0, m_character_v_speed);
        return MathF.Min(depth, limit);
    }

    /// <summary>Stops short of the first thing on the way, so that thin walls hold.</summary>
    private Vector3 SweepTo(Vector3 feet)
    {
        if (feet == m_prev_position)
            return feet;

        var way = feet - m_prev_position;
        for (int step = 1; step < SweepSteps; step++)
        {
            // Probes a quarter metre above the path, so that low things, which StepUp climbs, do
            // not block the way.
            var shin = m_prev_position + new Vector3(0, 0.25f, 0) + way * step / SweepSteps;
            if (!Terrain.GetCollisions().collisionCorrect(ref shin))
                continue;

            m_character_v_speed = MathF.Max(0, m_character_v_speed);
            // Goes back to the last free step: a way of 1 m that hits at step 40 ends after 0.39
            // m, raised by 25 mm. A hit at step 1 gives no headway at all.
            return m_prev_position + way * (step - 1) / SweepSteps + new Vector3(0, 0.025f, 0);
        }
        return feet;
    }

    private bool StayOnGroundOrWater()
    {
        float ground = Terrain.getHeightAt(m_character_position.X, m_character_position.Z);
        m_can_jump |= RestOn(ground);
        if (Terrain.getWater() is not { } water)
            return false;

        float surface = water.CalcWavesHeight(m_character_position);
        // Keeps the feet at most a body's height below the surface. The result is dropped, so
        // floating does not allow a jump.
        RestOn(surface - BodyHeight);
        // Swimming needs water deeper than 1.8 m and feet at least 0.1 m under. With ground at 10
        // and the surface at 13, the feet float at 11.2 or higher and swim up to 12.9; with the
        // surface at 11.5 the character wades.
        return surface - ground > BodyHeight && m_character_position.Y + 0.1f <= surface;
    }

    /// <summary>
    /// Lifts the feet to the height only when they are below it, and reports whether it did.
    /// </summary>
    private bool RestOn(float height)
    {
        if (m_character_position.Y >= height)
            return false;

        m_character_v_speed = 0;
        m_character_position.Y = height;
        return true;
    }

    private void Walk(float dt, bool swimming)
    {
        if (m_can_jump && InputEngine.getEventBoolValue(EV_CHARACTER_JUMP))
        {
            m_can_jump = false;
            m_character_v_speed = JumpSpeed;
        }

        float forward = Value(EV_CHARACTER_FORWARD) + Value(EV_CHARACTER_ROT_UP);
        float back = Value(EV_CHARACTER_BACKWARDS) + Value(EV_CHARACTER_ROT_DOWN);
        float run = Value(EV_CHARACTER_RUN);
        bool standing = forward == 0 && back == 0 && !swimming;
        // The single | makes both turns run, so that opposite keys cancel out; || would skip the
        // second.
        bool shuffled = Turn(EV_CHARACTER_RIGHT, 1, dt, standing) | Turn(EV_CHARACTER_LEFT, -1, dt, standing);
        shuffled |= SideStep(EV_CHARACTER_SIDESTEP_LEFT, -1, dt, standing);
        shuffled |= SideStep(EV_CHARACTER_SIDESTEP_RIGHT, 1, dt, standing);

        float stride = m_character_h_speed * dt;
        if (forward > 0 || run > 0)
        {
            string gait = run > 0 ? "Run" : "Walk";
            SetAnimState(swimming ? "Swim_loop" : gait, MathF.Min(forward, 1) * stride);
            // At full input this walks at 3 m/s (1 * 2 * 1.5) and runs at 9; going back is 2 m/s.
            Advance(0, Pace(forward) * stride * 1.5f);
        }
        else if (back > 0)
        {
            SetAnimState(swimming ? "Spot_swim" : "Walk", -stride);
            Advance(0, -MathF.Min(back, 1) * stride);
        }
        else if (!shuffled)
        {
            SetAnimState(swimming ? "Spot_swim" : "Idle_sway", swimming ? 2 * dt : dt);
        }
    }

    /// <summary>
    /// A held run control replaces the walking value instead of scaling it.
    /// </summary>
    private static float Pace(float walking) => Value(EV_CHARACTER_RUN) is var run and > 0 ? RunFactor * run : walking;

    /// <summary>Gives whether it played its own animation, as <see cref="SideStep"/> does.</summary>
    private bool Turn(events control, float side, float dt, bool standing)
    {
        if (Value(control) <= 0)
            return false;

        float care = InputEngine.isKeyDown(Key.LeftAlt) ? 0.1f : 1;
        m_character_rotation += side * Value(control) * dt * TurnSpeed * care;
        // Only a standing character plays this; otherwise the gait or swim animation chosen later
        // in Walk holds.
        if (standing)
            SetAnimState("Turn", -side * dt);
        return standing;
    }

    private bool SideStep(events control, float side, float dt, bool standing)
    {
        if (Value(control) <= 0)
            return false;

        Advance(side * HALF_PI, Pace(Value(control)) * m_character_h_speed * dt * 0.5f);
        if (standing)
            SetAnimState("Side_step", side * dt);
        return standing;
    }

    private void Advance(float bearing, float distance)
    {
        // Heading 0 goes along +x, and the quarter turn that SideStep adds goes along +z, the
        // character's right.
        var (sin, cos) = MathF.SinCos(m_character_rotation + bearing);
        move(new Vector3(cos, 0, sin) * distance);
    }
}
