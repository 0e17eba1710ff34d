using Varnok.Game.Def.Spawning;
using Varnok.Game.Dummy;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Shell.Repair;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Maps;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Change = Varnok.Game.Def.Spawning.ActorModifyRequest.Type;
using Console = Varnok.Game.Shell.Variables.Console;

namespace Varnok.Game.Shell;

// Resets and repairs, with the guard against an actor that explodes again after each one.
public sealed partial class GameContext
{
    private const int EXPLOSION_LOOP_RESETS = 20;
    private const int EXPLOSION_LOOP_GAP_FRAMES = 6;

    /// <summary>The player's actor whose loop was broken last; each is replaced only once.</summary>
    private int m_explosion_loop_fired = -1;
    private int m_explosion_loop_other = -1;

    /// <summary>Any thread.</summary>
    public void RequestModify(ActorModifyRequest request) =>
        PushMessage(new Message(MsgType.MSG_SIM_MODIFY_ACTOR_REQUESTED, request));

    public void ModifyActor(ActorModifyRequest request)
    {
        if (m_actor_manager?.GetActorById(request.amr_actor) is not { } actor)
            return;

        switch (request.amr_type)
        {
            case Change.RELOAD when actor.m_used_cache_entry is not null:
                Reload(actor);
                break;
            case Change.RESET_ON_INIT_POS or Change.RESET_ON_SPOT:
                actor.SyncReset(request.amr_type == Change.RESET_ON_INIT_POS);
                NotifyCameraReset(actor);
                break;
            case Change.SOFT_RESPAWN:
                actor.SoftRespawn(request.amr_softrespawn_position, request.amr_softrespawn_rotation);
                NotifyCameraReset(actor);
                break;
            case Change.SOFT_RESET:
                actor.SoftReset();
                break;
            case Change.RESTORE_SAVED:
                App.GetConsole()
                    .putMessage(
                        Console.MessageArea.CONSOLE_MSGTYPE_ACTOR,
                        Console.MessageType.CONSOLE_SYSTEM_WARNING,
                        "ActorManager::RestoreSavedState(): not supported"
                    );
                break;
            case Change.WAKE_UP when actor.ar_state == ActorState.LOCAL_SLEEPING:
                actor.ar_state = ActorState.LOCAL_SIMULATED;
                actor.ResetSleepCounters();
                break;
            case Change.REFRESH_VISUALS:
                RefreshVisuals(actor);
                break;
            case Change.RESET_ON_SAFE_SPOT or Change.RESET_EXPLODED:
                ResetOnSafeSpot(actor, exploded: request.amr_type == Change.RESET_EXPLODED);
                break;
        }
    }

    private static void NotifyCameraReset(Actor actor)
    {
        App.g_camera_manager?.NotifyPlayerReset(actor);
        CrashDummySystem.OnActorReset(actor);
    }

    private static void RefreshVisuals(Actor actor)
    {
        actor.m_gfx_actor?.UpdateSimDataBuffer();
        actor.m_gfx_actor?.RequestVisualUpdate();
    }

    private static SafeRepair.Spot? TryFindSpot(Actor actor, bool exploded)
    {
        try
        {
            return SafeRepair.FindSpot(actor, exploded);
        }
        catch (Exception exception)
        {
            Log.Error(exception);
            return null;
        }
    }

    private static bool CountExplosionLoop(Actor actor)
    {
        bool inARow = Clock.FrameCount - actor.m_explosion_loop_frame <= EXPLOSION_LOOP_GAP_FRAMES;
        actor.m_explosion_loop_count = inARow ? actor.m_explosion_loop_count + 1 : 1;
        actor.m_explosion_loop_frame = Clock.FrameCount;
        return actor.m_explosion_loop_count >= EXPLOSION_LOOP_RESETS;
    }

    private void BreakExplosionLoopOther(Actor actor)
    {
        Log.Warning(
            $"[Qor] explosion loop '{actor.ar_design_name}' (not the player's car): "
                + $"{actor.m_explosion_loop_count} explosion resets in a row - back to its spawn, asleep"
        );
        actor.m_explosion_loop_count = 0;
        if (m_explosion_loop_other != actor.ar_instance_id)
        {
            m_explosion_loop_other = actor.ar_instance_id;
            AppAnalytics.Event(
                "explosion_loop",
                "map",
                App.sim_terrain_name.getStr(),
                "vehicle",
                actor.getTruckFileName(),
                "who",
                "other"
            );
        }
        actor.SyncReset(true);
        if (actor.ar_state == ActorState.LOCAL_SIMULATED)
            actor.ar_state = ActorState.LOCAL_SLEEPING;
        RefreshVisuals(actor);
    }

    private void Reload(Actor actor)
    {
        var copy = new ActorSpawnRequest
        {
            asr_position = actor.m_avg_node_position with { Y = actor.getMinHeight(true) },
            asr_rotation = SameHeadingAs(actor),
            asr_config = actor.m_section_config,
            asr_cache_entry = actor.m_used_cache_entry,
            asr_origin = ActorSpawnRequest.Origin.USER,
        };
        RequestDelete(actor);
        ChainMessage(new Message(MsgType.MSG_SIM_SPAWN_ACTOR_REQUESTED, copy));
    }

    private void ResetOnSafeSpot(Actor actor, bool exploded)
    {
        if (!actor.ar_crash_dummy && TryFindSpot(actor, exploded) is { } spot)
            actor.SyncResetAt(spot.node0, spot.rot, spot.bottom);
        else
            actor.SyncReset(false);
        NotifyCameraReset(actor);
        if (exploded && !actor.ar_crash_dummy && CountExplosionLoop(actor))
            BreakExplosionLoop(actor);
    }

    private void BreakExplosionLoop(Actor actor)
    {
        if (actor != GetPlayerActor())
        {
            BreakExplosionLoopOther(actor);
            return;
        }
        if (m_explosion_loop_fired == actor.ar_instance_id)
            return;

        m_explosion_loop_fired = actor.ar_instance_id;
        Log.Warning(
            $"[Qor] explosion loop '{actor.ar_design_name}': "
                + $"{actor.m_explosion_loop_count} explosion resets in a row - swapped for a fresh copy"
        );
        AppAnalytics.Event("explosion_loop", "map", App.sim_terrain_name.getStr(), "vehicle", actor.getTruckFileName());
        SceneMap
            .Find(App.sim_terrain_name.getStr())
            ?.ReplacePlayerVehicle(actor.m_used_cache_entry, actor.m_section_config);
    }
}
