using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Records;
using Varnok.Host.Graphics;
using Varnok.Tests.Gfx.Flex;

namespace Varnok.Tests.Damage.Paint;

/// <summary>
/// The lattice of <see cref="FlexRig"/> as a small driveable car whose one panel is painted with a lit material, and
/// its paint damage. Nodes 0 and 1 are tyre nodes; tests slide and hit the others by hand.
/// </summary>
public sealed class PaintRig : IDisposable
{
    public const float Dt = FlexRig.FrameSeconds;
    public const int Tyre = 0;

    /// <summary>A node in the middle of the lattice, and one of its neighbours along a row.</summary>
    public const int Node = 2 * FlexRig.Columns + 3;
    public const int Neighbour = Node + 1;

    public readonly FlexRig Flex = new();
    public readonly OgreMaterial Body;
    public readonly FlexBody Panel;
    public CarPaintDamage Paint = null!;
    private double m_time;

    public PaintRig(string material = "car_exterior", bool create = true)
    {
        var actor = Flex.Actor;
        actor.ar_driveable = ActorType.TRUCK;
        actor.ar_main_camera_node_pos = FlexRig.Columns - 1;
        actor.ar_main_camera_node_dir = 0;
        actor.ar_main_camera_node_roll = FlexRig.Columns * (FlexRig.Rows - 1);
        actor.ar_nodes[0].nd_tyre_node = true;
        actor.ar_nodes[1].nd_rim_node = true;
        actor.ar_beams[0] = new beam_t
        {
            p1 = Node,
            p2 = Neighbour,
            L = FlexRig.Spacing,
        };
        actor.ar_num_beams = 1;

        Body = MaterialManager.create(material, "General");
        OgreEntity entity = FlexRig.Panel(25, "body.mesh");
        entity.getSubEntity(0).setMaterial(Body);
        Panel = Flex.Add(
            new FlexBody(
                Flex.Gfx,
                entity,
                0,
                1,
                FlexRig.Columns,
                Vector3.Zero,
                Quaternion.Identity,
                FlexRig.AllNodes,
                []
            )
        );
        if (create)
            Paint = CarPaintDamage.Create(Flex.Gfx)!;
    }

    public Material Render => Body.GetRenderMaterial();

    public ref node_t NodeRecord(int node) => ref Flex.Actor.ar_nodes[node];

    /// <summary>One frame: the nodes slide on the ground at this speed along x, and are hit at that.</summary>
    public void Step(float slip = 0, float hit = 0, IEnumerable<int>? nodes = null, float dt = Dt)
    {
        foreach (int node in nodes ?? [Node])
        {
            ref node_t record = ref NodeRecord(node);
            record.nd_has_ground_contact = slip > 0;
            record.nd_last_collision_slip = new Vector3(slip, 0, 0);
            if (hit > 0)
                Flex.Actor.PaintHit(node, hit);
        }
        m_time += dt;
        Flex.Gfx.UpdateSimNodeBuffer();
        Paint.Accumulate(Flex.Actor.ar_nodes, Flex.Gfx.GetSimNodeBuffer(), m_time);
    }

    /// <summary>Texel bytes of a node: scuff, gouge, direction high and low.</summary>
    public byte[] Texel(int node) => [.. Paint.GetNodeTexture()!.ReadRaw().Slice(4 * (node + 1), 4)];

    public void Dispose() => Flex.Dispose();
}
