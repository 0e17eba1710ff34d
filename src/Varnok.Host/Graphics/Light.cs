using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Host.Graphics;

public enum LightKind
{
    Directional,
    Point,
    Spot,
}

public enum ShadowStyle
{
    None,
    Hard,
    Soft,
}

/// <summary>A lamp that shines along its owner's z axis. Only the sun casts shadows. Main thread.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Active = [];

    /// <summary>The enabled lights.</summary>
    public static IReadOnlyList<Light> All => Active;

    public LightKind Kind { get; set; } = LightKind.Point;

    /// <summary>In sRGB.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>1 shows a matt surface in its own colour: anywhere for a directional light, at one metre for the others.</summary>
    public float Intensity { get; set; } = 1;

    /// <summary>Where a point or spot light has faded out, in metres.</summary>
    public float Range { get; set; } = 10;

    /// <summary>The full angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle { get; set; } = 30;

    /// <summary>The full angle within which a spot light has not begun to fade, in degrees.</summary>
    public float InnerSpotAngle { get; set; } = 20;

    public ShadowStyle Shadows { get; set; }

    /// <summary>How much of the light a shadow takes away, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 1;

    /// <summary>
    /// How far cloud spreads a directional light over the sky, 0 to 1: at 0 its mirror highlights are a sharp disc,
    /// towards 1 they broaden into a faint sheen.
    /// </summary>
    public float Veil { get; set; }

    /// <summary>One bit for each layer that the light falls on. The sun falls on all.</summary>
    public int LayerMask { get; set; } = ~0;

    /// <summary>The scene's designated sun while that is enabled, else the brightest directional light.</summary>
    internal static Light? FindSun()
    {
        if (SceneLighting.Current.Sun is { IsActiveAndEnabled: true, Kind: LightKind.Directional } designated)
            return designated;

        Light? brightest = null;
        foreach (var light in Active)
        {
            if (light.Kind == LightKind.Directional && (brightest is null || light.Intensity > brightest.Intensity))
                brightest = light;
        }
        return brightest;
    }

    protected override void OnEnabled() => Active.Add(this);

    protected override void OnDisabled() => Active.Remove(this);
}
