using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Host.Scene;

namespace Varnok.Game.Props.Rigid;

/// <summary>
/// The loose boxes and moving machines of one map, stepped together with the vehicles. While a simulation task runs it
/// belongs to the simulation thread; the main thread joins the task before calling anything but
/// <see cref="CountMoved"/> and <see cref="Render"/>, which read only what the last visual sync left.
/// </summary>
public sealed partial class RigidPropWorld : IDisposable
{
    /// <summary>Metres around a moving box within which a sleeping vehicle is woken, besides two frames of travel.</summary>
    private const float ACTOR_WAKE_MARGIN = 0.3f;

    // Index-aligned, one entry per machine.
    public readonly MoverNative[] m_movers;
    public readonly SceneObject[] m_mover_tf;

    /// <summary>All the room that each machine moves through, and a margin.</summary>
    private readonly Aabb[] m_mover_sweep;

    /// <summary>The boxes inside each sweep when that was last looked at.</summary>
    private readonly List<int>[] m_mover_boxes;
    private readonly MoverShapeNative[] m_shapes;

    /// <summary>The boxes, and then the machines' shapes.</summary>
    private readonly PropBodyNative[] m_bodies;
    private readonly Aabb[] m_aabbs;

    // One entry per box; the rest pose is in render space.
    private readonly SceneObject[] m_box_tf;
    private readonly Vector3[] m_rest_pos;
    private readonly Quaternion[] m_rest_rot;
    private readonly bool[] m_start_awake;
    private readonly Dictionary<SceneObject, int> m_box_index = [];

    private readonly QorTerrain m_terrain;
    private readonly Collisions m_collisions;

    /// <summary>While false every box sleeps, and no body step is run.</summary>
    private bool m_maybe_awake = true;

    public int NumBoxes => m_box_tf.Length;
    public int NumMovers => m_movers.Length;
    public int NumBodies => m_bodies.Length;

    public PropBodyNative GetBody(int i) => m_bodies[i];

    public void Wake(int body)
    {
        m_bodies[body].Wake();
        m_maybe_awake = true;
    }

    /// <summary>Puts every box back at its start. The machines follow the clock, and stay as they are.</summary>
    public void Reset()
    {
        for (int j = 0; j < NumBoxes; j++)
        {
            PlaceBox(j);
            m_box_tf[j].OrNull()?.SetActive(true);
        }
        m_maybe_awake = true;
        ListMachineRegions();
    }

    public void PoseMachines(double clock) =>
        RigidPropKernels.UpdateMovers(m_movers, m_shapes, m_bodies, m_aabbs, clock);

    /// <summary>Wakes the sleeping vehicles that a machine or a moving box may reach. Once a frame.</summary>
    public void WakeActors(IReadOnlyList<Actor> actors, float frameTime)
    {
        for (int i = 0; i < actors.Count; i++)
        {
            Actor actor = actors[i];
            if (actor.ar_state != ActorState.LOCAL_SLEEPING || actor.ar_num_nodes == 0)
                continue;

            Aabb bounds = BoundsOf(actor);
            if (!AnyOverlaps(m_mover_sweep, bounds) && !MovingBoxMayReach(bounds, 2 * frameTime))
                continue;
            actor.ar_state = ActorState.LOCAL_SIMULATED;
            actor.ResetSleepCounters();
        }
    }

    /// <summary>Whether a box in simulation space meets a prop.</summary>
    /// <param name="sweeps">A machine blocks all the room that it moves through, not only where it is now.</param>
    public bool Blocks(Vector3 lo, Vector3 hi, bool sweeps)
    {
        var query = new Aabb(lo, hi);
        for (int j = 0; j < NumBoxes; j++)
        {
            if (IsPresentIn(j, query))
                return true;
        }
        return AnyOverlaps(sweeps ? m_mover_sweep : m_aabbs.AsSpan(NumBoxes), query);
    }

    /// <summary>How many of an object's own children are boxes that are now farther than a distance from their start.</summary>
    public int CountMoved(SceneObject? parent, float distance)
    {
        int moved = 0;
        for (int i = 0; i < parent?.Children.Count; i++)
        {
            bool isBox = m_box_index.TryGetValue(parent.Children[i], out int j);
            if (isBox && Vector3.Distance(m_box_matrix[j].Translation, m_rest_pos[j]) > distance)
                moved++;
        }
        return moved;
    }

    private void PlaceBox(int j)
    {
        ref PropBodyNative box = ref m_bodies[j];
        box.x = QorSpace.FromRender(m_rest_pos[j]);
        box.q = Quaternion.Normalize(QorSpace.FromRender(m_rest_rot[j]));
        box.v = box.w = box.f_acc = box.t_acc = Vector3.Zero;
        box.sleep_time = box.tick_dt = box.near = 0;
        box.flags = BodyFlags.FLAG_MOVED | (m_start_awake[j] ? BodyFlags.FLAG_AWAKE : 0);
        m_aabbs[j] = box.Aabb(RigidPropKernels.BoxMargin);
        TakeBoxPose(j);
    }

    private void ListMachineRegions()
    {
        for (int i = 0; i < NumMovers; i++)
        {
            m_mover_boxes[i].Clear();
            for (int j = 0; j < NumBoxes; j++)
            {
                if (IsPresentIn(j, m_mover_sweep[i]))
                    m_mover_boxes[i].Add(j);
            }
        }
    }

    private bool MovingBoxMayReach(in Aabb bounds, float seconds)
    {
        for (int j = 0; j < NumBoxes; j++)
        {
            if (m_bodies[j].IsAwake && IsPresentIn(j, bounds.Grown(m_bodies[j].TopSpeed * seconds + ACTOR_WAKE_MARGIN)))
                return true;
        }
        return false;
    }

    private bool IsPresentIn(int body, in Aabb region) => !m_bodies[body].IsDisabled && m_aabbs[body].Overlaps(region);

    private static bool AnyOverlaps(ReadOnlySpan<Aabb> boxes, in Aabb query) =>
        RigidPropKernels.Overlaps(boxes, query, stackalloc int[1]) > 0;

    private static Aabb BoundsOf(Actor actor) => new(actor.ar_bounding_box.Min, actor.ar_bounding_box.Max);
}
