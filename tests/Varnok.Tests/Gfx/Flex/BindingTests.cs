/*
 * Checks how a FlexBody ties its vertices to nodes of the rig's flat lattice, and that the mesh
 * then follows those nodes. Tests build a body, through AddPanel or with their own definition, and
 * read back its locators or, after Frames, the drawn vertices in simulation space. Expected places
 * come from PanelPoints with the same side count, since Furthest pairs points by index. xUnit
 * makes a new instance for each case, so each has its own rig.
 */
using System.Numerics;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using static Varnok.Tests.Gfx.Flex.FlexRig;

namespace Varnok.Tests.Gfx.Flex;

public sealed class BindingTests : IDisposable
{
    /// <summary>The fast normalisation may be 0.2 % off, over the few centimetres that a panel floats.</summary>
    private const float Close = 0.001f;

    private readonly FlexRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_undamaged_panel_keeps_its_shape_and_shading_wherever_the_vehicle_goes(bool latch)
    {
        EngineFixes.flex_deform_latch = latch;
        FlexBody body = m_rig.AddPanel();
        Vector3[] restNormals = Array.ConvertAll(MeshOf(body).GetNormals(), QorSpace.FromRender);
        var turn = Quaternion.CreateFromYawPitchRoll(2.1f, 0.4f, -1.2f);
        Vector3 Carried(Vector3 point) => turn.Rotate(point) + new Vector3(120, 3, -40);

        m_rig.Move(Carried);
        m_rig.Frames();

        Assert.False(body.isV4Latched());
        Assert.InRange(Furthest(Drawn(body), Array.ConvertAll(PanelPoints(25), Carried)), 0, Close);
        Vector3[] normals = Array.ConvertAll(MeshOf(body).GetNormals(), QorSpace.FromRender);
        // Directions turn with the vehicle but ignore its shift, so only the rotation is applied
        // here.
        Assert.InRange(Furthest(normals, Array.ConvertAll(restNormals, normal => turn.Rotate(normal))), 0, 0.005f);
    }

    /// <summary>
    /// The edges from node 0 to nodes 1 and 7 are 0.3 m long, so the offset (0.5, 2, 0.1) becomes
    /// 0.15 m along x, 0.6 m along z and 0.1 m up. With reference -1 the same numbers are taken as
    /// metres.
    /// </summary>
    [Theory]
    [InlineData(0, 0.15f, 0.1f, 0.6f)] // Fractions of the two edges, then metres along their normal.
    [InlineData(-1, 0.5f, 2, 0.1f)] // Plain metres from node 0.
    public void The_definition_shifts_the_mesh_and_turns_it_about_y_before_z(int reference, float x, float y, float z)
    {
        Quaternion turn = FlexFactory.RotationFromDegrees(new Vector3(0, 90, 90));
        FlexBody body = m_rig.Add(
            new FlexBody(m_rig.Gfx, Panel(5), reference, 1, Columns, new(0.5f, 2, 0.1f), turn, AllNodes, [])
        );

        m_rig.Frames();

        // Turning (X, Y, Z) by 90 degrees about y gives (Z, Y, -X), and then about z gives (-Y, Z,
        // -X). The other order would give (Z, X, Y).
        Vector3[] expected = Array.ConvertAll(PanelPoints(5), p => new Vector3(x - p.Y, y + p.Z, z - p.X));
        Assert.InRange(Furthest(Drawn(body), expected), 0, 0.01f);
    }

