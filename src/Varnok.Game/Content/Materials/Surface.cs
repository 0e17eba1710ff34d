/*
 * Translates an OgrePass into the blend, cutoff, depth and culling settings of a render material.
 * Surface.Of reads the pass and settles the choices; SetupSurface then writes them to a Material,
 * with CulledFaces, SetBlendFactors and SetQueue deriving the less direct values. The properties,
 * keywords, pass switches, tag and queue all describe the same few fields, so a new blend mode has
 * to be carried through each of them.
 */
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using static Varnok.Game.Content.Materials.OgreSceneBlendFactor;
using static Varnok.Host.Graphics.BlendFactor;

namespace Varnok.Game.Content.Materials;

/// <summary>The ways in which the renderer blends, numbered as its "_Blend" property.</summary>
internal enum SurfaceBlend
{
    /// <summary>
    /// SetupSurface casts these members to numbers, so their order is part of the contract with the
    /// shader: Alpha is 0 and Multiply is 3.
    /// </summary>
    Alpha,
    Premultiplied,
    Additive,
    Multiply,
}

/// <summary>A pass's blending, alpha test, depth and culling in the renderer's terms. A plain value.</summary>
/// <param name="Blend">None for an opaque surface.</param>
/// <param name="Cutoff">None without an alpha test.</param>
internal readonly record struct Surface(SurfaceBlend? Blend, float? Cutoff, bool DepthWrite, OgreCullingMode Culling)
{
    private const float DefaultCutoff = 0.5f;

    private bool IsTransparent => Blend is not null;

    public static Surface Of(OgrePass pass, string scriptName)
    {
        // Both comparisons count as the same test, and any other function leaves the surface
        // without a cutoff.
        bool tested =
            pass.alphaRejectFunc is OgreCompareFunction.CMPF_GREATER_EQUAL or OgreCompareFunction.CMPF_GREATER;
        // Brings the 0 to 255 reject value to the 0 to 1 scale of the shader: 128 becomes about
        // 0.502.
        float? cutoff = tested ? Scalar.Clamp01(pass.alphaRejectVal / 255f) : null;
        // A pass that writes no colour skips BlendOf and its own depth and alpha test settings;
        // only its culling is kept.
        return pass.colourWrite
            ? new Surface(BlendOf(pass, scriptName), cutoff, pass.depthWrite, pass.cullMode)
            : new Surface(SurfaceBlend.Alpha, null, DepthWrite: false, pass.cullMode);
    }

    public void SetupSurface(Material material, bool receiveShadows, bool transparencyCastsShadows)
    {
        material.SetFloat("_Surface", IsTransparent ? 1 : 0);
        material.SetFloat("_Blend", (int)(Blend ?? SurfaceBlend.Alpha));
        material.SetFloat("_AlphaClip", Cutoff is null ? 0 : 1);
        // The property is written even without an alpha test, and "_AlphaClip" and "_ALPHATEST_ON"
        // say whether it counts.
        material.SetFloat(ShaderProps.Cutoff, Cutoff ?? DefaultCutoff);
        material.SetFloat("_BlendModePreserveSpecular", 0);
        material.SetFloat("_ReceiveShadows", receiveShadows ? 1 : 0);
        material.SetFloat(ShaderProps.Cull, (int)CulledFaces());
        material.SetFloat(ShaderProps.ZWrite, DepthWrite ? 1 : 0);
        SetBlendFactors(material);
        SetQueue(material);

        material.SetKeyword("_SURFACE_TYPE_TRANSPARENT", IsTransparent);
        material.SetKeyword("_ALPHATEST_ON", Cutoff is not null);
        material.SetKeyword("_ALPHAPREMULTIPLY_ON", Blend == SurfaceBlend.Premultiplied);
        material.SetKeyword("_ALPHAMODULATE_ON", Blend == SurfaceBlend.Multiply);
        material.SetKeyword("_RECEIVE_SHADOWS_OFF", !receiveShadows);
        material.SetPassEnabled("DepthOnly", !IsTransparent);
        material.SetPassEnabled(Material.ShadowPass, !IsTransparent || transparencyCastsShadows);
    }

    private static SurfaceBlend? BlendOf(OgrePass pass, string scriptName)
    {
        // A fragment program, which is not run, may have written the alpha; without it the texture's means nothing.
        bool alphaIsMeant =
            pass.fragmentProgramName.Length == 0
            || scriptName.Contains("transparent", StringComparison.OrdinalIgnoreCase);
        // The first match wins. A source-alpha pair whose alpha is not meant falls through to null
        // and is drawn opaque, while a destination of SBF_ONE is additive whatever its source.
        return (pass.sourceBlendFactor, pass.destBlendFactor) switch
        {
            (SBF_SOURCE_ALPHA, SBF_ONE_MINUS_SOURCE_ALPHA) when alphaIsMeant => SurfaceBlend.Alpha,
            (SBF_SOURCE_COLOUR, SBF_ONE_MINUS_SOURCE_COLOUR) when alphaIsMeant => SurfaceBlend.Alpha,
            (SBF_ONE, SBF_ONE_MINUS_SOURCE_ALPHA) => SurfaceBlend.Premultiplied,
            (_, SBF_ONE) => SurfaceBlend.Additive,
            (SBF_DEST_COLOUR, SBF_ZERO) or (SBF_ZERO, SBF_SOURCE_COLOUR) => SurfaceBlend.Multiply,
            _ => null,
        };
    }

    private FaceCulling CulledFaces() =>
        Culling switch
        {
            OgreCullingMode.CULL_NONE => FaceCulling.Off,
            OgreCullingMode.CULL_ANTICLOCKWISE => FaceCulling.Front,
            _ => FaceCulling.Back,
        };

    private void SetBlendFactors(Material material)
    {
        // Additive surfaces are weighted by source alpha even if the pass asked for SBF_ONE twice.
        // Multiply uses Zero and One for alpha, which leaves the target's alpha as it was. Without
        // a blend, One and Zero overwrite the target.
        var (source, destination, sourceAlpha, destinationAlpha) = Blend switch
        {
            SurfaceBlend.Multiply => (DstColor, Zero, Zero, One),
            SurfaceBlend.Additive => (SrcAlpha, One, One, One),
            SurfaceBlend.Premultiplied => (One, OneMinusSrcAlpha, One, OneMinusSrcAlpha),
            SurfaceBlend.Alpha => (SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha),
            _ => (One, Zero, One, Zero),
        };
        material.SetFloat(ShaderProps.SrcBlend, (int)source);
        material.SetFloat(ShaderProps.DstBlend, (int)destination);
        material.SetFloat(ShaderProps.SrcBlendAlpha, (int)sourceAlpha);
        material.SetFloat(ShaderProps.DstBlendAlpha, (int)destinationAlpha);
    }

    private void SetQueue(Material material)
    {
        // Blending outranks the alpha test: a surface with both goes to the transparent queue but
        // keeps its cutoff and keyword.
        var (renderType, queue) =
            IsTransparent ? ("Transparent", RenderQueues.Transparent)
            : Cutoff is not null ? ("TransparentCutout", RenderQueues.AlphaTested)
            : ("Opaque", RenderQueues.Opaque);
        material.SetTag("RenderType", renderType);
        material.Queue = queue;
    }
}
