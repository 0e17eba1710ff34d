// Physically based shading by the sun, the lamps, the ambient colours and the reflection cube. Fragment stage.
#include "Shadows.glsl"

uniform samplerCube uReflection;

// The lamps on this object (count, then four bits per index), 1 when it receives shadows, 0 when it adds light.
uniform ivec4 uDraw;

struct Surface
{
    vec3 albedo;
    float alpha;
    vec3 normal; // world space, unit length
    float metallic;
    float smoothness;
    float occlusion;
    vec3 emission;
    float coat; // a layer of clear lacquer, 0 to 1; shows where the material's _ClearCoat is above 0
    float coatSmoothness;
};

// The interpolated normal on the side that is being looked at.
vec3 facingNormal()
{
#ifdef _FOLIAGE
    return normalize(vNormal);
#else
    return normalize(gl_FrontFacing ? vNormal : -vNormal);
#endif
}

Surface defaultSurface()
{
    return Surface(vec3(1.0), 1.0, facingNormal(), 0.0, 0.0, 1.0, vec3(0.0), 0.0, 0.95);
}

vec3 fromNormalMap(vec2 texel, float scale, vec3 normal)
{
    vec2 slope = (texel * 2.0 - 1.0) * scale;
    vec3 tangent = normalize(vTangent.xyz);
    vec3 bitangent = cross(normal, tangent) * vTangent.w;
    return normalize(tangent * slope.x + bitangent * slope.y + normal * sqrt(max(1.0 - dot(slope, slope), 0.01)));
}

vec3 ambientLight(vec3 normal)
{
    return mix(uAmbientEquator.rgb, normal.y > 0.0 ? uAmbientSky.rgb : uAmbientGround.rgb, abs(normal.y));
}

vec3 environmentLight(vec3 direction, float smoothness)
{
    float roughness = 1.0 - smoothness;
    return textureLod(uReflection, direction, roughness * (1.7 - 0.7 * roughness) * uLook.w).rgb * uLook.z;
}

// The microfacet distribution with its visibility and Fresnel terms folded into one cheap factor.
float highlight(vec3 normal, vec3 toLight, vec3 toEye, float smoothness)
{
    float roughness = max((1.0 - smoothness) * (1.0 - smoothness), 0.006);
    float squared = roughness * roughness;
    vec3 halfway = normalize(toLight + toEye);
    float alignment = saturate(dot(normal, halfway));
    float incidence = dot(toLight, halfway);
    float spread = alignment * alignment * (squared - 1.0) + 1.00001;
    return min(squared / (spread * spread * max(0.1, incidence * incidence) * (4.0 * roughness + 2.0)), 400.0);
}

vec3 directLight(Surface s, vec3 diffuse, vec3 specular, vec3 toLight, vec3 toEye)
{
    vec3 reflected = diffuse + specular * highlight(s.normal, toLight, toEye, s.smoothness);
#ifdef CLEAR_COAT
    reflected += 0.04 * s.coat * highlight(s.normal, toLight, toEye, s.coatSmoothness);
#endif
#ifdef _FOLIAGE
    return diffuse * saturate(dot(s.normal, toLight) * 0.65 + 0.35);
#else
    return reflected * saturate(dot(s.normal, toLight));
#endif
}

vec3 lampLight(Surface s, vec3 diffuse, vec3 specular, vec3 toEye)
{
    vec3 sum = vec3(0.0);
#ifdef LAMPS
    for (int i = 0; i < uDraw.x; i++)
    {
        int lamp = (uDraw.y >> (4 * i)) & 15;
        vec4 place = uLightPlaces[lamp];
        vec3 offset = place.w > 0.0 ? place.xyz - vWorld : place.xyz;
        float squared = max(dot(offset, offset), 0.01);
        vec3 toLight = offset * inversesqrt(squared);
        float reach = saturate(1.0 - squared * squared * place.w * place.w);
        float cone = saturate(uLightColors[lamp].w - dot(uLightCones[lamp].xyz, toLight));
        sum += uLightColors[lamp].rgb * (reach * reach * cone * cone / squared)
            * directLight(s, diffuse, specular, toLight, toEye);
    }
#endif
    return sum;
}

vec3 shade(Surface s)
{
    vec3 toEye = normalize(uEye.xyz - vWorld);
    vec3 diffuse = s.albedo * (0.96 - 0.96 * s.metallic);
    vec3 specular = mix(vec3(0.04), s.albedo, s.metallic);
#ifdef _ALPHAPREMULTIPLY_ON
    diffuse *= s.alpha;
#endif
    // uDraw.z: bit 0 receives shadows, bit 1 stands on a layer that the sun leaves unlit.
    float sun = (uDraw.z & 2) != 0 ? 0.0 : sunVisibility(vWorld, facingNormal(), uDraw.z & 1);
    // Cloud spreads the sun over the sky, so a veiled sun glints off wet and glossy surfaces as a broad sheen.
    Surface underSun = s;
    underSun.smoothness = min(s.smoothness, 1.0 - uSunColor.a);
    underSun.coatSmoothness = min(s.coatSmoothness, 1.0 - uSunColor.a);
    vec3 color = uSunColor.rgb * sun * directLight(underSun, diffuse, specular, uToSun.xyz, toEye);
    color += lampLight(s, diffuse, specular, toEye);

    vec3 mirrored = reflect(-toEye, s.normal);
    float grazing = 1.0 - saturate(dot(s.normal, toEye));
    grazing *= grazing;
    grazing *= grazing;
#if defined(_ENVIRONMENTREFLECTIONS_OFF) || defined(MATT)
    vec3 surroundings = ambientLight(mirrored);
#else
    vec3 surroundings = environmentLight(mirrored, s.smoothness);
#endif
    vec3 sheen = mix(specular, max(specular, vec3(s.smoothness * s.smoothness)), grazing);
    color += (ambientLight(s.normal) * diffuse + surroundings * sheen) * s.occlusion;
#ifdef CLEAR_COAT
    float lacquer = s.coat * (0.05 + 0.95 * grazing);
    color = color * (1.0 - lacquer) + environmentLight(mirrored, s.coatSmoothness) * lacquer * s.occlusion;
#endif
    return color + s.emission;
}
