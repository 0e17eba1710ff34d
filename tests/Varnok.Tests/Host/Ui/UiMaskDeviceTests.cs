/*
 * Draws a red tile under one or two texture masks off screen, reads the picture back, and compares
 * each pixel around the mask with MaskTextures' own shape. The same loop asks the hit test at each
 * pixel, so drawing and pointing are held to one expected answer. The scene must be built and run
 * before the frame is read.
 */
using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Shots;
using Varnok.Tests.Host.Graphics;

namespace Varnok.Tests.Host.Ui;

/// <summary>Masks cut by their textures' alpha on the real renderer, pixel for pixel as the pointer finds them.</summary>
public sealed class UiMaskDeviceTests
{
    /// <summary>
    /// Whole numbers, so that texel (x, y) of a mask falls exactly on picture pixel Corner + (x,
    /// y).
    /// </summary>
    private static readonly Vector2 Corner = new(200, 150);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_shows_only_where_the_mask_textures_alpha_leaves_it_and_the_pointer_agrees(bool nested)
    {
        OffScreen.OnDevice(host =>
        {
            var canvas = new SceneObject("Canvas").Add<UiCanvas>();
            var ground = UiStage.Box(
                canvas.Frame,
                "Ground",
                Vector2.Zero,
                new(ShotsCommand.Width, ShotsCommand.Height)
            );
            ground.Color = Color.Black;
            var ring = UiStage.Box(canvas.Frame, "Ring", Corner, new(MaskTextures.Size, MaskTextures.Size));
            ring.Sprite = new UiSprite(MaskTextures.Ring());
            ring.Owner.Add(new UiMask { ShowGraphic = false });
            var parent = ring;
            if (nested)
            {
                // A coverage mask inside the ring leaves only the ring's left half.
                parent = UiStage.Box(ring.Frame, "Half", Vector2.Zero, new(MaskTextures.Size, MaskTextures.Size));
                parent.Sprite = new UiSprite(MaskTextures.LeftHalf());
                parent.Owner.Add(new UiMask { ShowGraphic = false });
            }
            // The tile overhangs the mask, and the loops below go 4 pixels past its edges, so a
            // tile left uncut would be caught there.
            var tile = UiStage.Box(parent.Frame, "Tile", new(-8, -8), new(80, 80));
            tile.Color = Color.Red;
            host.Run(3);
            var picture = ShotsCommand.ReadFrame();

            int shown = 0;
            for (int y = -4; y < MaskTextures.Size + 4; y++)
            {
                for (int x = -4; x < MaskTextures.Size + 4; x++)
                {
                    bool inside = x is >= 0 and < MaskTextures.Size && y is >= 0 and < MaskTextures.Size;
                    bool expected = inside && MaskTextures.InRing(x, y) && (!nested || x < MaskTextures.Size / 2);
                    var pixel = picture[(int)Corner.X + x, (int)Corner.Y + y];
                    // The pointer is tested at the pixel's centre, clear of the borders between
                    // texels.
                    var at = Corner + new Vector2(x + 0.5f, y + 0.5f);
                    Assert.True(
                        expected == pixel.R > 128,
                        $"The pixel {x}, {y} of the mask is {pixel}; it should {(expected ? "" : "not ")}show the child."
                    );
                    Assert.Equal(expected, UiSystem.HitTest(at) == tile);
                    shown += expected ? 1 : 0;
                }
            }
            // Guards against an expected shape that is empty or nearly full, with which the
            // comparisons above would prove little.
            Assert.InRange(shown, 500, 2500);
        });
    }
}
