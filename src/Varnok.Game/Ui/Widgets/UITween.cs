using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// The easing curves and the frame-rate-independent damping that every animated piece of the interface uses. Each
/// curve clamps its input to 0..1 first. Pure functions, any thread.
/// </summary>
public static class UITween
{
    private const float BackOvershoot = 1.70158f;
    private const float BackCubic = BackOvershoot + 1;

    /// <summary>The sharpness and step that make <see cref="Damp(float, float, float, float)"/> jump to its goal.</summary>
    public const float SnapSharpness = 1000;
    public const float SnapStep = 1;

    public static float EaseInCubic(float t)
    {
        t = Scalar.Clamp01(t);
        return t * t * t;
    }

    public static float EaseOutCubic(float t)
    {
        float u = 1 - Scalar.Clamp01(t);
        return 1 - u * u * u;
    }

    public static float EaseInOutCubic(float t)
    {
        t = Scalar.Clamp01(t);
        if (t < 0.5f)
            return 4 * t * t * t;
        float u = 2 - 2 * t;
        return 1 - u * u * u / 2;
    }

    /// <summary>Overshoots to about 1.1 near t = 0.58 before settling at 1.</summary>
    public static float EaseOutBack(float t)
    {
        float u = Scalar.Clamp01(t) - 1;
        return 1 + BackCubic * u * u * u + BackOvershoot * u * u;
    }

    /// <summary>The share of the remaining distance covered in <paramref name="dt"/> seconds.</summary>
    public static float DampFactor(float sharpness, float dt) => Scalar.Clamp01(1 - MathF.Exp(-sharpness * dt));

    public static float Damp(float current, float target, float sharpness, float dt) =>
        current + (target - current) * DampFactor(sharpness, dt);

    public static Vector2 Damp(Vector2 current, Vector2 target, float sharpness, float dt) =>
        current + (target - current) * DampFactor(sharpness, dt);

    public static Color Damp(Color current, Color target, float sharpness, float dt) =>
        current + (target - current) * DampFactor(sharpness, dt);
}
