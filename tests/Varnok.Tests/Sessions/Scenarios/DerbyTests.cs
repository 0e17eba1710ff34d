/*
 * Plays whole derby rounds in a headless game to check how the rivals wait, attack, get wrecked
 * and end the round. Boot stores the number of rivals in a data folder that belongs to the test,
 * then starts the arena on that same folder. A test normally lets the scene settle, calls
 * NudgeOffTheStart to set the round running, and then steps frames while it reads the
 * DerbyDirector and the scenario controller. One test runs the same round twice to prove that the
 * simulation does not depend on the shared random numbers.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.World.Maps;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>The derby arena with its rivals, the player's car standing where it starts.</summary>
public sealed class DerbyTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("varnok-derby-").FullName;

    public void Dispose() => Directory.Delete(m_data, recursive: true);

    /// <summary>The arena, with the player's stored choice of rivals.</summary>
    private ScenarioDriver Boot(int rivals)
    {
        // A first game exists only to write the preference; it must save and be disposed before
        // the driver boots a second game, which reads the choice from the folder.
        using (new Varnok.Lab.Harness.HeadlessGame(dataFolder: m_data))
        {
            Prefs.SetInt("zt.session.derby_rivals", rivals);
            Prefs.Save();
        }
        return new ScenarioDriver("derby_pit", m_data);
    }

    [Fact]
    public void Three_rivals_wait_on_their_brakes_then_ram_the_standing_car_and_back_out_when_pinned_until_the_round_ends()
    {
        using var play = Boot(rivals: 3);
        var controller = play.Controller;
        var derby = play.Game.Map.Owner.Get<DerbyDirector>()!;
        play.Game.RunSeconds(2);
        Assert.Equal(3, derby.Opponents);
        Assert.All(derby.Bots, bot =>
            Assert.True(bot.actor.ar_parking_brake && bot.actor.ar_brake == 1 && bot.actor.getSpeed() < 0.5f)
        );

        NudgeOffTheStart(play);
        Assert.Equal(ScenarioController.State.Running, controller.CurrentState);
        float nearest = float.MaxValue;
        bool backedOut = false;
        var player = play.Game.Player;
        // Besides answering whether the round is over, this samples the cars on each check,
        // because closeness and reversing are passing states that a look at the end would miss.
        bool Out()
        {
            foreach (var bot in derby.Bots)
            {
                nearest = MathF.Min(nearest, Vector3.Distance(bot.actor.getPosition(), player.getPosition()));
                backedOut |= bot.reversing;
            }
            return play.Finished;
        }

        Assert.True(play.Game.RunUntil(Out, seconds: 40), $"{derby.Wrecks} wrecked, player out {derby.PlayerOut}");
        // The distance is between the positions the two actors report, not between their bodywork,
        // so contact still leaves a few metres.
        Assert.InRange(nearest, 0, 4);
        Assert.True(backedOut);
        Assert.True(play.WaitForResult(3));
        // Rivals that keep ramming on the spot make no headway and are wrecked; else the still player is out first.
        bool won = derby.Alive == 0;
        Assert.Equal(!won, derby.PlayerOut);
        Assert.Equal(won ? "LAST CAR MOVING!" : "YOU ARE OUT!", play.Hud.resultTitle!.Text);
        // A win scores 3, while a loss scores the rivals wrecked so far, for example 1 when one of
        // three is out before the player.
        Assert.Equal(won ? 3 : derby.Wrecks, controller.Score);
        Assert.Equal(won, Achievements.IsUnlocked("derby_three"));
    }

    [Fact]
    public void A_rival_that_breaks_its_beams_on_the_player_is_wrecked_and_the_last_car_moving_wins()
    {
        // The stored choice of one rival keeps only the first of the three markers.
        using var play = Boot(rivals: 1);
        {
            var derby = play.Game.Map.Owner.Get<DerbyDirector>()!;
            Assert.Equal(1, GameSession.DerbyRivals);
            Assert.Single(play.Game.Map.Owner.GetAllInChildren<SceneMapActorSpawn>());
            play.Game.RunSeconds(2);
            Assert.Equal(1, derby.Opponents);

            // Set before the round starts, so that the rival's own ramming is enough to wreck it
            // and only a win is accepted here, unlike in the three-rival round.
            derby.wreckBeams = 0;
            NudgeOffTheStart(play);
            Assert.True(play.Game.RunUntil(() => play.Finished, seconds: 40), $"player out {derby.PlayerOut}");
            Assert.Equal(0, derby.Alive);
            Assert.False(derby.PlayerOut);
            Assert.True(play.WaitForResult(3));
            Assert.Equal("LAST CAR MOVING!", play.Hud.resultTitle!.Text);
            // The score is 3 although only one rival was wrecked, so a win does not score by the
            // number of wrecks.
            Assert.Equal(3, play.Controller.Score);
            Assert.Equal(3, ScenarioProgress.Stars("derby_pit"));
            Assert.True(Achievements.IsUnlocked("derby_win"));
            Assert.False(Achievements.IsUnlocked("derby_three"));
        }
    }

    [Fact]
    public void A_round_repeats_to_the_bit_however_much_the_effects_draw_from_the_shared_dice()
    {
        // Boots a fresh arena for each call and returns the end position of every node of every
        // car; both calls must step the same number of frames, or the arrays could not match.
        Vector3[] Round(int drawsPerFrame)
        {
            using var play = Boot(rivals: 3);
            void Run(float seconds)
            {
                for (int frame = 0; frame < seconds * 60; frame++)
                {
                    // Sparks, smoke and glass draw as many numbers as they happen to need in a frame.
                    for (int draw = 0; draw < drawsPerFrame * (frame % 3); draw++)
                        _ = Dice.Value;
                    play.Game.Run();
                }
            }
            Run(1);
            NudgeOffTheStart(play);
            Run(12);
            var cars = play.Game.Context.GetActorManager()!.GetActors();
            return [.. cars.SelectMany(car => car.Nodes.ToArray().Select(node => node.AbsPosition))];
        }

        var calm = Round(drawsPerFrame: 0);
        var busy = Round(drawsPerFrame: 5);
        // Compares exactly, with no tolerance, so a single node that moved differently fails the
        // test.
        Assert.Equal(calm, busy);
    }

    [Fact]
    public void Rivals_below_the_fall_height_are_wrecked_in_that_frame_however_fast_they_run_and_roll_out_on_a_light_brake()
    {
        using var play = Boot(rivals: 2);
        var derby = play.Game.Map.Owner.Get<DerbyDirector>()!;
        NudgeOffTheStart(play);
        // The rivals must be moving fast first, since the test is about wrecking cars at speed.
        Assert.True(play.Game.RunUntil(() => derby.Bots.All(bot => bot.actor.getSpeed() > 5), seconds: 10));

        // Raises the limit far above the arena, which puts all the cars below it without moving
        // any.
        derby.fallHeight = 1e6f;
        play.Game.Run();
        Assert.Equal(2, derby.Wrecks);
        // The wrecks are counted after the first frame; the brake state is read after one more.
        play.Game.Run();
        Assert.All(derby.Bots, bot =>
        {
            Assert.True(derby.IsOut(bot.actor));
            Assert.False(bot.actor.ar_parking_brake);
            Assert.Equal(0.3f, bot.actor.ar_brake);
        });
        // The player stands below the raised limit too, yet this rule does not put that car out.
        Assert.False(derby.IsOut(play.Game.Player));
    }

    /// <summary>Drives a few metres forward, out of the start circle, and stops there.</summary>
    private static void NudgeOffTheStart(ScenarioDriver play)
    {
        // Clears steering and brake before the throttle is set, as a brake left on from an earlier
        // Stop would hold the car.
        play.Release();
        play.Game.Context.GetActorManager()!.testAccelerate = 0.6f;
        play.Game.RunUntil(() => play.Controller.CurrentState == ScenarioController.State.Running, seconds: 10);
        play.Stop();
    }
}
