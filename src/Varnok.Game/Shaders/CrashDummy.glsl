// The crash-test dummy: the standard lit surface in the colours its vertices carry (the yellow shell, black joints
// and markings), fading out through a fine screen-door pattern when the camera comes within a few centimetres, so
// that a camera brushing the body never shows a hard cut through it.
#pragma shader Qor/CrashDummy
#define _VERTEX_COLOR
#include "LitInputs.glsl"
uniform vec4 _QorDummyNearFade; // distance below which it is gone (m), 1 / the width of the fade (per m); x < 0 is off

#ifdef FRAGMENT
float screenDoor()
{
    // An ordered 4 x 4 threshold per pixel, so that partial coverage reads as an even veil.
    ivec2 p = ivec2(gl_FragCoord.xy) & 3;
    int index = (p.x ^ p.y) * 4 + p.y;
    return (float((index * 7) & 15) + 0.5) / 16.0;
}

void surface(inout Surface s)
{
    standardSurface(s);
    if (_QorDummyNearFade.x >= 0.0)
    {
        float shown = clamp((distance(vWorld, uEye.xyz) - _QorDummyNearFade.x) * _QorDummyNearFade.y, 0.0, 1.0);
        if (shown < screenDoor())
            discard;
    }
}
#endif
