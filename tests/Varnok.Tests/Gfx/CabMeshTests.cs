/*
 * Checks two rules of the cab mesh on a single triangle: it collapses when stretched too far, and
 * a resting cab isn't shaped again until its gates are invalidated. AddCabTriangle must run before
 * the cab is built, and moved nodes reach the mesh only after UpdateSimNodeBuffer.
 */
using System.Numerics;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Records;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Tests.Gfx.Flex;

namespace Varnok.Tests.Gfx;

public sealed class CabMeshTests
{
    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void A_cab_triangle_collapses_once_stretched_past_twice_its_area(float stretch, bool torn)
    {
        using var rig = new FlexRig();
        var actor = rig.Actor;
        AddCabTriangle(rig);
        var cab = new FlexObj(rig.Gfx, actor, new SceneObject("cab").Add(new MeshView()), Lit(), Lit(), Lit());

        // The cab was built from the unstretched nodes, which gives it the area to compare with.
        // Scaling one corner scales the area alike if node 0 is at the origin, so 1.9 stays under
        // the limit of 2 and 2.1 passes it.
        actor.ar_nodes[1].AbsPosition *= stretch;
        rig.Gfx.UpdateSimNodeBuffer();
        cab.UpdateFlexObj();

        Vector3[] points = cab.GetMesh().GetPositions();
        bool collapsed =
            Vector3.Distance(points[0], points[1]) < 0.11f && Vector3.Distance(points[0], points[2]) < 0.11f;
        Assert.Equal(torn, collapsed);
    }

    [Fact]
    public void Invalidated_rest_gates_make_a_resting_cab_reshape()
    {
        using var rig = new FlexRig();
        AddCabTriangle(rig);
        rig.Gfx.CreateCabVisual();
        // The first call shapes the cab, so only the second can be skipped.
        rig.Gfx.UpdateCabMesh(rest: true);
        rig.Gfx.UpdateCabMesh(rest: true);
        Assert.True(rig.Gfx.IsCabRestSkipped(), "An unchanged cab was shaped again");

        rig.Gfx.InvalidateRestGates();
        rig.Gfx.UpdateCabMesh(rest: true);

        Assert.False(rig.Gfx.IsCabRestSkipped());
    }

    private static void AddCabTriangle(FlexRig rig)
    {
        var actor = rig.Actor;
        int[] corners = [0, 1, FlexRig.Columns];
        actor.ar_cab_texcoords.AddRange(corners.Select(node => new CabTexcoord(node, 0, 0)));
        corners.CopyTo(actor.ar_cabs, 0);
        actor.ar_num_cabs = 1;
        actor.ar_cab_submeshes.Add(new CabSubmesh(CabSubmesh.BackmeshType.BACKMESH_NONE, 0, 0));
        // The second entry closes the range the first one opens: 3 texture points and 1 triangle.
        actor.ar_cab_submeshes.Add(new CabSubmesh(CabSubmesh.BackmeshType.BACKMESH_NONE, 3, 1));
        for (int i = 0; i < actor.ar_num_nodes; i++)
            actor.ar_nodes[i].RelPosition = actor.ar_nodes[i].AbsPosition;
        rig.Gfx.UpdateSimNodeBuffer();
    }

    private static Material Lit() => Material.Lit(Color.White);
}
