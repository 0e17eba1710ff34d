#pragma shader Qor/CrackedGlass
// Glass with up to two crack webs, or a crazed pattern tiled over the whole piece. Set 3 holds each web's disc
// coordinates (0 to 1 across the disc, -10 for none) and set 4 the diameters in metres and the growth levels 0 to 1.
// A web is a pattern of spokes and broken rings drawn from its centre, sharpened by the crack texture, a distance
// field in which 0 is a crack, and by the tiled crack network.
#pragma queue 3000
#pragma tag RenderType Transparent
#pragma property texture _BaseMap white
#pragma property color _BaseColor 0.82 0.88 0.9 0.35
#pragma property float _Smoothness 0.95
#pragma property float _OpaqueBase 0
#pragma property texture _CrackTex white
#pragma property float _CrackRange 0.0078125 // of the texture, the distance that a crack's edge spans
#pragma property float _CrackTexel 0.0009765625
#pragma property texture _NetTex white
#pragma property float _NetTile 1.6 // network repeats per web diameter
#pragma property float _NetRange 0.0078125
#pragma property float _NetTexel 0.0009765625
#pragma property float _NetOn 0
#pragma property float _Tiled 0 // 1: set 3 holds tile coordinates of a crazed pattern
#pragma state _Surface 1
#pragma state _SrcBlend 5
#pragma state _DstBlend 10
#pragma state _SrcBlendAlpha 1
#pragma state _DstBlendAlpha 10
#pragma state _Cull 2
#pragma state _ZWrite 0
#pragma state _ZTest 4
#pragma state _ReceiveShadows 1
#define CUSTOM_VERTEX
#include "Vertex.glsl"

VARYING vec4 vWebs;   // both webs' disc coordinates
VARYING vec4 vSizes;  // diameters, then levels

#ifdef VERTEX
void vertex(inout Vertex v)
{
    vWebs = aUv3;
    vSizes = aUv4;
}
#endif

#ifdef FRAGMENT
#include "Lighting.glsl"

#ifdef SHADOW_PASS
void main()
{
}
#else
out vec4 fragment;

const int SPOKES = 13;
const float TAU = 6.2831853;
const float LINE_METRES = 0.0011; // the width of a crack as it catches the light

float hash(float n)
{
    return fract(sin(n * 127.1 + 11.3) * 43758.5453);
}

vec2 hash2(vec2 p)
{
    return fract(sin(vec2(dot(p, vec2(127.1, 311.7)), dot(p, vec2(269.5, 183.3)))) * 43758.5453);
}

// How strongly a crack covers a point at a distance from its line, in metres, blurred over the pixel's footprint.
float line(float metres, float footprint, float width)
{
    return 1.0 - smoothstep(width, width + footprint * 1.5, metres);
}

// A distance field texel read as crack cover; white (the default) covers nothing.
float field(sampler2D map, vec2 uv, float range)
{
    return 1.0 - smoothstep(0.0, range * 64.0, texture(map, uv).r);
}

