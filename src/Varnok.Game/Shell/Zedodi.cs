namespace Varnok.Game.Shell;

/// <summary>The bits of an actor's light mask.</summary>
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
    public const uint LIGHTMASK_HEADLIGHT = 1 << 10;
    public const uint LIGHTMASK_HIGHBEAMS = 1 << 11;
    public const uint LIGHTMASK_FOGLIGHTS = 1 << 12;
    public const uint LIGHTMASK_SIDELIGHTS = 1 << 13;
    public const uint LIGHTMASK_BRAKES = 1 << 14;
    public const uint LIGHTMASK_REVERSE = 1 << 15;
    public const uint LIGHTMASK_BEACONS = 1 << 16;
    public const uint LIGHTMASK_BLINK_LEFT = 1 << 17;
    public const uint LIGHTMASK_BLINK_RIGHT = 1 << 18;
    public const uint LIGHTMASK_BLINK_WARN = 1 << 19;

    public static void BITMASK_SET(ref uint mask, uint flags, bool value) =>
        mask = value ? mask | flags : mask & ~flags;
}
