// The screen overlay. It works in sRGB throughout, as the window takes it.
#pragma shader Standard/Ui
#pragma queue 4000
#include "Overlay.glsl"

#ifdef FRAGMENT
void main()
{
    fragment = overlayTexel(vUv) * vColor;
}
#endif
