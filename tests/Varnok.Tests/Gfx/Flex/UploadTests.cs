/*
 * Checks what reaches a panel's vertex streams and when: the streamed layout, the drawing while a
 * layout is awaited, the frames that upload nothing, and the allocations of a steady frame. Tests
 * drive the rig with Move and Frames and then read the mesh itself, so the number of frames run
 * before each check matters.
 */
using System.Numerics;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using static Varnok.Tests.Gfx.Flex.FlexRig;

namespace Varnok.Tests.Gfx.Flex;

public sealed class UploadTests : IDisposable
{
    private readonly FlexRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    [Theory]
    [InlineData(false, "strides 12 12 20")]
    [InlineData(true, "strides 12 12 16 20")]
    public void The_streamed_layout_keeps_the_texture_and_packs_the_paint_attribute_without_loss(
        bool normalMap,
        string strides
    )
    {
        FlexBody body = m_rig.AddPanel(5, material: normalMap ? NormalMapped() : null);
        Mesh mesh = MeshOf(body);
        body.WritePaintAttribute(mesh, PanelPoints(5), Middle, Axes.Identity, scale: 0.8f);
        bool[] inside = [true, .. new bool[24]];
        Assert.True(body.ApplyPaintInside(inside) && body.ApplyPaintInside(inside));
        var (texture, paint) = (mesh.GetUvs(0), mesh.GetUvs4(5));

        m_rig.Frames(3);

        Assert.EndsWith(strides, FlexBody.DescribeVertexLayout(mesh));
        Assert.Equal(1, body.getUploadLayoutBuilds());
        Assert.Equal(texture, mesh.GetUvs(0));
        Assert.Equal(paint, mesh.GetUvs4(5));
        // Vertex 0 lies at (-0.9, 0.04, -0.6) from Middle. Divided by the scale of 0.8 that is
        // (-1.125, 0.05, -0.75), of which the first is clamped to -1, and 32767 steps make up 1.
        // The last value is one step below zero for this vertex, which is flagged as inside.
        Assert.Equal(new Vector4(-32767, 1638, -24575, -1), Vector4.Round(paint[0] * 32767));
        // Before the first frame the flags could be applied twice; with the layout built the call
        // returns false.
        Assert.False(body.ApplyPaintInside(inside));
    }

    [Fact]
    public void A_body_that_must_wait_for_its_layout_is_drawn_meanwhile()
    {
        FlexBody first = m_rig.AddPanel(115);
        FlexBody second = m_rig.AddPanel(115);
        m_rig.Move(Dent);

        m_rig.Frames();
        // One frame settles only one layout of this size, so the second body must show the same
        // dent without its own until the next frame.
        Assert.Equal((true, false), (first.UploadLayoutSettled(), second.UploadLayoutSettled()));
        Assert.Equal(MeshOf(first).GetPositions(), MeshOf(second).GetPositions());
        Assert.Equal(MeshOf(first).GetNormals(), MeshOf(second).GetNormals());

        m_rig.Frames();
        Assert.False(m_rig.Gfx.FlexBuildsPending());
    }

    [Fact]
    public void A_parked_vehicle_uploads_no_vertices_until_its_nodes_creep_far_enough_to_show()
    {
        FlexBody body = m_rig.AddPanel();
        m_rig.Frames(3, rest: true);
        bool UploadsAfterShiftOf(float metres)
        {
            // Taking the change first clears what earlier frames left, so the second call reports
            // this shift only. Shifts count from rest and do not add up.
            MeshOf(body).StreamBytes(0).TakeChange(out _, out _);
            m_rig.Move(rest => rest + metres * Vector3.UnitX);
            m_rig.Frames(rest: true);
            return MeshOf(body).StreamBytes(0).TakeChange(out _, out _);
        }

        Assert.True(UploadsAfterShiftOf(0.01f));
        Assert.False(UploadsAfterShiftOf(0.01f));
        // A creep of 0.02 mm since the last upload is too little to show, while 0.9 mm is enough.
        Assert.False(UploadsAfterShiftOf(0.01002f));
        Assert.True(UploadsAfterShiftOf(0.0109f));
    }

    [Fact]
    public void A_material_that_may_read_vertex_colours_learns_which_nodes_have_touched_the_ground()
    {
        FlexBody body = m_rig.AddPanel(5, material: new Material(Shader.Get(Shader.LineName)));
        m_rig.Frames(2, rest: true);

        m_rig.Actor.ar_nodes[0].nd_has_ground_contact = true;
        m_rig.Frames(rest: true);
        Assert.Equal([255, .. new int[24]], MeshOf(body).GetColors().Select(colour => (int)colour.A));

        m_rig.Repair();
        // Repair clears the alphas itself, as no frame runs before this check.
        Assert.All(MeshOf(body).GetColors(), colour => Assert.Equal(0, colour.A));
    }

    [Fact]
    public void With_a_surface_interval_normals_wait_their_turn_unless_the_shape_changes()
    {
        EngineFixes.flex_surface_interval = 100;
        FlexBody body = m_rig.AddPanel();
        Vector3[] NormalsAtDepth(float share)
        {
            m_rig.Move(rest => Vector3.Lerp(rest, Dent(rest), share));
            m_rig.Frames();
            return MeshOf(body).GetNormals();
        }

        Vector3[] first = NormalsAtDepth(0.5f);

        // Going from 0.5 to 0.505 moves the deepest point by 1 mm and keeps the old normals, while
        // 0.6 moves it by 20 mm and forces new ones before the interval of 100 is over.
        Assert.Equal(first, NormalsAtDepth(0.505f));
        Assert.NotEqual(first, NormalsAtDepth(0.6f));
    }

    [Fact]
    public void A_steady_frame_allocates_nothing_on_the_main_thread()
    {
        m_rig.AddPanel(100, material: NormalMapped());
        m_rig.PullApart(breakBeams: true);
        m_rig.Frames(10);

        // The least of a few frames, since the runtime and the pool's queue may grow once at any time.
        long least = Enumerable
            .Range(0, 5)
            .Min(_ =>
            {
                // This counts the calling thread only, so allocations by pool tasks go unseen.
                long before = GC.GetAllocatedBytesForCurrentThread();
                m_rig.Gfx.UpdateFlexbodies();
                m_rig.Gfx.FinishFlexbodyTasks();
                return GC.GetAllocatedBytesForCurrentThread() - before;
            });

        Assert.Equal(0, least);
    }
}
