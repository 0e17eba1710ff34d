#pragma shader Qor/RainLens
// Drops on the camera lens. Each quad comes in screen coordinates from -1 to 1 and is placed a metre ahead of the eye,
// where the projection puts it back on those coordinates. The atlas holds a highlight in red and coverage in alpha.
#pragma queue 3080
#pragma property texture _MainTex white
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#pragma state _Cull 0
#pragma state _ZWrite 0
#pragma state _ZTest 8
#define CUSTOM_VERTEX
#include "Vertex.glsl"

#ifdef VERTEX
const float LENS_DISTANCE = 1.0;

void vertex(inout Vertex v)
{
    vec3 inView = vec3(aPosition.x / uProjection[0][0], aPosition.y / uProjection[1][1], 1.0) * LENS_DISTANCE;
    v.position = uEye.xyz + transpose(mat3(uView)) * inView;
}
#endif

#ifdef FRAGMENT
out vec4 fragment;

void main()
{
    vec4 drop = texture(_MainTex, vUv);
    // A drop darkens what lies behind it, rims it in shadow, and catches the light up top and where it gathers at
    // the bottom, so that it reads against a dark sky as well as a bright one.
    vec3 color = vColor.rgb * (0.25 + 2.4 * drop.r);
    float cover = saturate(1.8 * drop.a + 0.6 * drop.r);
    fragment = vec4(encodeOutput(color), cover * vColor.a);
}
#endif
