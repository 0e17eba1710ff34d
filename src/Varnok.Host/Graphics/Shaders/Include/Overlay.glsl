// What a shader for the screen overlay starts from: its state, its vertex stage and its texture in sRGB.
#pragma property texture _MainTex white
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#pragma state _Cull 0
#pragma state _ZWrite 0
#pragma state _ZTest 8
#include "Vertex.glsl"

#ifdef FRAGMENT
out vec4 fragment;

vec4 overlayTexel(vec2 uv)
{
#if defined(NO_BASE_MAP)
    return vec4(1.0);
#elif defined(MASK_TEXTURE)
    return vec4(1.0, 1.0, 1.0, texture(_MainTex, uv).r);
#elif defined(SRGB_TEXTURE)
    vec4 texel = texture(_MainTex, uv);
    return vec4(toSrgb(texel.rgb), texel.a);
#else
    return texture(_MainTex, uv);
#endif
}
#endif
