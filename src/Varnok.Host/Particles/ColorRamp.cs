using Varnok.Host.Maths;

namespace Varnok.Host.Particles;

/// <summary>An sRGB colour that changes with time, with keys of its own for the alpha. Any thread.</summary>
public sealed class ColorRamp((float Time, Color Color)[] colors, (float Time, float Alpha)[] alphas)
{
    private readonly Curve m_red = new([.. colors.Select(key => (key.Time, key.Color.R))]);
    private readonly Curve m_green = new([.. colors.Select(key => (key.Time, key.Color.G))]);
    private readonly Curve m_blue = new([.. colors.Select(key => (key.Time, key.Color.B))]);
    private readonly Curve m_alpha = new(alphas);

    /// <summary>White, with only the alpha changing.</summary>
    public static ColorRamp Fade(params (float Time, float Alpha)[] alphas) => new([(0, Color.White)], alphas);

    public Color At(float time) => new(m_red.At(time), m_green.At(time), m_blue.At(time), m_alpha.At(time));
}
