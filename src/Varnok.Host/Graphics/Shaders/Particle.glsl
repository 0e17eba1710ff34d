#pragma shader Standard/Particle
#include "ParticleShading.glsl"
