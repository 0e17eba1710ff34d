using Varnok.Game.Sim.Records;

namespace Varnok.Game.Shell;

/// <summary>The bits of an actor's light mask by their given names; the lights' own bits are those of <see cref="LightMask"/>.</summary>
public static class Zedodi
{
    public const uint LIGHTMASK_CUSTOM1 = 1 << 0;
    public const uint LIGHTMASK_CUSTOM2 = 1 << 1;
    public const uint LIGHTMASK_CUSTOM3 = 1 << 2;
    public const uint LIGHTMASK_CUSTOM4 = 1 << 3;
    public const uint LIGHTMASK_CUSTOM5 = 1 << 4;
    public const uint LIGHTMASK_CUSTOM6 = 1 << 5;
    public const uint LIGHTMASK_CUSTOM7 = 1 << 6;
    public const uint LIGHTMASK_CUSTOM8 = 1 << 7;
    public const uint LIGHTMASK_CUSTOM9 = 1 << 8;
    public const uint LIGHTMASK_CUSTOM10 = 1 << 9;
    public const uint LIGHTMASK_HEADLIGHT = LightMask.Headlights;
    public const uint LIGHTMASK_HIGHBEAMS = LightMask.HighBeams;
    public const uint LIGHTMASK_FOGLIGHTS = LightMask.FogLights;
    public const uint LIGHTMASK_SIDELIGHTS = LightMask.SideLights;
    public const uint LIGHTMASK_BRAKES = LightMask.Brake;
    public const uint LIGHTMASK_REVERSE = LightMask.Reverse;
    public const uint LIGHTMASK_BEACONS = LightMask.Beacons;
    public const uint LIGHTMASK_BLINK_LEFT = LightMask.BlinkLeft;
    public const uint LIGHTMASK_BLINK_RIGHT = LightMask.BlinkRight;
    public const uint LIGHTMASK_BLINK_WARN = LightMask.BlinkWarn;

    public static void BITMASK_SET(ref uint mask, uint flags, bool value) =>
        mask = value ? mask | flags : mask & ~flags;
}
