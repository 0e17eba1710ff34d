/*
 * Drops a laminated pane onto the terrain of a headless game and checks that its pieces rest on
 * the real surface, where the other debris tests use a made-up floor. The pane is lifted above the
 * start point, cut in the background, and then left to fall for five seconds.
 */
using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Shell;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Damage.Glass;

public sealed class GlassGroundTests
{
    [Fact]
    public void Pieces_come_to_rest_on_the_map_s_ground()
    {
        using var game = HeadlessGame.OnFlatGround();
        Vector3 above = HeadlessGame.FlatStart + new Vector3(0, 1.2f, 0);
        GlassDebris.Break b = Breaks.Flat(GlassDebris.Kind.Laminated);
        b.pos = [.. b.pos.Select(p => p + above)];
        b.hit += above;

        GlassDebris hub = GlassDebris.Get();
        hub.Shatter(b);
        // The cut runs on another thread: sleeping gives it time, and running the game lets the
        // hub collect the result.
        for (int i = 0; i < 500 && hub.Jobs.Count > 0; i++)
        {
            System.Threading.Thread.Sleep(2);
            game.Run();
        }
        game.RunSeconds(5);

        var collisions = App.GetGameContext().GetTerrain()!.m_collisions;
        List<GlassDebris.Piece> pieces = [.. hub.Pieces.Where(piece => piece.live)];
        Assert.NotEmpty(pieces);
        foreach (GlassDebris.Piece piece in pieces)
        {
            Vector3 at = piece.go.Position;
            // The terrain takes simulation coordinates, hence the reversed z. The search starts
            // one unit above the piece, so that it finds the surface beneath even if the piece has
            // sunk in slightly.
            float ground = collisions.getSurfaceHeightBelow(at.X, -at.Z, at.Y + 1);
            float lowest = piece.hull[..piece.hull_n].Min(point => piece.go.TransformPoint(point).Y);
            Assert.True(piece.resting);
            Assert.Equal(ground, lowest, 2);
        }
    }
}
