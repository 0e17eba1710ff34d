#pragma shader Qor/Debris
// Bits of a broken car from the particle renderer, told apart by the alpha of the colour each piece carries:
// 0 is dark plastic, 0.35 a painted flake with its lacquer, 1 bare metal.
#pragma tag RenderType Opaque
#pragma state _Cull 0
#include "Vertex.glsl"

#ifdef FRAGMENT
#include "Lighting.glsl"

#ifdef SHADOW_PASS
void main()
{
}
#else
out vec4 fragment;

void main()
{
    float piece = vColor.a;
    float metal = step(0.7, piece);
    float paint = step(0.15, piece) * (1.0 - metal);
    Surface s = defaultSurface();
    s.albedo = vColor.rgb;
    s.metallic = metal;
    s.smoothness = mix(mix(0.3, 0.62, metal), 0.75, paint);
    s.coat = paint;
    vec3 color = shade(s);
    float visibility = fogVisibility(distance(vWorld, uEye.xyz));
    fragment = vec4(encodeOutput(mix(uFogColor.rgb * uDraw.w, color, visibility)), 1.0);
}
#endif
#endif
