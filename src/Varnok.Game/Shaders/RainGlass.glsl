#pragma shader Qor/RainGlass
// Rain drops on a car's windows, drawn over the glass. The drops are laid out in the car's own frame so that they run
// down and backwards over the panes as the car moves, and fade out with the distance from the camera.
#pragma queue 3002
#pragma tag RenderType Transparent
#pragma property float _Cull 0
#pragma property vector _RainOrigin 0 0 0 0
#pragma property vector _RainAxisX 1 0 0 0
#pragma property vector _RainAxisY 0 1 0 1 // w: -1 while the car is upside down
#pragma property vector _RainAxisZ 0 0 1 0
#pragma property vector _RainFade 16 0.1666667 0 0 // reach in metres, 1 / fade length
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#pragma state _ZWrite 0
#pragma state _ZTest 4
#pragma state _DepthOffset -1
#include "Vertex.glsl"

#ifdef FRAGMENT
#include "Lighting.glsl"
uniform sampler2D _QorBeadTex;
uniform vec4 _QorGlassRain; // on, detail, 0, bead repeats per metre

out vec4 fragment;

const float BEAD_SCALE = 0.5;

// The beads of one layer: x and y the bead's slope, z its coverage, w its own random number.
vec4 beads(vec2 uv)
{
    vec4 bead = texture(_QorBeadTex, uv);
    return vec4(bead.rg * 2.0 - 1.0, bead.b, bead.a);
}

void main()
{
    if (_QorGlassRain.x <= 0.0)
        discard;

    vec3 fromOrigin = vWorld - _RainOrigin.xyz;
    vec3 local = vec3(dot(fromOrigin, _RainAxisX.xyz), dot(fromOrigin, _RainAxisY.xyz), dot(fromOrigin, _RainAxisZ.xyz));
    vec3 normal = abs(facingNormal());
    // Side windows take drops along the car, the screens across it.
    vec2 plane = abs(dot(normal, _RainAxisX.xyz)) > 0.5 ? local.zy : local.xy;
    // Beads at half the given tiling: drops of 2 to 15 mm, which still read from a few metres away.
    vec2 uv = plane * _QorGlassRain.w * BEAD_SCALE;
    float down = _RainAxisY.w;

    vec4 still = beads(uv);
    vec4 running = beads(uv * vec2(1.7, 0.8) + vec2(0.31, uEye.w * 0.12 * down));
    float detail = _QorGlassRain.y;
    float cover = max(still.z, running.z * detail);
    vec2 slope = still.z >= running.z * detail ? still.xy : running.xy;

    float toEye = distance(vWorld, uEye.xyz);
    float fade = saturate((_RainFade.x - toEye) * _RainFade.y);
    vec3 light = normalize(uToSun.xyz + vec3(0.0, 0.5, 0.0));
    float glint = pow(saturate(0.5 + 0.5 * dot(normalize(vec3(slope, 1.0)), light)), 8.0);
    // A bead shows the sky bent through it: dark where it faces down, light where it faces up, with a glint.
    vec3 sky = uAmbientSky.rgb;
    vec3 color = sky * (0.2 + 0.7 * saturate(0.5 + 0.5 * slope.y)) + uSunColor.rgb * glint * 0.8;
    float alpha = smoothstep(0.05, 0.3, cover) * 0.65 * fade;
    fragment = vec4(encodeOutput(color), alpha);
}
#endif
