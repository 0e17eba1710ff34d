/*
 * Turns a map's markers into the arrays that the solver runs on. Create collects the enabled
 * markers, drops those with non-finite numbers and passes the rest to the constructor, which
 * converts boxes and then machine shapes into one body array. Boxes therefore fill indices 0 to
 * NumBoxes - 1, with the kinematic shapes behind them, and the stepping code relies on that. The
 * constructor's own order matters too: rest poses are restored before any transform is read, and
 * sweeps are measured once the shape, body and bounds arrays exist.
 */
using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.World;
using Varnok.Game.World.Maps;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.Props.Rigid.BodyFlags;

namespace Varnok.Game.Props.Rigid;

// Building the world from a map's markers.
public sealed partial class RigidPropWorld
{
    /// <summary>Metres around a machine's motion within which a vehicle or a box sets it running.</summary>
    private const float SWEEP_MARGIN = 2;
    /// <summary>
    /// A machine with a period of 3.6 s is posed every 0.05 s. Travel between two samples is not
    /// measured, so SWEEP_MARGIN has to cover it.
    /// </summary>
    private const int SWEEP_SAMPLES = 72;
    private const float MinBoxMetres = 0.05f;
    private const float MinBoxKilograms = 0.5f;
    private const float MachineRestitution = 0.1f;

    private RigidPropWorld(QorTerrain terrain, SceneMapRigidBox[] boxes, SceneMapMover[] machines)
    {
        m_terrain = terrain;
        m_collisions = terrain.m_collisions;
        // Pivots, axes and shape offsets are read from the scene objects' current transforms, so a
        // machine left in mid-motion would otherwise be recorded around the wrong pose.
        foreach (SceneMapMover machine in machines)
            machine.RestoreRestPose();

        m_box_tf = [.. boxes.Select(box => box.Owner)];
        m_rest_pos = [.. m_box_tf.Select(box => box.Position)];
        m_rest_rot = [.. m_box_tf.Select(box => box.Rotation)];
        m_start_awake = [.. boxes.Select(box => box.startAwake)];
        m_box_matrix = new Matrix4x4[NumBoxes];
        m_box_batch = [.. m_box_tf.Select(BatchFor)];

        // Box j must stay body j: m_box_tf, m_rest_pos and the other box arrays share this index,
        // and StepBoxes offers the solver the first NumBoxes bodies. AddMachine appends behind
        // them.
        List<PropBodyNative> bodies = [.. boxes.Select(BoxBody)];
        List<MoverShapeNative> shapes = [];
        m_movers = [.. machines.Select(machine => AddMachine(machine, shapes, bodies))];
        m_mover_tf = [.. machines.Select(machine => machine.Owner)];
        m_mover_boxes = [.. machines.Select(_ => new List<int>())];
        m_mover_active = new bool[NumMovers];
        m_shapes = [.. shapes];
        m_bodies = [.. bodies];
        m_aabbs = new Aabb[NumBodies];

        m_ctx = new RigidPropKernels.Ctx(m_bodies, m_aabbs, NumBoxes, MAX_CONTACTS);
        m_cand = new int[NumBodies];
        m_step_idx = new int[NumBoxes];
        m_kin_active = new List<int>(m_shapes.Length);
        // SweepOf poses the machines in m_bodies and m_aabbs, so it can run only once those arrays
        // and m_shapes are filled, and it leaves the last sample's pose behind.
        m_mover_sweep = [.. m_movers.Select(SweepOf)];

        for (int j = 0; j < NumBoxes; j++)
            m_box_index[m_box_tf[j]] = j;
        PoseMachines(0);
        Reset();
        SyncVisuals(0);
        CreateRenderer();
    }

