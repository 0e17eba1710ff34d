#pragma shader Qor/Water
// Open water: the lit surface with slow crossing swells from the shared noise, and the rings that the water effects
// publish where vehicles splash in or push through.
#include "LitInputs.glsl"

#ifdef FRAGMENT
uniform vec4 _QorRipples[4];   // render-space x and z, start time, strength
uniform float _QorWaterClock;  // seconds since the scene was loaded, the clock of the ripples' start times
uniform float _QorUnderwater;

const float RIPPLE_SECONDS = 3.0;
const float RIPPLE_SPEED = 2.5; // metres per second that a ring spreads

vec2 swell(vec2 ground)
{
    float t = uEye.w;
    vec4 slow = texture(uNoise, ground * 0.05 + vec2(t * 0.010, t * 0.007));
    vec4 fine = texture(uNoise, ground * 0.13 - vec2(t * 0.013, -t * 0.011));
    return (slow.xy - 0.5) * 0.35 + (fine.zw - 0.5) * 0.2;
}

vec2 rings(vec2 ground)
{
    vec2 slope = vec2(0.0);
    for (int i = 0; i < 4; i++)
    {
        vec4 ripple = _QorRipples[i];
        float age = _QorWaterClock - ripple.z;
        if (age <= 0.0 || age >= RIPPLE_SECONDS || ripple.w <= 0.0)
            continue;
        vec2 away = ground - ripple.xy;
        float ring = length(away) - age * RIPPLE_SPEED;
        float wave = sin(ring * 6.0) * exp(-ring * ring * 1.5) * ripple.w * (1.0 - age / RIPPLE_SECONDS);
        slope += away / max(length(away), 0.001) * wave * 0.6;
    }
    return slope;
}

void surface(inout Surface s)
{
    standardSurface(s);
    vec2 slope = swell(vWorld.xz) + rings(vWorld.xz);
    float side = gl_FrontFacing ? 1.0 : -1.0;
    s.normal = normalize(vec3(slope.x, side, slope.y));
    // Seen from below, the surface lets through only a dim green light.
    s.albedo *= mix(1.0, 0.55, step(0.5, _QorUnderwater));
}
#endif
