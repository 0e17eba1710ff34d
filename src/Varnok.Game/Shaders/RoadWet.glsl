#pragma shader Qor/RoadWet
// A road in the rain: the lit surface darkened and glossed by the wetness, with puddles where the puddle noise rises
// above the threshold, and rings of falling drops rippling in them.
#include "LitInputs.glsl"

#ifdef FRAGMENT
uniform vec4 _QorWetParams;  // wetness, puddle threshold (above 1 none), ripple strength, puddle tiling per metre
uniform vec4 _QorWetSky;
uniform sampler2D _QorPuddleTex;
uniform sampler2D _QorRippleTex;

const float RIPPLE_TILE = 0.6; // ripple cells per metre
const float RIPPLE_RATE = 1.3; // rings per second in each cell

// How far a ground point lies inside a puddle, 0 to 1.
float puddleAt(vec2 ground)
{
    float tiling = _QorWetParams.w;
    float a = texture(_QorPuddleTex, ground * tiling).r;
    float b = texture(_QorPuddleTex, ground * tiling * 0.23 + 0.37).r;
    float threshold = _QorWetParams.y + 0.045;
    return smoothstep(threshold, threshold + 0.08, 0.7 * a + 0.3 * b);
}

// The slope of the ripple rings at a ground point, from the cell texture: distance to the drop, direction, phase.
vec2 rippleSlope(vec2 ground)
{
    vec4 cell = texture(_QorRippleTex, ground * RIPPLE_TILE);
    float radius = cell.r * 0.78;
    float age = fract(uEye.w * RIPPLE_RATE + cell.a);
    float ring = radius - age * 0.8;
    float wave = sin(ring * 40.0) * exp(-ring * ring * 90.0) * (1.0 - age);
    return (cell.gb * 2.0 - 1.0) * wave;
}

void surface(inout Surface s)
{
    standardSurface(s);
    float wet = saturate(_QorWetParams.x);
    float puddle = _QorWetParams.y > 1.0 ? 0.0 : puddleAt(vWorld.xz) * wet;

    // Water fills the pores: the surface darkens and turns glossy, most of all in the puddles.
    s.albedo *= mix(1.0, 0.6, wet) * mix(1.0, 0.75, puddle);
    s.smoothness = mix(s.smoothness, 0.82, wet);
    s.smoothness = mix(s.smoothness, 0.97, puddle);
    s.metallic *= 1.0 - puddle;

    vec3 up = vec3(0.0, 1.0, 0.0);
    s.normal = normalize(mix(s.normal, up, puddle));
    if (_QorWetParams.z > 0.0 && puddle > 0.0)
    {
        vec2 slope = rippleSlope(vWorld.xz) * _QorWetParams.z * puddle;
        s.normal = normalize(s.normal + vec3(slope.x, 0.0, slope.y));
    }

    // A standing sheet of water mirrors the overcast sky at grazing angles.
    vec3 toEye = normalize(uEye.xyz - vWorld);
    float fresnel = pow(1.0 - saturate(dot(s.normal, toEye)), 5.0);
    s.emission += _QorWetSky.rgb * fresnel * (0.08 * wet + 0.25 * puddle);
}
#endif
