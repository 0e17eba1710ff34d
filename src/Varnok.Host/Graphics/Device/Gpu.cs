using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Host.Graphics;

/// <summary>The game's way to the graphics device, which is absent in a headless run. Main thread.</summary>
public static class Gpu
{
    /// <summary>Four half-floats.</summary>
    private const int HalfPixelBytes = 8;

    private static readonly GpuFacts NoDevice = new();

    /// <summary>Set by whoever owns the window.</summary>
    public static IRenderBackend? Backend { get; set; }

    public static GpuFacts Facts => Backend?.Facts ?? NoDevice;

    /// <summary>The GPU's time for a recent frame, or 0 where it cannot be measured.</summary>
    public static float FrameMilliseconds => Backend?.GpuFrameMilliseconds ?? 0;

    /// <summary>The CPU's time for handing the latest frame to the GPU. Set by whoever owns the window.</summary>
    public static float SubmitMilliseconds { get; set; }

    internal static IRenderBackend RequiredBackend =>
        Backend ?? throw new InvalidOperationException("There is no graphics device.");

    /// <summary>
    /// Waits for the GPU and returns a target's pixels as stored, bottom row first; all zero without a device. A target
    /// that is gone or has no colour gives none, with one line in the log; one refused for its size gives none.
    /// </summary>
    public static Color32[] ReadPixels(RenderTarget source)
    {
        if (!CanRead(source))
            return [];

        var pixels = new Color32[source.Width * source.Height];
        Backend?.ReadPixels(source, pixels);
        return pixels;
    }

    /// <summary>Like <see cref="ReadPixels"/>, for half and float targets.</summary>
    public static Color[] ReadFloatPixels(RenderTarget source)
    {
        if (!CanRead(source))
            return [];

        var pixels = new Color[source.Width * source.Height];
        Backend?.ReadPixels(source, pixels);
        return pixels;
    }

    /// <summary>
    /// Reads without waiting, four bytes a pixel. Without a device the zeros of <see cref="ReadPixels"/> arrive at
    /// once; a target that cannot be read hands over nothing.
    /// </summary>
    public static void ReadPixelsLater(RenderTarget source, ReadBackHandler arrived)
    {
        if (!CanRead(source))
            arrived([]);
        else if (Backend is { } backend)
            backend.ReadPixelsLater(source, arrived);
        else
            arrived(new byte[source.Width * source.Height * 4]);
    }

    /// <summary>
    /// Like <see cref="ReadPixelsLater"/>, for half and float targets: eight bytes a pixel, its red, green, blue and
    /// alpha as half-floats.
    /// </summary>
    public static void ReadHalfPixelsLater(RenderTarget source, ReadBackHandler arrived)
    {
        if (!CanRead(source))
            arrived([]);
        else if (Backend is { } backend)
            backend.ReadPixelsLater(source, arrived, asHalves: true);
        else
            arrived(new byte[source.Width * source.Height * HalfPixelBytes]);
    }

    private static bool CanRead(RenderTarget source)
    {
        // A refused target said so when it was made.
        if (source.IsRefused)
            return false;
        if (source.IsDestroyed || source.Format == PixelFormat.Depth)
        {
            string why = source.IsDestroyed ? "it was destroyed" : "it holds depth only";
            Log.Warning($"Render target '{source.Name}' is not read: {why}.");
            return false;
        }
        return true;
    }
}
