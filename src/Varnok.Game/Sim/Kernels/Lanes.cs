using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace Varnok.Game.Sim.Kernels;

/// <summary>The lane shuffles that the portable vector library lacks. Any thread.</summary>
internal static class Lanes
{
    /// <summary>Turns four rows into four columns: four vectors become their x, y, z and w.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector128<float>, Vector128<float>, Vector128<float>, Vector128<float>) Transpose(
        Vector128<float> r0,
        Vector128<float> r1,
        Vector128<float> r2,
        Vector128<float> r3
    )
    {
        var low02 = ZipLow(r0, r2);
        var low13 = ZipLow(r1, r3);
        var high02 = ZipHigh(r0, r2);
        var high13 = ZipHigh(r1, r3);
        return (ZipLow(low02, low13), ZipHigh(low02, low13), ZipLow(high02, high13), ZipHigh(high02, high13));
    }

    /// <summary>
    /// <see cref="Transpose(Vector128{float}, Vector128{float}, Vector128{float}, Vector128{float})"/> of the low
    /// halves and of the high halves at once. Only for hardware with 256-bit vectors.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector256<float>, Vector256<float>, Vector256<float>, Vector256<float>) TransposeHalves(
        Vector256<float> r0,
        Vector256<float> r1,
        Vector256<float> r2,
        Vector256<float> r3
    )
    {
        var (low02, high02) = (Avx.UnpackLow(r0, r2), Avx.UnpackHigh(r0, r2));
        var (low13, high13) = (Avx.UnpackLow(r1, r3), Avx.UnpackHigh(r1, r3));
        var (x, y) = (Avx.UnpackLow(low02, low13), Avx.UnpackHigh(low02, low13));
        return (x, y, Avx.UnpackLow(high02, high13), Avx.UnpackHigh(high02, high13));
    }

    /// <summary>Lane <paramref name="lane"/> of each half in all four lanes of that half. The lane must be a constant.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> SpreadHalves(Vector256<float> v, [ConstantExpected(Max = (byte)3)] byte lane) =>
        Avx.Permute(v, (byte)(lane * 0b0101_0101));

    /// <summary>One lane's value in all four. The lane must be a constant.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Spread(Vector128<float> v, int lane) => Vector128.Shuffle(v, Vector128.Create(lane));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> ZipLow(Vector128<float> a, Vector128<float> b)
    {
        if (Sse.IsSupported)
            return Sse.UnpackLow(a, b);
        return AdvSimd.Arm64.IsSupported ? AdvSimd.Arm64.ZipLow(a, b) : Vector128.Create(a[0], b[0], a[1], b[1]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> ZipHigh(Vector128<float> a, Vector128<float> b)
    {
        if (Sse.IsSupported)
            return Sse.UnpackHigh(a, b);
        return AdvSimd.Arm64.IsSupported ? AdvSimd.Arm64.ZipHigh(a, b) : Vector128.Create(a[2], b[2], a[3], b[3]);
    }
}