    [Fact]
    public void Both_searches_pick_the_nearest_nodes_that_span_a_plane_even_from_a_forset_with_repeats()
    {
        Locator_t[] Bind(bool fast)
        {
            EngineFixes.flex_locator_fast = fast;
            List<int> forset = [.. AllNodes, 8, 8, 17];
            return new FlexBody(
                m_rig.Gfx,
                Panel(13),
                0,
                1,
                Columns,
                default,
                Quaternion.Identity,
                forset,
                []
            ).GetLocators();
        }

        Locator_t[] locators = Bind(fast: true);

        Assert.Equal(Bind(fast: false), locators);
        // Distances are compared rather than node numbers because of ties: in the first row, the
        // vertex at x = 0.15 is as near to node 0 as to node 1.
        foreach (var (locator, point) in locators.Zip(PanelPoints(13)))
        {
            Vector3 origin = RestPlace(locator.@ref);
            Assert.Equal(
                AllNodes.Min(node => Vector3.Distance(RestPlace(node), point)),
                Vector3.Distance(origin, point),
                1e-5f
            );
            // Near 0 or 180 degrees the two arms would not span a plane.
            Assert.InRange(
                Geometry.Angle(RestPlace(locator.nx) - origin, RestPlace(locator.ny) - origin),
                44.9f,
                135.1f
            );
        }
    }

    [Fact]
    public void The_first_forvert_of_a_vertex_wins_and_a_forset_of_one_node_is_reported()
    {
        List<ForvertTempData> forverts =
        [
            new()
            {
                vert_index = 2,
                nref = 8,
                nx = 9,
                ny = 15,
            },
            new()
            {
                vert_index = 2,
                nref = 1,
                nx = 2,
                ny = 8,
            },
        ];

        var body = new FlexBody(m_rig.Gfx, Panel(2), 0, 1, Columns, default, Quaternion.Identity, [5], forverts);

        Assert.True(body.getVertexLocator(2) is { @ref: 8, nx: 9, ny: 15, is_forvert: true });
        // A single node can serve as ref but leaves nothing for nx and ny, which stay 0. That is
        // counted for the three vertices that no forvert binds, hence 0/3/3 below.
        Assert.True(body.getVertexLocator(0) is { @ref: 5, nx: 0, ny: 0, is_forvert: false });
        Assert.Contains("[Qor] FLEXBODY panel.mesh: 1 of 4 vertices bound by forvert", m_rig.Log.Lines);
        Assert.Contains(m_rig.Log.Lines, line => line.EndsWith("node not found for 0/3/3 of 4 vertices"));
    }

    [Fact]
    public void A_mesh_on_a_wheel_gets_surface_normals_but_no_smooth_binding()
    {
        // One tyre node out of 35 is enough. It is marked before the body is built because binding
        // reads the flag.
        m_rig.Actor.ar_nodes[12].nd_tyre_node = true;

        FlexBody body = m_rig.AddPanel();

        Assert.False(body.isV4SmoothBuilt());
        Assert.True(body.isV4SurfaceBuilt());
    }

    [Fact]
    public void A_piece_is_a_rigid_island_only_when_all_that_it_touches_shares_its_frame()
    {
        // Three triangles; the last two meet at a vertex that is doubled, as along a hard edge.
        Vector3[] vertices = [.. new[] { 0, 1, 2, 3, 4, 5, 5, 6, 7 }.Select(x => new Vector3(x, x * x, 0))];

        // Vertices 5 and 6 lie at the same place, so the last two triangles form one piece. It
        // mixes frames 1 and 2, so even the triangle that has only frame 1 is no island.
        bool[] islands = FlexBody.FindRigidIslands([0, 1, 2, 3, 4, 5, 6, 7, 8], vertices, [0, 0, 0, 1, 1, 1, 1, 1, 2]);

        Assert.Equal([true, true, true, false, false, false, false, false, false], islands);
    }

    [Fact]
    public void A_placeholder_sits_through_frames_and_resets()
    {
        FlexBody body = m_rig.Add(new FlexBody(FlexBody.PlaceholderType.FAULTY_MESH_PLACEHOLDER, 0, "lost.mesh"));

        m_rig.Frames(2, rest: true);
        m_rig.Repair();
        body.MakeRigid();

        Assert.False(body.isVisible() || body.IsRigid || m_rig.Gfx.FlexBuildsPending());
        Assert.Empty(m_rig.Log.Problems);
    }
}
