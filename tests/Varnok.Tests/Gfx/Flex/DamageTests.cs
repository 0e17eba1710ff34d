/*
 * Bends, crushes and tears panels by moving the rig's nodes and checks the mesh that comes out:
 * its shape, lighting, latch state, bounds and shown triangles. A test adds its panel while the
 * lattice is at rest, moves nodes with Move or PullApart, then calls Frames to carry the change
 * into the mesh. Hidden triangles stay in the index list with their corners collapsed, so
 * ShownTriangles counts what is visible.
 */
using System.Numerics;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using static Varnok.Tests.Gfx.Flex.FlexRig;

namespace Varnok.Tests.Gfx.Flex;

public sealed class DamageTests : IDisposable
{
    /// <summary>
    /// Roughness cuts vertices into rows of this length, so it only fits panels built with Side.
    /// </summary>
    private const int Side = 49;

    private readonly FlexRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    [Fact]
    public void A_dent_is_deep_and_smoother_than_locators_alone_make_it()
    {
        FlexBody smooth = m_rig.AddPanel(Side);
        // The switch is off only while the second panel is built, so both panels follow the same
        // dent and differ in binding alone.
        EngineFixes.flex_smooth_binding = false;
        FlexBody creased = m_rig.AddPanel(Side);
        EngineFixes.flex_smooth_binding = true;

        m_rig.Move(Dent);
        m_rig.Frames();

        Assert.True(smooth.isV4Latched());
        Assert.InRange(Furthest(Drawn(smooth), PanelPoints(Side)), 0.15f, 0.25f);
        Assert.InRange(Roughness(Drawn(smooth)), 0, Roughness(Drawn(creased)) / 2);
    }

    [Theory]
    [InlineData(Side)]
    [InlineData(130)] // Three chunks.
    [InlineData(257)] // Too many vertices for 16-bit pairs.
    public void A_dent_is_lit_by_the_normals_and_tangents_of_its_new_surface(int side)
    {
        FlexBody body = m_rig.AddPanel(side, material: NormalMapped());

        m_rig.Move(Dent);
        m_rig.Frames();

        Mesh drawn = MeshOf(body);
        // Normals are recomputed on a clone, as doing so on the drawn mesh would overwrite the
        // values under test.
        Mesh measured = drawn.Clone();
        measured.RecalculateNormals();
        measured.RecalculateTangents();
        // The undamaged panel slopes by about 3 degrees at most, so a normal past 15 shows that
        // the dent has reached the lighting.
        Assert.Contains(drawn.GetNormals(), normal => Geometry.Angle(normal, Vector3.UnitY) > 15);
        Assert.InRange(Furthest(drawn.GetNormals(), measured.GetNormals()), 0, 0.002f);
        var tangents = drawn.GetTangents().Zip(measured.GetTangents());
        Assert.InRange(tangents.Average(pair => Vector4.Distance(pair.First, pair.Second)), 0, 0.05f);
    }

    [Fact]
    public void A_panel_whose_nodes_are_crushed_into_a_line_is_still_lit_from_outside()
    {
        FlexBody body = m_rig.AddPanel(Side);

        // The rows at z = 0, 0.3 and 0.6 all end up at 0.6, so the frames between them lose their
        // area.
        m_rig.Move(rest => rest with { Z = MathF.Max(rest.Z, 2 * Spacing) });
        m_rig.Frames();

        Mesh measured = MeshOf(body).Clone();
        measured.RecalculateNormals();
        Assert.DoesNotContain(MeshOf(body).GetNormals().Zip(measured.GetNormals(), Vector3.Dot), cosine =>
            cosine < -0.9f
        );
    }

    [Fact]
    public void The_chunk_tasks_give_exactly_what_one_call_gives()
    {
        FlexBody body = m_rig.AddPanel(130);
        FlexBody twin = m_rig.AddPanel(130);
        // Frames skips the twin once it is off the list. It is then computed by hand after Frames,
        // from the same node buffer.
        m_rig.Gfx.m_flexbodies.Remove(twin);
        m_rig.PullApart(breakBeams: true);

        m_rig.Frames();
        twin.computeFlexbody();
        twin.updateFlexbodyVertexBuffers();

        Assert.Equal(3, body.NumComputeTasks);
        Assert.Equal(MeshOf(twin).GetPositions(), MeshOf(body).GetPositions());
        Assert.Equal(MeshOf(twin).GetNormals(), MeshOf(body).GetNormals());
        Assert.Equal(MeshOf(twin).Indices(0), MeshOf(body).Indices(0));
    }

