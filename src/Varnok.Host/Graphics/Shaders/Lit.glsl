#pragma shader Standard/Lit
#include "LitInputs.glsl"

#ifdef FRAGMENT
void surface(inout Surface s)
{
    standardSurface(s);
}
#endif
