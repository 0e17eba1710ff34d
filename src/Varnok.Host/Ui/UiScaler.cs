using System.Numerics;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

public enum UiScaleMode
{
    /// <summary>One canvas unit is <see cref="UiScaler.ScaleFactor"/> pixels.</summary>
    FixedFactor,

    /// <summary>The canvas grows with the window from <see cref="UiScaler.ReferenceSize"/>.</summary>
    FollowScreen,
}

/// <summary>Chooses how many window pixels a canvas unit covers, on the canvas's own object. Main thread.</summary>
public sealed class UiScaler : Component
{
    public UiScaleMode Mode { get; set; } = UiScaleMode.FollowScreen;

    /// <summary>The window size for which the interface is designed, in canvas units.</summary>
    public Vector2 ReferenceSize { get; set; } = new(1920, 1080);

    /// <summary>0 follows the window's width, 1 its height, and values between blend the two.</summary>
    public float Match { get; set; }

    public float ScaleFactor { get; set; } = 1;

    public float ScaleFor(Vector2 screen)
    {
        if (Mode == UiScaleMode.FixedFactor)
            return MathF.Max(ScaleFactor, 1e-3f);
        if (screen.X < 1 || screen.Y < 1 || ReferenceSize.X <= 0 || ReferenceSize.Y <= 0)
            return 1;

        // Blending in log space makes a window twice as wide and half as high come out at 1 when matched half way.
        float byWidth = MathF.Log2(screen.X / ReferenceSize.X);
        float byHeight = MathF.Log2(screen.Y / ReferenceSize.Y);
        return MathF.Pow(2, byWidth + (byHeight - byWidth) * Math.Clamp(Match, 0, 1));
    }
}
