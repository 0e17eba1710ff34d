// Hills beyond the end of the view that a map may stand round its horizon, with the global _SKYLINE keyword: a ragged
// ridge from noise read along a circle, so that it closes on itself, seen through as much haze as lies between.
#include "Frame.glsl"

#ifdef _SKYLINE
uniform vec4 _Skyline; // the sine of the ridge's highest rise, its distance in metres
uniform vec4 _SkylineColor;

vec3 withSkyline(vec3 sky, vec3 direction)
{
    // Broad massifs with gaps between them, and sharp crests along them.
    vec2 around = normalize(direction.xz + vec2(1e-5, 0.0));
    float massif = saturate(2.2 * (textureLod(uNoise, around * 0.35, 0.0).a - 0.5) + 0.55);
    float crests = 1.0 - abs(2.0 * textureLod(uNoise, around * 1.7, 0.0).b - 1.0);
    float rise = _Skyline.x * massif * (0.55 + 0.45 * crests);
    float hill = smoothstep(rise, rise - 0.0015, direction.y);
    float seen = mix(1.0, fogVisibility(_Skyline.y), uFogColor.a);
    // The foot of the ridge lies deeper in the haze than its crest.
    float crest = saturate(direction.y / max(rise, 1e-4));
    vec3 far = mix(uFogColor.rgb, _SkylineColor.rgb, seen * (0.75 + 0.25 * crest));
    return mix(sky, far, hill);
}
#else
vec3 withSkyline(vec3 sky, vec3 direction) { return sky; }
#endif
