using Varnok.Host.Maths;

namespace Varnok.Game.Garage.Builds;

// Field order is key order in saved builds, and so part of their hash. Colours are the sRGB values the player picked.

/// <summary>The option fitted in one part slot. Main thread.</summary>
public sealed class ModPart
{
    public string slot = "";
    public string option = ModBuild.Stock;
}

/// <summary>The body paint. Main thread.</summary>
public sealed class ModPaint
{
    /// <summary>When false the factory colour stays.</summary>
    public bool custom;
    public Color color = new(0.74f, 0.06f, 0.09f);

    /// <summary>Gloss, metallic, pearl, satin, matte or chrome, from 0.</summary>
    public int finish;

    /// <summary>Metal flake, 0 to 1.</summary>
    public float flake = 0.5f;
}

/// <summary>The colour of the rims. Main thread.</summary>
public sealed class ModRim
{
    /// <summary>When false the rims keep their own material.</summary>
    public bool custom;
    public Color color = new(0.8f, 0.8f, 0.82f);

    /// <summary>Gloss, satin, matte, chrome or brushed, from 0.</summary>
    public int finish;
}

/// <summary>A livery and the tints of its texture's two channels. Main thread.</summary>
public sealed class ModLivery
{
    /// <summary>Empty for none.</summary>
    public string id = "";
    public Color color1 = Color.White;
    public Color color2 = Color.Black;
}

/// <summary>A sticker on one of the car's anchors; the vinyl editor turns these into layers. Main thread.</summary>
public sealed class ModDecal
{
    public string id = "";
    public string anchor = "door";

    /// <summary>Metres from the anchor point along its two axes.</summary>
    public float u;
    public float v;
    public float scale = 1;

    /// <summary>Degrees.</summary>
    public float rot;
    public Color color = Color.White;

    /// <summary>Also on the other side of the car, where the anchor allows it.</summary>
    public bool mirror = true;
}

/// <summary>One vinyl layer: a picture from the library, or a text. Main thread.</summary>
public sealed class ModLayer
{
    /// <summary>Empty for a text layer.</summary>
    public string id = "";
    public string text = "";
    public int font;
    public bool italic;

    /// <summary>Projected from the left, right, top, front or rear, from 0.</summary>
    public int plane;

    /// <summary>The centre in the plane's coordinates, and the size; metres.</summary>
    public float a;
    public float b;
    public float w = 0.4f;
    public float h = 0.4f;

    /// <summary>Degrees.</summary>
    public float rot;

    /// <summary>Alpha is the opacity.</summary>
    public Color color = Color.White;

    /// <summary>Mirrors the artwork left to right.</summary>
    public bool flip;

    /// <summary>Also drawn on the opposite side.</summary>
    public bool mirror;

    /// <summary>The editor cannot grab the layer.</summary>
    public bool locked;

    public ModLayer Clone() => (ModLayer)MemberwiseClone();
}
