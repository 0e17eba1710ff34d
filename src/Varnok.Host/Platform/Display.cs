using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Host.Platform;

/// <summary>The window: the back end writes its size, the game asks for a frame rate. Main thread.</summary>
public static class Display
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;
    private const float DefaultDpi = 96;
    private const float DefaultRefreshRate = 60;

    public static int Width { get; set; } = DefaultWidth;
    public static int Height { get; set; } = DefaultHeight;
    public static Vector2 Size => new(Width, Height);
    public static float Dpi { get; set; } = DefaultDpi;
    public static float RefreshRate { get; set; } = DefaultRefreshRate;

    /// <summary>Pixels that a notch or rounded corner covers: left, bottom, right, top.</summary>
    public static Vector4 SafeInsets { get; set; }

    /// <summary>The part of the window that nothing covers, in pixels from the bottom left.</summary>
    public static Rect SafeArea =>
        new(SafeInsets.X, SafeInsets.Y, Width - SafeInsets.X - SafeInsets.Z, Height - SafeInsets.Y - SafeInsets.W);

    /// <summary>Frames a second; 0 or less means no limit.</summary>
    public static int TargetFrameRate { get; set; }

    public static bool VerticalSync { get; set; } = true;

    /// <summary>When false, the game stops and falls silent while its window does not have the focus.</summary>
    public static bool RunInBackground { get; set; } = true;
    public static bool KeepAwake { get; set; }
    public static bool CursorVisible { get; set; } = true;

    /// <summary>A frame is drawn only every n-th frame; 1 draws every frame.</summary>
    public static int RenderFrameInterval
    {
        get => s_render_frame_interval;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            s_render_frame_interval = value;
        }
    }

    private static int s_render_frame_interval = 1;

    /// <summary>What the last frame drawn cost; null while nothing is drawn.</summary>
    public static FrameTiming? LastFrameTiming { get; internal set; }

    internal static void Reset()
    {
        LastFrameTiming = null;
        s_render_frame_interval = 1;
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = DefaultDpi;
        RefreshRate = DefaultRefreshRate;
        SafeInsets = default;
        TargetFrameRate = 0;
        VerticalSync = true;
        RunInBackground = true;
        KeepAwake = false;
        CursorVisible = true;
    }
}
