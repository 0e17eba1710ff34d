/*
 * Drives a car into a wall in a headless game and checks the glass from crash to reset. The kinds
 * list is read from the panes after the crash, and its indices serve as pane numbers in the later
 * checks. The reset is followed by one game step before the statistics are read.
 */
using Varnok.Game.Damage.Glass;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Actors;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Damage.Glass;

public sealed class WallCrashTests
{
    /// <summary>The driver stays in the seat, and the windscreen is cracked by the crash alone.</summary>
    [Fact]
    public void A_wall_crash_at_32_kmh_cracks_the_windscreen_breaks_the_headlamps_and_a_reset_mends_them()
    {
        using var game = new HeadlessGame();
        Actor car = WallCrash.Run(
            new Studio(game),
            WallCrash.Speed,
            seconds: 1.5f,
            GlassWallCrashShot.Eye,
            GlassWallCrashShot.Target,
            fieldOfView: 38
        );
        Assert.Equal(CrashDummyMode.SEATED, CrashDummySystem.Driver!.mode);
        GlassDamage glass = car.m_gfx_actor!.GetGlassDamage()!;

        // A pane whose kind can't be read becomes (false, false) instead of being dropped, which
        // keeps list index and pane number equal.
        var kinds = Enumerable
            .Range(0, glass.GetNumPanes())
            .Select(pane =>
                glass.GetPaneKind(pane, out bool lens, out bool laminated, out _) ? (lens, laminated) : default
            )
            .ToList();
        int windscreen = kinds.FindIndex(kind => kind.laminated);
        Assert.Equal(1, kinds.Count(kind => kind.laminated));
        Assert.Equal(GlassDamage.Pane.Cracked, glass.Panes[windscreen].state);
        Assert.Contains(Enumerable.Range(0, kinds.Count), pane => kinds[pane].lens && glass.IsPaneShattered(pane));
        Assert.Contains(GlassDebris.Get().Pieces, piece => piece.live);

        glass.Reset();
        game.Run();
        Assert.Equal($"{kinds.Count}/0/0 (settling)", glass.GetStats(false));
        // Debris jobs run as tasks, so each gets up to ten seconds to finish before the game is
        // disposed.
        foreach (GlassDebris.Job job in GlassDebris.Get().Jobs)
            System.Threading.SpinWait.SpinUntil(() => job.task!.IsCompleted, TimeSpan.FromSeconds(10));
    }
}
