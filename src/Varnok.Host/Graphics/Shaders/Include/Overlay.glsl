// What a shader for the screen overlay starts from: its state, its vertex stage and its texture in sRGB.
#pragma property texture _MainTex white
// The textures whose alpha cuts a masked overlay, their places on it in vUv1 (the first's in xy, the second's in zw).
#pragma property texture _AlphaMask0 white
#pragma property texture _AlphaMask1 white
#pragma property vector _AlphaCuts 0 0 0 0
// 1 where a mask is an R8 coverage texture, whose red is its alpha.
#pragma property vector _AlphaFromRed 0 0 0 0
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#pragma state _Cull 0
#pragma state _ZWrite 0
#pragma state _ZTest 8
#include "Vertex.glsl"

#ifdef FRAGMENT
out vec4 fragment;

float maskAlpha(sampler2D mask, vec2 uv, float fromRed)
{
    vec4 texel = texture(mask, uv);
    return mix(texel.a, texel.r, fromRed);
}

vec4 overlayTexel(vec2 uv)
{
#if defined(ALPHA_MASKED)
    if (maskAlpha(_AlphaMask0, vUv1.xy, _AlphaFromRed.x) < _AlphaCuts.x
        || maskAlpha(_AlphaMask1, vUv1.zw, _AlphaFromRed.y) < _AlphaCuts.y)
        discard;
#endif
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
