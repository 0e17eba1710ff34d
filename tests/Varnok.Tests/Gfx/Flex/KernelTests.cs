/*
 * Tests the static kernels behind the flexbodies on small made-up inputs, with no host or actor.
 * The grid search is held against an exhaustive search, and the other kernels against values
 * worked out from their inputs.
 */
using System.Numerics;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Host.Maths;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Tests.Gfx.Flex;

public sealed class KernelTests
{
    /// <summary>
    /// The fixed seed repeats the same points in each run, as long as the Scatter calls keep their
    /// order.
    /// </summary>
    private readonly Random m_random = new(7);

    [Theory]
    [InlineData(2, 0.35f)]
    [InlineData(0.1f, 0.35f)] // One cell.
    [InlineData(300, 0.02f)] // The grid at its largest.
    public void The_grid_finds_the_frames_that_testing_all_of_them_finds_within_reach(float size, float radius)
    {
        const int K = 6;
        Vector3[] centres = Scatter(80, size);
        Vector3[] vertices = Scatter(40, 1.5f * size);
        var (all, allDistances) = (new int[K * vertices.Length], new float[K * vertices.Length]);
        var (found, distances) = (new int[all.Length], new float[all.Length]);

        FlexBodyKernels.NearestFrames(vertices, centres, K, all, allDistances);
        FlexBodyKernels.NearestFramesGrid(
            vertices,
            centres,
            K,
            radius,
            FlexBodyKernels.BuildGrid(centres, radius),
            found,
            distances
        );

        // Distances are squared, and slot - slot % K is the vertex's nearest frame: slot 14 leads
        // to slot 12. Reach is the radius or 1.6 times that nearest distance, whichever is larger,
        // so a nearest frame 0.3 away reaches 0.48 against a radius of 0.35. Slots beyond it must
        // hold -1.
        bool InReach(int slot) =>
            MathF.Sqrt(allDistances[slot]) < MathF.Max(radius, 1.6f * MathF.Sqrt(allDistances[slot - slot % K]));
        Assert.Equal(all.Select((frame, slot) => InReach(slot) ? frame : -1), found);
    }

    [Theory]
    [InlineData(0.3f, 0, 0, 0.0001f)]
    [InlineData(3.1f, 0, 0, 0.0001f)]
    [InlineData(2, 0.1f, 0.08f, 0.1f)]
    public void The_rigid_fit_sees_through_any_turn_to_the_node_that_moved(
        float angle,
        float push,
        float least,
        float most
    )
    {
        Vector3[] points = Scatter(40, 2);
        Vector3 centroid = points.Aggregate(Vector3.Add) / points.Length;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new(1, 2, -1)), angle);
        NodeSB[] nodes = Nodes([.. points.Select(point => turn.Rotate(point) + new Vector3(50, 0, 9))]);
        nodes[5].AbsPosition.Y += push;

        float residualSq = FlexBodyKernels.RigidFitResidualSq(
            nodes,
            [.. Enumerable.Range(0, nodes.Length)],
            Array.ConvertAll(points, point => point - centroid),
            Axes.Identity
        );

        // One node in 40 pushed by 0.1 gives a root mean square of about 0.016, so a least of 0.08
        // demands the worst node's residual, not an average.
        Assert.InRange(MathF.Sqrt(residualSq), least, most);
    }

    /// <summary>
    /// The fade runs from a stretch of 1.5 to 2, so 1.75 gives (2 - 1.75) / 0.5 = 0.5. Collapsed
    /// and flipped frames keep 0.0001 rather than zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 1.75f, 0.5f)] // Stretched.
    [InlineData(1, 0, 1e-4f)] // Collapsed into a line.
    [InlineData(0, -1, 1e-4f)] // Flipped.
    public void A_frame_loses_its_weight_as_it_is_wrecked(float x, float y, float weight)
    {
        var rest = new RestFrames([0, 1, 2], [1], [Vector3.UnitZ], [1, 1]);
        var weights = new float[1];

        FlexBodyKernels.ComputeFramesTear(
            Nodes(Vector3.Zero, Vector3.UnitX, new(x, y, 0)),
            rest,
            new FrameFade(1.5f, 2, flip_local: false),
            Vector3.Zero,
            Axes.Identity,
            new Vector3[4],
            weights
        );

        Assert.Equal(weight, weights[0], 1e-6f);
    }

    /// <summary>
    /// With a ratio of 2.5 and a slack of 0.08, a rest length of 0.1 needs more than 0.25, as its
    /// slack ends at 0.18. At 0.02 the ratio ends at 0.05 and the slack decides at 0.10.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.24f, 0)]
    [InlineData(0.1f, 0.26f, 1)]
    [InlineData(0.02f, 0.09f, 0)]
    [InlineData(0.02f, 0.11f, 1)]
    public void An_edge_tears_only_past_both_its_ratio_and_its_slack(float rest, float length, int torn)
    {
        var mesh = new TearMesh([0, 1, 2], [1, 1, rest], new byte[1]);
        Vector3[] corners = [Vector3.Zero, Vector3.UnitY, length * Vector3.UnitX];

        Assert.Equal(torn, FlexBodyKernels.DetectTears(corners, mesh, 0, 1, 2.5f * 2.5f, 0.08f));
        // A tear is kept in the mesh's byte array and counted once, so the second call finds
        // nothing new.
        Assert.Equal(0, FlexBodyKernels.DetectTears(corners, mesh, 0, 1, 2.5f * 2.5f, 0.08f));
    }

    private static NodeSB[] Nodes(params Vector3[] places) =>
        Array.ConvertAll(places, place => new NodeSB { AbsPosition = place });

    private Vector3[] Scatter(int count, float size) =>
        [
            .. Enumerable
                .Range(0, count)
                .Select(_ =>
                    size
                    * (
                        new Vector3(m_random.NextSingle(), m_random.NextSingle(), m_random.NextSingle())
                        - new Vector3(0.5f)
                    )
                ),
        ];
}
