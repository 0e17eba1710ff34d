// An unlit texture times the particle's colour. Fog fades it towards black when it adds light.
#pragma queue 3000
#pragma property texture _MainTex white
#pragma property float _Intensity 1
#pragma property float _FogToBlack 0
#pragma property float _Premultiply 0 // 1 for a texture whose colour is already multiplied by its alpha
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#pragma state _Cull 0
#pragma state _ZWrite 0
#pragma state _ZTest 4
#include "Vertex.glsl"

#ifdef FRAGMENT
out vec4 fragment;

void main()
{
    vec4 color = texture(_MainTex, vUv * _MainTex_ST.xy + _MainTex_ST.zw) * vColor;
    color.rgb *= _Intensity * mix(1.0, vColor.a, _Premultiply);
    vec3 fog = uFogColor.rgb * (1.0 - _FogToBlack) * mix(1.0, color.a, _Premultiply);
    fragment = vec4(encodeOutput(mix(fog, color.rgb, fogVisibility(distance(vWorld, uEye.xyz)))), color.a);
}
#endif
