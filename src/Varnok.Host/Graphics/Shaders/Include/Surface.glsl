// Both stages of a shader that only describes its surface. It supplies `void surface(inout Surface s)` for the
// fragment stage; with UNLIT defined the albedo is shown as it is.
#include "Vertex.glsl"

#ifdef FRAGMENT
#include "Lighting.glsl"

void surface(inout Surface s);

#ifdef SHADOW_PASS
void main()
{
#ifdef _ALPHATEST_ON
    Surface s = defaultSurface();
    surface(s);
#endif
}
#else
out vec4 fragment;

void main()
{
    Surface s = defaultSurface();
    surface(s);
    s.albedo *= vInstanceColor.rgb;
    s.alpha *= vInstanceColor.a;
#ifdef UNLIT
    vec3 color = s.albedo + s.emission;
#else
    vec3 color = shade(s);
#endif

#ifndef _SURFACE_TYPE_TRANSPARENT
    s.alpha = 1.0;
#endif
    float visibility = fogVisibility(distance(vWorld, uEye.xyz));
#if defined(_ALPHAMODULATE_ON)
    fragment = vec4(mix(vec3(1.0), color, s.alpha * visibility), s.alpha);
#elif defined(_ALPHAPREMULTIPLY_ON)
    fragment = vec4(encodeOutput(mix(uFogColor.rgb * s.alpha, color, visibility)), s.alpha);
#else
    fragment = vec4(encodeOutput(mix(uFogColor.rgb * uDraw.w, color, visibility)), s.alpha);
#endif
}
#endif
#endif
