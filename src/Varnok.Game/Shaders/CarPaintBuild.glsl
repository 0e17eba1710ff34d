// A customisation build on a vehicle's paint: a new colour and finish for the body paint, a two-channel livery laid
// over a box round the car, and stickers projected from points on the body. With _ModOn 0 nothing changes.
//
// Everything is placed in the car's kit frame (x forward, y left, z up, metres), which the frame rows give from the
// paint frame's rest place (vRest), so artwork stays put on a panel however it is dented, and goes with it when it
// tears off. Body paint is the texels whose albedo lies within the tolerance of _ModPaintRef (1 / tolerance in w), or,
// with w 0, the green of the gloss map.
//
// The livery texture holds two views: its upper half the side (rear at u 0, front at u 1; the top of the box at v 1),
// its lower half the top (y from the right side at v 0 to the left at v 0.5). Red tints with _ModLivCol1, green with
// _ModLivCol2.
#pragma property float _ModOn 0
#pragma property vector _ModPaintRef 0 0 0 0
#pragma property vector _ModPaintCol 0 0 0 0
#pragma property vector _ModPaintFin 0 0.9 0 0 // metallic, smoothness, flake, pearl
#pragma property vector _ModPaintPearl 1 1 1 1
#pragma property vector _ModFrameX 0 0 0 0
#pragma property vector _ModFrameY 0 0 0 0
#pragma property vector _ModFrameZ 0 0 0 0
#pragma property vector _ModLivCol1 1 1 1 0
#pragma property vector _ModLivCol2 0 0 0 0
#pragma property vector _ModLivMap 0 1 0 1 // rear end, 1 / length, top, 1 / height
#pragma property vector _ModLivTop 1 0 0 0 // 1 / half width
#pragma property texture _ModLivTex black
#pragma property texture _ModDecalTex black
#pragma property float _ModDecalN 0
// The baked vinyl layers, read through their margin box.
#pragma property float _ModVinylOn 0
#pragma property vector _ModVinylBox 0 1 0 1
#pragma property vector _ModVinylY 1 0.5 0 0
#pragma property texture _ModVinylTex black

#define MOD_MAX_DECALS 8
// Per sticker: centre and 1 / depth; minus the scaled across axis; the scaled up axis; atlas rectangle; colour.
uniform vec4 _ModDecal[MOD_MAX_DECALS * 5];

#ifdef FRAGMENT
// Sparkle of metal flakes: fine cells that catch the light at random, 0 to 1.
float modFlakes(vec3 kit)
{
    vec2 cell = kit.xy * 61.0 + kit.zx * 47.0;
    float grain = texture(uNoise, cell).r * texture(uNoise, cell * 1.7 + 0.31).b;
    return smoothstep(0.2, 0.34, grain);
}

// How much of this texel is body paint.
float modPaintMask(vec3 albedo, vec2 uv)
{
    if (_ModPaintRef.w <= 0.0)
    {
#ifdef _METALLICSPECGLOSSMAP
        return texture(_MetallicGlossMap, uv).g;
#else
        return 1.0;
#endif
    }
    float distance = length(albedo - _ModPaintRef.rgb) * _ModPaintRef.w;
    return 1.0 - smoothstep(0.75, 1.0, distance);
}

void modPaint(inout Surface s, vec3 kit, float mask)
{
    if (_ModPaintCol.w < 0.5)
        return;
    vec3 view = normalize(uEye.xyz - vWorld);
    float facing = saturate(dot(s.normal, view));
    float rim = pow(1.0 - facing, 2.0);
    vec3 colour = mix(_ModPaintCol.rgb, _ModPaintPearl.rgb, _ModPaintFin.w * rim);
    colour *= 1.0 + _ModPaintFin.z * 0.35 * (modFlakes(kit) - 0.3);
    s.albedo = mix(s.albedo, colour, mask);
    s.metallic = mix(s.metallic, _ModPaintFin.x, mask);
    s.smoothness = mix(s.smoothness, _ModPaintFin.y, mask);
    // Lacquer shows only on a finish smooth enough to hold it.
    s.coat = mix(s.coat, s.coat * smoothstep(0.3, 0.85, _ModPaintFin.y), mask);
}

void modLivery(inout Surface s, vec3 kit, vec3 facet, float mask)
{
    if (_ModLivCol1.w < 0.5)
        return;
    float along = (kit.x - _ModLivMap.x) * _ModLivMap.y;
    float down = (_ModLivMap.z - kit.z) * _ModLivMap.w;
    float across = saturate(0.5 + 0.5 * kit.y * _ModLivTop.x);
    if (along < 0.0 || along > 1.0 || down < 0.0 || down > 1.0)
        return;
    vec4 side = texture(_ModLivTex, vec2(along, 1.0 - 0.5 * down));
    vec4 top = texture(_ModLivTex, vec2(along, 0.5 * across));
    vec4 ink = mix(side, top, smoothstep(0.55, 0.8, abs(facet.z)));
    vec3 albedo = mix(s.albedo, _ModLivCol1.rgb, ink.r * mask);
    s.albedo = mix(albedo, _ModLivCol2.rgb, ink.g * mask);
}