// One web: radial cracks from the centre, joined by straight ring segments, denser and brighter near the centre.
float web(vec2 disc, float diameter, float level, float salt)
{
    if (disc.x < -5.0 || diameter <= 0.0)
        return 0.0;
    vec2 p = (disc - 0.5) * diameter;
    float r = length(p);
    float radius = diameter * 0.5;
    if (r > radius)
        return 0.0;

    float footprint = max(fwidth(r), 1e-5);
    float angle = atan(p.y, p.x) + PI;
    float sector = TAU / float(SPOKES);
    float cell = floor(angle / sector);
    float cover = 0.0;
    for (int side = 0; side < 2; side++)
    {
        float k = mod(cell + float(side), float(SPOKES));
        float spoke = (k + 0.5 + 0.7 * (hash(k + salt) - 0.5)) * sector;
        float bend = 0.05 * sin(r * (31.0 + 9.0 * hash(k + salt + 3.0)) + k);
        float reach = radius * (0.55 + 0.45 * hash(k + salt + 7.0));
        float d = r * abs(sin(angle - spoke - bend));
        float fade = 1.0 - smoothstep(reach * 0.7, reach, r);
        cover = max(cover, line(d, footprint, LINE_METRES * (1.0 + 1.5 * (1.0 - r / radius))) * fade);
    }

    // Rings: between two spokes each ring is a chord, so the webs read as broken polygons, not circles.
    float rings = 2.0 + 3.0 * level;
    float middle = (cell + 0.5) * sector;
    float chord = r * cos(angle - middle) / cos(sector * 0.5);
    float band = pow(chord / radius, 0.8) * rings;
    float ring = floor(band + 0.5);
    float gap = hash(cell * 7.0 + ring + salt);
    float ringRadius = pow(ring / rings, 1.25) * radius;
    float dRing = abs(chord - ringRadius) * cos(sector * 0.5);
    if (ring >= 1.0 && gap > 0.35)
        cover = max(cover, 0.75 * line(dRing, footprint, LINE_METRES) * (1.0 - smoothstep(0.7, 1.0, r / radius)));

    // The crushed spot where the glass was struck.
    float crush = (0.006 + 0.02 * level) * (1.0 - 0.5 * hash(salt));
    cover = max(cover, 1.0 - smoothstep(crush * 0.5, crush, r));

    float tex = field(_CrackTex, disc, _CrackRange);
    float net = _NetOn > 0.5 ? field(_NetTex, disc * _NetTile, _NetRange) * 0.6 : 0.0;
    return max(cover, max(tex, net) * (1.0 - smoothstep(0.8, 1.0, r / radius)));
}

// The crazing of tempered glass: the edges of a jittered pattern of small cells, a few to each tile.
float craze(vec2 tile, float tileMetres, float level)
{
    const float CELLS = 3.0;
    vec2 cells = tile * CELLS;
    float cellMetres = tileMetres / CELLS;
    vec2 base = floor(cells);
    vec2 f = fract(cells);
    float nearest = 8.0;
    float second = 8.0;
    for (int y = -1; y <= 1; y++)
    {
        for (int x = -1; x <= 1; x++)
        {
            vec2 offset = vec2(float(x), float(y));
            vec2 point = offset + 0.15 + 0.7 * hash2(base + offset);
            float d = length(point - f);
            if (d < nearest)
            {
                second = nearest;
                nearest = d;
            }
            else if (d < second)
            {
                second = d;
            }
        }
    }
    float metres = (second - nearest) * 0.5 * cellMetres;
    float footprint = max(fwidth(cells.x) * cellMetres, 1e-5);
    float tex = field(_CrackTex, tile, _CrackRange);
    return max(line(metres, footprint, LINE_METRES * 0.5), tex) * (0.45 + 0.45 * level);
}

void main()
{
    vec2 uv = vUv * _BaseMap_ST.xy + _BaseMap_ST.zw;
    vec4 base = _BaseColor * texture(_BaseMap, uv);
    if (_OpaqueBase > 0.5)
        base.a = 1.0;

    float cover;
    if (_Tiled > 0.5)
        cover = vWebs.x < -5.0 ? 0.0 : craze(vWebs.xy, vSizes.x, vSizes.z);
    else
        cover = max(web(vWebs.xy, vSizes.x, vSizes.z, 1.0), web(vWebs.zw, vSizes.y, vSizes.w, 5.0));

    Surface s = defaultSurface();
    // A crack scatters light: it shows pale and rough against the clear glass around it.
    s.albedo = mix(base.rgb, vec3(0.86, 0.9, 0.92), cover);
    s.alpha = mix(base.a, max(base.a, 0.8), cover);
    s.smoothness = mix(_Smoothness, 0.35, cover);
    s.metallic = 0.0;
    vec3 color = shade(s);
    float visibility = fogVisibility(distance(vWorld, uEye.xyz));
    fragment = vec4(encodeOutput(mix(uFogColor.rgb * uDraw.w, color, visibility)), s.alpha);
}
#endif
#endif
