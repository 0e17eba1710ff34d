// Lamp glow from a vehicle's lamp state texture: one texel per lamp instance, four channel levels of 0 to 4 stored as
// level x 63.75. A vertex whose seventh uv set has v = -7.25 is a lamp vertex whose u picks its texel; any other vertex
// takes the texel at _LampUnitU, and 0 picks the always-dark texel 0.
#pragma property texture _LampState black
#pragma property color _LampColR 1 0.05 0.02 1
#pragma property color _LampColG 1 0.95 0.85 1
#pragma property color _LampColB 1 0.42 0.02 1
#pragma property color _LampColA 1 0.05 0.02 1
#pragma property vector _LampAlbedo 0 1 0 1 // albedo mix, albedo gain, alpha at full glow
#pragma property float _LampUnitU 0
uniform float _QorLampGain;

#define LAMP_UV_TAG -7.25
#define LAMP_STATE_WIDTH 64.0
#define LAMP_LEVEL_PER_BYTE (255.0 / 63.75)
// Linear brightness of a lamp at level 1: enough to bloom, and little enough that the tone curve keeps a red or amber
// lamp its colour instead of bleaching it towards pink or cream.
#define LAMP_BRIGHTNESS 1.4

VARYING vec4 vLamp; // the four channel levels

#ifdef VERTEX
void lampVertex()
{
    float u = abs(aUv6.y - LAMP_UV_TAG) < 0.01 ? aUv6.x : _LampUnitU;
    int slot = int(u * LAMP_STATE_WIDTH);
    vLamp = slot > 0 ? texelFetch(_LampState, ivec2(slot, 0), 0) * LAMP_LEVEL_PER_BYTE : vec4(0.0);
}
#endif

#ifdef FRAGMENT
void lampSurface(inout Surface s)
{
    float strongest = max(max(vLamp.r, vLamp.g), max(vLamp.b, vLamp.a));
    if (strongest <= 0.0)
        return;
    vec3 glow = vLamp.r * _LampColR.rgb + vLamp.g * _LampColG.rgb + vLamp.b * _LampColB.rgb + vLamp.a * _LampColA.rgb;
    glow = mix(glow, glow * s.albedo * _LampAlbedo.y, saturate(_LampAlbedo.x));
    // A lit lamp shows its light's colour through the lens: daylight on a clear lens must not bleach an amber light.
    vec3 hue = glow / max(max(glow.r, glow.g), max(glow.b, 1e-4));
    s.albedo = mix(s.albedo, s.albedo * hue, saturate(strongest));
    s.emission += glow * _QorLampGain * LAMP_BRIGHTNESS;
    s.alpha = min(1.0, s.alpha + _LampAlbedo.z * saturate(strongest));
}
#endif
