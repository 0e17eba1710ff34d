using Varnok.Host.Assets;
using Varnok.Host.Platform;

namespace Varnok.Host.Graphics;

/// <summary>Pictures of the finished frame, as the window shows it, interface included. Main thread.</summary>
public static class Screenshot
{
    private static readonly List<Action<Picture?>> Pending = [];

    /// <summary>
    /// Hands over the next frame once it is drawn, opaque and bottom row first; with no device, null at the next frame.
    /// </summary>
    public static void Take(Action<Picture?> taken) => Pending.Add(taken);

    /// <summary>Called by a back end when it has drawn the window's frame and not yet shown it.</summary>
    public static void Deliver(IRenderBackend backend, int width, int height)
    {
        if (Pending.Count == 0)
            return;

        var picture = new Picture(width, height);
        backend.ReadPixels(null, picture.Pixels);
        foreach (ref var pixel in picture.Pixels.AsSpan())
            pixel.A = byte.MaxValue;
        Hand(picture);
    }

    /// <summary>Tells those that waited through a frame with nothing to draw it that no picture comes.</summary>
    internal static void DeliverNone()
    {
        if (Pending.Count > 0 && Gpu.Backend is null)
            Hand(null);
    }

    internal static void Reset() => Pending.Clear();

    private static void Hand(Picture? picture)
    {
        var waiting = Pending.ToArray();
        Pending.Clear();
        foreach (var taken in waiting)
            Guard.Raise(taken, picture);
    }
}
