/*
 * Tests the pixel arithmetic of MapTopDown on small hand-made arrays. Stylize changes its array in
 * place: it separates map pixels from background by alpha, stretches the tones and adjusts the
 * colour. ColourWeight and Downsample are also tested on their own, with exact integer results.
 */
using Varnok.Game.Sessions.Catalogs;
using Varnok.Host.Maths;

namespace Varnok.Tests.Sessions.Catalogs;

public sealed class MapTopDownTests
{
    [Fact]
    public void A_picture_without_map_pixels_is_left_as_it_is()
    {
        // An alpha of 127 is still background, while the next test shows 128 counting as map. With
        // no map pixel at all, even the background is left unpainted.
        Color32[] pixels = [new(200, 10, 10, 0), new(0, 0, 0, 127)];
        Color32[] before = [.. pixels];

        MapTopDown.Stylize(pixels);

        Assert.Equal(before, pixels);
    }

    [Fact]
    public void A_nearly_flat_picture_keeps_a_range_of_24_and_the_background_is_painted()
    {
        var pixels = new Color32[101];
        for (int i = 0; i < 50; i++)
        {
            pixels[i] = new(100, 100, 100, 200);
            pixels[50 + i] = new(110, 110, 110, 128);
        }
        pixels[100] = new(255, 255, 255, 20);

        MapTopDown.Stylize(pixels);

        // lo = mid = 100, hi = 110, range 24: 110 maps to 20 + 220 × (10 / 24)^0.6, not to 240.
        Assert.Equal(new Color32(20, 20, 20, 255), pixels[0]);
        Assert.Equal(new Color32(150, 150, 150, 255), pixels[50]);
        Assert.Equal(MapTopDown.Background, pixels[100]);
    }

    [Theory]
    [InlineData(20, 307)]
    [InlineData(56, 256)]
    [InlineData(100, 179)]
    public void Colourfulness_is_pulled_towards_56_within_limits(int spread, int weight)
    {
        Color32[] pixels = [new(100, (byte)(100 + spread), 100), new((byte)(50 + spread), 50, 50)];
        var identity = Enumerable.Range(0, 256).Select(k => (byte)k).ToArray();

        // The result is a gain in 1/256 steps, 56 / spread held between 0.7 and 1.2. A spread of
        // 20 would give 2.8, so 1.2 × 256 = 307; a spread of 100 gives 0.56, so 0.7 × 256 = 179.
        // The identity table keeps the tones out of the sum.
        Assert.Equal(weight, MapTopDown.ColourWeight(pixels, identity, pixels.Length));
    }

    [Fact]
    public void A_dull_picture_gains_saturation_and_its_map_pixels_become_opaque()
    {
        // A pale red half over a dark half: the tone stretch pales the red further, and the saturation gain of 1.2
        // brings part of its colour back.
        var pixels = new Color32[200];
        for (int i = 0; i < 100; i++)
        {
            pixels[i] = new(240, 120, 120, 130);
            pixels[100 + i] = new(20, 20, 20, 255);
        }

        MapTopDown.Stylize(pixels);

        var red = pixels[0];
        Assert.True(red.R > red.G && red.G == red.B && red.A == 255);
        // The difference between red and green starts at 120, so this range shows that the stretch
        // has narrowed it but that clear colour remains.
        Assert.InRange(red.R - red.G, 40, 80);
    }

    [Fact]
    public void Downsampling_averages_blocks_with_truncation()
    {
        var pixels = new Color32[16];
        pixels[0] = new(0, 0, 0, 0);
        pixels[1] = new(1, 1, 1, 1);
        pixels[4] = new(1, 1, 1, 1);
        pixels[5] = new(1, 1, 1, 1);
        pixels[15] = new(255, 8, 4, 255);

        var small = MapTopDown.Downsample(pixels, 4, 2);

        Assert.Equal(4, small.Length);
        // The first block holds pixels 0, 1, 4 and 5, and its channels sum to 3, so 3 / 4 becomes
        // 0.
        Assert.Equal(new Color32(0, 0, 0, 0), small[0]);
        // Only pixel 15 is set in the last block: 255 / 4 gives 63, 8 / 4 gives 2 and 4 / 4 gives
        // 1. Alpha is averaged like the colours.
        Assert.Equal(new Color32(63, 2, 1, 63), small[3]);
    }
}
