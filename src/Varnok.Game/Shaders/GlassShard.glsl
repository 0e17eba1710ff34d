#pragma shader Qor/GlassShard
// Small shards of broken glass from the particle renderer: lit, glossy and see-through, in the colour the particle
// carries, which already holds the pane's tint and the shard's fade.
#pragma queue 3005
#pragma tag RenderType Transparent
#pragma property float _Smoothness 0.92
#pragma state _Surface 1
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#pragma state _SrcBlendAlpha 1
#pragma state _DstBlendAlpha 10
#pragma state _Cull 0
#pragma state _ZWrite 0
#pragma state _ZTest 4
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
    Surface s = defaultSurface();
    s.albedo = vColor.rgb;
    s.alpha = vColor.a;
    s.smoothness = _Smoothness;
    vec3 color = shade(s);
    // Edges that face the light flash, as the cut faces of real glass do.
    vec3 toEye = normalize(uEye.xyz - vWorld);
    float glint = pow(saturate(dot(reflect(-uToSun.xyz, s.normal), toEye)), 24.0);
    color += uSunColor.rgb * glint * 0.6;
    float visibility = fogVisibility(distance(vWorld, uEye.xyz));
    fragment = vec4(encodeOutput(mix(uFogColor.rgb * uDraw.w, color, visibility)), saturate(s.alpha + glint * 0.4));
}
#endif
#endif
