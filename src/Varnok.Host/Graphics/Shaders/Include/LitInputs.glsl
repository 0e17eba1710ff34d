// The properties of the standard lit shader and the surface they describe, for shaders that build on it.
#pragma property texture _BaseMap white
#pragma property color _BaseColor 1 1 1 1
#pragma property float _Smoothness 0.5
#pragma property float _Metallic 0
#pragma property texture _MetallicGlossMap white // metal in red, smoothness in alpha
#pragma property texture _BumpMap normal
#pragma property float _BumpScale 1
#pragma property texture _OcclusionMap white // in green
#pragma property color _EmissionColor 0 0 0 1
#pragma property texture _EmissionMap white
#pragma property float _ClearCoat 0
#pragma property float _ClearCoatSmoothness 0.95
#pragma property float _Cutoff 0.5
#pragma property float _MacroScale 0.02 // repeats per metre
#pragma property float _MacroStrength 0.35
#pragma state _EnvironmentReflections 1
#include "SurfaceState.glsl"
#include "Surface.glsl"

#ifdef FRAGMENT
void standardSurface(inout Surface s)
{
    vec2 uv = vUv * _BaseMap_ST.xy + _BaseMap_ST.zw;
    vec4 base = _BaseColor;
#ifndef NO_BASE_MAP
    base *= texture(_BaseMap, uv);
#endif
#ifdef _VERTEX_COLOR
    base *= vColor;
#endif
#ifdef _ALPHATEST_ON
    if (base.a < _Cutoff)
        discard;
#endif
#ifdef _MACRO_VARIATION
    base.rgb *= macroTint(texture(uNoise, vWorld.xz * _MacroScale) - 0.5, _MacroStrength);
#endif
    s.albedo = base.rgb;
    s.alpha = base.a;
    s.metallic = _Metallic;
    s.smoothness = _Smoothness;
    s.coat = _ClearCoat;
    s.coatSmoothness = _ClearCoatSmoothness;
#ifdef _METALLICSPECGLOSSMAP
    vec4 gloss = texture(_MetallicGlossMap, uv);
    s.metallic = gloss.r;
    s.smoothness *= gloss.a;
#endif
#ifdef _NORMALMAP
    s.normal = fromNormalMap(texture(_BumpMap, uv).xy, _BumpScale, s.normal);
#endif
#ifdef _OCCLUSIONMAP
    s.occlusion = texture(_OcclusionMap, uv).g;
#endif
#ifdef _EMISSION
    s.emission = texture(_EmissionMap, uv).rgb * _EmissionColor.rgb;
#endif
}
#endif
