#pragma shader Qor/Particle
// Sparks, drips and driving effects: an unlit texture times the particle's colour, added to the picture when
// premultiplied. Fog darkens additive effects instead of greying them.
#include "ParticleShading.glsl"
