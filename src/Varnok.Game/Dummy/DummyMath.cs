using System.Numerics;

namespace Varnok.Game.Dummy;

/// <summary>The small vector helpers that the dummy's parts share. Pure; any thread.</summary>
internal static class DummyMath
{
    /// <summary>Shorter than this, m, a vector has no direction.</summary>
    public const float TinyLength = 1e-5f;

    /// <summary>v made unit length, or zero when it is too short to have a direction.</summary>
    public static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > TinyLength ? v / length : Vector3.Zero;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
