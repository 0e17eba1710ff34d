using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;

namespace Varnok.Tests.Host.Graphics;

/// <summary>
/// Trees behind a ridge of the ground, as the view and the sun's shadows collect them: only ground that is drawn in
/// front of every part of a cell leaves the cell out, and never out of the shadows.
/// </summary>
public sealed class HiddenScatterTests : IDisposable
{
    private const int Samples = 129;
    private const float Spacing = 2;
    private const float RidgeHeight = 30;
    private static readonly Vector3 GroundAt = new(-128, 0, -40);

    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    public static TheoryData<string, float, bool, bool> Cases =>
        new()
        {
            // a view, the eye's height, whether the ridge has a notch in line with the trees, whether they are drawn
            { "low eye behind the ridge", 3, false, false },
            { "eye high over the ridge", 120, false, true },
            { "notch in the ridge", 3, true, true },
        };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Trees_behind_a_ridge_are_left_out_of_the_view_only(string view, float eyeHeight, bool notch, bool seen)
    {
        (Display.Width, Display.Height) = (1280, 720);
        var camera = Build(eyeHeight, notch);

        Assert.True(seen == (Copies(camera, shadowPass: false) > 0), view);
        Assert.True(Copies(camera, shadowPass: true) > 0, view);
    }

    /// <summary>Flat ground with a ridge across it from 40 to 100 m ahead, trees at 150 m, and a camera on them.</summary>
    private static Camera Build(float eyeHeight, bool notch)
    {
        var heights = new float[Samples * Samples];
        for (int z = 0; z < Samples; z++)
        {
            for (int x = 0; x < Samples; x++)
            {
                float along = GroundAt.Z + z * Spacing;
                float across = GroundAt.X + x * Spacing;
                bool ridge = along is >= 40 and <= 100 && !(notch && MathF.Abs(across) < 12);
                heights[z * Samples + x] = ridge ? RidgeHeight / 40 : 0;
            }
        }
        var size = new Vector3((Samples - 1) * Spacing, 40, (Samples - 1) * Spacing);
        var terrain = new TerrainView(new Heightmap("ridge", Samples, size, heights));
        new SceneObject("Ground") { Position = GroundAt }.Add(terrain);

        Matrix4x4[] trees = [.. Enumerable.Range(0, 5).Select(i => Tree(new Vector3(i * 3 - 6, 0, 150)))];
        var mesh = Shapes.Cube();
        var level = new ScatterLevel(1000, mesh, Material.Lit(new Color(0.2f, 0.5f, 0.2f)));
        new SceneObject("Trees").Add(new ScatterView(trees, level) { Terrain = terrain });

        var camera = new SceneObject("Camera").Add<Camera>();
        camera.FieldOfView = 50;
        var eye = new Vector3(0, eyeHeight, -9);
        camera.Owner.SetPose(eye, Geometry.LookRotation(new Vector3(0, 6, 150) - eye));
        return camera;
    }

    private static Matrix4x4 Tree(Vector3 foot) =>
        Matrix4x4.CreateScale(3, 12, 3) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 6, 0));

    private static int Copies(Camera camera, bool shadowPass)
    {
        var queue = new DrawQueue();
        queue.Fill(camera, camera.Frustum, shadowPass);
        int copies = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i].Material.Name != "Terrain")
                copies += queue[i].Placement.InstanceCount;
        }
        return copies;
    }
}
