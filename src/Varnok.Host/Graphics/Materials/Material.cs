using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>
/// A shader with its values, keywords, tags and place in the drawing order. Values outlive a change of shader, and one
/// that was never set reads as the shader's default. Main thread, once in use.
/// </summary>
public sealed class Material(Shader shader, string name = "") : Asset(name)
{
    /// <summary>The pass that draws into shadow maps.</summary>
    public const string ShadowPass = "ShadowCaster";

    private readonly HashSet<string> m_keywords = [];
    private readonly HashSet<string> m_disabledPasses = [];
    private readonly Dictionary<string, string> m_tags = [];
    private int m_queue = -1;
    private (Shader? Shader, int GlobalVersion, ulong Mask) m_variant;

    /// <summary>A copy of another material.</summary>
    public Material(Material source)
        : this(source.Shader, source.Name) => CopyFrom(source);

    public Shader Shader { get; set; } = shader;

    /// <summary>The values that were set, for the kinds that have no shortcut here.</summary>
    public PropertyBag Values { get; } = new();

    public IReadOnlyCollection<string> Keywords => m_keywords;

    /// <summary>See <see cref="RenderQueues"/>. Setting -1 returns to the shader's queue.</summary>
    public int Queue
    {
        get => m_queue < 0 ? Shader.Queue : m_queue;
        set => m_queue = value;
    }

    /// <summary>Whether content may draw this material on many copies at once, through <see cref="Draw.Instanced"/>.</summary>
    public bool EnableInstancing { get; set; }

    /// <summary>How emission counts for baked light. The renderer bakes none, so this is only kept.</summary>
    public int GlobalIlluminationFlags { get; set; }

    /// <summary>Which of the shader's keywords are on, here or globally, one bit each.</summary>
    internal ulong KeywordMask
    {
        get
        {
            if (m_variant.Shader != Shader || m_variant.GlobalVersion != ShaderGlobals.KeywordVersion)
                m_variant = (Shader, ShaderGlobals.KeywordVersion, Shader.MaskOf(m_keywords));
            return m_variant.Mask;
        }
    }

    /// <summary>An opaque material on the standard lit shader.</summary>
    public static Material Lit(Color color, float smoothness = 0.3f, float metallic = 0, Texture? map = null)
    {
        var material = new Material(Shader.Lit);
        material.SetColor(ShaderProps.BaseColor, color);
        material.SetFloat(ShaderProps.Smoothness, smoothness);
        material.SetFloat(ShaderProps.Metallic, metallic);
        material.SetTexture(ShaderProps.BaseMap, map);
        return material;
    }

    /// <summary>An opaque material on the standard unlit shader.</summary>
    public static Material Unlit(Color color, Texture? map = null)
    {
        var material = new Material(Shader.Unlit);
        material.SetColor(ShaderProps.BaseColor, color);
        material.SetTexture(ShaderProps.BaseMap, map);
        return material;
    }

    /// <summary>Makes a material on a standard shader blend by its alpha, without writing depth or casting shadows.</summary>
    public Material MakeTransparent(BlendFactor destination = BlendFactor.OneMinusSrcAlpha)
    {
        SetFloat("_Surface", 1);
        SetFloat(ShaderProps.SrcBlend, (int)BlendFactor.SrcAlpha);
        SetFloat(ShaderProps.DstBlend, (int)destination);
        SetFloat(ShaderProps.ZWrite, 0);
        SetKeyword("_SURFACE_TYPE_TRANSPARENT", true);
        SetPassEnabled(ShadowPass, false);
        Queue = RenderQueues.Transparent;
        return this;
    }

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(PropertyId id) => Shader.Defaults.Has(id);

    public void SetFloat(PropertyId id, float value) => Values.SetFloat(id, value);

    public void SetVector(PropertyId id, Vector4 value) => Values.SetVector(id, value);

    /// <summary>Takes an sRGB colour; the shader gets it linear.</summary>
    public void SetColor(PropertyId id, Color value) => Values.SetColor(id, value);

    public void SetTexture(PropertyId id, Texture? texture) => Values.SetTexture(id, texture);

    public void SetTextureScale(PropertyId id, Vector2 scale) => SetTiling(id, scale, GetTextureOffset(id));

    public void SetTextureOffset(PropertyId id, Vector2 offset) => SetTiling(id, GetTextureScale(id), offset);

    public float GetFloat(PropertyId id) => FloatOr(id, 0);

    public Vector4 GetVector(PropertyId id) => HolderOf(id).GetVector(id);

    public Color GetColor(PropertyId id) => HolderOf(id).GetColor(id);

    /// <summary>The texture that was set; none where the shader falls back on a plain one.</summary>
    public Texture? GetTexture(PropertyId id) => Values.GetTexture(id);

    public Vector2 GetTextureScale(PropertyId id) =>
        Values.TryGet(id.Tiling, out var tiling) ? tiling.Numbers.AsVector2() : Vector2.One;

    public Vector2 GetTextureOffset(PropertyId id)
    {
        var tiling = Values.GetVector(id.Tiling);
        return new(tiling.Z, tiling.W);
    }

    public bool HasKeyword(string keyword) => m_keywords.Contains(keyword);

    public void SetKeyword(string keyword, bool on)
    {
        if (on ? m_keywords.Add(keyword) : m_keywords.Remove(keyword))
            m_variant = default;
    }

    /// <summary>Replaces the whole keyword list.</summary>
    public void SetKeywords(IEnumerable<string> keywords)
    {
        if (ReferenceEquals(keywords, m_keywords))
            return;

        m_keywords.Clear();
        m_keywords.UnionWith(keywords);
        m_variant = default;
    }

    /// <summary>The material's own tag, else the shader's, else empty.</summary>
    public string GetTag(string tag) => m_tags.GetValueOrDefault(tag) ?? Shader.Tags.GetValueOrDefault(tag, "");

    public void SetTag(string tag, string value) => m_tags[tag] = value;

    public bool IsPassEnabled(string pass) => !m_disabledPasses.Contains(pass);

    public void SetPassEnabled(string pass, bool enabled)
    {
        if (enabled)
            m_disabledPasses.Remove(pass);
        else
            m_disabledPasses.Add(pass);
    }

    /// <summary>Takes over everything of another material but its name and its shader.</summary>
    public void CopyFrom(Material source)
    {
        if (source == this)
            return;

        Values.CopyFrom(source.Values);
        SetKeywords(source.m_keywords);
        m_disabledPasses.Clear();
        m_disabledPasses.UnionWith(source.m_disabledPasses);
        m_tags.Clear();
        foreach (var (tag, value) in source.m_tags)
            m_tags[tag] = value;
        m_queue = source.m_queue;
        GlobalIlluminationFlags = source.GlobalIlluminationFlags;
        EnableInstancing = source.EnableInstancing;
    }

    internal float FloatOr(PropertyId id, float fallback) =>
        Values.TryGet(id, out var value) || Shader.Defaults.TryGet(id, out value) ? value.Numbers.X : fallback;

    protected override void OnReleased() => Values.Clear();

    private PropertyBag HolderOf(PropertyId id) => Values.Has(id) ? Values : Shader.Defaults;

    private void SetTiling(PropertyId id, Vector2 scale, Vector2 offset) =>
        Values.SetVector(id.Tiling, new Vector4(scale, offset.X, offset.Y));
}
