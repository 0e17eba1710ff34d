using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Traffic;

// A lightly hit wreck drives on: at once as a proxy when nothing touched it, else limping along its lane as a soft
// body that a simple driver steers with the proxies' own perception and passing.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>Faster than this a wreck is not yet tested for driving on, m/s.</summary>
        private const float DriveOnMostSpeed = 6;

        // The wait after the hit, longer when the car drove on within the recent span, seconds.
        private const double DriveOnWait = 1.5,
            DriveOnWaitAgain = 5,
            DriveOnRecent = 12,
            DriveOnEvery = 0.2;

        // The player close by must be behind and at about the same speed, metres and m/s.
        private const float DriveOnCloseGap = 1.2f,
            DriveOnSameSpeed = 1.5f;

        // The player approaching faster than this, within its reach, holds the car, m/s, seconds and metres.
        private const float ApproachSpeed = 1,
            ApproachSeconds = 2.5f,
            ApproachMetres = 10;

        // On its wheels: axles this far below the body centre, and a body no taller than this share plus margin.
        private const float AxlesBelow = 0.05f,
            UprightShare = 1.25f,
            UprightMargin = 0.3f;

        // On its lane: the farthest off in all, to the side and in height, metres; the least alignment, a cosine.
        private const float LaneMostOff = 8,
            LaneMostSide = 6,
            LaneMostHeight = 1.5f,
            LaneAlong = 0.74f;

        /// <summary>A wreck that drives on at once as a proxy goes no faster than this, m/s.</summary>
        private const float DriveOnProxySpeed = 3;

        // Limping ends when out of sight this far, or unseen this long beyond the nearer distance, metres and seconds.
        private const float LimpGoneMetres = 230,
            LimpUnseenSeconds = 4,
            LimpUnseenMetres = 90;

        // Limping stops for good this far off the lane or its height, this misaligned, or stuck this long.
        private const float LimpMostSide = 11,
            LimpMostHeight = 3,
            LimpAlong = 0.3f,
            LimpStuckSeconds = 5;

        // The wheel check runs this often and allows this many more broken beams.
        private const float LimpCheckSeconds = 0.25f;
        private const int LimpMoreBroken = 3;

        /// <summary>The lane window that the limping car projects within, metres of arc.</summary>
        private const float LimpWindow = 40;

        // The limping driver: look-ahead, steering at full lock, top speed share and cap.
        private const float LimpLookBase = 6,
            LimpLookPerSpeed = 0.7f,
            LimpLockDegrees = 25,
            LimpSpeedShare = 0.7f,
            LimpTopSpeed = 12;

        internal int m_last_broken,
            m_last_bent;

        /// <summary>Whether a settled wreck drives on; true only when it became a proxy again.</summary>
        internal bool DrivesOn(Car c, Model m, Actor a, float speed, double simClock)
        {
            if (c.heavy || speed > DriveOnMostSpeed)
                return false;
            double wait = simClock - c.t_resumed < DriveOnRecent ? DriveOnWaitAgain : DriveOnWait;
            if (simClock - c.t_hit < wait || c.check_t > simClock)
                return false;
            c.check_t = simClock + DriveOnEvery;

            var vel = QorSpace.ToRender(a.m_avg_node_velocity);
            if (!PlayerLetsGo(c, m, a, vel))
                return false;
            int broken = a.GetNumBrokenBeams();
            int bent = CountBent(a, int.MaxValue);
            if (TooDamaged(broken, bent))
            {
                c.heavy = true;
                return false;
            }
            if (!OnItsWheels(m, a) || !OnItsLane(c, a))
                return false;
            if (PropsAhead(c, m, FlatUnit(QorSpace.ToRender(a.getDirection()))))
                return false;

            c.t_resumed = simClock;
            (m_last_broken, m_last_bent) = (broken, bent);
            m_resumed++;
            if (!EngineFixes.traffic_limp || (!c.touched && broken == 0 && bent == 0))
            {
                Demote(c, m, a, MathF.Min(speed, DriveOnProxySpeed));
                c.plan_t = 0;
                if (EngineFixes.traffic_log)
                    Log.Info($"[Qor|Traffic] {m.id} drives on after a light hit (broken {broken}, bent {bent})");
                return true;
            }
            StartLimp(c, m, a);
            if (EngineFixes.traffic_log)
                Log.Info($"[Qor|Traffic] {m.id} drives on as it is after a light hit (broken {broken}, bent {bent})");
            return false;
        }

        /// <summary>The player is behind the car or clear of it, and not bearing down on it.</summary>
        private bool PlayerLetsGo(Car c, Model m, Actor a, Vector3 vel)
        {
            if (GapToPlayer(a) < DriveOnCloseGap)
            {
                var d = QorSpace.ToRender(a.getDirection());
                if (d.X * d.X + d.Z * d.Z < 1e-6f)
                    return false;
                var fwd = FlatUnit(d);
                if (Vector3.Dot(m_player_pos - c.pos, fwd) > -m.half_l)
                    return false;
                if ((m_player_vel - vel).Length() > DriveOnSameSpeed)
                    return false;
            }
            float dd = Vector3.Distance(c.pos, m_player_pos);
            if (dd <= 0.001f)
                return true;
            float closing = Vector3.Dot(c.pos - m_player_pos, m_player_vel - vel) / dd;
            return !(closing > ApproachSpeed && dd < ApproachSeconds * closing + ApproachMetres);
        }

        private static bool TooDamaged(int broken, int bent) =>
            EngineFixes.traffic_limp
                ? broken > EngineFixes.traffic_limp_beams
                : broken > EngineFixes.traffic_light_hit_beams || bent > EngineFixes.traffic_light_hit_bent;

        /// <summary>Axles below the body and the body no taller than the car stands: not on its side or roof.</summary>
        private static bool OnItsWheels(Model m, Actor a)
        {
            if (!AxlesBelowBody(a))
                return false;
            return 2 * a.ar_bounding_box.Extents.Y <= m.height * UprightShare + UprightMargin;
        }

        /// <summary>Whether the mean axle-node height lies below the body's mean height; false without axles.</summary>
        private static bool AxlesBelowBody(Actor a)
        {
            float sum = 0;
            int count = 0;
            foreach (var wheel in a.Wheels)
            {
                if (wheel.wh_axis_node_0 < 0 || wheel.wh_axis_node_1 < 0)
                    continue;
                sum += a.ar_nodes[wheel.wh_axis_node_0].AbsPosition.Y + a.ar_nodes[wheel.wh_axis_node_1].AbsPosition.Y;
                count += 2;
            }
            return count > 0 && sum / count <= a.m_avg_node_position.Y - AxlesBelow;
        }

        /// <summary>Near its lane, at the lane's height and facing along it.</summary>
        private bool OnItsLane(Car c, Actor a)
        {
            var lane = m_lanes.lanes[c.lane];
            float hd = lane.Project(c.pos, out float s, out float lat, out float dy);
            if (hd > LaneMostOff || MathF.Abs(lat) > LaneMostSide || MathF.Abs(dy) > LaneMostHeight)
                return false;
            var d = Flat(QorSpace.ToRender(a.getDirection()));
            if (d.X * d.X + d.Z * d.Z < 1e-6f)
                return false;
            lane.Sample(s, out _, out var t, out _);
            return Vector3.Dot(Vector3.Normalize(d), FlatUnit(t)) >= LaneAlong;
        }

        /// <summary>Wakes the wreck and hands it to the limping driver on its lane.</summary>
        internal void StartLimp(Car c, Model m, Actor a)
        {
            (c.limp_stuck, c.limp, c.limp_unseen, c.limp_check) = (0, true, 0, 0);
            c.limp_broken = a.GetNumBrokenBeams();
            if (a.ar_state != ActorState.LOCAL_SIMULATED)
                Wake(a);
            a.ar_static_collide = false;
            a.ar_brake = 0;
            a.ar_parking_brake = false;
            a.ar_engine?.startEngine();

            m_lanes.lanes[c.lane].Project(c.pos, out c.s, out float lat, out _);
            c.lat = lat;
            (c.lat_target, c.occ_lane, c.edge_lane, c.plan_t, c.to_lane) = (0, -1, -1, 0, -1);
            (c.pass, c.yield_t, c.rev_time, c.signal, c.queued) = (PASS_NONE, 0, 0, 0, false);
            (c.frozen_gap, c.calm_time, c.rest_time, c.stuck_time, c.ref_valid) = (NoFrozenGap, 0, 0, 0, false);
        }

        private static void Wake(Actor a)
        {
            foreach (ref var node in a.Nodes)
                node.Forces = Vector3.Zero;
            a.ResetSleepCounters();
            a.ar_state = ActorState.LOCAL_SIMULATED;
        }

        /// <summary>Drives the limping body a tick; false when limping has ended for good.</summary>
        internal bool Limp(Car c, Model m, Actor a, float dt, float dist)
        {
            var lane = m_lanes.lanes[c.lane];
            lane.ProjectNear(c.pos, c.s, LimpWindow, out float s, out float lat, out float dy);
            var d = QorSpace.ToRender(a.getDirection());
            var vel = QorSpace.ToRender(a.m_avg_node_velocity);
            lane.Sample(s, out var p, out var t, out float limit);
            var fwd = d.X * d.X + d.Z * d.Z > 1e-6f ? FlatUnit(d) : FlatUnit(t);
            float v = Vector3.Dot(vel, fwd);
            float delta = lane.Delta(c.s, s);

            bool seen = dist < LimpGoneMetres && InViewAt(c.pos, 4);
            c.limp_unseen = seen ? 0 : c.limp_unseen + dt;
            if (dist > LimpGoneMetres || (c.limp_unseen > LimpUnseenSeconds && dist > LimpUnseenMetres))
            {
                LimpOutOfSight(c, m, a, Math.Clamp(v, 0, MathF.Max(limit, 0)));
                return true;
            }

            c.limp_check -= dt;
            if (LimpFailure(c, a, lat, dy, fwd, t) is { } reason)
            {
                EndLimp(c, a);
                c.heavy = true;
                if (EngineFixes.traffic_log)
                    Log.Info("[Qor|Traffic] " + m.id + " stops for good (it drove on after a light hit): " + reason);
                return false;
            }

            DriveLimping(c, a, lane, new LimpView(s, lat, v, delta, p, t, fwd, limit), dt);
            return true;
        }

        /// <summary>Out of the player's sight a limping car becomes a proxy again, in a freshly picked paint.</summary>
        private void LimpOutOfSight(Car c, Model m, Actor a, float v)
        {
            EndLimp(c, a);
            Demote(c, m, a, v);
            c.plan_t = 0;
            int paint = PickColor(c.model);
            if (paint != c.color)
            {
                c.color = paint;
                RefreshVisual(c);
            }
        }

        /// <summary>Why the limping car stops for good, or null while it goes on.</summary>
        private static string? LimpFailure(Car c, Actor a, float lat, float dy, Vector3 fwd, Vector3 t)
        {
            bool failed =
                MathF.Abs(lat) > LimpMostSide
                || MathF.Abs(dy) > LimpMostHeight
                || Vector3.Dot(fwd, FlatUnit(t)) < LimpAlong
                || c.limp_stuck > LimpStuckSeconds;
            if (failed)
            {
                return MathF.Abs(lat) > LimpMostSide ? "off the road"
                    : MathF.Abs(dy) > LimpMostHeight ? "off the road's height"
                    : c.limp_stuck > LimpStuckSeconds ? "it does not get on"
                    : "across the road";
            }
            if (c.limp_check > 0)
                return null;
            c.limp_check = LimpCheckSeconds;
            int broken = a.GetNumBrokenBeams();
            if (broken > c.limp_broken + LimpMoreBroken)
                return "hit again (" + c.limp_broken + " -> " + broken + " broken beams)";
            return AxlesBelowBody(a) ? null : "not on its wheels";
        }

        /// <summary>Where the limping body is on its lane this tick: arc, offset, speed along its heading and so on.</summary>
        private readonly record struct LimpView(
            float S,
            float Lat,
            float V,
            float Delta,
            Vector3 P,
            Vector3 T,
            Vector3 Fwd,
            float Limit
        );

        private void DriveLimping(Car c, Actor a, TrafficLane lane, LimpView view, float dt)
        {
            var (s, lat, v, delta, p, t, fwd, limit) = view;
            var right = RightOf(t);
            (c.v, c.s, c.lat) = (v, s, lat);
            c.psi = Math.Clamp(Geometry.SignedAngle(Flat(t), fwd, Vector3.UnitY) * MathF.PI / 180, -1, 1);
            c.head = fwd;
            if (c.yield_t > 0)
                c.yield_t -= dt;
            if (c.pass == PASS_AROUND)
                c.pass_left -= delta;
            if (InOccLane(c))
                c.occ_s = m_lanes.lanes[c.occ_lane].Wrap(c.occ_s + delta * c.occ_dir);
            c.stuck_time = MathF.Abs(v) < 0.5f ? c.stuck_time + dt : 0;

            c.rev_time = 0;
            Scan(c, lane, p, t, right, Math.Clamp(4 * v + 20, 30, 150));
            c.plan_t -= dt;
            if (EngineFixes.traffic_pass && dt > 0 && c.plan_t <= 0)
            {
                c.plan_t = 0.2f;
                Plan(c, c.lane, p, t, right);
                c.rev_time = 0;
            }
            if (c.pass == PASS_NONE)
                c.lat_target = 0;
            if (c.pass == PASS_SETTLE && MathF.Abs(lat) < 0.35f)
                (c.pass, c.occ_lane, c.signal, c.lat_target) = (PASS_NONE, -1, 0, 0);
            LeaderFromScan(c, out float gap, out float leadV, out bool leadStill, out _, out _);

            SteerLimping(c, a, lane, s, v);
            float vt = LimpTargetSpeed(c, lat, limit, gap, leadV, leadStill);
            LimpControls(c, a, v, vt, gap, dt);
        }

        private static void SteerLimping(Car c, Actor a, TrafficLane lane, float s, float v)
        {
            float look = MathF.Max(v, 0) * LimpLookPerSpeed + LimpLookBase;
            lane.Sample(lane.Wrap(s + look), out var p2, out var t2, out _);
            var target = p2 + RightOf(t2) * LatAt(c, look);
            var toTarget = new Vector3(target.X - c.pos.X, 0, target.Z - c.pos.Z);
            float degrees = Geometry.SignedAngle(c.head, toTarget, Vector3.UnitY);
            a.ar_hydro_dir_command = Math.Clamp(degrees / LimpLockDegrees, -1, 1);
        }

        private static float LimpTargetSpeed(Car c, float lat, float limit, float gap, float leadV, bool leadStill)
        {
            float vt = MathF.Min(LimpSpeedShare * limit, LimpTopSpeed);
            if (c.pass == PASS_AROUND && leadStill && MathF.Abs(c.lat_target - lat) > 0.4f)
                vt = MathF.Min(vt, MathF.Max(0.8f * gap, 2.5f));
            if (gap < 1e8f)
                vt = MathF.Min(vt, MathF.Max((gap - 4) / 1.6f, 0) + MathF.Max(leadV, 0));
            if (gap < 2.5f)
                vt = 0;
            return vt;
        }

        private static void LimpControls(Car c, Actor a, float v, float vt, float gap, float dt)
        {
            float th,
                b;
            if (v < vt - 0.5f)
                (th, b) = (MathF.Min(0.15f * (vt - v) + 0.25f, 0.7f), 0);
            else if (v > vt + 1.5f || (vt <= 0 && (v > 0.3f || gap < 2.5f)))
                (th, b) = (0, Math.Clamp(0.15f * (v - vt) + 0.2f, 0.2f, 0.9f));
            else
                (th, b) = (vt > 0 ? 0.12f : 0, 0);
            a.ar_brake = b;
            a.ar_parking_brake = false;
            if (th > 0 && a.ar_state != ActorState.LOCAL_SIMULATED)
            {
                a.ar_static_collide = false;
                Wake(a);
            }
            if (a.ar_engine is { } engine)
            {
                if (!engine.isRunning())
                    engine.startEngine();
                engine.autoSetAcc(th);
            }
            c.limp_stuck = MathF.Abs(v) < 0.5f && th > 0.2f ? c.limp_stuck + dt : 0;
        }

        /// <summary>The limping driver lets go: straight wheels, the brake on, the engine off.</summary>
        internal static void EndLimp(Car c, Actor a)
        {
            c.limp = false;
            a.ar_hydro_dir_command = 0;
            a.ar_brake = PromotedBrake;
            if (a.ar_engine is { } engine)
            {
                engine.autoSetAcc(0);
                engine.stopEngine();
                engine.offStart();
            }
        }
    }
}
