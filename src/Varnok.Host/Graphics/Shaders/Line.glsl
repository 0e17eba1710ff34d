// Vertex colours alone, blended by their alpha: for line meshes and ribbons.
#pragma shader Standard/Line
#pragma queue 3000
#pragma property color _Color 1 1 1 1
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
    vec4 color = vColor * _Color;
    fragment = vec4(encodeOutput(color.rgb), color.a);
}
#endif
