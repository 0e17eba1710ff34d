using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

// The long run-up to the crash targets: a striped wall, an offset block and a pole, one at the end of each lane.
internal sealed partial class CrashGround
{
    private const float RunUpEast = 160;
    private const float RunUpLength = 400;
    private const float LaneWidth = 10;
    private const int Lanes = 3;

    /// <summary>The northern edge of the lanes; lane 0 is the northmost, on the left of a car running east.</summary>
    private const float RunUpNorthEdge = 300;
    private const float PadThickness = 0.03f;
    private const float PaintThickness = 0.035f;

    /// <summary>How far the gravel beyond the targets stands above the asphalt that runs on under it.</summary>
    private const float RunOffRise = 0.02f;

    private static float TargetEast => RunUpEast + RunUpLength;

    private static float LaneCentre(int lane) => RunUpNorthEdge + LaneWidth * (lane + 0.5f);

    private void BuildRunUp()
    {
        float width = LaneWidth * Lanes;
        var pad = new MeshBuilder().Pad(width, RunUpLength + 90, PadThickness, "asphalt");
        m_sheet.Body("runup-asphalt", pad, "asphalt", Pose.At(At(RunUpEast, RunUpNorthEdge + width / 2), East));
        m_sheet.Visual(
            "runup-paint",
            RunUpMarkings(width),
            Pose.At(At(RunUpEast, RunUpNorthEdge + width / 2), East),
            castShadows: false
        );
        BuildTargets();
    }

    /// <summary>Edge lines, dashed lane lines, a start line and distance bars, in the pad's frame (z along the run).</summary>
    private static MeshBuilder RunUpMarkings(float width)
    {
        var paint = new MeshBuilder().Use("paint_white");
        float half = width / 2;
        Stripe(paint, -half + 0.4f, 0, RunUpLength, 0.2f);
        Stripe(paint, half - 0.4f, 0, RunUpLength, 0.2f);
        for (int lane = 1; lane < Lanes; lane++)
        {
            for (float z = 6; z < RunUpLength - 4; z += 9)
                Stripe(paint, -half + lane * LaneWidth, z, z + 3, 0.15f);
        }
        for (float z = 50; z < RunUpLength; z += 50)
            Bar(paint, -half + 0.6f, half - 0.6f, z, 0.4f);

        paint.Use("paint_yellow");
        Bar(paint, -half + 0.6f, half - 0.6f, 4, 0.6f);
        return paint;
    }

    private static void Stripe(MeshBuilder paint, float x, float from, float to, float width) =>
        paint.Face(
            Vector3.UnitY,
            new(x - width / 2, PaintThickness, from),
            new(x + width / 2, PaintThickness, from),
            new(x + width / 2, PaintThickness, to),
            new(x - width / 2, PaintThickness, to)
        );

    private static void Bar(MeshBuilder paint, float fromX, float toX, float z, float depth) =>
        paint.Face(
            Vector3.UnitY,
            new(fromX, PaintThickness, z - depth / 2),
            new(toX, PaintThickness, z - depth / 2),
            new(toX, PaintThickness, z + depth / 2),
            new(fromX, PaintThickness, z + depth / 2)
        );

    private void BuildTargets()
    {
        // A car runs east, so each target shows its striped face to the west.
        static string Striped(Vector3 normal) => normal.X < -0.5f ? "hazard" : "wall";
        float wallNorth = RunUpNorthEdge + 2 * LaneWidth;

        var wall = new MeshBuilder().Block(
            At(TargetEast, wallNorth + 12, 0),
            At(TargetEast + 3, wallNorth - 2, 2.2f),
            Striped
        );
        m_sheet.Body("crash-wall", wall, "concrete");

        float blockNorth = RunUpNorthEdge + LaneWidth;
        var offset = new MeshBuilder().Block(
            At(TargetEast, blockNorth + 4, 0),
            At(TargetEast + 2, blockNorth, 1.4f),
            Striped
        );
        m_sheet.Body("offset-block", offset, "concrete");

        var pole = new MeshBuilder().Use("steel");
        pole.Cylinder(At(TargetEast, LaneCentre(0)), At(TargetEast, LaneCentre(0), 4.5f), 0.17f, segments: 20);
        pole.Use("hazard")
            .Cylinder(At(TargetEast, LaneCentre(0), 0.3f), At(TargetEast, LaneCentre(0), 1.3f), 0.18f, segments: 20);
        m_sheet.Body("crash-pole", pole, "metal");

        var runOff = new MeshBuilder().Pad(LaneWidth * Lanes + 8, 60, PadThickness + RunOffRise, "gravel");
        m_sheet.Body("runoff-gravel", runOff, "gravel", Pose.At(At(TargetEast + 3, RunUpNorthEdge + 15), East));

        // Old tyres stacked five high in two rows, held in place by a block inside them.
        var barrierMin = At(TargetEast + 63, RunUpNorthEdge + 36, 0);
        var barrierMax = At(TargetEast + 66, RunUpNorthEdge - 6, 1.2f);
        m_sheet.Solid("tyre-barrier", new MeshBuilder().Block(barrierMin, barrierMax, "rubber"), "concrete");
        var tyres = new MeshBuilder().Use("rubber");
        for (float z = barrierMin.Z + 0.35f; z < barrierMax.Z; z += 0.72f)
        {
            foreach (float x in (float[])[barrierMin.X + 0.7f, barrierMin.X + 2.2f])
            {
                for (int layer = 0; layer < 5; layer++)
                    tyres.Cylinder(new(x, 0.25f * layer, z), new(x, 0.25f * layer + 0.24f, z), 0.36f, segments: 12);
            }
        }
        m_sheet.Visual("tyre-stacks", tyres);
    }
}
