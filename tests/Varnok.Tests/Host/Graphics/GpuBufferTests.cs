/*
 * Checks where a buffer's content lives once Seal has been called. On a device the content must be
 * readable from the device alone, further writes are refused, and the buffer becomes invalid when
 * that device goes. Without a device the sealed content stays readable from memory, and a buffer
 * that was not sealed still accepts partial writes.
 */
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Graphics;

/// <summary>Sealed buffers: their content is final, and a device that holds it keeps the only copy.</summary>
public sealed class GpuBufferTests
{
    private const int Words = 4096;

    /// <summary>
    /// The product wraps at 32 bits, and as the multiplier is odd all the words differ, so a
    /// shifted or swapped word would show.
    /// </summary>
    private static uint[] Content() => [.. Enumerable.Range(0, Words).Select(i => (uint)i * 2654435761u)];

    [Fact]
    public void A_sealed_buffer_is_read_back_from_the_device_alone_and_is_lost_with_that_device()
    {
        var content = Content();
        // Declared outside the callback so that its validity can be checked after the device has
        // gone.
        GpuBuffer? sealedBuffer = null;
        OffScreen.OnDevice(_ =>
        {
            sealedBuffer = new GpuBuffer(Words, sizeof(uint), "Sealed");
            sealedBuffer.Write<uint>(content);
            sealedBuffer.Seal();
            // OnDeviceOnly is checked only after this first read has completed.
            var first = new uint[Words];
            sealedBuffer.Read<uint>(first);
            Assert.True(sealedBuffer.OnDeviceOnly);

            // The second read has no copy of its own to fall back on: it is the device's.
            var second = new uint[Words];
            sealedBuffer.Read<uint>(second);
            Assert.Equal(content, first);
            Assert.Equal(content, second);
            Assert.True(sealedBuffer.IsValid);
            Assert.Equal(Words, sealedBuffer.Count);
            Assert.Equal(Words * sizeof(uint), sealedBuffer.SizeBytes);
            Assert.Throws<InvalidOperationException>(() => sealedBuffer.Write<uint>([1u]));
        });

        Assert.False(sealedBuffer!.IsValid);
    }

    [Fact]
    public void Without_a_device_a_sealed_buffer_keeps_its_content_and_an_open_one_still_takes_writes()
    {
        using var host = new HeadlessHost();
        var content = Content();
        var sealedBuffer = new GpuBuffer(Words, sizeof(uint), "Sealed");
        sealedBuffer.Write<uint>(content);
        sealedBuffer.Seal();
        var open = new GpuBuffer(Words, sizeof(uint), "Open");
        open.Write<uint>(content);
        // Overwrites word 3 alone; the words after it must keep their earlier content.
        open.Write<uint>([7u], first: 3);

        var read = new uint[Words];
        sealedBuffer.Read<uint>(read);
        Assert.Equal(content, read);
        Assert.False(sealedBuffer.OnDeviceOnly);
        open.Read<uint>(read);
        Assert.Equal(7u, read[3]);
        Assert.Equal(content[4..], read[4..]);
    }
}