    /// <summary>The world of the markers below <paramref name="map"/> that the filters admit; none without any.</summary>
    public static RigidPropWorld? Create(
        SceneObject map,
        string mapName,
        QorTerrain terrain,
        Func<SceneMapRigidBox, bool>? include = null,
        Func<SceneMapMover, bool>? include_movers = null
    )
    {
        SceneMapRigidBox[] boxes =
        [
            .. EnabledBelow<SceneMapRigidBox>(map).Where(include ?? (_ => true)).Where(IsSound),
        ];
        SceneMapMover[] machines =
        [
            .. EnabledBelow<SceneMapMover>(map).Where(include_movers ?? (_ => true)).Where(IsSound),
        ];
        if (boxes.Length == 0 && machines.Length == 0)
            return null;

        var world = new RigidPropWorld(terrain, boxes, machines);
        Log.Info(
            $"[Qor|RigidProps] '{mapName}': {boxes.Length} rigid boxes ({world.m_batches.Count} draw batches), "
                + $"{machines.Length} machines ({world.m_shapes.Length} shapes)"
        );
        return world;
    }

    private static IEnumerable<T> EnabledBelow<T>(SceneObject root)
        where T : Component => root.GetAllInChildren<T>().Where(marker => marker.Enabled);

    private static bool IsSound(SceneMapRigidBox box) =>
        IsSound(box, box.size.Length(), box.mass, box.friction, box.restitution);

    private static bool IsSound(SceneMapMover machine) =>
        IsSound(
            machine,
            machine.axis.Length(),
            machine.amplitude,
            machine.period,
            machine.phase,
            machine.friction,
            machine.pressTiming.Length()
        );

    private static bool IsSound(SceneMapMoverShape shape) =>
        IsSound(shape, shape.size.Length(), shape.center.Length(), shape.Owner.WorldScale.Length());

    /// <summary>One number that is not finite would spread to every vehicle that touches the prop.</summary>
    private static bool IsSound(Component marker, params float[] numbers)
    {
        SceneObject owner = marker.Owner;
        // A zero quaternion is finite but describes no rotation, and inverting it would yield NaN,
        // hence the extra test on its norm.
        float rotationNorm = owner.Rotation.Length();
        if (numbers.Append(owner.Position.Length()).Append(rotationNorm).All(float.IsFinite) && rotationNorm > 0)
            return true;
        Log.Warning($"[Qor|RigidProps] Dropped '{owner}': its pose or one of its settings is not finite");
        return false;
    }

