using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Gfx;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Traffic;

// The pool: one real soft body per model, spawned far away, warmed while hidden and parked asleep.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        public const int WARM_MIN_FRAMES = 8;
        public const int WARM_MAX_FRAMES = 90;

        /// <summary>Where the first pool actor waits, far outside every map, and how far apart the others wait, metres.</summary>
        private static readonly Vector3 PoolSpot = new(1024, 900, -1024);
        private const float PoolSpacing = 40;

        /// <summary>How long a requested pool actor may take to appear, simulated seconds.</summary>
        private const double PoolWaitSeconds = 10;

        public bool SpawnsPending => m_spawn_next >= 0 || m_setup != SETUP_DONE;

        public bool PoolPending() =>
            m_spawn_next >= 0
            || m_setup != SETUP_DONE
            || m_models.Any(model => model.spawn_pushed && (model.actor is null || model.warm >= 1));

        /// <summary>Starts the spawn pump, or with it off pushes every request at once.</summary>
        public void PushPoolSpawns()
        {
            if (EngineFixes.traffic_spawn_pump)
            {
                m_spawn_next = m_models.Count > 0 ? 0 : -1;
                return;
            }
            for (int k = 0; k < m_models.Count; k++)
                PushSpawn(k);
        }

        /// <summary>Pushes at most one spawn request; a model whose car is not installed is passed over in the same call.</summary>
        public void PumpOneSpawn()
        {
            while (m_spawn_next >= 0 && m_spawn_next < m_models.Count)
            {
                int k = m_spawn_next++;
                if (PushSpawn(k))
                {
                    m_pool_deadline = -1;
                    break;
                }
            }
            if (m_spawn_next >= m_models.Count)
                m_spawn_next = -1;
        }

        /// <summary>Asks the spawn path for model k's pool actor at its own spot; false when its car is not installed.</summary>
        internal bool PushSpawn(int k)
        {
            var m = m_models[k];
            if (
                App.GetCacheSystem().FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, m.file) is not { } entry
            )
            {
                Log.Warning("[Qor|Traffic] vehicle not installed: " + m.file);
                return false;
            }

            var request = new ActorSpawnRequest
            {
                asr_cache_entry = entry,
                asr_config = entry.sectionconfigs.Count > 0 ? entry.sectionconfigs[0] : "",
                asr_origin = ActorSpawnRequest.Origin.AI,
                asr_free_position = true,
                asr_rotation = Quaternion.Identity,
                asr_position = QorSpace.FromRender(PoolSpot + new Vector3(PoolSpacing * k, 0, 0)),
            };
            App.GetGameContext().PushMessage(new Message(MsgType.MSG_SIM_SPAWN_ACTOR_REQUESTED, request));
            m.spawn_request = request;
            m.spawn_pushed = true;
            return true;
        }

        /// <summary>
        /// Binds each requested pool actor once the spawn path made it: only the actor made by traffic's own request,
        /// never a car of the map's or one the player left behind.
        /// </summary>
        internal void FindPoolActors(ActorManager am, Actor player, double simClock)
        {
            if (!m_models.Any(model => model.spawn_pushed && model.actor is null))
                return;
            if (m_pool_deadline < 0)
                m_pool_deadline = simClock + PoolWaitSeconds;

            foreach (var m in m_models)
            {
                if (!m.spawn_pushed || m.actor is not null)
                    continue;
                if (m.spawn_request?.asr_actor is { } made && made != player && !made.IsDisposed && !IsPoolActor(made))
                    Bind(m, made);
                if (m.actor is null && m.spawn_pushed && simClock > m_pool_deadline)
                    m.spawn_pushed = false;
            }
        }

        private void Bind(Model m, Actor actor)
        {
            if (actor.ar_num_nodes != m.pose.Length)
            {
                Log.Warning(
                    $"[Qor|Traffic] {m.file}: the baked pose has {m.pose.Length} nodes, the car {actor.ar_num_nodes} - bake it again"
                );
                m.spawn_pushed = false;
                // A body that can never be promoted would only lie in the pool's place.
                App.GetGameContext().RequestDelete(actor);
                return;
            }

            m.actor = actor;
            ParkInPool(m, reset: false);
            SetupColors(m);
            SetupLamps(m);
            if (actor.m_gfx_actor is { } visuals)
            {
                visuals.Owner.SetActive(true);
                m.warm = 1;
                m.warm_built = 0;
                m.actor_busy = true;
            }
        }

        internal bool IsPoolActor(Actor actor) => m_models.Any(model => model.actor == actor);

        /// <summary>Draws freshly bound pool actors while hidden until their visuals are built, within 8 to 90 frames.</summary>
        internal void WarmPoolActors()
        {
            bool drawn = false;
            foreach (var m in m_models)
            {
                if (m.warm < 1)
                    continue;
                var gfx = m.actor is { IsDisposed: false } actor ? actor.m_gfx_actor : null;
                if (gfx is null || m.warm > WARM_MAX_FRAMES)
                {
                    EndWarm(m, gfx);
                    continue;
                }
                if (m.warm <= WARM_MIN_FRAMES || !WarmDone(m, gfx))
                {
                    m.warm++;
                    gfx.UpdateSimDataBuffer();
                    gfx.RequestVisualUpdate();
                    DrawForMainCamera(gfx);
                    drawn = true;
                    continue;
                }
                EndWarm(m, gfx);
            }

            if (drawn && !m_warming)
            {
                m_warm_saved_ignore = GfxActor.s_ignore_camera_view;
                GfxActor.s_ignore_camera_view = true;
            }
            else if (!drawn && m_warming)
            {
                GfxActor.s_ignore_camera_view = m_warm_saved_ignore;
            }
            m_warming = drawn;
        }

        /// <summary>Whether a pool actor's paint and glass are warm and, where builds are deferred, built three frames ago.</summary>
        private static bool WarmDone(Model m, GfxActor gfx)
        {
            bool ready =
                (gfx.GetPaintDamage() is not { } paint || paint.IsWarmDone())
                && (gfx.GetGlassDamage() is not { } glass || glass.IsWarmDone());
            if (!EngineFixes.rest_skip_after_build)
                return ready;
            if (gfx.FlexBuildsPending())
            {
                m.warm_built = 0;
                return false;
            }
            if (m.warm_built == 0)
                m.warm_built = m.warm;
            return ready && m.warm >= m.warm_built + 3;
        }

        private static void EndWarm(Model m, GfxActor? gfx)
        {
            if (EngineFixes.traffic_log)
                Log.Info($"[Qor|Traffic] pool {m.id} warmed in {m.warm} frames");
            m.warm = 0;
            gfx?.Owner.SetActive(false);
            m.actor_busy = false;
        }

        /// <summary>Puts a pool actor back to rest: asleep, hidden, engine off and, with reset, repaired at its spot.</summary>
        internal void ParkInPool(Model m, bool reset)
        {
            if (m.actor is not { IsDisposed: false } actor)
            {
                m.actor = null;
                m.actor_busy = false;
                return;
            }

            if (reset)
                actor.SyncReset(reset_position: true);
            if (actor.ar_engine is { } engine)
            {
                engine.autoSetAcc(0);
                engine.stopEngine();
                engine.offStart();
            }
            actor.ar_brake = 0;
            actor.ar_parking_brake = false;
            actor.ar_static_collide = false;
            actor.ar_hydro_dir_command = 0;
            actor.ar_hydro_dir_state = 0;
            actor.ar_state = ActorState.LOCAL_SLEEPING;
            foreach (ref var node in actor.Nodes)
            {
                node.nd_has_ground_contact = false;
                node.nd_has_mesh_contact = false;
                node.nd_last_collision_slip = Vector3.Zero;
            }
            if (actor.m_gfx_actor is { } visuals)
            {
                visuals.UpdateSimDataBuffer();
                visuals.Owner.SetActive(false);
            }
            m.actor_busy = false;
        }
    }
}