void modDecals(inout Surface s, vec3 kit, vec3 facet, float mask)
{
    int count = int(_ModDecalN + 0.5);
    for (int k = 0; k < MOD_MAX_DECALS; k++)
    {
        if (k >= count)
            break;
        vec4 centre = _ModDecal[5 * k];
        vec3 across = -_ModDecal[5 * k + 1].xyz;
        vec3 up = _ModDecal[5 * k + 2].xyz;
        vec4 rect = _ModDecal[5 * k + 3];
        vec4 colour = _ModDecal[5 * k + 4];
        vec3 offset = kit - centre.xyz;
        vec2 at = vec2(dot(offset, across), dot(offset, up)) + 0.5;
        if (any(lessThan(at, vec2(0.0))) || any(greaterThan(at, vec2(1.0))))
            continue;
        vec3 normal = normalize(cross(across, up));
        float depth = abs(dot(offset, normal)) * centre.w;
        // Only faces that look the sticker's way take it, so it does not smear down a sill or across a roof.
        float facing = smoothstep(0.35, 0.6, abs(dot(facet, normal)));
        vec4 art = textureLod(_ModDecalTex, rect.xy + at * rect.zw, 0.0);
        float cover = art.a * facing * (1.0 - smoothstep(0.8, 1.0, depth)) * mask;
        s.albedo = mix(s.albedo, art.rgb * colour.rgb, cover);
        s.smoothness = mix(s.smoothness, 0.6, cover);
        s.metallic = mix(s.metallic, 0.0, cover);
    }
}

// The baked vinyls of a kit point. Its plane is chosen as the garage chooses planes: the top where the facet is most
// upright, else a side or an end by where the point lies; each plane's window of the margin box fills its strip of the
// texture (x, y, width and height in pixels of a 2048 texture). Gradients are taken before the choice, so that the
// mip level holds across the seams between planes.
void modVinyl(inout Surface s, vec3 kit, vec3 facet, float mask)
{
    if (_ModVinylOn < 0.5)
        return;
    vec2 along = vec2((kit.x - _ModVinylBox.x) * _ModVinylBox.y, (kit.z - _ModVinylBox.z) * _ModVinylBox.w);
    vec2 top = vec2(along.x, (kit.y + _ModVinylY.x) * _ModVinylY.y);
    vec2 end = vec2(top.y, along.y);
    vec4 dAlong = vec4(dFdx(along), dFdy(along));
    vec4 dTop = vec4(dFdx(top), dFdy(top));
    vec4 dEnd = vec4(dFdx(end), dFdy(end));

    vec3 m = abs(facet);
    vec4 region;
    vec2 at;
    vec4 slope;
    if (m.z >= m.x && m.z >= m.y)
    {
        region = vec4(0.0, 1184.0, 2048.0, 576.0);
        at = top;
        slope = dTop;
    }
    else if (m.y >= m.x)
    {
        region = kit.y > 0.0 ? vec4(0.0, 0.0, 2048.0, 576.0) : vec4(0.0, 592.0, 2048.0, 576.0);
        at = along;
        slope = dAlong;
    }
    else
    {
        region = kit.x > 0.0 ? vec4(0.0, 1776.0, 1016.0, 272.0) : vec4(1032.0, 1776.0, 1016.0, 272.0);
        at = end;
        slope = dEnd;
    }
    if (any(lessThan(at, vec2(0.0))) || any(greaterThan(at, vec2(1.0))))
        return;
    // Half a texel in from the strip's edges, so that filtering never reads the next strip.
    vec2 texel = vec2(0.5) / vec2(textureSize(_ModVinylTex, 0)) * 2048.0;
    vec2 pixel = clamp(region.xy + at * region.zw, region.xy + texel, region.xy + region.zw - texel);
    vec2 scale = region.zw / 2048.0;
    vec4 vinyl = textureGrad(_ModVinylTex, pixel / 2048.0, slope.xy * scale, slope.zw * scale);
    // The bake leaves its colours multiplied by their cover.
    float cover = vinyl.a * mask;
    s.albedo = s.albedo * (1.0 - cover) + vinyl.rgb * mask;
    s.metallic = mix(s.metallic, 0.0, cover);
    s.smoothness = mix(s.smoothness, 0.7, cover);
}

// A mesh that does not carry its rest place (placed false), such as a mirror on its own, takes the paint but no
// artwork, and its flakes follow the world.
void modBuildSurface(inout Surface s, vec3 rest, bool placed, vec2 uv)
{
    if (_ModOn < 0.5)
        return;
    vec4 place = vec4(rest, 1.0);
    vec3 kit = vec3(dot(_ModFrameX, place), dot(_ModFrameY, place), dot(_ModFrameZ, place));
    float mask = modPaintMask(s.albedo, uv);
    modPaint(s, placed ? kit : vWorld, mask);
    if (!placed)
        return;
    vec3 facet = normalize(cross(dFdx(kit), dFdy(kit)));
    modLivery(s, kit, facet, mask);
    modDecals(s, kit, facet, mask);
    modVinyl(s, kit, facet, mask);
}
#endif
