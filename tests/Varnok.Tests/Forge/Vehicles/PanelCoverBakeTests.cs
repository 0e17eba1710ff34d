/*
 * Bakes the cover table of a flat body strip against one door, parses it back and checks which of
 * the body's triangles are marked as the door's.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Files;
using Varnok.Game.Gfx;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class PanelCoverBakeTests
{
    private const float Spacing = 0.02f;
    private const int Columns = 5;
    private const int Rows = 3;

    [Fact]
    public void A_panel_takes_whole_quads_of_the_body_along_its_edge_and_none_beyond()
    {
        // A strip of body quads whose first row of vertices lies 2 cm from a panel's edge.
        var body = new MeshBuilder();
        body.Use("paint");
        for (int row = 0; row <= Rows; row++)
        {
            for (int column = 0; column <= Columns; column++)
                body.AddVertex(new Vector3(column * Spacing, row * Spacing, 0), Vector3.UnitZ);
        }
        for (int row = 0; row < Rows; row++)
        {
            for (int column = 0; column < Columns; column++)
            {
                // Vertices run row by row, six to a row, so the quad at row 1, column 2 has corner
                // 8 and joins 8, 9, 15 and 14.
                int corner = row * (Columns + 1) + column;
                body.AddQuad(corner, corner + 1, corner + Columns + 2, corner + Columns + 1);
            }
        }
        var door = new MeshBuilder();
        for (int column = 0; column <= Columns; column++)
            door.AddVertex(new Vector3(column * Spacing, -Spacing, 0), Vector3.UnitZ);

        var table = PanelCoverTable.Parse(CarTables.PanelCovers(body, [("door", door)]))!;

        Assert.Equal(["door"], table.names);
        for (int quad = 0; quad < Rows * Columns; quad++)
        {
            // The table holds two entries per quad, in the order the quads were added: entries 0
            // to 9 are the row nearest the door and must be 1. Both halves must agree, or the
            // panel would take half a quad.
            byte expected = quad < Columns ? (byte)1 : (byte)0;
            Assert.Equal([expected, expected], table.tri.AsSpan(2 * quad, 2).ToArray());
        }
    }
}
