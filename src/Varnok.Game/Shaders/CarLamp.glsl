// A vehicle's lamp: the standard lit surface, glowing with the lamp state of the vehicle.
#pragma shader Qor/CarLamp
#define CUSTOM_VERTEX
#include "LitInputs.glsl"
#include "CarLampGlow.glsl"

#ifdef VERTEX
void vertex(inout Vertex v)
{
    lampVertex();
}
#endif

#ifdef FRAGMENT
void surface(inout Surface s)
{
    standardSurface(s);
    lampSurface(s);
}
#endif
