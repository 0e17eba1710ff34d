// Draws a car's body for the garage's surface picking: into the first target each point's place in the car's kit
// frame and, in alpha, its vinyl plane plus one; into the second its world place less _PickOrigin. The kit place
// comes from the paint attribute exactly as the car paint shader takes it (CarPaint.glsl, CarPaintBuild.glsl), and the
// plane is chosen as the body shader chooses it for the vinyls.
#pragma shader QorVinylPick
#pragma property float _ScratchRestScale 1
#pragma property vector _ModFrameX 0 0 0 0
#pragma property vector _ModFrameY 0 0 0 0
#pragma property vector _ModFrameZ 0 0 0 0
#pragma property vector _PickOrigin 0 0 0 0
#pragma state _Cull 0
#define CUSTOM_VERTEX
#include "Vertex.glsl"

VARYING vec3 vRest;

#ifdef VERTEX
void vertex(inout Vertex v)
{
    vRest = aUv5.xyz * _ScratchRestScale;
}
#endif

#ifdef FRAGMENT
layout(location = 0) out vec4 kitOut;
layout(location = 1) out vec4 worldOut;

void main()
{
    vec4 place = vec4(vRest, 1.0);
    vec3 kit = vec3(dot(_ModFrameX, place), dot(_ModFrameY, place), dot(_ModFrameZ, place));
    vec3 m = abs(normalize(cross(dFdx(kit), dFdy(kit))));
    float plane;
    if (m.z >= m.x && m.z >= m.y)
        plane = 2.0;
    else if (m.y >= m.x)
        plane = kit.y > 0.0 ? 0.0 : 1.0;
    else
        plane = kit.x > 0.0 ? 3.0 : 4.0;
    kitOut = vec4(kit, plane + 1.0);
    worldOut = vec4(vWorld - _PickOrigin.xyz, 1.0);
}
#endif
