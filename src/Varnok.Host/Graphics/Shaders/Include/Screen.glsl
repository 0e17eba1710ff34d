// The vertex stage of a shader that covers the whole picture at the far plane: a sky or an image effect.
#pragma state _Cull 0
#pragma state _ZWrite 0
#include "Frame.glsl"

#ifdef VERTEX
layout(location = 0) in vec3 aPosition;
out vec2 vUv;
out vec3 vDirection;

void main()
{
    vUv = aPosition.xy * 0.5 + 0.5;
    vDirection = (uClipToDirection * vec4(aPosition.xy, 0.0, 1.0)).xyz;
    gl_Position = vec4(aPosition.xy, 1.0, 1.0);
}
#else
in vec2 vUv;
in vec3 vDirection;
out vec4 fragment;
#endif
