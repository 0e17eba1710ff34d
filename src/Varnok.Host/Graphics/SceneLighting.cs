using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>The light that comes from all around: ambient colours, sky, reflections and fog. Colours are sRGB. Main thread.</summary>
public sealed class SceneLighting
{
    /// <summary>The loaded scene's lighting. Loading a scene on its own starts a fresh one.</summary>
    public static SceneLighting Current { get; set; } = new();

    /// <summary>The light that casts shadows; without one, the brightest directional light does.</summary>
    public Light? Sun { get; set; }

    public Color AmbientSky { get; set; } = new(0.56f, 0.65f, 0.8f);
    public Color AmbientEquator { get; set; } = new(0.53f, 0.56f, 0.6f);
    public Color AmbientGround { get; set; } = new(0.36f, 0.34f, 0.3f);

    /// <summary>Fills whatever nothing else covers, for cameras that clear to the sky.</summary>
    public Material? Sky { get; set; }

    /// <summary>Whether surfaces mirror <see cref="ReflectionCube"/> in place of the sky.</summary>
    public bool UsesCustomReflection { get; set; }

    public Texture? ReflectionCube { get; set; }
    public float ReflectionIntensity { get; set; } = 1;

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Exponential;
    public Color FogColor { get; set; } = new(0.76f, 0.83f, 0.91f);

    /// <summary>Per metre, for the exponential modes.</summary>
    public float FogDensity { get; set; } = 0.0016f;

    /// <summary>Where linear fog begins, in metres.</summary>
    public float FogStart { get; set; }

    /// <summary>Where linear fog hides everything, in metres.</summary>
    public float FogEnd { get; set; } = 300;

    /// <summary>Multiplies all light before tone mapping.</summary>
    public float Exposure { get; set; } = 1;

    /// <summary>How strongly light brighter than white glows, where post-processing is on.</summary>
    public float Bloom { get; set; } = 0.25f;

    /// <summary>How much the corners darken, 0 to 1, where post-processing is on.</summary>
    public float Vignette { get; set; } = 0.22f;
}
