using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map3;

// A concrete jetty from the beach out over the bay's deep water, on piles down to the sea bed.
internal sealed partial class CoastTown
{
    /// <summary>Where the jetty leaves the beach, on the line north from the beach's travel point.</summary>
    private const float JettyEast = 720;

    private const float JettyWidth = 5;
    private const float JettyLength = 42;

    /// <summary>How high the deck stands over the water, and how thick it is.</summary>
    private const float DeckTop = 1.5f;

    private const float DeckThickness = 0.5f;
    private const float PileSpacing = 7;
    private const float PileSide = 0.5f;

    private void BuildJetty()
    {
        float start = JettyStart();
        var jetty = new MeshBuilder();
        float west = JettyEast - JettyWidth / 2;
        float east = JettyEast + JettyWidth / 2;
        jetty.Block(At(west, start, DeckTop - DeckThickness), At(east, start - JettyLength, DeckTop), "concrete");
        for (float along = PileSpacing; along <= JettyLength; along += PileSpacing)
        {
            float south = start - along;
            foreach (float x in new[] { west + PileSide, east - PileSide })
            {
                float bed = GroundHeight(x, south) - 0.5f;
                var min = At(x - PileSide / 2, south + PileSide / 2, bed);
                var max = At(x + PileSide / 2, south - PileSide / 2, DeckTop - DeckThickness);
                jetty.Block(min, max, "concrete");
            }
        }
        m_sheet.Body("jetty", jetty, "concrete");
    }

    /// <summary>Where the beach has come down to a little above the deck, so that the deck rises out of the sand.</summary>
    private float JettyStart()
    {
        var beach = Entry.Points.First(point => point.Title == "Beach");
        float south = -beach.Position.Z;
        while (GroundHeight(JettyEast, south) > DeckTop + 0.3f)
            south -= 1;
        return south;
    }
}
