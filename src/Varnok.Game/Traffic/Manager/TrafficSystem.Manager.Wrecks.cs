using System.Globalization;
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

// What becomes of a promoted car: a wreck when it was hit, a proxy again when it was missed, a static collider once it
// rests, a shell when its body is needed elsewhere, and released when the player is far. Also the count of awake
// traffic bodies that promotion budgets with.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        // A promoted car brakes after this age, and is judged hit or missed after these ages, seconds.
        private const double BrakeAge = 0.3,
            ChangeAge = 0.1,
            MissAge = 0.6,
            PromotedMostAge = 3;

        // A speed change above this much a second of age plus the base says the body hit something, m/s.
        private const float ChangePerSecond = 6,
            ChangeBase = 4;

        /// <summary>A box gap below this is contact with the player's car, metres.</summary>
        private const float TouchGap = 0.4f;

        /// <summary>Resting against the player: relative speed below this, m/s.</summary>
        private const float RestingRelative = 3;

        // A missed car is this far away, in all or as a box gap, metres.
        private const float MissDistance = 18,
            MissGap = 2.5f;

        /// <summary>A missed car with this many bent beams stays a wreck.</summary>
        private const int DentedBeams = 3;

        /// <summary>A plain beam whose rest length moved by more than this is bent, metres.</summary>
        private const float BentMetres = 0.01f;

        // Beyond this a wreck or shell is released even in view, metres.
        private const float ReleaseAlwaysMetres = 230;

        // A wreck frozen against the player wakes when the player backs off by this, metres.
        private const float FrozenTouchGap = 0.3f,
            BackOffMetres = 0.4f;

        /// <summary>The brake of a wreck.</summary>
        private const float WreckBrake = 1;

        // A calm wreck: its speed limit below the wake speed, capped, m/s; the player counts as still below the wake
        // speed less a margin, or as clear beyond a gap, metres.
        private const float CalmBelowWake = 0.5f,
            CalmMostSpeed = 2,
            PlayerBelowWake = 0.3f,
            CalmGap = 1.2f;

        // A calm wreck freezes once its height and box stayed within this for the time, or after the longest calm.
        private const float RestHeight = 0.04f,
            RestSeconds = 0.25f,
            CalmMostSeconds = 2;

        // Without static wrecks: slower than this for the time, and clear of the player, it sleeps.
        private const float SleepSpeed = 0.4f,
            SleepSeconds = 1.5f;

        // A wreck rested this long may be frozen for the budget; a forced freeze spares faster ones or ones touching.
        private const float BudgetRestSeconds = 0.1f,
            ForcedFreezeSpeed = 4,
            ForcedFreezeGap = 0.5f;

        // A demoted proxy's offsets are clamped to these, metres, and its slopes and heading, ratios and radians.
        private const float DemoteLat = 6,
            DemoteHeight = 3,
            DemoteSlope = 0.7f,
            DemoteBank = 0.6f,
            DemotePsi = 1;

        /// <summary>A proxy that was out on the other lane this far still passes, metres.</summary>
        private const float StillOut = 2.2f;

        /// <summary>Not-solid warnings come at most this often, seconds.</summary>
        private const float NotSolidEvery = 2;

        private float m_not_solid_t;

        /// <summary>Judges promoted cars, settles and freezes wrecks and releases far ones, once a tick.</summary>
        internal void UpdateSimulated(float dt, double simClock)
        {
            for (int i = m_cars.Count - 1; i >= 0; i--)
            {
                var car = m_cars[i];
                if (car.state is PROMOTED or WRECK)
                    UpdateBody(car, dt, simClock);
                else if (car.state == SHELL)
                    UpdateShell(car);
            }
        }

        private void UpdateBody(Car car, float dt, double simClock)
        {
            var m = m_models[car.model];
            if (car.actor is not { IsDisposed: false } a || a != m.actor)
            {
                m.actor_busy = false;
                Free(car, "its actor is gone");
                return;
            }
            if (a.m_explosion_loop_frame != car.explosion_frame)
            {
                ParkInPool(m, reset: true);
                m_returns++;
                string age = (simClock - car.t_state).ToString("F1", CultureInfo.InvariantCulture);
                Free(car, "its physics blew up (explosion reset) " + age + " s after the promotion");
                return;
            }

            car.pos = QorSpace.ToRender(a.m_avg_node_position);
            float speed = a.m_avg_node_velocity.Length();
            float dist = Vector3.Distance(car.pos, m_player_pos);
            bool asleep = a.ar_state != ActorState.LOCAL_SIMULATED;
            if (!asleep)
                a.ar_static_collide = false;

            if (car.state == PROMOTED && !JudgePromoted(car, m, a, speed, dist, simClock))
                return;
            if (!UpdateWreck(car, m, a, speed, dist, dt, simClock))
                return;
            if (asleep && !WakeFrozen(car, a, dist))
                return;
            if (EngineFixes.traffic_static_wrecks && EngineFixes.inter_broadphase)
                SettleStatic(car, a, speed, dist, dt);
            else
                SettleAsleep(car, a, speed, dt);
        }

        /// <summary>Hit, missed or not yet known; true when the car is now a wreck for the wreck steps.</summary>
        private bool JudgePromoted(Car car, Model m, Actor a, float speed, float dist, double simClock)
        {
            double age = simClock - car.t_state;
            if (age > BrakeAge)
                a.ar_brake = PromotedBrake;
            if (a.GetNumBrokenBeams() > 0 || (m_player?.GetNumBrokenBeams() ?? 0) > car.player_broken)
            {
                BecomeWreck(car, simClock, touched: true);
                return true;
            }

            bool changed = age > ChangeAge && MathF.Abs(speed - car.promote_v) > ChangePerSecond * age + ChangeBase;
            var vel = QorSpace.ToRender(a.m_avg_node_velocity);
            float gap = GapToPlayer(a);
            if (age > BrakeAge && !changed && gap < TouchGap && (vel - m_player_vel).Length() < RestingRelative)
            {
                BecomeWreck(car, simClock, touched: true);
                return true;
            }
            if (changed || age > PromotedMostAge)
            {
                BecomeWreck(car, simClock, touched: changed);
                return true;
            }

            bool apart = Vector3.Dot(car.pos - m_player_pos, m_player_vel - vel) < 0;
            if (age > MissAge && (dist > MissDistance || gap > MissGap) && apart)
            {
                if (car.from_shell)
                {
                    MakeShell(car, m, a);
                    return false;
                }
                if (CountBent(a, DentedBeams) >= DentedBeams)
                {
                    BecomeWreck(car, simClock, touched: true);
                    car.heavy = false;
                    return true;
                }
                Demote(car, m, a, speed);
                return false;
            }
            return false;
        }

        private static void BecomeWreck(Car car, double simClock, bool touched)
        {
            car.state = WRECK;
            car.rest_time = 0;
            car.heavy = car.from_shell;
            car.t_hit = simClock;
            car.check_t = 0;
            car.limp = false;
            car.touched = touched;
        }

        /// <summary>Touch, limping, driving on and release; true when the wreck goes on to settle.</summary>
        private bool UpdateWreck(Car car, Model m, Actor a, float speed, float dist, float dt, double simClock)
        {
            if (!car.touched && GapToPlayer(a) < TouchGap)
                car.touched = true;
            if (car.limp && Limp(car, m, a, dt, dist))
                return false;
            // A car that has just started to limp is driven from the next tick on.
            if (EngineFixes.traffic_drive_on && (DrivesOn(car, m, a, speed, simClock) || car.limp))
                return false;

            if (FarEnough(car.pos, dist))
            {
                ParkInPool(m, reset: true);
                m_returns++;
                Free(car, "wreck released (the player is far)");
                return false;
            }
            return true;
        }

        /// <summary>Beyond the release distance and either beyond sight or out of view.</summary>
        private bool FarEnough(Vector3 pos, float dist) =>
            dist > EngineFixes.traffic_release_m && (dist > ReleaseAlwaysMetres || !InViewAt(pos, 3));

        /// <summary>A frozen wreck wakes only when it froze against the player and the player has backed off.</summary>
        private static bool WakeFrozen(Car car, Actor a, float dist)
        {
            bool pulledAway =
                a.ar_static_collide && car.frozen_gap < FrozenTouchGap && dist > car.frozen_dist + BackOffMetres;
            if (!pulledAway)
                return false;
            a.ar_static_collide = false;
            foreach (ref var node in a.Nodes)
                node.Forces = Vector3.Zero;
            a.ResetSleepCounters();
            a.ar_state = ActorState.LOCAL_SIMULATED;
            (car.frozen_gap, car.calm_time, car.rest_time, car.ref_valid) = (NoFrozenGap, 0, 0, false);
            return true;
        }

        /// <summary>A calm wreck that keeps its height and box is frozen into a static collider.</summary>
        private void SettleStatic(Car car, Actor a, float speed, float dist, float dt)
        {
            a.ar_brake = WreckBrake;
            float wake = EngineFixes.traffic_static_wake_ms;
            float limit = MathF.Min(wake - CalmBelowWake, CalmMostSpeed);
            bool calm = speed < limit && (m_player_vel.Length() < wake - PlayerBelowWake || GapToPlayer(a) > CalmGap);
            if (!calm)
            {
                (car.calm_time, car.rest_time, car.ref_valid) = (0, 0, false);
                return;
            }

            car.calm_time += dt;
            var box = QorSpace.ToRender(a.ar_bounding_box.Center).Y;
            float half = a.ar_bounding_box.Extents.Y;
            bool same =
                car.ref_valid
                && MathF.Abs(car.pos.Y - car.ref_y) < RestHeight
                && MathF.Abs(box - half - car.ref_min_y) < RestHeight
                && MathF.Abs(box + half - car.ref_max_y) < RestHeight;
            bool freeze = false;
            if (same)
            {
                car.rest_time += dt;
                freeze = car.rest_time > RestSeconds;
            }
            else
            {
                (car.rest_time, car.ref_valid, car.ref_y) = (0, true, car.pos.Y);
                (car.ref_min_y, car.ref_max_y) = (box - half, box + half);
            }
            if (freeze || car.calm_time > CalmMostSeconds)
                Freeze(car, a, dist);
        }

        /// <summary>Stops every node and makes the body a static collider that the simulation no longer steps.</summary>
        private void Freeze(Car car, Actor a, float dist)
        {
            foreach (ref var node in a.Nodes)
                node.Velocity = node.Forces = node.nd_velocity_lp = Vector3.Zero;
            a.UpdateBoundingBoxes();
            a.ar_static_collide = true;
            a.ar_state = ActorState.LOCAL_SLEEPING;
            car.frozen_gap = GapToPlayer(a);
            car.frozen_dist = dist;
            (car.calm_time, car.rest_time, car.ref_valid) = (0, 0, false);
            SnapshotVisuals(a);
        }

        /// <summary>Without static wrecks a slow wreck clear of the player just goes to sleep.</summary>
        private void SettleAsleep(Car car, Actor a, float speed, float dt)
        {
            a.ar_brake = WreckBrake;
            if (speed >= SleepSpeed)
            {
                car.rest_time = 0;
                return;
            }
            car.rest_time += dt;
            if (car.rest_time <= SleepSeconds || GapToPlayer(a) <= CalmGap)
                return;
            foreach (ref var node in a.Nodes)
                node.Velocity = node.nd_velocity_lp = Vector3.Zero;
            a.UpdateBoundingBoxes();
            car.rest_time = 0;
            a.ar_state = ActorState.LOCAL_SLEEPING;
            SnapshotVisuals(a);
        }

        private void UpdateShell(Car car)
        {
            float dist = Vector3.Distance(car.pos, m_player_pos);
            if (FarEnough(car.pos, dist))
            {
                Free(car, "shell released (the player is far)");
                return;
            }
            SetLod(car, dist);
            ShowWheels(car, dist);
        }

        /// <summary>Plain unbroken beams whose rest length moved by more than a centimetre, counted up to most.</summary>
        internal static int CountBent(Actor a, int most)
        {
            int bent = 0;
            foreach (ref readonly var beam in a.Beams)
            {
                if (!beam.bm_broken && beam.IsPlain && MathF.Abs(beam.L - beam.refL) > BentMetres && ++bent >= most)
                    break;
            }
            return bent;
        }

        /// <summary>Turns a simulated car back into a proxy that drives on from where its body is, at speed v.</summary>
        internal void Demote(Car c, Model m, Actor a, float v)
        {
            var lane = m_lanes.lanes[c.lane];
            FitPose(m, a, c, out var pFit, out var q);
            lane.Project(pFit, out c.s, out float lat, out _);
            c.signal = 0;
            c.lat = Math.Clamp(lat, -DemoteLat, DemoteLat);
            var f = Vector3.Transform(Vector3.UnitZ, q);
            var r = Vector3.Transform(Vector3.UnitX, q);
            lane.Sample(c.s, out var p, out var t, out _);
            c.y_off = Math.Clamp(pFit.Y - p.Y, -DemoteHeight, DemoteHeight);
            c.slope = SlopeOf(f, DemoteSlope);
            c.bank = SlopeOf(r, DemoteBank);
            c.g_age = 1e9f;
            float hf = f.X * f.X + f.Z * f.Z;
            c.psi =
                hf > 1e-6f
                    ? Math.Clamp(
                        Geometry.SignedAngle(Flat(t), Flat(f), Vector3.UnitY) * MathF.PI / 180,
                        -DemotePsi,
                        DemotePsi
                    )
                    : 0;
            (c.steer, c.rev_time, c.to_lane, c.edge_lane) = (0, 0, -1, -1);
            ResumePassing(c, pFit, lat);
            c.v = v;

            ParkInPool(m, reset: true);
            m_returns++;
            c.actor = null;
            c.state = PROXY;
            c.emergency = false;
            c.limp = false;
            PoseOnLane(c, lane);
            if (EngineFixes.traffic_log)
                Log.Info("[Qor|Traffic] demoted " + m.id + " (no contact)");
        }

        /// <summary>The rise over run of a direction, clamped, or zero when it is near vertical.</summary>
        private static float SlopeOf(Vector3 d, float most)
        {
            float h = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            return h > 0.2f ? Math.Clamp(d.Y / h, -most, most) : 0;
        }

        /// <summary>A car still out on the other lane goes on passing; any other steers back to its lane.</summary>
        private void ResumePassing(Car c, Vector3 pFit, float lat)
        {
            if (c.pass == PASS_AROUND && InOccLane(c) && MathF.Abs(lat) > StillOut)
            {
                m_lanes.lanes[c.occ_lane].Project(pFit, out c.occ_s, out _, out _);
                c.pass_left = 0;
                c.lat_target = c.lat;
                return;
            }
            c.lat_target = 0;
            c.pass = PASS_SETTLE;
            c.occ_lane = -1;
        }

        /// <summary>The proxy's pose from its lane place, offsets and heading, and its object placed and shown.</summary>
        private static void PoseOnLane(Car c, TrafficLane lane)
        {
            lane.Sample(c.s, out var p2, out var t2, out _);
            var h = Vector3.Transform(t2, Geometry.AngleAxis(c.psi * 180 / MathF.PI, Vector3.UnitY));
            var hh = h.X * h.X + h.Z * h.Z <= 1e-6f ? Vector3.UnitZ : FlatUnit(h);
            var fw = Geometry.Normalized(new Vector3(hh.X, c.slope, hh.Z));
            var rw = Geometry.Normalized(new Vector3(hh.Z, c.bank, -hh.X));
            var up = Vector3.Cross(fw, rw);
            c.rot = Geometry.LookRotation(fw, up);
            c.rot_set = true;
            c.tan = c.head = h;
            c.pos = p2 + FlatUnit(new Vector3(t2.Z, 0, -t2.X)) * c.lat + Vector3.UnitY * c.y_off;
            if (c.go is { } proxy)
            {
                proxy.SetPose(c.pos, c.rot);
                proxy.SetActive(true);
            }
        }

        /// <summary>The body's pool actor goes to another car; the proxy mesh stays behind in the body's pose.</summary>
        internal void MakeShell(Car c, Model m, Actor a)
        {
            FitPose(m, a, c, out var pFit, out var q);
            ParkInPool(m, reset: true);
            m_returns++;
            m_shells++;
            c.actor = null;
            c.state = SHELL;
            c.from_shell = true;
            (c.pos, c.rot, c.rot_set) = (pFit, q, true);
            var f = Vector3.Transform(Vector3.UnitZ, q);
            if (f.X * f.X + f.Z * f.Z < 0.04f)
                f = Vector3.Transform(Vector3.UnitY, q);
            c.tan = c.head = f.X * f.X + f.Z * f.Z <= 1e-6f ? Vector3.UnitZ : FlatUnit(f);
            (c.steer, c.rev_time, c.v, c.obs_pos, c.acc) = (0, 0, 0, new Vector3(1e9f), 0);
            (c.emergency, c.queued, c.signal, c.pass) = (false, false, 0, PASS_NONE);
            (c.occ_lane, c.to_lane, c.obs_n) = (-1, -1, 0);
            if (c.go is { } proxy)
            {
                proxy.SetPose(pFit, q);
                proxy.SetActive(true);
                (c.lod, c.lamp_state) = (-2, 0);
                RefreshVisual(c);
                float dist = Vector3.Distance(pFit, m_player_pos);
                SetLod(c, dist);
                ShowWheels(c, dist);
            }
            if (EngineFixes.traffic_log)
                Log.Info("[Qor|Traffic] " + m.id + " stays as a shell (its pool actor goes to the next car)");
        }

        /// <summary>A body that stops being simulated is drawn in its final pose.</summary>
        internal static void SnapshotVisuals(Actor a)
        {
            if (a.m_gfx_actor is not { } visuals)
                return;
            visuals.UpdateSimDataBuffer();
            visuals.RequestVisualUpdate();
        }

        /// <summary>Warns, at most every two seconds, that the player is about to drive through a car with no body.</summary>
        internal void LogNotSolid(Car c, Model m, string why)
        {
            float now = Clock.UnscaledTime;
            if (now < m_not_solid_t)
                return;
            m_not_solid_t = now + NotSolidEvery;
            Log.Warning(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "[Qor|Traffic] {0} {1} NOT SOLID at the hit: {2} ({3:F0} m from the player)",
                    c.state == SHELL ? "shell" : "proxy",
                    m.id,
                    why,
                    Vector3.Distance(c.pos, m_player_pos)
                )
            );
        }

        /// <summary>Promoted cars and wrecks whose body the simulation steps.</summary>
        internal int AwakeCount()
        {
            int n = 0;
            foreach (var car in m_cars)
                n += IsAwakeBody(car) ? 1 : 0;
            return n;
        }

        /// <summary>Sleeping wrecks near the player or the point that a hit may wake; slow hits leave frozen ones.</summary>
        internal int SleepingWrecksNear(Vector3 at, float r, float hitSpeed, Car? except)
        {
            bool staticStays = EngineFixes.inter_broadphase && hitSpeed < EngineFixes.traffic_static_wake_ms;
            int n = 0;
            foreach (var car in m_cars)
            {
                if (car == except || car.state != WRECK || car.actor is not { } a)
                    continue;
                if (a.ar_state == ActorState.LOCAL_SIMULATED || (a.ar_static_collide && staticStays))
                    continue;
                bool near =
                    Vector3.DistanceSquared(car.pos, m_player_pos) < r * r
                    || Vector3.DistanceSquared(car.pos, at) < r * r;
                n += near ? 1 : 0;
            }
            return n;
        }

        /// <summary>Freezes awake wrecks to make room: those at rest, or when forced those slow and clear of the player.</summary>
        internal void FreezeSlowWrecks(bool force)
        {
            if (!EngineFixes.traffic_static_wrecks || !EngineFixes.inter_broadphase)
                return;
            foreach (var car in m_cars)
            {
                if (car.state != WRECK || car.limp || car.actor is not { ar_state: ActorState.LOCAL_SIMULATED } a)
                    continue;
                bool busy = force
                    ? a.m_avg_node_velocity.Length() > ForcedFreezeSpeed
                    : car.rest_time < BudgetRestSeconds;
                bool spared = busy || GapToPlayer(a) < ForcedFreezeGap;
                if (spared)
                    continue;
                a.ar_brake = WreckBrake;
                Freeze(car, a, Vector3.Distance(car.pos, m_player_pos));
            }
        }
    }
}
