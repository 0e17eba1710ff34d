using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Traffic;

// The tick: everything traffic does in a frame, in a fixed order, and the tracking of the player's car.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>The longest frame that traffic steps in one go, seconds.</summary>
        private const float MaxTickSeconds = 0.1f;

        /// <summary>A move of the player's car further than this plus a fifth of a second's travel is a teleport, metres.</summary>
        private const float TeleportMetres = 30;
        private const float TeleportSeconds = 0.2f;

        /// <summary>A reset that moves the car further than this puts it back in place, metres.</summary>
        private const float ResetMetres = 3;

        /// <summary>Below this speed the player counts as standing still, m/s.</summary>
        private const float StillSpeed = 1;

        // What a teleport and a reset clear around the player's new place, metres.
        private const float TeleportProxyRadius = 90,
            TeleportActorRadius = 60;
        private const float ResetProxyRadius = 7;

        // A car measured longer or wider than this is not taken as the player's size, metres.
        private const float MeasureMaxLength = 20,
            MeasureMaxWidth = 6;

        /// <summary>Runs a frame of traffic; the outputs are the diagnostic autopilot's controls for the player.</summary>
        public void Tick(ActorManager actors, double simClock, ref float gas, ref float brake, ref float steer)
        {
            float dt = m_clock >= 0 ? (float)Math.Min(MaxTickSeconds, Math.Max(0, simClock - m_clock)) : 0;
            m_clock = simClock;
            if (actors.GetPlayerActor() is not { } player || player.IsDisposed)
                return;

            if (m_clear_wanted)
                ClearCars();
            for (int i = m_cars.Count - 1; i >= 0; i--)
            {
                if (m_cars[i].state == FREE)
                    m_cars.RemoveAt(i);
            }
            RefreshTargets();
            FindPoolActors(actors, player, simClock);
            WarmPoolActors();
            WarmProxyMaterials();
            m_planes_ok = false;
            ParkIdlePoolActors();

            var (relocated, putBack) = TrackPlayer(player, dt);
            for (int lane = 0; lane < m_lanes.lanes.Length; lane++)
                m_pdist[lane] = m_lanes
                    .lanes[lane]
                    .Project(m_player_pos, out m_ps[lane], out m_plat[lane], out m_pdy[lane]);
            if (relocated)
                OnPlayerRelocated(TeleportProxyRadius, TeleportActorRadius, fill: true);
            else if (putBack)
                OnPlayerRelocated(ResetProxyRadius, 0, fill: false);

            UpdateSimulated(dt, simClock);
            MoveProxies(dt);
            ScanProps();
            ScanRemodel();
            Populate();
            CheckPromotions(simClock);
            Autopilot(ref gas, ref brake, ref steer);
        }

        /// <summary>Draws each model's stock set and new colour sets as specks for a few frames, to ready their shaders.</summary>
        private void WarmProxyMaterials()
        {
            if (m_proxy_warm > 0)
            {
                bool drawn = false;
                foreach (var model in m_models)
                    drawn |= DrawProxySpeck(model, model.stock_mats);
                if (drawn)
                    m_proxy_warm--;
            }
            foreach (var model in m_models)
            {
                if (model.color_warm <= 0)
                    continue;
                int set = model.color_mats is null ? -1 : 0;
                if (DrawProxySpeck(model, MatSet(model, set, 0)))
                    model.color_warm--;
            }
        }

        private void ParkIdlePoolActors()
        {
            foreach (var model in m_models)
            {
                if (model.actor is { } actor && !model.actor_busy && actor.ar_state != ActorState.LOCAL_SLEEPING)
                    ParkInPool(model, reset: true);
            }
        }

        /// <summary>Takes the player's new place, speed and heading; says whether the car was moved or put back.</summary>
        private (bool Relocated, bool PutBack) TrackPlayer(Actor player, float dt)
        {
            var pos = QorSpace.ToRender(player.m_avg_node_position);
            var vel = QorSpace.ToRender(player.m_avg_node_velocity);
            var heading = FlatHeading(QorSpace.ToRender(player.getDirection()));

            float moved = Vector3.Distance(pos, m_player_pos);
            bool relocated = player != m_player || moved > TeleportSeconds * vel.Length() + TeleportMetres;
            bool putBack = !relocated && player.m_ongoing_reset && moved > ResetMetres;
            if (player != m_player)
                MeasurePlayer(player, pos, heading);
            (m_player, m_player_pos, m_player_vel, m_player_fwd) = (player, pos, vel, heading);
            m_player_still = !relocated && vel.LengthSquared() < StillSpeed * StillSpeed ? m_player_still + dt : 0;
            return (relocated, putBack);
        }

        private static Vector3 FlatHeading(Vector3 d)
        {
            float flat = d.X * d.X + d.Z * d.Z;
            if (flat <= 1e-6f)
                return Vector3.UnitZ;
            float length = MathF.Sqrt(flat);
            return length > 1e-5f ? new Vector3(d.X / length, 0, d.Z / length) : Vector3.Zero;
        }

        /// <summary>The player car's half length, half width and centre along its heading, from its nodes.</summary>
        internal void MeasurePlayer(Actor player, Vector3 pos, Vector3 h)
        {
            float minAlong = 1e9f,
                maxAlong = -1e9f,
                minSide = 1e9f,
                maxSide = -1e9f;
            foreach (ref readonly var node in player.Nodes)
            {
                var p = QorSpace.ToRender(node.AbsPosition);
                float along = Vector3.Dot(h, p - pos);
                float side = h.Z * (p.X - pos.X) - h.X * (p.Z - pos.Z);
                (minAlong, maxAlong) = (MathF.Min(minAlong, along), MathF.Max(maxAlong, along));
                (minSide, maxSide) = (MathF.Min(minSide, side), MathF.Max(maxSide, side));
            }
            if (minAlong < maxAlong && maxAlong - minAlong < MeasureMaxLength && maxSide - minSide < MeasureMaxWidth)
            {
                m_player_half_l = (maxAlong - minAlong) / 2;
                m_player_half_w = (maxSide - minSide) / 2;
                m_player_centre_f = (maxAlong + minAlong) / 2;
            }
        }

        /// <summary>Clears the traffic around the player's new place after a teleport, or around a reset car.</summary>
        internal void OnPlayerRelocated(float proxyRadius, float actorRadius, bool fill)
        {
            const string Moved = "the player car was moved (restart / fast travel)";
            for (int i = m_cars.Count - 1; i >= 0; i--)
            {
                var car = m_cars[i];
                float d = Vector3.Distance(car.pos, m_player_pos);
                if (car.state == PROXY && d < proxyRadius)
                {
                    Free(car, fill ? Moved : "the player car was put here (repair / reset)");
                }
                else if (car.state is PROMOTED or WRECK && d < actorRadius)
                {
                    ParkInPool(m_models[car.model], reset: true);
                    Free(car, Moved);
                }
                else if (car.state == SHELL && d < actorRadius)
                {
                    Free(car, Moved);
                }
            }
            if (fill)
                m_fill = true;
        }

        /// <summary>The gap between the boxes of the player's car and another actor, 0 where they overlap, metres.</summary>
        internal float GapToPlayer(Actor a)
        {
            if (m_player is null)
                return float.MaxValue;
            var (p, q) = (m_player.ar_bounding_box, a.ar_bounding_box);
            var gap = Vector3.Max(Vector3.Zero, Vector3.Abs(p.Center - q.Center) - (p.Extents + q.Extents));
            return gap.Length();
        }

        /// <summary>Frees every car at once, parking the soft bodies that were on the road.</summary>
        public void ClearCars()
        {
            m_clear_wanted = false;
            foreach (var car in m_cars)
            {
                if (car.state is PROMOTED or WRECK)
                {
                    var model = m_models[car.model];
                    if (car.actor is { IsDisposed: false } actor && actor == model.actor)
                    {
                        if (car.limp)
                            EndLimp(car, actor);
                        ParkInPool(model, reset: true);
                        m_returns++;
                    }
                    else
                    {
                        model.actor_busy = false;
                    }
                }
                if (car.state != FREE)
                    Free(car);
            }
            m_fill = false;
        }

        public void ClearAtNextTick() => m_clear_wanted = true;
    }
}
