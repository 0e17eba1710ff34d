/*
 * Puts up the boards, distance markers and cones that guide a driver. BuildSigns places them all
 * from the constants of the areas they belong to, or from plain numbers where an area has none.
 * For a board or marker, a picture is first registered on m_sheet as a material, and the name that
 * comes back is then given to the mesh as its face.
 */
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

// Boards that name each area for a driver coming up to it, distance boards along the run-up, and cones beside it.
internal sealed partial class CrashGround
{
    private const float BoardWidth = 6;
    private const float BoardClearance = 1.6f;

    private void BuildSigns()
    {
        // Boards stand clear of the paving, here 7 m north of the lanes, and take the heading in
        // which the area is driven.
        Board("crash-test", "Crash Test", "Wall  /  offset  /  pole", RunUpEast + 18, RunUpNorthEdge - 7, East);
        Board("grip", "Grip Lanes", "Six surfaces side by side", GripEast + 14, GripNorthEdge - 6, East);
        Board(
            "ramps",
            "Ramp Park",
            "Kickers  /  table  /  roll-over",
            ParkEast + 20,
            ParkSouth + ParkLength + 7,
            North
        );
        Board("jump", "Big Jump", "Land on the deck", 190, JumpSouth - 10, East);
        Board("loop", "Loop", "80 km/h or more", LoopEast - 70, LoopSouth - 8, East);
        Board("oval", "Banked Oval", "Two 28 degree turns", OvalWest - 12, OvalSouth - 20, North);
        Board("alley", "Machine Alley", "Time your run", AlleyEast + 20, AlleySouth - 10, East);
        Board("yard", "Crate Yard", "Plough through", 705, 856, North);
        Board("rough", "Rough Ground", "Stairs and mounds", 190, 730, East);
        Board("kerbs", "Kerb Strikes", "Left and right", 455, 396, East);

        // Measured back from the targets' front at east 560, so 300 stands at east 260. As the
        // run-up is 400 m long, each marker also lines up with one of the bars painted every 50 m.
        foreach (int metres in (int[])[300, 200, 100, 50])
        {
            string face = m_sheet.Material($"marker-{metres}", SignPictures.Marker(metres.ToString()));
            var marker = Signs.Marker(face, 1.2f, 0.9f);
            m_sheet.Body(
                $"marker-{metres}",
                marker,
                "metal",
                Pose.At(At(TargetEast - metres, RunUpNorthEdge - 3), East)
            );
        }

        var cones = new MeshBuilder();
        // Runs from east 180 to 540, which makes 19 pairs, each cone 1.2 m outside the lanes.
        for (float east = RunUpEast + 20; east < TargetEast - 10; east += 20)
        {
            foreach (float south in (float[])[RunUpNorthEdge - 1.2f, RunUpNorthEdge + LaneWidth * Lanes + 1.2f])
                cones.Within(At(east, south), System.Numerics.Quaternion.Identity, () => Cone(cones));
        }
        // The cones share one mesh and are added as a visual, where the boards and markers are
        // bodies.
        m_sheet.Visual("runup-cones", cones);
    }

    /// <summary>
    /// The short name goes into both the material's and the body's name, so give each board its
    /// own.
    /// </summary>
    private void Board(string name, string title, string line, float east, float south, float heading)
    {
        string face = m_sheet.Material($"sign-{name}", SignPictures.Board(title, line));
        m_sheet.Body(
            $"sign-{name}",
            Signs.Board(face, BoardWidth, BoardClearance),
            "metal",
            Pose.At(At(east, south), heading)
        );
    }

    /// <summary>A traffic cone on its square foot, 0.7 m tall.</summary>
    private static void Cone(MeshBuilder mesh)
    {
        mesh.Block(new(-0.2f, 0, -0.2f), new(0.2f, 0.04f, 0.2f), "dark");
        // Each of the three sections starts at the height and radius where the one below ends, 0.1
        // at 0.3 m and 0.075 at 0.42 m, so change them in pairs to keep the side unbroken.
        mesh.Use("cone").Cylinder(new(0, 0.04f, 0), new(0, 0.3f, 0), 0.16f, segments: 12, endRadius: 0.1f);
        mesh.Use("paint_white").Cylinder(new(0, 0.3f, 0), new(0, 0.42f, 0), 0.1f, segments: 12, endRadius: 0.075f);
        mesh.Use("cone").Cylinder(new(0, 0.42f, 0), new(0, 0.7f, 0), 0.075f, segments: 12, endRadius: 0.015f);
    }
}
