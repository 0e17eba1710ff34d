namespace Varnok.Game.Sim.Records;

/// <summary>Tests on option words whose bits are numbered from 1. Any thread.</summary>
public static class BitMask
{
    public static int BITMASK(int bitNumber) => 1 << (bitNumber - 1);

    /// <summary>True when every bit of <paramref name="flag"/> is set.</summary>
    public static bool IS_1(int mask, int flag) => (mask & flag) == flag;

    /// <summary>True when no bit of <paramref name="flag"/> is set.</summary>
    public static bool IS_0(int mask, int flag) => (mask & flag) == 0;
}
