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

// Seen from below, the surface is a bright window straight overhead, where the daylight comes down through it, and a
// dull mirror of the depths further out. It shines by itself and hides what lies above it; the fog of the water
// between the eye and the surface does the rest.
const vec3 WINDOW_GAIN = vec3(4.5, 6.0, 5.5); // times the water's own colour
const float DEPTHS_GAIN = 0.8;
const float WINDOW_EDGE = 0.66; // the sine of the elevation at which the window ends

void underside(inout Surface s, vec2 slope)
{
    vec3 look = normalize(vWorld - uEye.xyz);
    float lean = dot(slope, look.xz) * 0.5;
    float window = smoothstep(WINDOW_EDGE - 0.15, WINDOW_EDGE + 0.1, look.y + lean);
    // The waves focus the light into a moving net of brighter threads.
    float t = uEye.w;
    float net = texture(uNoise, vWorld.xz * 0.35 + slope + vec2(t * 0.03, -t * 0.02)).r;
    float shimmer = 0.7 + 0.9 * smoothstep(0.45, 0.75, net);
    s.albedo = vec3(0.0);
    s.metallic = 0.0;
    s.smoothness = 0.0;
    s.occlusion = 0.0;
    s.emission = uFogColor.rgb * mix(vec3(DEPTHS_GAIN), WINDOW_GAIN * shimmer, window);
    s.alpha = 1.0;
}

void surface(inout Surface s)
{
    standardSurface(s);
    vec2 slope = swell(vWorld.xz) + rings(vWorld.xz);
    float side = gl_FrontFacing ? 1.0 : -1.0;
    s.normal = normalize(vec3(slope.x, side, slope.y));
    if (!gl_FrontFacing && _QorUnderwater >= 0.5)
        underside(s, slope);
}
#endif
