/*
 * Describes a material by names and numbers alone, so that it can be built and saved as JSON
 * without loading a shader or texture. The chained setters change the record in place and return
 * it. On loading, Read parses the JSON and ToMaterial looks up the shader, loads the textures
 * through Packaged and copies the settings into a new Material.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Assets;

/// <summary>
/// A packaged material as plain data, with its shader and textures by name, so that it can be written where those are
/// not at hand. The chained setters cover the standard shaders. Belongs to whoever made it.
/// </summary>
public sealed class MaterialRecord
{
    public const string Extension = ".vmat";

    public string Shader { get; set; } = Graphics.Shader.LitName;

    /// <summary>-1 is the shader's own queue.</summary>
    public int Queue { get; set; } = -1;
    /// <summary>
    /// Sorted by name, like the other collections here, so the order in which the setters were
    /// called does not show in the written file.
    /// </summary>
    public SortedDictionary<string, float> Floats { get; init; } = [];
    public SortedDictionary<string, Color> Colors { get; init; } = [];
    public SortedDictionary<string, Vector4> Vectors { get; init; } = [];

    /// <summary>Property to packaged path.</summary>
    public SortedDictionary<string, string> Textures { get; init; } = [];
    public SortedDictionary<string, string> Tags { get; init; } = [];
    public SortedSet<string> Keywords { get; init; } = [];
    public SortedSet<string> DisabledPasses { get; init; } = [];
    public bool EnableInstancing { get; set; }

    public static MaterialRecord Lit(Color color, float smoothness = 0.3f, float metallic = 0, string? map = null) =>
        new MaterialRecord()
            .With(ShaderProps.BaseColor, color)
            .With(ShaderProps.Smoothness, smoothness)
            .With(ShaderProps.Metallic, metallic)
            .WithTexture(ShaderProps.BaseMap, map);

    public static MaterialRecord Unlit(Color color, string? map = null) =>
        new MaterialRecord { Shader = Graphics.Shader.UnlitName }
            .With(ShaderProps.BaseColor, color)
            .WithTexture(ShaderProps.BaseMap, map);

    public static Material Read(byte[] file, string name) => Json.Read<MaterialRecord>(file).ToMaterial(name);

    /// <summary>
    /// Stored under the property's name; setting the same property again replaces its value.
    /// </summary>
    public MaterialRecord With(PropertyId id, float value) => Changed(() => Floats[id.Name] = value);

    public MaterialRecord With(PropertyId id, Color value) => Changed(() => Colors[id.Name] = value);

    public MaterialRecord With(PropertyId id, Vector4 value) => Changed(() => Vectors[id.Name] = value);

    /// <summary>
    /// A null path changes nothing, so optional maps can be passed straight through; it does not
    /// remove a texture that was set earlier.
    /// </summary>
    public MaterialRecord WithTexture(PropertyId id, string? path) =>
        path is null ? this : Changed(() => Textures[id.Name] = path);

    /// <summary>
    /// Packs the scale into x and y and the offset into z and w: a scale of (2, 3) with no offset
    /// gives (2, 3, 0, 0).
    /// </summary>
    public MaterialRecord WithTiling(PropertyId texture, Vector2 scale, Vector2 offset = default) =>
        With(texture.Tiling, new Vector4(scale, offset.X, offset.Y));

    public MaterialRecord WithKeyword(string keyword) => Changed(() => Keywords.Add(keyword));

    public MaterialRecord WithNormalMap(string path) =>
        WithTexture(ShaderProps.BumpMap, path).WithKeyword("_NORMALMAP");

    /// <summary>
    /// The keyword is added even without a map, so a plain colour glows too.
    /// </summary>
    public MaterialRecord Glowing(Color color, string? map = null) =>
        With(ShaderProps.EmissionColor, color).WithTexture(ShaderProps.EmissionMap, map).WithKeyword("_EMISSION");

    /// <summary>
    /// Enum values are kept among the floats, hence the cast.
    /// </summary>
    public MaterialRecord DoubleSided() => With(ShaderProps.Cull, (int)FaceCulling.Off);

    /// <summary>Leaves out whatever has less alpha than the cutoff.</summary>
    public MaterialRecord Cutout(float cutoff = 0.5f)
    {
        // Calling both Cutout and Transparent leaves the queue and RenderType of the later call,
        // but the keywords of both.
        Queue = RenderQueues.AlphaTested;
        Tags["RenderType"] = "TransparentCutout";
        return With("_AlphaClip", 1).With(ShaderProps.Cutoff, cutoff).WithKeyword("_ALPHATEST_ON");
    }

    /// <summary>Blends by alpha, without writing depth or casting shadows.</summary>
    public MaterialRecord Transparent(BlendFactor destination = BlendFactor.OneMinusSrcAlpha)
    {
        Queue = RenderQueues.Transparent;
        Tags["RenderType"] = "Transparent";
        // Only the pass's name is noted here; ToMaterial switches the pass off.
        DisabledPasses.Add(Material.ShadowPass);
        // With the default destination, a pixel of alpha 0.25 adds a quarter of its own colour to
        // three quarters of what lies behind it.
        return With("_Surface", 1)
            .With(ShaderProps.SrcBlend, (int)BlendFactor.SrcAlpha)
            .With(ShaderProps.DstBlend, (int)destination)
            .With(ShaderProps.ZWrite, 0)
            .WithKeyword("_SURFACE_TYPE_TRANSPARENT");
    }

    /// <summary>
    /// Makes a new material on each call, but its textures come from Packaged and may be shared
    /// with other materials, so destroying one affects them as well.
    /// </summary>
    public Material ToMaterial(string name)
    {
        var material = new Material(Graphics.Shader.Get(Shader), name)
        {
            Queue = Queue,
            EnableInstancing = EnableInstancing,
        };
        material.SetKeywords(Keywords);
        foreach (var (property, value) in Floats)
            material.SetFloat(property, value);
        foreach (var (property, value) in Colors)
            material.SetColor(property, value);
        foreach (var (property, value) in Vectors)
            material.SetVector(property, value);
        foreach (var (property, path) in Textures)
            material.SetTexture(property, LoadTexture(path, name));
        foreach (var (tag, value) in Tags)
            material.SetTag(tag, value);
        foreach (string pass in DisabledPasses)
            material.SetPassEnabled(pass, false);
        return material;
    }

    /// <summary>
    /// A missing texture fails the whole material. FileNotFoundException is an IOException, so
    /// TemplateFile.Load logs it and returns null.
    /// </summary>
    private static Texture LoadTexture(string path, string materialName) =>
        Packaged.Load<Texture>(path)
        ?? throw new FileNotFoundException(
            $"Material '{materialName}' needs the texture '{path}', which is not packaged."
        );

    /// <summary>
    /// Runs the change at once and returns this same record, not a copy: setters called on a shared
    /// record change it for everyone who holds it.
    /// </summary>
    private MaterialRecord Changed(Action change)
    {
        change();
        return this;
    }
}
