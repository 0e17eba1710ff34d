#pragma shader Standard/Unlit
#pragma property texture _BaseMap white
#pragma property color _BaseColor 1 1 1 1
#pragma property float _Cutoff 0.5
#define UNLIT
#include "SurfaceState.glsl"
#include "Surface.glsl"

#ifdef FRAGMENT
void surface(inout Surface s)
{
    vec4 base = texture(_BaseMap, vUv * _BaseMap_ST.xy + _BaseMap_ST.zw) * _BaseColor;
#ifdef _VERTEX_COLOR
    base *= vColor;
#endif
#ifdef _ALPHATEST_ON
    if (base.a < _Cutoff)
        discard;
#endif
    s.albedo = base.rgb;
    s.alpha = base.a;
}
#endif
