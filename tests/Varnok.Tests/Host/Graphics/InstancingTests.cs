/*
 * Draws copies of a cube through Draw.Instanced with the real renderer and compares the pixels at
 * their centres, then checks which detail mesh a forced level picks. The first test collects its
 * pixels inside the OffScreen.OnDevice callback and compares them after the device has gone. The
 * second needs no device, because it reads DrawnLevel without running a frame.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Host.Graphics;

public sealed class InstancingTests
{
    /// <summary>
    /// The first three places are drawn together with a tint each, the fourth on its own without
    /// colours.
    /// </summary>
    private static readonly Vector3[] Places = [new(-2, 0, 0), new(0, 0, 0), new(2, 0, 0), new(0, 2, 0)];

    [Fact]
    public void Instanced_copies_take_their_own_matrix_and_tint_and_untinted_copies_stay_white()
    {
        var colors = new Dictionary<Vector3, Color32>();
        OffScreen.OnDevice(host =>
        {
            var camera = new SceneObject("Eye") { Position = new Vector3(0, 1, -8) }.Add<Camera>();
            (camera.Clear, camera.Background) = (CameraClear.Color, Color.Black);
            var cube = Shapes.Cube();
            var material = Material.Unlit(Color.White);
            material.EnableInstancing = true;
            HostLoop.BeforeRender += () =>
            {
                Draw.Instanced(
                    cube,
                    0,
                    material,
                    [.. Places[..3].Select(at => Matrix4x4.CreateTranslation(at))],
                    colors: [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)]
                );
                // Scale stands left of translation and so applies first: the copy shrinks about
                // its own centre, which still lands on (0, 2, 0).
                Draw.Instanced(
                    cube,
                    0,
                    material,
                    [Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(Places[3])]
                );
            };
            host.Run(2);
            var frame = ShotsCommand.ReadFrame();
            foreach (var place in Places)
            {
                var pixel = camera.WorldToScreen(place);
                colors[place] = frame[(int)pixel.X, (int)pixel.Y];
            }
            Assert.Empty(host.Log.Problems);
        });

        // The window's tone mapping keeps full white below 255 and lifts black: compare with the white copy.
        var (full, none) = (colors[Places[3]].R, colors[Places[0]].G);
        // Without this bound the comparison below would also pass if the tints were ignored, since
        // full and none would then both be white.
        Assert.InRange(none, 0, 100);
        Color32[] expected =
        [
            new(full, none, none),
            new(none, full, none),
            new(none, none, full),
            new(full, full, full),
        ];
        Assert.Equal(expected, Places.Select(place => colors[place]));
    }

    /// <summary>
    /// DetailMeshes starts at level 1, so its null entry is level 2, which falls back to level 1,
    /// "middle". Level 9 lies past the end and gives the last one, "coarse".
    /// </summary>
    [Theory]
    [InlineData(-1, "fine")]
    [InlineData(0, "fine")]
    [InlineData(1, "middle")]
    [InlineData(2, "middle")]
    [InlineData(3, "coarse")]
    [InlineData(9, "coarse")]
    public void A_forced_mesh_level_draws_that_version_or_the_nearest_finer_one(int level, string drawn)
    {
        using var host = new HeadlessHost();
        var view = new SceneObject("Car").Add<MeshView>();
        view.Mesh = new Mesh("fine");
        view.DetailMeshes = [new Mesh("middle"), null, new Mesh("coarse")];

        view.ForcedMeshLevel = level;

        Assert.Equal(drawn, view.DrawnLevel!.Name);
    }
}
