/*
 * Checks that a traffic mesh can be welded into coarser levels that keep its shape, submeshes and
 * layout, that a level rebuilds its data once only the device holds it, and that a renderer swaps
 * levels and returns to its own mesh. The tests share one ball split over two submeshes and
 * compare data read back from the meshes. The headless host lives as long as the test instance,
 * which xUnit makes anew for each case.
 */
using System.Numerics;
using Varnok.Game.Traffic;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Tests.Traffic;

public sealed class TrafficDetailTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// A ball of 2 m divided as finely as a car's body is, in edges of about 3 cm, its triangles split over two
    /// submeshes, as a body has several.
    /// </summary>
    private static Mesh Ball()
    {
        var mesh = Shapes.Sphere(192);
        mesh.SetPositions([.. mesh.GetPositions().Select(p => p * 2)]);
        var indices = mesh.Indices(0).ToArray();
        // Dividing by 6 before multiplying by 3 keeps the cut between two triangles even for an
        // odd count: 33 indices, 11 triangles, split at 15 and not at 16.
        int half = indices.Length / 6 * 3;
        mesh.SubmeshCount = 2;
        mesh.SetIndices(0, indices.AsSpan(0, half));
        mesh.SetIndices(1, indices.AsSpan(half));
        return mesh;
    }

    private static int Triangles(Mesh mesh) => Enumerable.Range(0, mesh.SubmeshCount).Sum(k => mesh.IndexCount(k)) / 3;

    [Theory]
    [InlineData(0.06f)]
    [InlineData(0.3f)]
    public void A_coarser_level_keeps_the_shape_within_a_cell_with_the_vertices_it_had(float cell)
    {
        var ball = Ball();
        var far = TrafficDetail.Weld(ball, cell);

        Assert.Equal(ball.SubmeshCount, far.SubmeshCount);
        Assert.True(ball.Layout.SequenceEqual(far.Layout));
        Assert.True(Triangles(far) < Triangles(ball) / 2, $"{Triangles(far)} of {Triangles(ball)} triangles");
        for (int k = 0; k < far.SubmeshCount; k++)
            Assert.NotEqual(0, far.IndexCount(k));

        // Every vertex left is one of the ball's, with its own normal, and every one of the ball's lies within a cell.
        var source = ball.GetPositions().Zip(ball.GetNormals()).ToList();
        var kept = far.GetPositions();
        foreach (var (position, normal) in kept.Zip(far.GetNormals()))
            Assert.Contains((position, normal), source);
        // Two points in one cubic cell are at most its diagonal apart, about 0.52 m for a cell of
        // 0.3 m.
        float reach = cell * MathF.Sqrt(3);
        foreach (var (position, _) in source)
            Assert.True(kept.Min(p => Vector3.Distance(p, position)) <= reach, $"{position} lost");
    }

    [Fact]
    public void A_level_that_the_device_alone_holds_welds_itself_again_as_it_was()
    {
        var ball = Ball();
        var far = TrafficDetail.Level(ball, 4);
        var positions = far.GetPositions();
        var indices = Enumerable.Range(0, far.SubmeshCount).Select(k => far.Indices(k).ToArray()).ToList();

        far.DeviceTookContent();

        // Checked before the reads below, because reading the content back is what clears the
        // flag.
        Assert.True(far.OnDeviceOnly);
        Assert.Equal(positions, far.GetPositions());
        Assert.Equal(indices, Enumerable.Range(0, far.SubmeshCount).Select(k => far.Indices(k).ToArray()));
        Assert.False(far.OnDeviceOnly);
    }

    [Fact]
    public void A_renderer_steps_through_the_levels_and_back_to_its_own_mesh()
    {
        var ball = Ball();
        var renderer = new SceneObject("proxy").Add(new MeshView(ball, [null, null]));

        TrafficDetail.Show(renderer, 1);
        Assert.Same(ball, renderer.Mesh);
        TrafficDetail.Show(renderer, 3);
        var far = renderer.Mesh!;
        Assert.NotSame(ball, far);
        TrafficDetail.Show(renderer, 9);
        Assert.True(Triangles(renderer.Mesh!) < Triangles(far));

        // The same instance must come back, so a level is kept once made and not welded anew for
        // each switch.
        TrafficDetail.Show(renderer, 3);
        Assert.Same(far, renderer.Mesh);
        TrafficDetail.Show(renderer, 0);
        Assert.Same(ball, renderer.Mesh);
    }
}
