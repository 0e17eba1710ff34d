/*
 * Checks the generated scratch texture as raw bytes, four to a pixel, and as the finished texture
 * that Get hands out after Prewarm.
 */
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Host.Scene;

namespace Varnok.Tests.Fx;

public sealed class PaintScratchTextureTests
{
    [Fact]
    public void The_second_look_s_scratches_come_out_the_same_every_time_with_fine_lines_and_deep_gouges()
    {
        byte[] first = PaintScratchTexture.BuildPixels();
        byte[] again = PaintScratchTexture.BuildPixels();

        Assert.Equal(first, again);
        int scratched = Enumerable.Range(0, first.Length / 4).Count(i => first[4 * i] < 255 && first[4 * i + 1] > 0);
        // 0.8f * 255 is 204, so a third byte of 203 or less counts as a gouge.
        int gouged = Enumerable.Range(0, first.Length / 4).Count(i => first[4 * i + 2] < 0.8f * 255);
        Assert.InRange(scratched, 1000, 40000);
        Assert.InRange(gouged, 500, 40000);
    }

    [Fact]
    public void Asking_for_the_texture_waits_for_its_build_and_gives_the_whole_chain()
    {
        GameBoot.ResetStatics();
        using var host = new HeadlessHost();
        PaintScratchTexture.Prewarm();
        // A repeated Prewarm must not lead to a second texture.
        PaintScratchTexture.Prewarm();
        var texture = PaintScratchTexture.Get();

        Assert.Equal("Qor Paint Scratch v2", texture.Name);
        // Nine levels make a full chain from 256 pixels down to 1.
        Assert.Equal(9, texture.MipCount);
        Assert.Same(texture, PaintScratchTexture.Get());
    }
}
