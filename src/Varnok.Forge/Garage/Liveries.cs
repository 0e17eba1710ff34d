using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Garage;

/// <summary>
/// The liveries, each a two-channel mask over the car's box: red where the first colour goes, green where the second
/// goes. The side view fills the upper half (along the car from the tail at the left, height up); the top view the
/// lower half (along the car, across from the right side at the bottom). Any thread.
/// </summary>
internal sealed record Liveries(
    string Id,
    string Name,
    Func<float, float, (float First, float Second)> Side,
    Func<float, float, (float First, float Second)> Top
)
{
    /// <summary>Edge softness, in parts of the box.</summary>
    private const float Edge = 0.004f;

    public static IReadOnlyList<Liveries> All { get; } =
    [
        new("twin_stripes", "TWIN STRIPES", TwinStripesSide, TwinStripesTop),
        new("speed_arrow", "SPEED ARROW", SpeedArrowSide, (_, _) => (0, 0)),
        new("two_tone", "TWO TONE", TwoToneSide, (_, _) => (0, 0)),
        new("rally_hoop", "RALLY HOOP", (along, _) => Hoop(along), (along, _) => Hoop(along)),
        new("checker_tail", "CHECKER TAIL", CheckerSide, CheckerTop),
    ];

    public Picture Mask(int size) => Pictures.Generate(size, size, (u, v) =>
        {
            var (first, second) = v >= 0.5f ? Side(u, (v - 0.5f) * 2) : Top(u, v * 2);
            return new Color(first, second, 0, 1);
        });

    /// <summary>1 inside [from, to], with soft edges.</summary>
    private static float Band(float at, float from, float to) =>
        Smooth(from - Edge, from + Edge, at) * (1 - Smooth(to - Edge, to + Edge, at));

    private static float Smooth(float from, float to, float at)
    {
        float t = Math.Clamp((at - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static (float, float) TwinStripesTop(float along, float across) =>
        (
            Band(across, 0.34f, 0.45f) + Band(across, 0.55f, 0.66f),
            Band(across, 0.315f, 0.33f) + Band(across, 0.67f, 0.685f)
        );

    private static (float, float) TwinStripesSide(float along, float height) =>
        (Band(height, 0.24f, 0.3f), Band(height, 0.315f, 0.33f));

    /// <summary>A wedge that widens towards the nose, with a pin line under it.</summary>
    private static (float, float) SpeedArrowSide(float along, float height)
    {
        float half = 0.02f + 0.11f * along;
        float centre = 0.5f - 0.06f * along;
        float wedge = Band(height, centre - half, centre + half) * Band(along, 0.06f, 0.97f);
        float pin = Band(height, centre - half - 0.035f, centre - half - 0.02f) * Band(along, 0.06f, 0.97f);
        return (wedge, pin);
    }

    /// <summary>The lower body in the first colour, split from the upper by a pin line.</summary>
    private static (float, float) TwoToneSide(float along, float height) =>
        (1 - Smooth(0.43f - Edge, 0.43f + Edge, height), Band(height, 0.445f, 0.47f));

    private static (float, float) Hoop(float along) =>
        (Band(along, 0.45f, 0.55f), Band(along, 0.425f, 0.44f) + Band(along, 0.56f, 0.575f));

    /// <summary>Checks over the tail that thin out towards the middle of the car.</summary>
    private static (float, float) CheckerSide(float along, float height) => Checks(along, height * 0.5f);

    private static (float, float) CheckerTop(float along, float across) => Checks(along, across);

    private static (float, float) Checks(float along, float across)
    {
        const float Square = 0.035f;
        float reach = 0.3f;
        if (along > reach)
            return (0, 0);
        int column = (int)(along / Square);
        int row = (int)(across / Square);
        // Squares drop out, at random but the same each time, more of them further forward.
        float keep = Hash(column, row) > along / reach ? 1 : 0;
        bool light = (column + row) % 2 == 0;
        return light ? (keep, 0) : (0, keep);
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }
}
