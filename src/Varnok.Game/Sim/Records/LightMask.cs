namespace Varnok.Game.Sim.Records;

/// <summary>The bits of an actor's light mask. The ten lowest are its custom lights. Any thread.</summary>
public static class LightMask
{
    /// <summary>The first custom light; the n-th, counted from 1, is this bit shifted by n - 1.</summary>
    public const uint Custom1 = 1 << 0;

    public const uint Headlights = 1 << 10;
    public const uint HighBeams = 1 << 11;
    public const uint FogLights = 1 << 12;
    public const uint SideLights = 1 << 13;
    public const uint Brake = 1 << 14;
    public const uint Reverse = 1 << 15;
    public const uint Beacons = 1 << 16;
    public const uint BlinkLeft = 1 << 17;
    public const uint BlinkRight = 1 << 18;
    public const uint BlinkWarn = 1 << 19;
    public const uint Blinkers = BlinkLeft | BlinkRight | BlinkWarn;
}
