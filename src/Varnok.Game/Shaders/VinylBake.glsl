// Draws one vinyl layer copy into a car's vinyl texture: quads in plane coordinates at z 0, seen through an
// orthographic view of the plane's window. A picture (_Mode 0) shows its page in full colour; a text (_Mode 1) takes
// its coverage from the red of the glyph atlas. The vertex colour is linear. A later copy covers an earlier one, and
// the alpha keeps what is covered over the transparent clear.
#pragma shader QorVinylBake
#pragma property texture _MainTex white
#pragma property float _Mode 0
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#pragma state _SrcBlendAlpha 1
#pragma state _DstBlendAlpha 10
#pragma state _Cull 0
#pragma state _ZWrite 0
#pragma state _ZTest 8
#include "Vertex.glsl"

#ifdef FRAGMENT
out vec4 fragment;

void main()
{
    vec4 texel = texture(_MainTex, vUv);
    vec4 art = _Mode > 0.5 ? vec4(1.0, 1.0, 1.0, texel.r) : texel;
    fragment = art * vColor;
}
#endif
