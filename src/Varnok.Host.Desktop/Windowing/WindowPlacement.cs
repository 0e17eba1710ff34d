using Varnok.Host.Platform;

namespace Varnok.Host.Desktop.Windowing;

/// <summary>
/// Where the window stands on the desktop, in the system's window coordinates, as the preferences keep it between
/// runs; and how a window is made to fit the usable part of a display. Main thread.
/// </summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    private const string XKey = "window.x";
    private const string YKey = "window.y";
    private const string WidthKey = "window.width";
    private const string HeightKey = "window.height";
    private const string FullscreenKey = "window.fullscreen";

    /// <summary>The share of a display's usable height that a first window takes, so that it reads as a window.</summary>
    private const float FirstShare = 0.85f;

    private const float WideAspect = 16f / 9f;

    /// <summary>The placement kept by an earlier run, or none.</summary>
    public static WindowPlacement? Stored()
    {
        if (!Prefs.Has(WidthKey) || !Prefs.Has(HeightKey) || !Prefs.Has(XKey) || !Prefs.Has(YKey))
            return null;
        return new WindowPlacement(
            Prefs.GetInt(XKey),
            Prefs.GetInt(YKey),
            Prefs.GetInt(WidthKey),
            Prefs.GetInt(HeightKey),
            Prefs.GetInt(FullscreenKey) != 0
        );
    }

    /// <summary>Keeps the windowed place and size, and whether the window is full screen.</summary>
    public void Store()
    {
        Prefs.SetInt(XKey, X);
        Prefs.SetInt(YKey, Y);
        Prefs.SetInt(WidthKey, Width);
        Prefs.SetInt(HeightKey, Height);
        Prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// A first window on a display: the widest 16:9 box within a share of its usable area, never below the least
    /// size unless the display itself is smaller, in the middle.
    /// </summary>
    public static WindowPlacement FirstOn(Area usable, int leastWidth, int leastHeight)
    {
        float height = MathF.Min(usable.Height * FirstShare, usable.Width * FirstShare / WideAspect);
        int width = (int)(height * WideAspect);
        return Centred(usable, Math.Max(width, leastWidth), Math.Max((int)height, leastHeight));
    }

    /// <summary>
    /// This placement where it lies wholly on the usable area; otherwise shrunk to fit it and moved into its middle.
    /// </summary>
    public WindowPlacement FittedTo(Area usable)
    {
        bool inside =
            X >= usable.X
            && Y >= usable.Y
            && X + Width <= usable.X + usable.Width
            && Y + Height <= usable.Y + usable.Height;
        return inside ? this : Centred(usable, Width, Height) with { Fullscreen = Fullscreen };
    }

    private static WindowPlacement Centred(Area usable, int width, int height)
    {
        width = Math.Min(width, usable.Width);
        height = Math.Min(height, usable.Height);
        int x = usable.X + (usable.Width - width) / 2;
        int y = usable.Y + (usable.Height - height) / 2;
        return new WindowPlacement(x, y, width, height, Fullscreen: false);
    }

    /// <summary>A rectangle of the desktop in window coordinates.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);
}
