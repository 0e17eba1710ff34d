namespace Varnok.Host.Graphics;

/// <summary>A drawing program, read from a GLSL file. The back end compiles its variants on first use. Any thread.</summary>
public sealed class Shader
{
    public const string LitName = "Standard/Lit";
    public const string UnlitName = "Standard/Unlit";
    public const string TerrainName = "Standard/Terrain";
    public const string SkyName = "Standard/Sky";
    public const string CubeSkyName = "Standard/CubeSky";
    public const string LineName = "Standard/Line";
    public const string ParticleName = "Standard/Particle";
    public const string UiName = "Standard/Ui";

    internal Shader(string name, ShaderSource source) => (Name, Source) = (name, source);

    public static Shader Lit => Get(LitName);
    public static Shader Unlit => Get(UnlitName);

    public string Name { get; }
    public int Queue => Source.Queue;
    public IReadOnlyDictionary<string, string> Tags => Source.Tags;

    /// <summary>The keywords that make a difference to this shader.</summary>
    public IReadOnlyList<string> Keywords => Source.Keywords;

    /// <summary>Whether the shader compiles on this device. Without a device every shader does. Main thread.</summary>
    public bool IsSupported => Gpu.Backend?.Supports(this) ?? true;

    internal ShaderSource Source { get; }

    /// <summary>Only shaders of the opaque queues cast shadows, so that smoke and glow never do by mistake.</summary>
    internal bool CastsShadows => Queue <= RenderQueues.LastOpaque;
    internal PropertyBag Defaults => Source.Defaults;

    public static Shader? Find(string name) => ShaderLibrary.FindShader(name);

    /// <summary>Like <see cref="Find"/>, for a shader that has to exist.</summary>
    public static Shader Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"No shader is named {name}.");

    public override string ToString() => Name;

    internal ulong MaskOf(HashSet<string> keywords)
    {
        ulong mask = 0;
        for (int bit = 0; bit < Source.Keywords.Length; bit++)
        {
            if (keywords.Contains(Source.Keywords[bit]) || ShaderGlobals.HasKeyword(Source.Keywords[bit]))
                mask |= 1UL << bit;
        }
        return mask;
    }
}
