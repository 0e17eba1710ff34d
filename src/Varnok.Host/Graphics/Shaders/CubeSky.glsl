// A sky from a cube texture, turned about the vertical, that can fade into a horizon colour.
#pragma shader Standard/CubeSky
#pragma queue 1000
#pragma property cube _Tex
#pragma property color _Tint 1 1 1 1
#pragma property float _Exposure 1
#pragma property float _Rotation 0 // degrees
#pragma property color _Horizon 1 1 1 1
#pragma property vector _HorizonBlend -1 -0.99 0 0 // the sines of elevation between which the horizon colour fades out
#include "Screen.glsl"
#include "Skyline.glsl"

#ifdef FRAGMENT
void main()
{
    vec3 direction = normalize(vDirection);
    float sine = sin(radians(_Rotation));
    float cosine = cos(radians(_Rotation));
    vec3 turned = vec3(cosine * direction.x - sine * direction.z, direction.y, sine * direction.x + cosine * direction.z);
    vec3 color = textureLod(_Tex, turned, 0.0).rgb * _Tint.rgb * _Exposure;
    color = mix(_Horizon.rgb, color, smoothstep(_HorizonBlend.x, _HorizonBlend.y, direction.y));
    color = withSkyline(color, direction);
    fragment = vec4(encodeOutput(color), 1.0);
}
#endif
