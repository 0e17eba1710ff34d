/*
 * Checks when a packaged texture drops its own copy of its images and how it gets them back. The
 * constructor writes a small texture, half one colour and half another, into a temporary folder
 * and points the static Packaged.Folder at it; Dispose restores the folder. Each test loads that
 * texture, draws it over the whole window through DrawOnce and inspects both the frame and the
 * texture's state.
 */
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Host.Graphics;

/// <summary>Packaged textures give their images up to the device that holds them, and read them again when asked.</summary>
public sealed class TextureReloadTests : IDisposable
{
    private const string Path = "Tests/halves";
    private const int Size = 64;
    private static readonly Color32 Left = new(200, 30, 30);
    private static readonly Color32 Right = new(30, 30, 200);

    private readonly string m_usualFolder = Packaged.Folder;
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("varnok-packaged-");

    public TextureReloadTests()
    {
        // Point filtering and a single mip keep the two colours unmixed when the texture is
        // stretched over the window, so the frame can be compared exactly.
        var texture = new Texture("halves", Size, Size, mipCount: 1, linear: true) { Filter = TextureFilter.Point };
        texture.SetPixels(Halves());
        Directory.CreateDirectory(System.IO.Path.Combine(m_folder.FullName, "Tests"));
        File.WriteAllBytes(
            System.IO.Path.Combine(m_folder.FullName, Path + TextureFile.Extension),
            TextureFile.Write(texture)
        );
        Packaged.Folder = m_folder.FullName;
    }

    public void Dispose()
    {
        // The static folder setting outlives this instance, so it is put back before the directory
        // it names is deleted.
        Packaged.Folder = m_usualFolder;
        m_folder.Delete(recursive: true);
    }

    [Fact]
    public void A_drawn_texture_keeps_no_images_of_its_own_and_shows_them_again_on_a_second_device()
    {
        var texture = Packaged.Load<Texture>(Path)!;
        // On the second pass the texture starts with no images of its own, so a correct frame
        // shows that they were read again for the new device.
        for (int device = 0; device < 2; device++)
        {
            Picture frame = DrawOnce(texture);
            Assert.True(texture.OnDeviceOnly);
            // The index is a column plus whole rows: in a frame 8 wide and 4 high, 2 + 16 = 18 is
            // column 2 of row 2. A quarter and three quarters across stay well away from the seam
            // in the middle.
            Assert.Equal(Left, frame.Pixels[frame.Width / 4 + frame.Width * frame.Height / 2]);
            Assert.Equal(Right, frame.Pixels[3 * frame.Width / 4 + frame.Width * frame.Height / 2]);
        }

        // This call brings the images back into the texture, so the two checks below hold only
        // after it.
        Assert.Equal(Halves(), texture.GetPixels());
        Assert.False(texture.OnDeviceOnly);
        Assert.Equal(Size * Size * 4, texture.SizeBytes);
    }

    [Fact]
    public void A_texture_that_was_changed_after_loading_keeps_its_images()
    {
        var texture = Packaged.Load<Texture>(Path)!;
        texture.SetPixels(Enumerable.Repeat(Right, Size * Size).ToArray());

        Picture frame = DrawOnce(texture);

        Assert.False(texture.OnDeviceOnly);
        // The file still has the other colour in this half, so a texture wrongly reloaded from it
        // would fail here.
        Assert.Equal(Right, frame.Pixels[frame.Width / 4 + frame.Width * frame.Height / 2]);
        Assert.Equal(Right, texture.GetPixels()[0]);
    }

    private static Color32[] Halves() =>
        [.. Enumerable.Range(0, Size * Size).Select(i => i % Size < Size / 2 ? Left : Right)];

    /// <summary>Draws the texture over the whole window of a fresh device, and gives the frame.</summary>
    private static Picture DrawOnce(Texture texture)
    {
        Picture? frame = null;
        OffScreen.OnDevice(host =>
        {
            HostLoop.BeforeRender += () =>
                ScreenOverlay.AddRect(new Rect(0, 0, Display.Width, Display.Height), Color32.White, texture);
            host.Run();
            frame = ShotsCommand.ReadFrame();
        });
        return frame!;
    }
}
