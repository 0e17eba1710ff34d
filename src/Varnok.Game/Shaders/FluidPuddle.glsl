#pragma shader Qor/FluidPuddle
// Leaked fluid on the ground: each quad holds one puddle or spot whose radius grows and whose opacity fades with the
// puddle clock, shaped by a seeded wobble and stretched along its axis. Coolant is a green film, oil a dark glossy
// pool with a rainbow sheen, fuel a thin clear film.
#pragma queue 3001
#pragma tag RenderType Transparent
#pragma state _Surface 1
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#pragma state _SrcBlendAlpha 1
#pragma state _DstBlendAlpha 10
#pragma state _Cull 0
#pragma state _ZWrite 0
#pragma state _ZTest 4
#define CUSTOM_VERTEX
#include "Vertex.glsl"

uniform float _QorFluidTime;
uniform float _QorFluidEnv;

VARYING vec4 vShape;
VARYING vec4 vGrowth;
VARYING vec4 vFade;

#ifdef VERTEX
void vertex(inout Vertex v)
{
    v.normal = vec3(0.0, 1.0, 0.0);
    vShape = aUv0;
    vGrowth = aUv1;
    vFade = aUv2;
}
#endif

#ifdef FRAGMENT
#include "Lighting.glsl"

#ifdef SHADOW_PASS
void main()
{
}
#else
out vec4 fragment;

float radiusNow()
{
    float grown = exp(-max(_QorFluidTime - vGrowth.x, 0.0) / max(vGrowth.w, 0.001));
    return vGrowth.z + (vGrowth.y - vGrowth.z) * min(1.0, grown);
}

float fadeNow()
{
    float since = _QorFluidTime - vFade.x;
    return since <= 0.0 ? 1.0 : 1.0 - saturate(since / max(vFade.y, 0.001));
}

// A wobbly outline: a few seeded lobes around the centre.
float wobble(vec2 p, float seed)
{
    float a = atan(p.y, p.x);
    float s = seed * 6.2831853;
    return 1.0 + 0.12 * sin(3.0 * a + s) + 0.07 * sin(5.0 * a + 2.3 * s) + 0.04 * sin(9.0 * a + 4.1 * s);
}

void main()
{
    vec2 p = vShape.xy / vec2(max(vFade.z, 1.0), 1.0);
    float seed = vShape.z;
    int kind = int(vShape.w + 0.5);
    float r = max(radiusNow(), 0.001);
    float d = length(p) / (r * wobble(p, seed));
    float edge = 1.0 - smoothstep(0.82, 1.0, d);
    float alpha = edge * fadeNow() * vFade.w;
    if (alpha <= 0.002)
        discard;

    Surface s = defaultSurface();
    s.normal = vec3(0.0, 1.0, 0.0);
    float rim = smoothstep(0.55, 1.0, d);
    if (kind == 1)
    {
        float sheen = sin(d * 18.0 + seed * 40.0);
        vec3 rainbow = 0.5 + 0.5 * cos(6.2831853 * (vec3(0.0, 0.33, 0.67) + d * 1.7 + seed));
        s.albedo = mix(vec3(0.012, 0.010, 0.008), rainbow * 0.08, 0.35 + 0.25 * sheen);
        s.smoothness = 0.93;
        alpha *= mix(0.96, 0.7, rim);
    }
    else if (kind == 0)
    {
        s.albedo = vec3(0.08, 0.32, 0.1);
        s.smoothness = 0.9;
        alpha *= mix(0.72, 0.45, rim);
    }
    else
    {
        s.albedo = vec3(0.3, 0.27, 0.18);
        s.smoothness = 0.95;
        alpha *= mix(0.5, 0.3, rim);
    }
    s.smoothness *= mix(0.55, 1.0, _QorFluidEnv);
    s.alpha = alpha;
    vec3 color = shade(s);
    float visibility = fogVisibility(distance(vWorld, uEye.xyz));
    fragment = vec4(encodeOutput(mix(uFogColor.rgb, color, visibility)), alpha);
}
#endif
#endif