    [Fact]
    public void A_panel_that_springs_back_unlatches_after_half_a_second_of_quiet()
    {
        FlexBody body = m_rig.AddPanel();
        m_rig.Move(Dent);
        m_rig.Frames(40);

        m_rig.Move(rest => rest);
        // At 60 frames a second, 25 frames are 0.42 s and the 10 more make 0.58 s, on either side
        // of the half second.
        m_rig.Frames(25);
        Assert.True(body.isV4Latched());

        m_rig.Frames(10);
        Assert.False(body.isV4Latched());
    }

    [Fact]
    public void A_wobble_of_the_placing_nodes_latches_only_once_the_vehicle_has_crashed()
    {
        FlexBody body = m_rig.AddPanel();
        // Node 1 is one of the three nodes that place the panel. Lifting it by 8 mm alone must not
        // latch.
        m_rig.Actor.ar_nodes[1].AbsPosition.Y += 0.008f;
        m_rig.Frames(2);
        Assert.False(body.isV4Latched());

        // Only velocities change here, so the latch must come from the jump to 3 m/s. The loop
        // needs ref to write to the nodes themselves.
        foreach (ref var node in m_rig.Actor.Nodes)
            node.Velocity = new Vector3(3, 0, 0);
        m_rig.Frames();

        Assert.True(body.isV4Latched());
    }

    [Fact]
    public void A_torn_off_piece_leaves_no_stretched_triangles_stays_in_the_bounds_and_comes_back_on_reset()
    {
        FlexBody body = m_rig.AddPanel(Side);
        int[] whole = MeshOf(body).Indices(0).ToArray();
        Bounds restBounds = MeshOf(body).Bounds;

        m_rig.PullApart(breakBeams: true);
        m_rig.Frames(4);

        Assert.InRange(LongestEdge(body, Drawn(body)), 0, 0.13f);
        // Of 2 * 48 * 48 = 4608 triangles, at least one must be hidden and at least 70 % must
        // remain.
        Assert.InRange(ShownTriangles(body).Length, whole.Length / 3 * 0.7, whole.Length / 3 - 1);
        Assert.All(MeshOf(body).GetPositions(), point => Assert.True(MeshOf(body).Bounds.Contains(point)));

        m_rig.Repair();
        m_rig.Frames();

        Assert.Equal(whole, MeshOf(body).Indices(0).ToArray());
        Assert.Equal(restBounds, MeshOf(body).Bounds);
        Assert.InRange(Furthest(Drawn(body), PanelPoints(Side)), 0, 0.001f);
    }

    [Fact]
    public void Stretching_tears_nothing_while_the_beams_hold()
    {
        FlexBody body = m_rig.AddPanel(Side);

        m_rig.PullApart(breakBeams: false);
        m_rig.Frames();

        Assert.True(LongestEdge(body, Drawn(body)) > 0.5f);
        Assert.Equal(2 * (Side - 1) * (Side - 1), ShownTriangles(body).Length);
    }

    [Fact]
    public void A_cover_is_hidden_only_while_its_panel_hangs_out_of_place()
    {
        FlexBody body = m_rig.AddPanel(3, "car-body.mesh");
        // Each entry gives the panel over one triangle, counted from 1, with 0 for none: two
        // triangles belong to the door and three to the bonnet. State 1 hides them, while 0 and 2
        // do not, so (1, 0) leaves 8 - 2 = 6.
        body.AttachPanelCover(new PanelCoverTable(["door", "bonnet"], [0, 1, 1, 2, 2, 2, 0, 0]));
        int ShownWith(params byte[] states)
        {
            states.CopyTo(m_rig.Actor.ar_cover_state, 0);
            m_rig.Actor.ar_cover_epoch++;
            m_rig.Frames(rest: true);
            return ShownTriangles(body).Length;
        }

        Assert.Equal([6, 3, 5, 8], [ShownWith(1, 0), ShownWith(1, 1), ShownWith(2, 1), ShownWith(2, 2)]);
    }

    [Fact]
    public void A_cover_table_baked_for_another_mesh_is_refused()
    {
        FlexBody body = m_rig.AddPanel(3, "car-body.mesh");

        body.AttachPanelCover(new PanelCoverTable(["door"], [1, 1]));

        Assert.False(body.hasPanelCover());
        Assert.Contains(m_rig.Log.Problems, line => line.Contains("table has 2 triangles, the mesh 8"));
    }

    /// <summary>The summed squares of the second differences of height along the panel's rows.</summary>
    private static float Roughness(Vector3[] vertices) =>
        vertices
            .Chunk(Side)
            .Sum(row =>
                Enumerable.Range(1, Side - 2).Sum(i => MathF.Pow(row[i - 1].Y - 2 * row[i].Y + row[i + 1].Y, 2))
            );
}
