/*
 * Checks which shapes ScreenOverlay turns into batches. The overlay is static, so the constructor
 * and Dispose both clear it to keep one test's shapes out of the next.
 */
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Tests.Host.Graphics;

public sealed class ScreenOverlayTests : IDisposable
{
    private static readonly Rect Window = new(0, 0, 1280, 720);

    public ScreenOverlayTests() => ScreenOverlay.Clear();

    public void Dispose() => ScreenOverlay.Clear();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(255, 1)]
    public void Only_a_rectangle_with_some_opacity_is_drawn(byte alpha, int batches)
    {
        ScreenOverlay.AddRect(Window, new Color32(20, 20, 20, alpha));

        Assert.Equal(batches, ScreenOverlay.Batches.Length);
    }

    /// <summary>
    /// The default vertex colour has alpha 0, which drops a plain rectangle, but a shape with its
    /// own material must be kept whatever its colours.
    /// </summary>
    [Fact]
    public void A_transparent_rectangle_in_its_own_material_is_still_drawn()
    {
        var corners = new OverlayVertex[]
        {
            new(new(0, 0), default, default),
            new(new(0, 9), default, default),
            new(new(9, 0), default, default),
        };

        ScreenOverlay.Add(corners, [0, 1, 2], material: new Material(Shader.Get(Shader.UiName)));

        Assert.Equal(1, ScreenOverlay.Batches.Length);
    }
}
