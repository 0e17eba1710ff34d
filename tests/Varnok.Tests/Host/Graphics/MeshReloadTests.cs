/*
 * Checks when a mesh loaded from a packaged file gives up its copy in memory, and when it must
 * keep one or make it again. The constructor writes a cube into a temporary folder and points the
 * static Packaged.Folder at it, so that Packaged.Load finds it; Dispose undoes both. The tests
 * draw through DrawOnce, which opens a new device on each call, and compare the middle pixel and
 * OnDeviceOnly.
 */
using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Host.Graphics;

/// <summary>Meshes that can be made again give their vertices and indices up to the device, and make them when asked.</summary>
public sealed class MeshReloadTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why that type is written out in full below.
    /// </summary>
    private const string Path = "Tests/cube";
    private static readonly Color Paint = new(0.9f, 0.2f, 0.1f);

    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the folder as it was
    /// before the redirection.
    /// </summary>
    private readonly string m_usualFolder = Packaged.Folder;
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("varnok-packaged-");

    public MeshReloadTests()
    {
        Directory.CreateDirectory(System.IO.Path.Combine(m_folder.FullName, "Tests"));
        File.WriteAllBytes(
            System.IO.Path.Combine(m_folder.FullName, Path + MeshFile.Extension),
            MeshFile.Write(Shapes.Cube())
        );
        Packaged.Folder = m_folder.FullName;
    }

    public void Dispose()
    {
        // The setting is static and outlives this instance: left as it is, later loads would look
        // in a deleted folder.
        Packaged.Folder = m_usualFolder;
        m_folder.Delete(recursive: true);
    }

    [Fact]
    public void A_drawn_packaged_mesh_keeps_no_copy_of_its_own_and_shows_it_again_on_a_second_device()
    {
        var painted = DrawOnce(Shapes.Cube());
        var mesh = Packaged.Load<Mesh>(Path)!;
        long size = mesh.SizeBytes;
        // The second pass starts with no vertices in memory, so the mesh has to be made again to
        // fill the new device.
        for (int device = 0; device < 2; device++)
        {
            Assert.Equal(painted, DrawOnce(mesh));
            Assert.True(mesh.OnDeviceOnly);
        }

        var cube = Shapes.Cube();
        // Reading the positions brings the copy back into memory, which is why OnDeviceOnly is
        // false afterwards.
        Assert.Equal(cube.GetPositions(), mesh.GetPositions());
        Assert.Equal(cube.Indices(0).ToArray(), mesh.Indices(0).ToArray());
        Assert.False(mesh.OnDeviceOnly);
        Assert.Equal(size, mesh.SizeBytes);
    }

    [Fact]
    public void A_mesh_changed_after_loading_keeps_its_copy_and_draws_the_change()
    {
        var mesh = Packaged.Load<Mesh>(Path)!;
        var painted = DrawOnce(mesh);
        // Shrunk to nothing, the cube leaves the middle of the picture to the background.
        mesh.SetPositions(new Vector3[mesh.VertexCount]);

        Assert.NotEqual(painted, DrawOnce(mesh));
        // Making the mesh again from its file would bring the old cube back, so the changed copy
        // has to stay in memory.
        Assert.False(mesh.OnDeviceOnly);
        Assert.All(mesh.GetPositions(), position => Assert.Equal(Vector3.Zero, position));
    }

    [Fact]
    public void A_mesh_read_while_it_is_drawn_keeps_the_copy_it_made()
    {
        var mesh = Packaged.Load<Mesh>(Path)!;
        // The read between the frames makes the copy again, and the two frames drawn after it must
        // not drop it.
        var painted = DrawOnce(mesh, between: () =>
        {
            Assert.True(mesh.OnDeviceOnly);
            Assert.Equal(Shapes.Cube().GetNormals(), mesh.GetNormals());
        });

        Assert.False(mesh.OnDeviceOnly);
        Assert.Equal(DrawOnce(Shapes.Cube()), painted);
    }

    /// <summary>
    /// Draws the mesh unlit in front of a fresh device's camera, with something done between the frames, and gives
    /// the middle pixel of the last.
    /// </summary>
    private static Color32 DrawOnce(Mesh mesh, Action? between = null)
    {
        Color32 middle = default;
        OffScreen.OnDevice(host =>
        {
            var camera = new SceneObject("Eye") { Position = new Vector3(0, 0, -3) }.Add<Camera>();
            (camera.Clear, camera.Background) = (CameraClear.Color, Color.Black);
            new SceneObject("Cube").Add(new MeshView(mesh, [Material.Unlit(Paint)]));
            host.Run(2);
            between?.Invoke();
            host.Run(2);
            var frame = ShotsCommand.ReadFrame();
            middle = frame[frame.Width / 2, frame.Height / 2];
            Assert.Empty(host.Log.Problems);
        });
        return middle;
    }
}
