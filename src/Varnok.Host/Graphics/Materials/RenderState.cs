namespace Varnok.Host.Graphics;

/// <summary>The values of "_SrcBlend", "_DstBlend", "_SrcBlendAlpha" and "_DstBlendAlpha".</summary>
public enum BlendFactor
{
    Zero,
    One,
    DstColor,
    SrcColor,
    OneMinusDstColor,
    SrcAlpha,
    OneMinusSrcColor,
    DstAlpha,
    OneMinusDstAlpha,
    SrcAlphaSaturate,
    OneMinusSrcAlpha,
}

/// <summary>The values of "_Cull": which faces are left out.</summary>
public enum FaceCulling
{
    Off,
    Front,
    Back,
}

/// <summary>The values of "_ZTest".</summary>
public enum DepthTest
{
    Disabled,
    Never,
    Less,
    Equal,
    LessOrEqual,
    Greater,
    NotEqual,
    GreaterOrEqual,
    Always,
}

/// <summary>The usual places in the drawing order. Lower queues are drawn first.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Opaque = 2000;
    public const int AlphaTested = 2450;

    /// <summary>Up to here things are drawn front to back and before the sky; beyond, back to front and after it.</summary>
    public const int LastOpaque = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>The blending, culling and depth state that a material's properties ask for. A plain value.</summary>
internal readonly record struct RenderState(
    BlendFactor Source,
    BlendFactor Destination,
    BlendFactor SourceAlpha,
    BlendFactor DestinationAlpha,
    FaceCulling Culling,
    DepthTest DepthTest,
    bool DepthWrite,
    float DepthOffset
)
{
    public static readonly RenderState Opaque = new(
        BlendFactor.One,
        BlendFactor.Zero,
        BlendFactor.One,
        BlendFactor.Zero,
        FaceCulling.Back,
        DepthTest.LessOrEqual,
        DepthWrite: true,
        DepthOffset: 0
    );

    public bool Blends => Source != BlendFactor.One || Destination != BlendFactor.Zero;

    public static RenderState Of(Material material) =>
        new(
            (BlendFactor)material.FloatOr(ShaderProps.SrcBlend, (int)BlendFactor.One),
            (BlendFactor)material.FloatOr(ShaderProps.DstBlend, (int)BlendFactor.Zero),
            (BlendFactor)material.FloatOr(ShaderProps.SrcBlendAlpha, (int)BlendFactor.One),
            (BlendFactor)material.FloatOr(ShaderProps.DstBlendAlpha, (int)BlendFactor.OneMinusSrcAlpha),
            (FaceCulling)material.FloatOr(ShaderProps.Cull, (int)FaceCulling.Back),
            (DepthTest)material.FloatOr(ShaderProps.ZTest, (int)DepthTest.LessOrEqual),
            material.FloatOr(ShaderProps.ZWrite, 1) > 0.5f,
            material.FloatOr(ShaderProps.DepthOffset, 0)
        );
}
