namespace Varnok.Game.Content.Materials;

/// <summary>A factor of the blend between a pass and what is already drawn.</summary>
public enum OgreSceneBlendFactor
{
    SBF_ONE,
    SBF_ZERO,
    SBF_DEST_COLOUR,
    SBF_SOURCE_COLOUR,
    SBF_ONE_MINUS_DEST_COLOUR,
    SBF_ONE_MINUS_SOURCE_COLOUR,
    SBF_DEST_ALPHA,
    SBF_SOURCE_ALPHA,
    SBF_ONE_MINUS_DEST_ALPHA,
    SBF_ONE_MINUS_SOURCE_ALPHA,
}

/// <summary>The comparison of a depth or alpha test.</summary>
public enum OgreCompareFunction
{
    CMPF_ALWAYS_FAIL,
    CMPF_ALWAYS_PASS,
    CMPF_LESS,
    CMPF_LESS_EQUAL,
    CMPF_EQUAL,
    CMPF_NOT_EQUAL,
    CMPF_GREATER_EQUAL,
    CMPF_GREATER,
}

/// <summary>Which winding a pass leaves undrawn; in simulation space back faces are clockwise.</summary>
public enum OgreCullingMode
{
    CULL_NONE = 1,
    CULL_CLOCKWISE,
    CULL_ANTICLOCKWISE,
}

/// <summary>How a texture unit combines its two sources.</summary>
public enum OgreLayerBlendOperationEx
{
    LBX_SOURCE1,
    LBX_SOURCE2,
    LBX_MODULATE,
    LBX_MODULATE_X2,
    LBX_MODULATE_X4,
    LBX_ADD,
    LBX_ADD_SIGNED,
    LBX_ADD_SMOOTH,
    LBX_SUBTRACT,
    LBX_BLEND_DIFFUSE_ALPHA,
    LBX_BLEND_TEXTURE_ALPHA,
    LBX_BLEND_CURRENT_ALPHA,
    LBX_BLEND_MANUAL,
    LBX_DOTPRODUCT,
    LBX_BLEND_DIFFUSE_COLOUR,
}

/// <summary>An input of a texture unit's blend.</summary>
public enum OgreLayerBlendSource
{
    LBS_CURRENT,
    LBS_TEXTURE,
    LBS_DIFFUSE,
    LBS_SPECULAR,
    LBS_MANUAL,
}

/// <summary>How an environment map is looked up.</summary>
public enum OgreEnvMapType
{
    ENV_PLANAR,
    ENV_CURVED,
    ENV_REFLECTION,
    ENV_NORMAL,
}

/// <summary>What a texture shows outside 0 to 1.</summary>
public enum OgreTextureAddressingMode
{
    TAM_WRAP,
    TAM_MIRROR,
    TAM_CLAMP,
    TAM_BORDER,
}
