using System.Text;
using Varnok.Host.Maths;

namespace Varnok.Forge.Packs;

/// <summary>The coefficients of a thin symmetric section: attached flow up to the stall, a flat plate beyond it.</summary>
internal static class SymmetricAirfoil
{
    private const float LiftPerDegree = 0.105f;
    private const float StallBeginsDegrees = 10;
    private const float StallEndsDegrees = 16;
    private const float SkinDrag = 0.006f;
    private const float BroadsideForce = 1.9f;

    public static string Table()
    {
        var table = new StringBuilder("Symmetric section, 9 % thick\nalpha cl cd cm\n");
        for (int degrees = -180; degrees <= 180; degrees++)
        {
            var (lift, drag, moment) = Coefficients(degrees);
            table.Append($"{degrees}.0 {lift:F4} {drag:F4} {moment:F4}\n");
        }
        return table.ToString();
    }

    private static (float Lift, float Drag, float Moment) Coefficients(float degrees)
    {
        var (sin, cos) = float.SinCosPi(degrees / 180);
        float stalled = Scalar.SmoothStep(StallBeginsDegrees, StallEndsDegrees, MathF.Abs(degrees));
        float plateForce = BroadsideForce * sin;

        // The centre of pressure moves from the quarter chord to the middle when broadside, and on as the flow reverses.
        float armChords = MathF.Abs(degrees) / 360;
        return (
            float.Lerp(LiftPerDegree * degrees, plateForce * cos, stalled),
            SkinDrag + float.Lerp(0.15f, 1, stalled) * plateForce * sin,
            -stalled * plateForce * armChords
        );
    }
}
