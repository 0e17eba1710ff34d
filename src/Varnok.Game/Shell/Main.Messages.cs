using System.Numerics;
using Varnok.Game.Content;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Shell.Repair;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.Shell.Messages.MsgType;

namespace Varnok.Game.Shell;

// The message pump. A held load or spawn keeps everything behind it waiting, so the order never changes.
public sealed partial class Main
{
    private static void PumpMessages(GameContext context)
    {
        bool split = false;
        while (context.HasMessages() && !(split && HoldAfterTerrain(context)) && !HoldWhilePaused(context))
        {
            var message = context.PopMessage();
            split |= message.type == MSG_SIM_LOAD_TERRAIN_REQUESTED && EngineFixes.msg_terrain_split;
            split |= message.type == MSG_SIM_SPAWN_ACTOR_REQUESTED && EngineFixes.msg_spawn_split;
            try
            {
                if (ProcessMessage(context, message))
                    message.chain.ForEach(context.PushMessage);
            }
            catch (Exception exception)
            {
                Log.Error(exception);
            }
        }
    }

    private static bool HoldAfterTerrain(GameContext context) =>
        context.PeekMessageType(out var type)
        && type is MSG_SIM_LOAD_TERRAIN_REQUESTED or MSG_SIM_SPAWN_ACTOR_REQUESTED;

    private static bool HoldWhilePaused(GameContext context)
    {
        if (!HoldAfterTerrain(context) || !PauseHold)
            return false;

        if (EngineFixes.diag_hitch_ms > 0 && !s_hold_logged && context.PeekMessageType(out var type))
        {
            s_hold_logged = true;
            Log.Info(
                $"[Qor|Life] holding {type} while paused (java {JavaPausedMs()} ms, app paused {s_app_paused}), frame {Clock.FrameCount}"
            );
        }
        return true;
    }

    /// <summary>False means that the request failed, and its chain is dropped.</summary>
    private static bool ProcessMessage(GameContext context, Message message)
    {
        switch (message.type)
        {
            case MSG_APP_SHUTDOWN_REQUESTED:
                ShutDown(context);
                break;
            case MSG_NET_DISCONNECT_REQUESTED:
                break;
            case MSG_SIM_PAUSE_REQUESTED or MSG_SIM_UNPAUSE_REQUESTED:
                SetPaused(context, message.type == MSG_SIM_PAUSE_REQUESTED);
                break;
            case MSG_SIM_LOAD_TERRAIN_REQUESTED:
                return LoadTerrain(context, message.description);
            case MSG_SIM_LOAD_SAVEGAME_REQUESTED:
                Log.Warning($"[Qor] {Language._L("Could not read savegame file")}'{message.description}'");
                break;
            case MSG_SIM_UNLOAD_TERRAIN_REQUESTED:
                UnloadTerrain(context);
                break;
            case >= MSG_SIM_SPAWN_ACTOR_REQUESTED and <= MSG_SIM_TELEPORT_PLAYER_REQUESTED:
                return !App.InSimulation || ProcessActorMessage(context, message);
            default:
                Log.Warning("[Qor] Message not handled: " + message.type);
                break;
        }
        return true;
    }

    private static bool ProcessActorMessage(GameContext context, Message message)
    {
        switch (message.type)
        {
            case MSG_SIM_SPAWN_ACTOR_REQUESTED:
                return context.SpawnActor((ActorSpawnRequest)message.payload!) is not null;
            case MSG_SIM_MODIFY_ACTOR_REQUESTED:
                context.ModifyActor((ActorModifyRequest)message.payload!);
                break;
            case MSG_SIM_DELETE_ACTOR_REQUESTED:
                context.DeleteActor((Actor)message.payload!);
                break;
            case MSG_SIM_SEAT_PLAYER_REQUESTED:
                context.ChangePlayerActor((Actor?)message.payload);
                break;
            case MSG_SIM_TELEPORT_PLAYER_REQUESTED:
                var target = (Vector3)message.payload!;
                context.TeleportPlayer(target.X, target.Z);
                break;
        }
        return true;
    }

    private static void ShutDown(GameContext context)
    {
        try
        {
            if (App.InSimulation)
                UnloadTerrain(context);
        }
        finally
        {
            App.app_state.setEnum(AppState.SHUTDOWN);
            Lifecycle.Quit();
        }
    }

    private static void SetPaused(GameContext context, bool paused)
    {
        // An unload may have overtaken the request.
        if (context.GetActorManager() is not { } actors)
            return;

        if (paused)
            actors.MuteAllActors();
        else
            actors.UnmuteAllActors();
        App.sim_state.setEnum(paused ? SimState.PAUSED : SimState.RUNNING);
    }

    private static bool LoadTerrain(GameContext context, string name)
    {
        ContentManager.LoadGameplayResources();
        if (!context.LoadTerrain(name))
        {
            if (App.mp_state.getEnum<MpState>() == MpState.CONNECTED)
                context.PushMessage(new Message(MSG_NET_DISCONNECT_REQUESTED));
            return false;
        }

        context.CreatePlayerCharacter();
        if (App.diag_preset_vehicle.getStr() != "")
            context.SpawnPreselectedActor(App.diag_preset_vehicle.getStr(), App.diag_preset_veh_config.getStr());
        App.sim_state.setEnum(SimState.RUNNING);
        App.app_state.setEnum(AppState.SIMULATION);
        return true;
    }

    private static void UnloadTerrain(GameContext context)
    {
        var keep = KeepResourceGroups(context);
        if (context.GetActorManager() is { } actors)
        {
            context.ChangePlayerActor(null);
            actors.CleanUpSimulation();
        }

        context.GetCharacterFactory().DeleteAllCharacters();
        App.GetCameraManager().ResetAllBehaviors();
        App.sim_state.setEnum(SimState.OFF);
        App.app_state.setEnum(AppState.MAIN_MENU);
        context.UnloadTerrain();
        SafeRepair.Forget();
        App.GetGfxScene().ClearScene();
        App.GetCacheSystem().ReleaseResourceGroups(keep);
        App.sim_terrain_name.setStr("");
        App.sim_terrain_gui_name.setStr("");
        App.g_sound_script_mgr?.SetListener(Vector3.Zero, Vector3.Zero, Vector3.UnitY, Vector3.Zero);
        App.g_sound_script_mgr?.getSoundManager()?.CleanUp();
    }
}
