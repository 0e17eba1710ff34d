/*
 * Tests FlexMeshWheel, which pairs a deformable tyre band with a choice of rims. PlaceWheel
 * positions the actor's nodes and refreshes the snapshot, which has to happen before a wheel is
 * built or recomputed from it. The tests then cover the tyre's mesh, the switching of rims by
 * name, and what the wheel reports to a rest gate when the node snapshot is too short.
 */
using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Gfx.Wheels;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Tests.Gfx.Flex;

namespace Varnok.Tests.Gfx;

public sealed class FlexMeshWheelTests
{
    private const float TyreRadius = 0.3f;

    [Fact]
    public void The_tyre_is_a_seamless_band_that_faces_outwards_and_follows_its_nodes()
    {
        using var rig = new FlexRig();
        var hub = new Vector3(4, 1, 2);
        PlaceWheel(rig, hub, rays: 3);
        var wheel = new FlexMeshWheel(null, null, rig.Gfx, 0, 1, 2, 3, "tyre", "rubber", "", 0.2f, false, false);

        Mesh mesh = wheel.GetTireMesh();
        // Six vertices make a cross-section. Three rays need four sections, 24 vertices, because
        // the first is repeated at the end to close the texture; 3 rays × 5 quads × 6 gives the 90
        // indices.
        Assert.Equal((24, 90), (mesh.VertexCount, mesh.IndexCount(0)));
        Vector2[] uvs = mesh.GetUvs(0);
        Assert.Equal([1, 0.77f, 0.73f, 0.27f, 0.23f, 0], uvs[..6].Select(uv => uv.Y), (a, b) =>
            MathF.Abs(a - b) < 1e-6f
        );
        // The closing section, vertices 18 to 23, matches the first in V but has U at 1, so the
        // texture runs once round without a visible jump.
        Assert.Equal(uvs[..6].Select(uv => uv.Y), uvs[18..].Select(uv => uv.Y));
        Assert.All(uvs[18..], uv => Assert.Equal(1, uv.X));

        PlaceWheel(rig, hub + Vector3.UnitX, rays: 3);
        wheel.flexitCompute();
        Assert.InRange(Vector3.Distance(hub + Vector3.UnitX, wheel.flexitFinal()), 0, 1e-5f);
        var (points, normals) = (mesh.GetPositions(), mesh.GetNormals());
        // Vertices 2 and 3 of each section are the tread. Positions are relative to the hub, so
        // they double as outward directions: a point 0.3 out and 0.1 to the side scores 0.95
        // against a purely radial normal, which the 0.9 limit allows.
        foreach (int tread in new[] { 2, 3, 8, 9, 14, 15 })
            Assert.True(Vector3.Dot(Vector3.Normalize(points[tread]), normals[tread]) > 0.9f);
        foreach (int[] t in mesh.Indices(0).ToArray().Chunk(3).Where(t => t.All(v => v % 6 is 2 or 3)))
        {
            Vector3 facing = Vector3.Cross(points[t[1]] - points[t[0]], points[t[2]] - points[t[0]]);
            Assert.True(Vector3.Dot(facing, points[t[0]]) > 0, "a tread triangle faces into the wheel");
        }
    }

    [Fact]
    public void A_rim_option_is_shown_by_name_and_the_stock_rim_stands_in_for_any_other()
    {
        using var rig = new FlexRig();
        PlaceWheel(rig, Vector3.Zero, rays: 6);
        var stock = Rim("stock");
        var wheel = new FlexMeshWheel(
            stock,
            new SceneObject("rim"),
            rig.Gfx,
            0,
            1,
            2,
            6,
            "t",
            "m",
            "",
            0.2f,
            false,
            false
        );
        Assert.True(wheel.HasRimOption(FlexMeshWheel.StockOption));
        // The result tells whether the shown rim changed. An unknown name falls back to stock,
        // which is already showing, hence false.
        Assert.False(wheel.SetRimOption("sport"));

        var (sport, twin) = (Rim("sport"), Rim("sport again"));
        wheel.AddRimOption("sport", sport);
        wheel.AddRimOption("sport", twin);
        // The first rim to take a name keeps it, and the duplicate handed over is destroyed.
        // Frames are run before that is checked.
        rig.Frames();
        Assert.True(twin.GetRenderer().IsDestroyed);
        Assert.False(sport.isVisible());

        wheel.setVisible(false);
        // A hidden wheel still accepts a new choice, but neither rim may appear until the wheel
        // itself is shown again.
        Assert.True(wheel.SetRimOption("sport"));
        Assert.False(wheel.SetRimOption("sport"));
        Assert.False(sport.isVisible() || stock.isVisible());

        wheel.setVisible(true);
        Assert.True(wheel.SetRimOption("no such rim"));
        Assert.Equal(FlexMeshWheel.StockOption, wheel.GetRimOption());
        Assert.True(stock.isVisible() && !sport.isVisible());
    }

    [Fact]
    public void A_snapshot_without_the_wheels_nodes_never_lets_its_gate_hold_it()
    {
        using var rig = new FlexRig();
        PlaceWheel(rig, Vector3.Zero, rays: 4);
        var wheel = new FlexMeshWheel(null, null, rig.Gfx, 0, 1, 2, 4, "t", "m", "", 0.2f, false, false);

        List<int> nodes = [];
        // Four rays need ten nodes and the snapshot holds five. The wheel still lists all ten, but
        // answers infinity instead of a finite bound.
        Assert.Equal(float.PositiveInfinity, wheel.AppendRestNodes(nodes, new Varnok.Game.Gfx.GfxActor.NodeSB[5]));
        Assert.Equal([0, 1, .. Enumerable.Range(2, 8)], nodes);
        Assert.True(float.IsFinite(wheel.AppendRestNodes([], rig.Gfx.GetSimNodeBuffer())));
    }

    private static OgreEntity Rim(string name) => new(name, Shapes.Cube(), ["rim"], [""], "");

    /// <summary>
    /// Two hub nodes on z, then a pair of tyre nodes a ray, each pair across the tread, laid out as the spawner lays
    /// them: the first hub and the first node of each pair on the lower z, the rays turning clockwise about +z.
    /// </summary>
    private static void PlaceWheel(FlexRig rig, Vector3 hub, int rays)
    {
        for (int node = 0; node < 2 + 2 * rays; node++)
        {
            var (sin, cos) = MathF.SinCos(-MathF.Tau * ((node - 2) / 2) / rays);
            float radius = node < 2 ? 0 : TyreRadius;
            float side = node % 2 == 0 ? -0.1f : 0.1f;
            rig.Actor.ar_nodes[node].AbsPosition = hub + new Vector3(radius * cos, radius * sin, side);
        }
        rig.Gfx.UpdateSimNodeBuffer();
    }
}