    /// <summary>
    /// Neighbouring boxes get different phases, from 0 to 7, which spreads the rare steps out:
    /// SelectStepping takes box 0 when the step number is a multiple of its period, and box 1 one
    /// step earlier.
    /// </summary>
    private PropBodyNative BoxBody(SceneMapRigidBox marker, int index)
    {
        // The minimums are applied first because mass and size are divisors below. The inverse
        // inertia is that of a solid box: 6 kg and 2 x 1 x 1 m give 12 / (6 * (2, 5, 5)), or (1,
        // 0.4, 0.4).
        Vector3 size = Vector3.Max(marker.size, new Vector3(MinBoxMetres));
        float mass = MathF.Max(marker.mass, MinBoxKilograms);
        Vector3 sq = size * size;
        return new PropBodyNative
        {
            half = size / 2,
            inv_mass = 1 / mass,
            inv_inertia = new Vector3(12) / (mass * new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y)),
            friction = marker.friction,
            restitution = marker.restitution,
            gm = GroundModelId(marker.groundModel),
            phase = index % (2 * FAR_TICK),
        };
    }

    private MoverNative AddMachine(SceneMapMover marker, List<MoverShapeNative> shapes, List<PropBodyNative> bodies)
    {
        MoverNative machine = MachineRecord(marker);
        machine.first_shape = shapes.Count;
        Quaternion intoMachine = Quaternion.Inverse(machine.rot);
        foreach (SceneMapMoverShape shape in EnabledBelow<SceneMapMoverShape>(marker.Owner))
        {
            // A machine may sit below another machine. Its shapes then turn up in both searches,
            // and this test leaves each with the marker that GetInParents finds for it.
            if (shape.Owner.GetInParents<SceneMapMover>() != marker || !IsSound(shape))
                continue;
            // The offset is kept in the machine's own frame. With the machine turned 90 degrees
            // about Z, a centre 2 m along world Y from the pivot becomes (2, 0, 0).
            Vector3 offset = Vector3.Transform(shape.Owner.TransformPoint(shape.center) - machine.pivot, intoMachine);
            // bodies.Count is the index that the body added next will take, so these two calls
            // must keep their order.
            shapes.Add(new MoverShapeNative(offset, intoMachine * shape.Owner.Rotation, bodies.Count));
            bodies.Add(ShapeBody(shape, marker));
            machine.num_shapes++;
        }
        return machine;
    }

    private static MoverNative MachineRecord(SceneMapMover marker)
    {
        Vector3 axis = marker.axis.LengthSquared() > 1e-8f ? marker.axis : Vector3.UnitZ;
        // The magnitude is clamped and the sign put back below: a negative period stays negative,
        // while 0 becomes plus MinPeriod.
        float seconds = MathF.Max(MathF.Abs(marker.period), RigidPropKernels.MinPeriod);
        bool inDegrees = marker.motion == SceneMapMover.Motion.Pendulum;
        return new MoverNative
        {
            motion = marker.motion switch
            {
                SceneMapMover.Motion.Rotor => MoverMotion.MOTION_ROTOR,
                SceneMapMover.Motion.Press => MoverMotion.MOTION_PRESS,
                SceneMapMover.Motion.Slider => MoverMotion.MOTION_SLIDER,
                _ => MoverMotion.MOTION_PENDULUM,
            },
            amplitude = inDegrees ? float.DegreesToRadians(marker.amplitude) : marker.amplitude,
            period = marker.period < 0 ? -seconds : seconds,
            phase = marker.phase,
            pivot = marker.Owner.Position,
            rot = marker.Owner.Rotation,
            axis = Vector3.Normalize(marker.Owner.TransformDirection(axis)),
            timing = marker.pressTiming,
        };
    }

    private PropBodyNative ShapeBody(SceneMapMoverShape shape, SceneMapMover machine)
    {
        // Abs keeps the half extents positive when a mirrored owner has a negative scale: size 2
        // at scale -1.5 gives 1.5. A sphere takes its radius from X alone.
        Vector3 half = Vector3.Abs(shape.size * shape.Owner.WorldScale) / 2;
        bool round = shape.kind == SceneMapMoverShape.Kind.Sphere;
        return new PropBodyNative
        {
            shape = round ? BodyShape.SHAPE_SPHERE : BodyShape.SHAPE_BOX,
            half = round ? new Vector3(half.X) : half,
            friction = machine.friction,
            restitution = MachineRestitution,
            flags = FLAG_AWAKE | FLAG_KINEMATIC | FLAG_DISABLED,
            gm = GroundModelId(machine.groundModel),
        };
    }

    private Aabb SweepOf(MoverNative machine)
    {
        // Inside out, so that the sweep of a machine without shapes meets nothing.
        var sweep = new Aabb(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (int sample = 0; sample < SWEEP_SAMPLES; sample++)
        {
            double t = Math.Abs((double)machine.period) * sample / SWEEP_SAMPLES;
            RigidPropKernels.UpdateMovers([machine], m_shapes, m_bodies, m_aabbs, t);
            foreach (MoverShapeNative shape in m_shapes.AsSpan(machine.Shapes))
                sweep = sweep.Union(m_aabbs[shape.body]);
        }
        // Growing an inside-out box by 2 m leaves it inside out, since 2 is lost in rounding
        // beside float.MaxValue.
        return sweep.Grown(SWEEP_MARGIN);
    }

    private int GroundModelId(string name) =>
        (m_collisions.getGroundModelByString(name) ?? m_collisions.defaultgm).gm_id;
}
