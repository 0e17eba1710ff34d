// A vehicle's paint: the standard lit surface, repainted by a customisation build (CarPaintBuild.glsl), scuffed and
// gouged where its nodes were scraped, and glowing where it is a lamp. Without damage (_ScratchOn 0) and without glow it draws exactly as the standard lit shader.
//
// The sixth uv set is the paint attribute: the vertex's rest place in the paint frame, divided by _ScratchRestScale,
// and its reference node plus one over 32767, negative for vertices inside the body, which never show damage. The
// node's texel in _ScratchNodes holds scuff, gouge and the slide direction of its damage (an octahedral code of the
// direction in the paint frame, high byte in blue, low byte in alpha; 0 for none).
#pragma shader Qor/CarPaint
#define CUSTOM_VERTEX
#include "LitInputs.glsl"
#include "CarLampGlow.glsl"
#include "CarPaintBuild.glsl"

#pragma property float _ScratchOn 0
#pragma property float _ScratchRestScale 1
#pragma property float _ScratchTile 2.5
#pragma property float _ScratchMaxId 0
#pragma property texture _ScratchNodes black
#pragma property float _ScratchMaskOn 0
#pragma property float _ScratchStyle 0
#pragma property float _ScratchTileAlong 1.25
#pragma property float _ScratchTileAcross 2.5
#pragma property texture _ScratchTex white
#pragma property color _ScratchMetal 0.56 0.57 0.58 0.55 // bare steel, smoothness in alpha
#pragma property color _ScratchPrimer 0.42 0.42 0.40 0.8 // primer, its share of a gouge's rim in alpha

#define PAINT_ID_SCALE 32767.0
#define PAINT_TEX_W 64

VARYING vec4 vScratch; // scuff, gouge, direction code bytes, all 0 to 1
VARYING vec3 vRest; // rest place in the paint frame, metres
VARYING float vPlaced; // 1 where the mesh carries the rest place, 0 on meshes without it

#ifdef VERTEX
void paintVertex()
{
    vScratch = vec4(0.0);
    vRest = aUv5.xyz * _ScratchRestScale;
    vPlaced = abs(aUv5.w) < 0.99995 ? 1.0 : 0.0;
    int id = int(floor(aUv5.w * PAINT_ID_SCALE + 0.5));
    // A mesh without the attribute reads w = 1, which lies beyond every node.
    if (_ScratchOn < 0.5 || id < 1 || id > int(_ScratchMaxId))
        return;
    vScratch = texelFetch(_ScratchNodes, ivec2(id % PAINT_TEX_W, id / PAINT_TEX_W), 0);
}

void vertex(inout Vertex v)
{
    paintVertex();
    lampVertex();
}
#endif

#ifdef FRAGMENT
// The unit direction of an octahedral code, or zero for no code.
vec3 slideDirection(vec2 bytes)
{
    if (bytes.x == 0.0 && bytes.y == 0.0)
        return vec3(0.0);
    vec2 e = (bytes * 255.0 - 128.0) / 127.0;
    vec3 d = vec3(e, 1.0 - abs(e.x) - abs(e.y));
    if (d.z < 0.0)
        d.xy = (1.0 - abs(d.yx)) * vec2(d.x >= 0.0 ? 1.0 : -1.0, d.y >= 0.0 ? 1.0 : -1.0);
    return normalize(d);
}

// Scratch marks in 0..1: long streaks along the slide, or short random scuffs where the slide is unknown.
float scratchPattern(vec3 rest, vec3 facet, vec3 slide)
{
    vec3 along = slide - facet * dot(slide, facet);
    if (dot(along, along) < 1e-4)
        along = abs(facet.y) < 0.9 ? cross(facet, vec3(0.0, 1.0, 0.0)) : vec3(1.0, 0.0, 0.0);
    along = normalize(along);
    vec3 across = cross(facet, along);
    vec2 uv = vec2(dot(rest, along) * _ScratchTileAlong, dot(rest, across) * _ScratchTileAcross);
    float streak = dot(slide, slide) > 0.0 ? 1.0 : 0.0;
    // Streaks stretch the noise along the slide; scuffs leave it round.
    vec2 stretch = mix(vec2(3.0, 3.0), vec2(0.35, 9.0), streak);
    float fine = texture(uNoise, uv * stretch).r;
    float coarse = texture(uNoise, uv * stretch * 0.23 + 0.37).g;
    float marks = saturate(fine * 0.65 + coarse * 0.55 - 0.1);
    return marks * texture(_ScratchTex, uv * _ScratchTile).r;
}

void paintSurface(inout Surface s, vec2 uv)
{
    float scuff = vScratch.r;
    float gouge = vScratch.g;
    if (_ScratchOn < 0.5 || scuff + gouge < 0.004)
        return;
#ifdef _METALLICSPECGLOSSMAP
    // The gloss map's green marks what is paint; trim and rubber keep their look.
    if (_ScratchMaskOn > 0.5)
    {
        float paint = texture(_MetallicGlossMap, uv).g;
        scuff *= paint;
        gouge *= paint;
    }
#endif
    vec3 facet = normalize(cross(dFdx(vRest), dFdy(vRest)));
    vec3 slide = _ScratchStyle > 0.5 ? slideDirection(vScratch.ba) : vec3(0.0);
    float marks = scratchPattern(vRest, facet, slide);

    float scuffed = smoothstep(1.0 - scuff, 1.15 - scuff, marks + 0.35 * scuff);
    s.albedo = mix(s.albedo, s.albedo * 0.55 + vec3(0.22), scuffed * 0.75);
    s.smoothness *= 1.0 - 0.65 * scuffed;
    s.coat *= 1.0 - scuffed;

    float depth = marks + 0.25 * gouge;
    float primer = smoothstep(1.02 - gouge, 1.06 - gouge, depth);
    float metal = smoothstep(1.02 - gouge * _ScratchPrimer.a, 1.06 - gouge * _ScratchPrimer.a, depth);
    s.albedo = mix(s.albedo, _ScratchPrimer.rgb, primer);
    s.smoothness = mix(s.smoothness, 0.25, primer);
    s.coat *= 1.0 - primer;
    s.albedo = mix(s.albedo, _ScratchMetal.rgb, metal);
    s.metallic = mix(s.metallic, 1.0, metal);
    s.smoothness = mix(s.smoothness, _ScratchMetal.a, metal);
}

void surface(inout Surface s)
{
    standardSurface(s);
    vec2 uv = vUv * _BaseMap_ST.xy + _BaseMap_ST.zw;
    modBuildSurface(s, vRest, vPlaced > 0.5, uv);
    paintSurface(s, uv);
    lampSurface(s);
}
#endif
