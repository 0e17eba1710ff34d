/*
 * Follows one rigid panel through riding on its nodes, breaking off under lasting damage, and
 * flying as debris until it lies still. The constructor adds the panel and makes it rigid, so each
 * test starts with an intact part. Breakage is provoked through the rig's nodes and Frames, while
 * the debris tests start from Launch.
 */
using System.Numerics;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Flex.Wear;
using Varnok.Game.Shell;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using static Varnok.Tests.Gfx.Flex.FlexRig;

namespace Varnok.Tests.Gfx.Flex;

public sealed class RigidPartTests : IDisposable
{
    private readonly FlexRig m_rig = new();
    private readonly FlexBody m_part;

    public RigidPartTests()
    {
        m_part = m_rig.AddPanel(13);
        m_part.MakeRigid();
    }

    private SceneObject Owner => m_part.getEntity()!.GetSceneObject();

    public void Dispose() => m_rig.Dispose();

    [Fact]
    public void The_part_rides_on_its_nodes_without_bending()
    {
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0.1f, -0.2f);
        Vector3 Carried(Vector3 point) => turn.Rotate(point) + new Vector3(5, 1, 2);

        // A tenth of the dent sinks the middle node by 2 cm, yet the part must stay within 5 mm of
        // its rigid shape.
        m_rig.Move(rest => Carried(Vector3.Lerp(rest, Dent(rest), 0.1f)));
        m_rig.Frames(10);

        Assert.False(m_part.IsRigidBroken);
        Assert.InRange(Furthest(Drawn(m_part), Array.ConvertAll(PanelPoints(13), Carried)), 0, 0.005f);
    }

    [Theory]
    [InlineData(1, "strain 0.")]
    [InlineData(14, "gap 0.")]
    public void A_jolt_is_survived_but_lasting_damage_breaks_the_part_off_until_a_reset(int node, string reason)
    {
        void Wreck(int frames)
        {
            m_rig.Actor.ar_nodes[node].AbsPosition.X += 0.1f;
            m_rig.Frames(frames);
            m_rig.Move(rest => rest);
        }

        // Wreck puts the nodes back without running a frame, so the only quiet frame is the one
        // between the first two calls. It starts the count anew: two bad frames are survived,
        // while the second pair and the single frame after it make three in a row.
        Wreck(frames: 2);
        m_rig.Frames();
        Wreck(frames: 2);
        Assert.False(m_part.IsRigidBroken);

        Wreck(frames: 1);
        m_rig.Frames(30);
        Assert.StartsWith(reason, FlexBody.s_rigid_last_reason);
        Assert.True(Owner.Position.Y < -0.5f);

        m_rig.Repair();
        m_rig.Frames(2);
        Assert.InRange(Furthest(Drawn(m_part), PanelPoints(13)), 0, 0.001f);
    }

    [Fact]
    public void Debris_hangs_in_the_air_while_the_game_is_paused()
    {
        Launch();
        m_rig.Frames(2);
        Vector3 before = Owner.Position;

        App.sim_state.setVal((int)SimState.PAUSED);
        m_rig.Frames(5);

        // The debris must have left its launch point, or standing still would prove nothing.
        Assert.NotEqual(Vector3.UnitY, before);
        Assert.Equal(before, Owner.Position);
    }

    [Fact]
    public void Debris_tumbles_and_comes_to_rest_lying_on_the_ground()
    {
        KitPartDebris debris = Launch();

        for (int frame = 0; frame < 600 && debris.IsMoving; frame++)
            debris.Advance(FrameSeconds);

        Assert.False(debris.IsMoving);
        // Lying flat, the slab has its centre half its 0.1 m thickness above the ground.
        Assert.Equal(0.05f, Owner.Position.Y, 0.005f);
        Assert.InRange(Owner.Position.X, 1, 4);
    }

    private KitPartDebris Launch()
    {
        // With the list empty, Frames no longer poses the part, so only the debris moves it.
        m_rig.Gfx.m_flexbodies.Clear();
        Vector3[] slab =
        [
            .. from x in new[] { -1, 1 }
            from y in new[] { -1, 1 }
            from z in new[] { -1, 1 }
            select new Vector3(0.6f * x, 0.05f * y, 0.3f * z),
        ];
        KitPartDebris debris = Owner.Add<KitPartDebris>();
        debris.Launch(slab, Vector3.UnitY, Quaternion.Identity, new Vector3(3, 1, 0), new Vector3(2, 1, 3));
        return debris;
    }
}
