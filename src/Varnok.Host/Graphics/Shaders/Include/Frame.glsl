// What every shader knows about the view being drawn. Colours are linear. Mirrors FrameUniforms in the back end.
#define MAX_LIGHTS 16
#define MAX_CASCADES 4
#define PI 3.14159265

layout(std140) uniform Frame
{
    mat4 uViewProjection;
    mat4 uView;
    mat4 uProjection;
    mat4 uClipToDirection;
    mat4 uWorldToShadow[MAX_CASCADES];
    vec4 uCascadeSpheres[MAX_CASCADES]; // centre, radius squared
    vec4 uCascadeTexels;                // the size of a shadow texel in metres, per cascade
    vec4 uShadow;                       // strength, 1 / map size, distance, 1 / fade length
    vec4 uEye;                          // position, seconds since the start
    vec4 uScreen;                       // width, height and their inverses
    vec4 uToSun;                        // direction, 0 while the sky is captured for reflections
    vec4 uSunColor;                     // colour times intensity, veil of cloud over the sun
    vec4 uAmbientSky;
    vec4 uAmbientEquator;
    vec4 uAmbientGround;
    vec4 uFogColor;                     // colour, 1 with fog
    vec4 uFog;                          // exponential and squared density, linear scale and offset
    vec4 uLook;                         // exposure, 1 to tone map here, reflection intensity, last reflection mip
    vec4 uLightPlaces[MAX_LIGHTS];      // position and 1 / range squared; direction and 0 for a directional light
    vec4 uLightColors[MAX_LIGHTS];      // colour, cone offset
    vec4 uLightCones[MAX_LIGHTS];       // axis times the cone's scale
};

// Seamless smooth noise, four independent channels around 0.5.
uniform sampler2D uNoise;

float saturate(float x) { return clamp(x, 0.0, 1.0); }
float luminance(vec3 color) { return dot(color, vec3(0.2126, 0.7152, 0.0722)); }

// How much of a point's own light gets through the fog.
float fogVisibility(float distance)
{
    return exp2(-distance * (uFog.x + uFog.y * distance)) * saturate(distance * uFog.z + uFog.w);
}

// Leaves colours below the knee as authored, and rolls brighter ones off towards white without shifting their hue.
vec3 toneMap(vec3 color)
{
    const float knee = 0.7;
    const float room = 1.0 - knee;
    float peak = max(max(color.r, color.g), max(color.b, knee));
    float rolled = 1.0 - room * room / (peak + room - knee);
    return mix(vec3(rolled), color * (rolled / peak), 1.0 / (0.25 * (peak - rolled) + 1.0));
}

// The last step of every shader. Without an HDR target there is no later pass to do the tone mapping.
vec3 encodeOutput(vec3 color)
{
    color *= uLook.x;
    return mix(color, toneMap(color), uLook.y);
}

// A brightness and tint factor around 1, from centred noise, that hides the repeats of a tiled texture.
vec3 macroTint(vec4 noise, float strength)
{
    return 1.0 + strength * (2.0 * noise.r + noise.g * vec3(1.2, 0.2, -0.6));
}

vec3 toSrgb(vec3 linear)
{
    return mix(1.055 * pow(linear, vec3(1.0 / 2.4)) - 0.055, 12.92 * linear, lessThan(linear, vec3(0.0031308)));
}
