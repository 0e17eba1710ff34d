// Lays ground and a ragged skyline over the captured sky: the horizon line that gives glossy paint its shape.
#pragma shader Hidden/ReflectedGround
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#include "Screen.glsl"

#ifdef FRAGMENT
void main()
{
    vec3 direction = normalize(vDirection);
    float skyline = 0.3 * max(textureLod(uNoise, normalize(direction.xz + 1e-6) * 0.22, 0.0).a - 0.36, 0.0);
    vec3 ground = mix(0.5 * uAmbientGround.rgb, 1.1 * uAmbientGround.rgb, saturate(-5.0 * direction.y));
    fragment = vec4(ground, 1.0 - smoothstep(skyline - 0.01, skyline + 0.01, direction.y));
}
#endif
