namespace Varnok.Host.Graphics;

/// <summary>The properties that the standard shaders and the render state read. Any thread.</summary>
public static class ShaderProps
{
    public static readonly PropertyId BaseMap = "_BaseMap";
    public static readonly PropertyId BaseColor = "_BaseColor";
    public static readonly PropertyId MainTex = "_MainTex";
    public static readonly PropertyId Color = "_Color";
    public static readonly PropertyId Metallic = "_Metallic";
    public static readonly PropertyId Smoothness = "_Smoothness";
    public static readonly PropertyId BumpMap = "_BumpMap";
    public static readonly PropertyId EmissionColor = "_EmissionColor";
    public static readonly PropertyId EmissionMap = "_EmissionMap";
    public static readonly PropertyId ClearCoat = "_ClearCoat";
    public static readonly PropertyId Cutoff = "_Cutoff";
    public static readonly PropertyId SrcBlend = "_SrcBlend";
    public static readonly PropertyId DstBlend = "_DstBlend";
    public static readonly PropertyId SrcBlendAlpha = "_SrcBlendAlpha";
    public static readonly PropertyId DstBlendAlpha = "_DstBlendAlpha";
    public static readonly PropertyId Cull = "_Cull";
    public static readonly PropertyId ZWrite = "_ZWrite";
    public static readonly PropertyId ZTest = "_ZTest";

    /// <summary>Negative values pull a surface towards the camera in the depth buffer: -1 for a road, -2 for its markings.</summary>
    public static readonly PropertyId DepthOffset = "_DepthOffset";
}
