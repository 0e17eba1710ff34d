using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

// A concrete park of ramps, from a kerb-high wedge to a kicker, with a table jump and a ramp that tips a car over.
internal sealed partial class CrashGround
{
    private const float ParkEast = 200;
    private const float ParkSouth = 380;
    private const float ParkWidth = 220;
    private const float ParkLength = 160;

    /// <summary>Where the ramps stand in a row across the park, each facing north, with its approach south of it.</summary>
    private const float RampRowSouth = 470;

    private void BuildRampPark()
    {
        var pad = new MeshBuilder().Pad(ParkWidth, ParkLength, PadThickness, "concrete");
        m_sheet.Body(
            "park-concrete",
            pad,
            "concrete",
            Pose.At(At(ParkEast + ParkWidth / 2, ParkSouth + ParkLength), North)
        );

        (string Name, float Width, float Length, float Height, float Curve)[] ramps =
        [
            ("ramp-small", 4, 3, 0.35f, 1),
            ("ramp-medium", 5, 6, 1.1f, 1.2f),
            ("ramp-large", 6, 9, 2.2f, 1.4f),
            ("ramp-kicker", 5, 7, 2.8f, 2.2f),
        ];
        float east = ParkEast + 30;
        foreach (var (name, width, length, height, curve) in ramps)
        {
            var ramp = new MeshBuilder().Ramp(width, length, height, curve, "steel", "wall");
            m_sheet.Body(name, ramp, "metal", Pose.At(At(east, RampRowSouth), North));
            east += 30;
        }

        m_sheet.Body("table-jump", TableJump(6, 8, 10, 1.6f), "concrete", Pose.At(At(east, RampRowSouth), North));

        var tilt = new MeshBuilder().TiltRamp(3, 5, 1.1f, "hazard", "wall");
        m_sheet.Body("tilt-ramp", tilt, "concrete", Pose.At(At(east + 30, RampRowSouth), North));
    }

    /// <summary>Up a ramp, across a flat top and down another ramp, along z from 0.</summary>
    private static MeshBuilder TableJump(float width, float rampLength, float topLength, float height)
    {
        var mesh = new MeshBuilder().Ramp(width, rampLength, height, 1, "concrete", "wall");
        mesh.Within(new(0, 0, rampLength), Quaternion.Identity, () =>
            mesh.Table(width, topLength, height, "concrete", "wall")
        );
        float end = 2 * rampLength + topLength;
        return mesh.Within(new(0, 0, end), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), () =>
            mesh.Ramp(width, rampLength, height, 1, "concrete", "wall")
        );
    }
}
