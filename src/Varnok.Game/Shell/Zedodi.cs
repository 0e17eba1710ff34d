/*
 * Renames the light mask's bits as constants and offers one helper to switch them. The ten custom
 * lights are computed from LightMask.Custom1 by shifting, so they need ten adjacent bits from
 * there upwards, and moving Custom1 moves them all.
 */
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Shell;

/// <summary>The bits of an actor's light mask by their given names; the lights' own bits are those of <see cref="LightMask"/>.</summary>
public static class Zedodi
{
    public const uint LIGHTMASK_CUSTOM1 = LightMask.Custom1 << 0;
    public const uint LIGHTMASK_CUSTOM2 = LightMask.Custom1 << 1;
    public const uint LIGHTMASK_CUSTOM3 = LightMask.Custom1 << 2;
    public const uint LIGHTMASK_CUSTOM4 = LightMask.Custom1 << 3;
    public const uint LIGHTMASK_CUSTOM5 = LightMask.Custom1 << 4;
    public const uint LIGHTMASK_CUSTOM6 = LightMask.Custom1 << 5;
    public const uint LIGHTMASK_CUSTOM7 = LightMask.Custom1 << 6;
    public const uint LIGHTMASK_CUSTOM8 = LightMask.Custom1 << 7;
    public const uint LIGHTMASK_CUSTOM9 = LightMask.Custom1 << 8;
    /// <summary>
    /// Nine places above the first custom bit, or 512 times its value; it must still fit into the
    /// 32 bits of a uint.
    /// </summary>
    public const uint LIGHTMASK_CUSTOM10 = LightMask.Custom1 << 9;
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

    /// <summary>
    /// Changes only the bits in flags, which may be several at once, and leaves the others alone.
    /// With mask 0101 and flags 0110, true gives 0111 and false gives 0001.
    /// </summary>
    public static void BITMASK_SET(ref uint mask, uint flags, bool value) =>
        mask = value ? mask | flags : mask & ~flags;
}
