// The last pass of a post-processed view: occlusion, bloom, vignette, tone mapping and a mild grade.
#pragma shader Hidden/Composite
#pragma property texture _Source black
#pragma property texture _Bloom black
#pragma property texture _Occlusion white
#pragma property vector _Grade 0 0 0 0 // bloom, vignette
#pragma state _ZTest 8
#include "Screen.glsl"

#ifdef FRAGMENT
const float SATURATION = 1.06;
const float CONTRAST = 0.14;

void main()
{
    vec4 scene = textureLod(_Source, vUv, 0.0);
    vec3 color = scene.rgb;
#ifdef _OCCLUSION
    color *= textureLod(_Occlusion, vUv, 0.0).r;
#endif
    color += textureLod(_Bloom, vUv, 0.0).rgb * _Grade.x;
    vec2 fromCentre = vUv - 0.5;
    color *= 1.0 - 2.0 * _Grade.y * dot(fromCentre, fromCentre);
#ifdef _TONE_MAP
    color = toneMap(color);
#endif

    vec3 graded = sqrt(clamp(mix(vec3(luminance(color)), color, SATURATION), 0.0, 1.0));
    graded = mix(graded, graded * graded * (3.0 - 2.0 * graded), CONTRAST);
    color = graded * graded;
#ifdef _ENCODE_SRGB
    // Half a step of noise hides the bands of the sky's gradient.
    color = toSrgb(color) + (fract(dot(gl_FragCoord.xy, vec2(0.7548777, 0.5698403))) - 0.5) / 255.0;
#endif
    fragment = vec4(color, scene.a);
}
#endif
