using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Varnok.Game.Sim.Maths;

/// <summary>
/// Cheap approximations built from the bits of a float, and the simulation's random generator. Every solver path
/// relies on these exact bits. The forms without a state argument belong to the main thread; the rest, to any.
/// </summary>
public static class ApproxMath
{
    /// <summary>One step of the generator multiplies its state by this, wrapping around.</summary>
    public const int RandomMultiplier = 16807;

    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;
    private const int BitsOfOne = 0x3F800000;
    private const int BitsOfTwo = 0x40000000;
    private const int MantissaMask = 0x7FFFFF;
    private const int InvSqrtSeed = 0x5F3759DF;
    private const float BitsPerOctave = 8388608f;
    private const float BitsPerNeper = 12102203f;
    private const float ExpBias = 1064652288f;

    private static int mirand = 1;

    public static void ResetStatics() => mirand = 1;

    /// <summary>Puts the shared generator in a known state, for runs that must repeat exactly.</summary>
    public static void Seed(int state) => mirand = state;

    public static int NextMirand() => mirand = unchecked(mirand * RandomMultiplier);

    /// <summary>A draw in [0, 1).</summary>
    public static float frand() => frand(ref mirand);

    /// <summary>A draw in [0, 1).</summary>
    [MethodImpl(Inline)]
    public static float frand(ref int state) => (DrawTwoToFour(ref state) - 2f) * 0.5f;

    /// <summary>A draw in [0, 2).</summary>
    public static float frand_02() => DrawTwoToFour(ref mirand) - 2f;

    /// <summary>A draw in [-1, 1).</summary>
    public static float frand_11() => frand_11(ref mirand);

    /// <summary>A draw in [-1, 1).</summary>
    [MethodImpl(Inline)]
    public static float frand_11(ref int state) => DrawTwoToFour(ref state) - 3f;

    /// <summary>
    /// Three draws in [-1, 1), the same as three calls of <see cref="frand_11(ref int)"/> in turn. Each comes straight
    /// from the state before them, so the state waits on one multiplication instead of three.
    /// </summary>
    [MethodImpl(Inline)]
    public static Vector3 frand_11_3(ref int state)
    {
        const int squared = RandomMultiplier * RandomMultiplier;
        const int cubed = unchecked(squared * RandomMultiplier);
        var states = Vector128.Create(state) * Vector128.Create(RandomMultiplier, squared, cubed, 0);
        state = unchecked(state * cubed);
        var twoToFour = (states & Vector128.Create(MantissaMask)) | Vector128.Create(BitsOfTwo);
        return (twoToFour.AsSingle() - Vector128.Create(3f)).AsVector3();
    }

    [MethodImpl(Inline)]
    public static float approx_exp(float x)
    {
        if (x < -15f)
            return 0f;
        return x > 88f ? 1e38f : FromBitCount(x * BitsPerNeper + ExpBias);
    }

    [MethodImpl(Inline)]
    public static float approx_pow2(float x) => FromBitCount(x * BitsPerOctave + BitsOfOne);

    [MethodImpl(Inline)]
    public static float approx_pow(float x, float y) => FromBitCount((Bits(x) - BitsOfOne) * y + BitsOfOne);

    [MethodImpl(Inline)]
    public static float approx_sqrt(float y) => FromBits(((Bits(y) - BitsOfOne) >> 1) + BitsOfOne);

    [MethodImpl(Inline)]
    public static float approx_invSqrt(float y) => FromBits(InvSqrtSeed - (Bits(y) >> 1));

    /// <summary><see cref="approx_invSqrt"/> refined by one Newton step.</summary>
    [MethodImpl(Inline)]
    public static float fast_invSqrt(float v)
    {
        float a = approx_invSqrt(v);
        return (v * -0.5f * a * a + 1.5f) * a;
    }

    /// <summary><see cref="fast_invSqrt"/> of four values at once, bit for bit.</summary>
    [MethodImpl(Inline)]
    public static Vector128<float> fast_invSqrt4(Vector128<float> v)
    {
        Vector128<float> a = (Vector128.Create(InvSqrtSeed) - (v.AsInt32() >> 1)).AsSingle();
        return (v * -0.5f * a * a + Vector128.Create(1.5f)) * a;
    }

    /// <summary><see cref="fast_invSqrt"/> of eight values at once, bit for bit.</summary>
    [MethodImpl(Inline)]
    public static Vector256<float> fast_invSqrt8(Vector256<float> v)
    {
        Vector256<float> a = (Vector256.Create(InvSqrtSeed) - (v.AsInt32() >> 1)).AsSingle();
        return (v * -0.5f * a * a + Vector256.Create(1.5f)) * a;
    }

    [MethodImpl(Inline)]
    public static float fast_sqrt(float x) => fast_invSqrt(x) * x;

    /// <summary>The sign of <paramref name="x"/>; 0 for not-a-number, where the library's would throw.</summary>
    [MethodImpl(Inline)]
    public static float sign(float x)
    {
        if (x > 0f)
            return 1f;
        return x < 0f ? -1f : 0f;
    }

    [MethodImpl(Inline)]
    public static Vector3 approx_normalise(Vector3 v) => v * approx_invSqrt(OgreMath.SquaredLength(v));

    [MethodImpl(Inline)]
    public static Vector3 fast_normalise(Vector3 v) => v * fast_invSqrt(OgreMath.SquaredLength(v));

    [MethodImpl(Inline)]
    public static float approx_length(Vector3 v) => approx_sqrt(OgreMath.SquaredLength(v));

    [MethodImpl(Inline)]
    public static float fast_length(Vector3 v) => fast_sqrt(OgreMath.SquaredLength(v));

    [MethodImpl(Inline)]
    private static float DrawTwoToFour(ref int state)
    {
        state = unchecked(state * RandomMultiplier);
        return FromBits((state & MantissaMask) | BitsOfTwo);
    }

    /// <summary>A count beyond 31 bits would saturate to the bits of not-a-number, so it gives -0.</summary>
    [MethodImpl(Inline)]
    private static float FromBitCount(float bits) => bits >= int.MaxValue ? -0f : FromBits((int)bits);

    [MethodImpl(Inline)]
    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    [MethodImpl(Inline)]
    private static float FromBits(int bits) => BitConverter.Int32BitsToSingle(bits);
}
