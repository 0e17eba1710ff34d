/*
 * Asks for targets and read-backs on a headless host and checks both the result and the number of
 * problems logged. Refused sizes give null from TryCreate or empty reads, never an exception. The
 * log belongs to the host, which is new for each test, so the counts start from nothing.
 */
using System.Numerics;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Graphics;

/// <summary>Targets and read-backs with no device, and the bad requests that must not reach the frame.</summary>
public sealed class RenderTargetTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(16385, 64, false)]
    [InlineData(64, 0, false)]
    public void A_target_is_made_only_at_a_size_that_the_device_draws(int width, int height, bool made)
    {
        var target = RenderTarget.TryCreate("Portrait", width, height, PixelFormat.RgbaHalf);

        Assert.Equal(made, target is not null);
        Assert.Equal(made ? 0 : 1, m_host.Log.Problems.Count);
    }

    [Fact]
    public void A_target_made_too_large_for_the_device_logs_once_and_reads_as_none_however_it_is_made()
    {
        // The constructor hands back an object even at this size, unlike TryCreate, so it is the
        // reads that must cope; three of them still log one problem.
        var target = new RenderTarget("Huge", Gpu.Facts.MaxTextureSize + 1, 64);
        byte[]? later = null;

        Gpu.ReadPixelsLater(target, data => later = data.ToArray());

        Assert.Empty(later!);
        Assert.Empty(Gpu.ReadPixels(target));
        Assert.Empty(Gpu.ReadFloatPixels(target));
        Assert.Single(m_host.Log.Problems);
    }

    [Fact]
    public void A_map_picture_too_large_for_the_device_gives_no_pixels()
    {
        // This number is itself within the limit but doubled goes past it: with a limit of 16384
        // it is 8193, and twice that is 16386.
        int half = Gpu.Facts.MaxTextureSize / 2 + 1;

        Assert.Empty(MapTopDown.Capture(Vector2.Zero, 100, half, highQuality: true));
        Assert.Single(m_host.Log.Problems);
    }

    [Fact]
    public void Without_a_device_reads_give_zeros_at_once_and_a_destroyed_target_gives_none()
    {
        var target = RenderTarget.TryCreate("Thumbnail", 48, 24)!;
        byte[]? later = null;

        Gpu.ReadPixelsLater(target, data => later = data.ToArray());
        // No frame has run since the request, so the callback came during the call, with four zero
        // bytes for each pixel.
        Assert.Equal(new byte[48 * 24 * 4], later);
        Assert.All(Gpu.ReadPixels(target), pixel => Assert.Equal(default, pixel));

        target.Destroy();
        Assert.Empty(Gpu.ReadPixels(target));
        // later still holds the zeros from before, so an empty array shows that the callback ran
        // again.
        Gpu.ReadPixelsLater(target, data => later = data.ToArray());
        Assert.Empty(later!);
        Assert.Equal(2, m_host.Log.Problems.Count);
    }
}
