// A vehicle's shut lines: the standard lit surface, on a strip that stays at least a pixel wide on screen. Each vertex
// on a strip's edge carries its offset from the strip's middle line in the third uv set, in the pose the mesh was made
// in; a vertex with none is drawn where it lies. A deformable body writes its vertices turned as the car now lies, and
// gives that turn in _ShutFromRest; a mesh drawn as made leaves it unset, all zeros. Close by, the strip keeps its own
// width; from afar, where that would cover less than a pixel and break into dashes without multisampling, its edges
// move out along the surface until it covers one. A strip lies along the edge of its own panel, half over the next one's
// skin, which follows other nodes: on a parked car that skin can settle a few millimetres proud of the panel's edge, so
// the strip is always drawn a little nearer the eye than it lies.
#pragma shader Qor/ShutLine
#define CUSTOM_VERTEX
#include "LitInputs.glsl"

// The least width on screen, in pixels, and the most that a strip may grow, so that one seen edge on stays thin.
#define SHUT_LEAST_PIXELS 1.25
#define SHUT_MOST_GROWTH 8.0
// How much nearer the eye the strip is drawn, in half widths: as much as it grew, and one more for the next panel's skin.
#define SHUT_DEPTH_PER_GROWTH 1.0
#define SHUT_DEPTH_AT_REST 1.0

uniform mat4 _ShutFromRest;

#ifdef VERTEX
vec2 toPixels(vec3 world)
{
    vec4 clip = uViewProjection * vec4(world, 1.0);
    return clip.xy / max(clip.w, 1e-6) * 0.5 * uScreen.xy;
}

void vertex(inout Vertex v)
{
#ifndef SHADOW_PASS
    mat3 fromRest = _ShutFromRest[3][3] == 0.0 ? mat3(1.0) : mat3(_ShutFromRest);
    vec3 offset = mat3(toWorld) * (fromRest * aUv2.xyz);
    float halfWidth = length(offset);
    if (halfWidth <= 0.0)
        return;
    // A bent panel turns its normal; the strip widens in the surface as it now lies.
    vec3 normal = normalize(v.normal);
    vec3 outward = offset - normal * dot(offset, normal);
    outward *= halfWidth / max(length(outward), 1e-9);

    vec3 middle = v.position - offset;
    vec4 clip = uViewProjection * vec4(middle, 1.0);
    if (clip.w <= 0.0)
        return;
    float pixels = length(toPixels(middle + outward) - toPixels(middle));
    float growth = clamp(0.5 * SHUT_LEAST_PIXELS / max(pixels, 1e-6), 1.0, SHUT_MOST_GROWTH);
    v.position += outward * (growth - 1.0);
    // A wider strip lying flat on a curved panel dips under the paint at its edges, and its outer half may lie under
    // the next panel's settled edge; drawn nearer the eye along its own line of sight, it shows where it lies on
    // screen, and only by that much over what stands in front of it.
    float nearer = (growth - 1.0) * SHUT_DEPTH_PER_GROWTH + SHUT_DEPTH_AT_REST;
    v.position += normalize(uEye.xyz - v.position) * nearer * halfWidth;
#endif
}
#endif

#ifdef FRAGMENT
void surface(inout Surface s)
{
    standardSurface(s);
}
#endif
