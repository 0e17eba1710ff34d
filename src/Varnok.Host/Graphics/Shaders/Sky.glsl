// A daytime sky with the sun and a drifting layer of clouds. With fog on, it meets the fog's colour at the horizon.
#pragma shader Standard/Sky
#pragma queue 1000
#pragma property color _Zenith 0.2 0.43 0.82 1
#pragma property color _Horizon 0.66 0.79 0.94 1
#pragma property color _CloudLight 1 0.99 0.97 1
#pragma property color _CloudShade 0.66 0.72 0.82 1
#pragma property float _CloudCover 0.45 // 0 clear, 1 overcast
#pragma property float _CloudScale 0.11
#pragma property float _CloudSpeed 0.0006
#pragma property float _Exposure 1
#include "Screen.glsl"
#include "Skyline.glsl"

#ifdef FRAGMENT
vec3 withClouds(vec3 sky, vec3 direction, float nearSun)
{
    vec2 place = direction.xz / (max(direction.y, 0.0) + 0.14) * _CloudScale + uEye.w * _CloudSpeed;
    float detail = textureLod(uNoise, place * 3.7, 0.0).g - 0.5;
    float threshold = 0.76 - 0.52 * _CloudCover;
    float thickness = textureLod(uNoise, place, 0.0).b + 0.24 * detail - threshold;

    // Where the cloud is thinner a step towards the sun and the zenith, this side of it is the lit one.
    vec2 step = 0.012 * (uToSun.xz - direction.xz);
    float ahead = textureLod(uNoise, place + step, 0.0).b - threshold;
    float light = saturate(0.95 + 3.5 * (thickness - ahead) - 2.6 * ahead);
    vec3 cloud = mix(_CloudShade.rgb, _CloudLight.rgb, light) * (1.0 + 0.5 * nearSun);
    return mix(sky, cloud, smoothstep(0.0, 0.11, thickness) * saturate(direction.y * 9.0));
}

void main()
{
    vec3 direction = normalize(vDirection);
    float low = 1.0 - saturate(direction.y);
    float towardsSun = saturate(dot(direction, uToSun.xyz));
    float nearSun = 0.03 / (1.03 - towardsSun) * towardsSun;
    float low2 = low * low;
    float low4 = low2 * low2;

    vec3 color = mix(_Zenith.rgb, _Horizon.rgb, low4 * low) + uSunColor.rgb * (0.3 * nearSun);
    color += uSunColor.rgb * (14.0 * uToSun.w * smoothstep(0.9996, 0.99985, towardsSun));
    color = withSkyline(withClouds(color, direction, nearSun) * _Exposure, direction);

    float haze = low4 * low4;
    color = mix(color, uFogColor.rgb, haze * haze * uFogColor.a);
    fragment = vec4(encodeOutput(color), 1.0);
}
#endif
