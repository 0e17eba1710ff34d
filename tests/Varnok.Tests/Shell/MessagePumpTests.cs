/*
 * Runs a headless game through its message queue and checks what is left standing after a request
 * fails. The tests push messages, or call code that leads to them, then let the game work with
 * Settle or Run and read the log, the seated player and the static App and Lifecycle state. A
 * failed message must cost no more than itself and the messages chained to it. AssertTheGameGoesOn
 * sends further messages to show that the queue still works.
 */
using Varnok.Game.Content.Cache;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Records;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Shell;

public sealed class MessagePumpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees a game that another
    /// has used, and Dispose ends it.
    /// </summary>
    private readonly HeadlessGame m_game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);

    public void Dispose() => m_game.Dispose();

    private GameContext Context => m_game.Context;

    [Fact]
    public void A_map_that_does_not_load_is_reported_its_chain_is_dropped_and_the_game_goes_on()
    {
        var load = new Message(MsgType.MSG_SIM_LOAD_TERRAIN_REQUESTED, "scene:Nowhere");
        // The chained pause is a probe: had it run after the failed load, App.SimRunning would be
        // false below.
        load.chain.Add(new Message(MsgType.MSG_SIM_PAUSE_REQUESTED));
        Context.PushMessage(load);
        m_game.Settle();

        Assert.Contains(m_game.Log.Problems, line =>
            line.Contains("Terrain loading error: Terrain not found: scene:Nowhere")
        );
        Assert.True(App.SimRunning);
        AssertTheGameGoesOn();
    }

    [Fact]
    public void A_replacement_car_that_fails_to_spawn_is_reported_and_the_old_car_stays()
    {
        var old = m_game.Player;
        var ghost = new CacheEntry
        {
            fname = "ghost.qorr",
            fname_without_uid = "ghost.qorr",
            fext = "qorr",
        };

        m_game.Map.ReplacePlayerVehicle(ghost, "");
        m_game.Settle();

        Assert.Contains(m_game.Log.Problems, line => line.Contains("Error while loading vehicle"));
        Assert.Same(old, m_game.Player);
        // The same reference could still point to a disposed actor, so its state is checked too,
        // and the single actor shows that no half-spawned car stays behind.
        Assert.NotEqual(ActorState.DISPOSED, old.ar_state);
        Assert.Single(Context.GetActorManager()!.GetActors());
        AssertTheGameGoesOn();
    }

    [Fact]
    public void A_handler_that_throws_is_logged_loses_its_chain_and_the_messages_behind_it_still_run()
    {
        // A modify message must carry a modify request.
        var broken = new Message(MsgType.MSG_SIM_MODIFY_ACTOR_REQUESTED, (object)"not a request");
        broken.chain.Add(new Message(MsgType.MSG_SIM_PAUSE_REQUESTED));
        Context.PushMessage(broken);
        // Queued on its own and not in the chain, so it must run. The cast to object picks the
        // payload overload for the null.
        Context.PushMessage(new Message(MsgType.MSG_SIM_SEAT_PLAYER_REQUESTED, (object?)null));
        m_game.Run();

        Assert.Contains(m_game.Log.Errors, line => line.Contains("InvalidCastException"));
        Assert.True(App.SimRunning);
        Assert.Null(Context.GetPlayerActor());
    }

    [Fact]
    public void Closing_the_window_unloads_the_map_then_shuts_down_and_quits()
    {
        Lifecycle.RaiseClose();
        // Raising the close only makes a request; quitting has to wait until the game has run and
        // unloaded the map.
        Assert.False(Lifecycle.QuitRequested);
        m_game.Run();

        Assert.True(Lifecycle.QuitRequested);
        Assert.Equal(AppState.SHUTDOWN, App.app_state.getEnum<AppState>());
        Assert.Null(Context.GetTerrain());
        Assert.Null(Context.GetActorManager());
    }

    /// <summary>The player still drives the car that the map gave, and later requests are still handled.</summary>
    private void AssertTheGameGoesOn()
    {
        var car = m_game.Player;
        Context.PushMessage(new Message(MsgType.MSG_SIM_SEAT_PLAYER_REQUESTED, (object?)null));
        m_game.Run();
        // Without this check the last one could pass with neither message handled, as the car was
        // seated to begin with.
        Assert.Null(Context.GetPlayerActor());
        Context.PushMessage(new Message(MsgType.MSG_SIM_SEAT_PLAYER_REQUESTED, car));
        m_game.Run();
        Assert.Same(car, Context.GetPlayerActor());
    }
}
