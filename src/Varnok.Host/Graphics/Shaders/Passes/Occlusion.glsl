// Ambient occlusion from the depth buffer: how far nearby points rise above a pixel's own tangent plane.
#pragma shader Hidden/Occlusion
#pragma property texture _Source white
#include "Screen.glsl"

#ifdef FRAGMENT
const int TAPS = 10;
const float RADIUS = 0.7;  // metres
const float REACH = 70.0;  // metres from the camera
const float STRENGTH = 2.2;

vec3 viewPoint(vec2 uv)
{
    uv = (floor(uv * uScreen.xy) + 0.5) * uScreen.zw;
    float ahead = uProjection[3][2] / (2.0 * textureLod(_Source, uv, 0.0).r - 1.0 - uProjection[2][2]);
    return vec3((2.0 * uv - 1.0 - uProjection[2].xy) / vec2(uProjection[0][0], uProjection[1][1]), 1.0) * ahead;
}

// The step to the neighbour that is more likely on the same surface.
vec3 along(vec2 uv, vec3 centre, vec2 step)
{
    vec3 forward = viewPoint(uv + step) - centre;
    vec3 backward = centre - viewPoint(uv - step);
    return abs(forward.z) < abs(backward.z) ? forward : backward;
}

void main()
{
    vec2 uv = (floor(gl_FragCoord.xy) * 2.0 + 0.5) * uScreen.zw;
    vec3 centre = viewPoint(uv);
    fragment = vec4(1.0);
    if (centre.z > REACH)
        return;

    vec3 normal = normalize(cross(along(uv, centre, vec2(0.0, uScreen.w)), along(uv, centre, vec2(uScreen.z, 0.0))) - vec3(0.0, 0.0, 1e-12));
    vec2 radius = vec2(uProjection[0][0], uProjection[1][1]) * min(0.5 * RADIUS / centre.z, 0.08);

    // The pattern turns differently in each pixel of a 4 x 4 block, which the blur then averages away.
    ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
    float phase = float((cell.x * 4 + cell.y) * 7 & 15) / 16.0;
    float sum = 0.0;
    for (int i = 0; i < TAPS; i++)
    {
        float angle = 2.4 * float(i) + 2.0 * PI * phase;
        vec3 offset = viewPoint(uv + radius * vec2(cos(angle), sin(angle)) * (float(i) + phase + 0.5) / float(TAPS)) - centre;
        float squared = dot(offset, offset) + 1e-4;
        sum += saturate(dot(offset, normal) * inversesqrt(squared) - 0.15) * saturate(1.0 - squared / (4.0 * RADIUS * RADIUS));
    }
    fragment = vec4(1.0 - min(STRENGTH * sum / float(TAPS), 0.75) * saturate(2.0 - 2.0 * centre.z / REACH));
}
#endif
