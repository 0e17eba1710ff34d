using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

// Side-by-side lanes that each grip as their surface does, from dry asphalt to ice.
internal sealed partial class CrashGround
{
    private const float GripEast = 220;
    private const float GripNorthEdge = 190;
    private const float GripLength = 200;
    private const float GripLaneWidth = 8;

    /// <summary>How much higher each lane lies than the one before it, so that their bevels meet cleanly.</summary>
    private const float GripLaneRise = 0.005f;

    /// <summary>How far the lines stand above the highest lane, so that they never share its plane.</summary>
    private const float GripPaintLift = 0.005f;

    private static readonly (string Surface, string GroundModel)[] GripLanes =
    [
        ("asphalt", "asphalt"),
        ("concrete", "concrete"),
        ("gravel", "gravel"),
        ("grass", "grass"),
        ("snow", "snow"),
        ("ice", "ice"),
    ];

    private void BuildGripLanes()
    {
        for (int lane = 0; lane < GripLanes.Length; lane++)
        {
            var (surface, groundModel) = GripLanes[lane];
            float centre = GripNorthEdge + GripLaneWidth * (lane + 0.5f);
            var pad = new MeshBuilder().Pad(GripLaneWidth, GripLength, PadThickness + GripLaneRise * lane, surface);
            m_sheet.Body($"grip-{surface}", pad, groundModel, Pose.At(At(GripEast, centre), East));
        }

        var paint = new MeshBuilder().Use("paint_white");
        float width = GripLaneWidth * GripLanes.Length;
        for (int line = 0; line <= GripLanes.Length; line++)
            Stripe(paint, -width / 2 + line * GripLaneWidth, 0, GripLength, 0.2f);
        float highestLane = PadThickness + GripLaneRise * (GripLanes.Length - 1);
        var lift = new Vector3(0, highestLane + GripPaintLift - PaintThickness, 0);
        paint.Edit(vertex => vertex with { Position = vertex.Position + lift });
        m_sheet.Visual("grip-paint", paint, Pose.At(At(GripEast, GripNorthEdge + width / 2), East), castShadows: false);
    }
}
