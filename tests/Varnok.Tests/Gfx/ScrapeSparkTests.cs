/*
 * Checks that a paused game throws no sparks from a node frozen in the middle of a scrape. The
 * test pauses first, then writes the state of a fast slide into one node by hand, runs ten frames
 * and counts the particles in the "Sparks" emitter.
 */
using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Particles;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Gfx;

public sealed class ScrapeSparkTests
{
    [Fact]
    public void A_node_that_was_scraping_when_the_game_paused_throws_no_sparks_while_it_stays_paused()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.RunSeconds(1);
        game.Context.PushMessage(new Message(MsgType.MSG_SIM_PAUSE_REQUESTED));
        game.Run(2);

        // As the paused simulation left it: sliding fast over hard ground.
        Actor car = game.Player;
        int hard = Enumerable
            .Range(0, ground_model_t.RegistryCount)
            .First(id => ground_model_t.ById(id)!.fx_type == ground_model_t.FX_HARD);
        // Takes a node that is not part of a tyre, so that the contact stands for bodywork on hard
        // ground.
        int node = Enumerable.Range(0, car.ar_num_nodes).First(i => !car.ar_nodes[i].nd_tyre_node);
        ref var scraping = ref car.ar_nodes[node];
        scraping.nd_has_ground_contact = true;
        scraping.nd_last_collision_gm = hard;
        scraping.nd_avg_collision_slip = 20;
        scraping.nd_last_collision_slip = new Vector3(20, 0, 0);
        scraping.Velocity = new Vector3(20, 0, 0);
        for (int frame = 0; frame < 10; frame++)
        {
            // Set again before each frame, so that the contact looks fresh even if a frame has
            // cleared it.
            car.ar_nodes[node].nd_ground_contact_latch = true;
            game.Run();
        }

        var sparks = Stage.FindObject("Sparks")?.Get<ParticleEmitter>();
        // If no emitter exists, nothing was ever thrown, and that counts as zero.
        Assert.Equal(0, sparks?.Count ?? 0);
    }
}
