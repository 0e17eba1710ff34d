// Up to four ground layers. The vertex stage places a shared grid patch on the height texture.
#pragma shader Standard/Terrain
#pragma queue 2400 // after the roads and buildings that hide it
#pragma property vector _TerrainOrigin 0 0 0 250 // position, reach of the fine grain
#pragma property vector _TerrainGrid 1 1 1 2     // spacing in x, height range, spacing in z, samples per side
#pragma property texture _Heights black
#pragma property texture _Normals grey
#pragma property texture _Splat black
#pragma property texture _Layer0 grey
#pragma property texture _Layer1 grey
#pragma property texture _Layer2 grey
#pragma property texture _Layer3 grey
#pragma property color _LayerTint0 1 1 1 0.1 // smoothness in alpha
#pragma property color _LayerTint1 1 1 1 0.1
#pragma property color _LayerTint2 1 1 1 0.1
#pragma property color _LayerTint3 1 1 1 0.1
#pragma property float _LayerScale0 0.25
#pragma property float _LayerScale1 0.25
#pragma property float _LayerScale2 0.25
#pragma property float _LayerScale3 0.25
#pragma property color _BaseColor 1 1 1 1
#pragma property float _MacroStrength 0.45
#pragma property float _ShoreLevel -10000 // the height of the map's water, far below the ground on a dry map
#pragma property vector _ShoreBounds -100000 -100000 100000 100000 // x and z least, then greatest, of the water's reach
#define CUSTOM_VERTEX
#define MATT
#include "Surface.glsl"

#ifdef VERTEX
void vertex(inout Vertex v)
{
    vec2 place = min(v.position.xz, _TerrainGrid.w - 1.0);
    float height = texelFetch(_Heights, ivec2(place + 0.5), 0).r;
    v.position = _TerrainOrigin.xyz + vec3(place.x, height, place.y) * _TerrainGrid.xyz + vec3(0.0, v.position.y, 0.0);
    vUv = (place + 0.5) / _TerrainGrid.w;
    v.normal = textureLod(_Normals, vUv, 0.0).xyz * 2.0 - 1.0;
}
#else
// The same texture at two unrelated sizes and angles: where one repeats, the other does not.
vec4 layer(sampler2D map, vec4 tint, float scale, float grain, vec2 plane)
{
    vec2 uv = plane * scale;
    vec3 color = texture(map, mat2(0.137, 0.101, -0.101, 0.137) * uv).rgb;
    if (grain > 0.0)
        color = mix(color, texture(map, uv).rgb, grain);
    return vec4(color * tint.rgb, tint.a);
}

// Where the ground is steeper than this (the upward share of its normal), it takes its textures from the side, as a
// cliff would, rather than smeared down it from above.
const float SIDE_PROJECTION_UP = 0.7;

// The plane that the ground's textures lie in: seen from above on gentle ground, from the nearer side on a steep face,
// where a noise-frayed border hides the change.
vec2 groundPlane(vec3 normal, float fray)
{
    if (abs(normal.y) > SIDE_PROJECTION_UP + 0.12 * fray)
        return vWorld.xz;
    return abs(normal.x) > abs(normal.z) ? vec2(vWorld.z, vWorld.y) : vWorld.xy;
}

// Metres above the water that the shore is dark and glossy from the waves, and the height of the broken line of
// foam where they run up it.
const float WET_BAND = 1.2;
const float FOAM_BAND = 0.22;
const vec3 FOAM = vec3(0.86, 0.9, 0.92);

// The shore of a map with water: wet ground just above it, and foam that drifts along the waterline.
void shore(inout Surface s)
{
    float above = vWorld.y - _ShoreLevel;
    if (above < -FOAM_BAND || above > WET_BAND)
        return;
    if (any(lessThan(vWorld.xz, _ShoreBounds.xy)) || any(greaterThan(vWorld.xz, _ShoreBounds.zw)))
        return;
    float wet = 1.0 - smoothstep(0.0, WET_BAND, above);
    s.albedo *= 1.0 - 0.45 * wet * wet;
    s.smoothness = mix(s.smoothness, 0.65, wet);
    float t = uEye.w;
    float froth = texture(uNoise, vWorld.xz * 0.45 + vec2(t * 0.03, t * 0.02)).g;
    float foam = (1.0 - smoothstep(0.0, FOAM_BAND, abs(above))) * smoothstep(0.4, 0.6, froth);
    s.albedo = mix(s.albedo, FOAM, foam);
    s.smoothness = mix(s.smoothness, 0.2, foam);
}

void surface(inout Surface s)
{
    vec4 noise = texture(uNoise, vWorld.xz * 0.0043) - 0.5;
    vec3 normal = normalize(texture(_Normals, vUv).xyz - 0.5);
    vec2 plane = groundPlane(normal, texture(uNoise, vWorld.xz * 0.05).b - 0.5);
    float grain = 0.7 * saturate(2.0 - 2.0 * distance(vWorld, uEye.xyz) / max(_TerrainOrigin.w, 0.01));
#ifdef _SPLAT
    // Noise frays the borders, and squaring the weights keeps the layers from washing into each other.
    vec4 weights = texture(_Splat, vUv) * max(1.0 + 2.0 * noise.argb, 0.1);
    weights = weights * weights + vec4(1e-5, 0.0, 0.0, 0.0);
    weights = max(weights / dot(weights, vec4(1.0)) - 0.02, 0.0);
    weights /= dot(weights, vec4(1.0));
    vec4 ground = vec4(0.0);
    if (weights.x > 0.0)
        ground += weights.x * layer(_Layer0, _LayerTint0, _LayerScale0, grain, plane);
    if (weights.y > 0.0)
        ground += weights.y * layer(_Layer1, _LayerTint1, _LayerScale1, grain, plane);
    if (weights.z > 0.0)
        ground += weights.z * layer(_Layer2, _LayerTint2, _LayerScale2, grain, plane);
    if (weights.w > 0.0)
        ground += weights.w * layer(_Layer3, _LayerTint3, _LayerScale3, grain, plane);
#else
    vec4 ground = layer(_Layer0, _LayerTint0, _LayerScale0, grain, plane);
#endif
    s.albedo = ground.rgb * _BaseColor.rgb * macroTint(noise, _MacroStrength);
    s.smoothness = ground.a;
    s.normal = normal;
    shore(s);
}
#endif
