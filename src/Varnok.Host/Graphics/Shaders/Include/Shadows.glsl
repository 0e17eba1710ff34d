// The sun's cascaded shadow map. The back end defines CASCADES, and SOFT_SHADOWS, where there is one.
#include "Frame.glsl"

#if defined(CASCADES) && !defined(_RECEIVE_SHADOWS_OFF)
uniform sampler2DShadow uShadowMap;

float shadowTap(vec3 place, vec2 texels)
{
    return textureLod(uShadowMap, vec3(place.xy + texels * uShadow.y, place.z), 0.0);
}

// 1 in full sunlight.
float sunVisibility(vec3 world, vec3 normal, int receives)
{
    float strength = uShadow.x * float(receives) * saturate((uShadow.z - distance(world, uEye.xyz)) * uShadow.w);
    if (strength <= 0.0)
        return 1.0;

    mat4 toShadow = uWorldToShadow[CASCADES - 1];
    float texel = uCascadeTexels[CASCADES - 1];
    for (int i = CASCADES - 2; i >= 0; i--)
    {
        vec3 offset = world - uCascadeSpheres[i].xyz;
        if (dot(offset, offset) < uCascadeSpheres[i].w)
        {
            toShadow = uWorldToShadow[i];
            texel = uCascadeTexels[i];
        }
    }

    // Looking the point up a little off its surface keeps the surface from shadowing itself.
    vec3 place = (toShadow * vec4(world + normal * texel, 1.0)).xyz;
#ifdef SOFT_SHADOWS
    float lit = 0.25 * (shadowTap(place, vec2(-0.8, -0.4)) + shadowTap(place, vec2(0.4, -0.8))
        + shadowTap(place, vec2(0.8, 0.4)) + shadowTap(place, vec2(-0.4, 0.8)));
#else
    float lit = shadowTap(place, vec2(0.0));
#endif
    return mix(1.0, lit, strength);
}
#else
float sunVisibility(vec3 world, vec3 normal, int receives) { return 1.0; }
#endif
