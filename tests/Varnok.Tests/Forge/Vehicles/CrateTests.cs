/*
 * Spawns the crate on flat ground, runs the simulation for two seconds, then reads the actor's
 * arrays to check that no beam broke and every triangle faces away from the middle.
 */
using System.Numerics;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class CrateTests
{
    [Fact]
    public void The_crate_spawns_whole_and_rests_inside_collision_faces_that_look_out()
    {
        using var game = HeadlessGame.OnFlatGround("crashtest_crate.load");
        game.RunSeconds(2);
        var crate = Assert.Single(game.Context.GetActorManager()!.GetActors());

        Assert.True(game.Log.Problems.Count == 0, string.Join('\n', game.Log.Problems));
        Assert.Equal(27, crate.ar_num_nodes);
        Assert.InRange(crate.ar_total_mass, 59, 61);
        Assert.Equal(0, Enumerable.Range(0, crate.ar_num_beams).Count(b => crate.ar_beams[b].bm_broken));

        var centre = Vector3.Zero;
        // The plain mean of the node positions, whatever each node weighs.
        for (int i = 0; i < crate.ar_num_nodes; i++)
            centre += crate.ar_nodes[i].AbsPosition / crate.ar_num_nodes;
        Assert.Equal(48, crate.ar_num_collcabs);
        for (int cab = 0; cab < crate.ar_num_cabs; cab++)
        {
            // Three entries in a row name a triangle's corners: cab 2 takes entries 6, 7 and 8.
            var a = crate.ar_nodes[crate.ar_cabs[cab * 3]].AbsPosition;
            var b = crate.ar_nodes[crate.ar_cabs[cab * 3 + 1]].AbsPosition;
            var c = crate.ar_nodes[crate.ar_cabs[cab * 3 + 2]].AbsPosition;
            // Corner order sets which way the cross product points, so swapping two corners turns
            // the sign; a triangle without area gives zero and fails too.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, $"cab {cab}");
        }
    }
}
