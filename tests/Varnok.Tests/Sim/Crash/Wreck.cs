/*
 * Assembles a car from nodes and beams and offers the handles with which crash tests bend it. The
 * constructor adds wheels, panels, latch, straps and arch to a lattice, builds the Actor from
 * them, and only then fills in wheels, detachers, meshes and camera nodes. The lattice must come
 * first, since Body computes node numbers from it. Tests then pose the car with Move and Tumble,
 * reach beams through Between, and let time pass with Wait.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Sim.Crash;

/// <summary>
/// A car's skeleton to bend by hand: a 4 x 0.5 x 1 m lattice that faces -x, two front wheels that can be torn off,
/// two fixed rear ones, a door and a bumper. Nothing is integrated, so every node stays where a test puts it.
/// </summary>
public sealed class Wreck
{
    public const float Deform = 10_000;
    public const float Strength = 50_000;
    public const float Spring = 500_000;
    public const int LatchGroup = 45;

    /// <summary>
    /// Nine by two by three nodes at half a metre make the 4 x 0.5 x 1 m, with the lower layer at a
    /// height of 0.5 m.
    /// </summary>
    private readonly ActorBuilder m_rig = ActorBuilder.Block(
        (9, 2, 3),
        new Vector3(0, 0.5f, 0),
        spacing: 0.5f,
        k: Spring,
        deform: Deform,
        strength: Strength
    );

    public Wreck()
    {
        // Taken before any other node is added, so it holds just the 54 lattice nodes.
        int[] body = [.. Enumerable.Range(0, m_rig.NodeCount)];
        // The front wheels get groups 1 and 2, which the detachers below refer to. Group 0 leaves
        // the rear ones fixed.
        wheel_t[] wheels =
        [
            Wheel(x: 2, z: 2, group: 1),
            Wheel(x: 2, z: 0, group: 2),
            Wheel(x: 7, z: 2, group: 0),
            Wheel(x: 7, z: 0, group: 0),
        ];
        Door = Panel([Body(4, 0, 2), Body(5, 0, 2), Body(4, 1, 2), Body(5, 1, 2)], new Vector3(0, 0, 0.1f));
        Bumper = Panel([Body(0, 0, 0), Body(0, 0, 2), Body(0, 1, 0), Body(0, 1, 2)], new Vector3(-0.1f, 0, 0));
        Latch = Link(Door[0], Body(3, 0, 2), LatchGroup);
        Straps = [Strap(Bumper[0], Body(1, 0, 0)), Strap(Bumper[1], Body(1, 0, 2))];
        Arch = [m_rig.AddNode(new Vector3(0.9f, 0.8f, 1.4f)), m_rig.AddNode(new Vector3(1.1f, 0.8f, 1.4f))];
        foreach (int node in Arch)
            m_rig.Node(node).nd_cab_node = true;

        Actor = m_rig.Build();
        wheels.CopyTo(Actor.ar_wheels, 0);
        // The array is only partly filled, so the count has to be set with it.
        Actor.ar_num_wheels = wheels.Length;
        Actor.ar_wheeldetachers.AddRange(new wheeldetacher_t(0, 1), new wheeldetacher_t(1, 2));
        // The names and contents are chosen to mislead a careless search: the headlight shares the
        // bumper's nodes and the door's mesh includes a body node.
        Actor.m_panel_flex_sets.AddRange(
            ("Car-Body.mesh", body),
            ("car-headlight.mesh", Bumper),
            ("car-door_l.mesh", [.. Door, body[0]]),
            ("car-bumper_f.mesh", Bumper)
        );
        Actor.ar_main_camera_node_pos = Body(6, 0, 1);
        Actor.ar_main_camera_node_dir = Body(8, 0, 1);
        Actor.ar_main_camera_node_roll = Body(6, 0, 2);
    }

    public Actor Actor { get; }
    public int[] Door { get; }
    public int[] Bumper { get; }
    public int Latch { get; }
    public int[] Straps { get; }

    /// <summary>Bodywork 0.1 m above the front left tyre.</summary>
    public int[] Arch { get; }

    public int[] FrontLeftHub => [Actor.ar_wheels[0].wh_axis_node_0, Actor.ar_wheels[0].wh_axis_node_1];

    public static int[] FrontLeftMounts => [Body(2, 0, 2), Body(2, 1, 2)];

    /// <summary>
    /// Holds for x from 0 to 8, y from 0 to 1 and z from 0 to 2, so Body(4, 0, 2) is 4 + 36 = 40. A
    /// value out of range is not caught but names another node: Body(9, 0, 0) is Body(0, 1, 0).
    /// </summary>
    public static int Body(int x, int y, int z) => x + 9 * y + 18 * z;

    /// <summary>
    /// The ends must be given in the order in which the beam was added. For an unknown pair the
    /// index is -1 and the access throws.
    /// </summary>
    public ref beam_t Between(int a, int b) =>
        ref Actor.ar_beams[Array.FindIndex(Actor.ar_beams, beam => (beam.p1, beam.p2) == (a, b))];

    /// <summary>
    /// Only nodes move. The beams keep their length L, so they end up strained.
    /// </summary>
    public void Move(int[] nodes, Vector3 offset) => Array.ForEach(nodes, node => Actor.Displace(node, offset));

    /// <summary>Carries the whole car somewhere else and lays it on its side, which no check may mind.</summary>
    public void Tumble()
    {
        // A rigid turn and shift keeps every distance, so a check that reacts to it depends on
        // world axes or position.
        var turn = Quaternion.CreateFromYawPitchRoll(2, 1.2f, -0.4f);
        foreach (ref node_t node in Actor.Nodes)
            node.RelPosition = node.AbsPosition = Vector3.Transform(node.AbsPosition, turn) + new Vector3(300, 5, -120);
    }

    /// <summary>Runs only the crash behaviours.</summary>
    public void Wait(float seconds)
    {
        // Rounding makes up for float error. A quotient of 8.000001 would otherwise run nine steps
        // instead of eight.
        for (int step = 0; step < MathF.Round(seconds / SimConstants.PHYSICS_DT); step++)
            Actor.UpdateCrashBehaviours();
    }

    private wheel_t Wheel(int x, int z, int group)
    {
        // For z = 2 the hub lies 0.3 m outside the body on one side, for z = 0 on the other. With
        // z = 1 both hub nodes would fall on one point.
        Vector3 inner = m_rig.Node(Body(x, 0, z)).AbsPosition + new Vector3(0, -0.1f, 0.3f * (z - 1));
        int[] hub = [m_rig.AddNode(inner), m_rig.AddNode(inner + new Vector3(0, 0, 0.2f * (z - 1)))];
        Link(hub[0], hub[1]);
        // Only the two ties to the body carry the group. The link between the hub nodes does not,
        // so a torn-off wheel keeps its axle.
        Link(hub[0], Body(x, 0, z), group);
        Link(hub[1], Body(x, 1, z), group);
        return new wheel_t
        {
            wh_axis_node_0 = hub[0],
            wh_axis_node_1 = hub[1],
            wh_arm_node = hub[0],
            wh_radius = 0.3f,
            wh_width = 0.2f,
        };
    }

    /// <summary>Four joined nodes, each fastened to one body node.</summary>
    private int[] Panel(int[] anchors, Vector3 offset)
    {
        int[] nodes = [.. anchors.Select(anchor => m_rig.AddNode(m_rig.Node(anchor).AbsPosition + offset))];
        for (int i = 0; i < nodes.Length; i++)
        {
            Link(nodes[i], anchors[i]);
            // The remainder leads from the last node back to the first and closes the ring.
            Link(nodes[i], nodes[(i + 1) % nodes.Length]);
        }
        return nodes;
    }

    private int Link(int a, int b, int group = 0)
    {
        int beam = m_rig.AddBeam(a, b, Spring, deform: Deform, strength: Strength);
        m_rig.Beam(beam).detacher_group = group;
        return beam;
    }

    private int Strap(int a, int b)
    {
        // With no stiffness the strap does not pull within its bounds, and a longbound of 1 lets
        // it reach twice its length.
        int beam = m_rig.AddBeam(a, b, k: 0, strength: 1000);
        m_rig.Beam(beam).bounded = SpecialBeam.SHOCK1;
        m_rig.Beam(beam).longbound = 1;
        return beam;
    }
}
