// A box of 4 x 4 source texels, keeping only what is brighter than the threshold.
#pragma shader Hidden/Blur
#pragma property texture _Source black
#pragma property float _Threshold 0
#include "Screen.glsl"

#ifdef FRAGMENT
vec3 tap(vec2 offset)
{
    // The cap keeps a single glint from flashing across the picture.
    return clamp(textureLod(_Source, vUv + offset, 0.0).rgb, 0.0, 12.0);
}

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_Source, 0));
    vec3 color = 0.25 * (tap(texel) + tap(-texel) + tap(vec2(texel.x, -texel.y)) + tap(vec2(-texel.x, texel.y)));
    float peak = max(max(color.r, color.g), max(color.b, 1e-4));
    fragment = vec4(color * saturate(1.0 - _Threshold / peak), 1.0);
}
#endif
