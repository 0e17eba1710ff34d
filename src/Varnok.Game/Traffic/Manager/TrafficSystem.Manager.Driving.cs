/*
 * Drives the proxy cars one tick at a time and can also steer the player's car for diagnostics.
 * MoveProxies refreshes the queue and obstacle data, then MoveProxy takes a car through scanning,
 * planning, choosing an acceleration, steering, moving and posing, and last decides on removal,
 * lane changes and lamps. A car's motion is kept in its lane's frame: arc s, sideways offset lat
 * (positive to the right) and heading psi in radians; world position and rotation are derived from
 * these. The steps talk through fields on the car, such as pass, rev_time, yield_t and lat_target,
 * so their order within the tick matters.
 */
using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Weather;
using Varnok.Host.Maths;

namespace Varnok.Game.Traffic;

// The driver of every proxy: car following, steering along the planned offset, reversing when stuck, lamps and
// signals, lane changes and removal; and the diagnostic self-drive of the player's car.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>Comfortable braking, m/s².</summary>
        public const float IDM_B = 2.6f;

        /// <summary>The front wheels' full lock, radians.</summary>
        public const float STEER_LOCK = 0.6f;

        /// <summary>The fastest a proxy backs up, m/s.</summary>
        private const float MaxReverse = 2.4f;

        /// <summary>The turn signals' period and the share of it they are lit, seconds.</summary>
        private const double BlinkPeriod = 0.66,
            BlinkOn = 0.33;

        /// <summary>Brake, reverse and turn lamps show within this far of the player, metres.</summary>
        private const float SignalsShown = 160;

        /// <summary>Lane-change thoughts happen within this far of the player, metres.</summary>
        private const float ThinkingRange = 260;

        // A car this far off its lane line starts to follow the ground beneath it, fully over the next stretch,
        // and only within the range, metres.
        private const float GroundFromLat = 1.6f,
            GroundBlendLat = 0.8f,
            GroundRange = 220;

        // The ground is probed again after this long or this far, seconds and metres, from this far above it.
        private const float GroundProbeAge = 0.5f,
            GroundProbeMove = 0.3f,
            GroundProbeAbove = 1.5f;

        // Ground probes further from the car's height than these, along and across, are not its road, metres.
        private const float GroundReachAlong = 2.5f,
            GroundReachAcross = 1.2f;

        /// <summary>Moves every proxy a tick along its lane.</summary>
        internal void MoveProxies(float dt)
        {
            int baseLamps = EngineFixes.traffic_lamps && WeatherSystem.Active > WeatherSystem.Cloudy ? LAMP_LIGHTS : 0;
            // The phase comes from the shared clock, so lit signals flash in step across cars.
            bool blink = m_clock % BlinkPeriod < BlinkOn;
            ScanQueues();
            BuildObstacles(dt);
            // Runs from the end because MoveProxy may free the car at i; a removal there then
            // shifts only cars already visited.
            for (int i = m_cars.Count - 1; i >= 0; i--)
            {
                if (m_cars[i].state == PROXY)
                    MoveProxy(m_cars[i], dt, baseLamps, blink);
            }
            UpdateAudio(dt);
        }

        /// <summary>
        /// Lane data sampled at the old arc feeds the decisions, and is sampled again once the car
        /// has moved. Each path that frees the car returns at once, so no later step touches a
        /// freed car.
        /// </summary>
        private void MoveProxy(Car car, float dt, int baseLamps, bool blink)
        {
            var lane = m_lanes.lanes[car.lane];
            lane.Sample(car.s, out var lp, out var tan, out float limit);
            var right = RightOf(tan);
            // The reach grows with speed between 30 and 150: at 10 m/s it is 60, and below 2.5 m/s
            // it stays at 30.
            Scan(car, lane, lp, tan, right, Math.Clamp(4 * car.v + 20, 30, 150));
            car.plan_t -= dt;
            // Replans every 0.14 to 0.24 s rather than each tick; the random part spreads the
            // cars' planning over different ticks. A tick of zero length never plans.
            if (EngineFixes.traffic_pass && dt > 0 && car.plan_t <= 0)
            {
                car.plan_t = 0.14f + 0.1f * (float)m_rng.NextDouble();
                Plan(car, car.lane, lp, tan, right);
            }

            LeaderFromScan(
                car,
                out float gap,
                out float leadV,
                out bool leadStill,
                out int leadKind,
                out float rearGap
            );
            var leader = m_lead_car;
            // Follow reads this to keep at least 5.5 m behind a standing leader, unless the car is
            // passing.
            car.lead_static = leadStill && leadKind != 0;
            if (car.yield_t > 0)
                car.yield_t -= dt;
            // The three steps that can start a reverse, here and below, run before the
            // acceleration is chosen, so a reverse they start takes effect in this same tick.
            StandOff(car, leader, gap, rearGap);
            bool slowAhead = MakeRoomForSlowLeader(car, leader, gap, rearGap);

            float vDes = DesiredSpeed(car, limit, leadStill, gap);
            float across = MathF.Abs(car.lat_target - car.lat);
            BackUpToTurnOut(car, across, leadStill, gap, rearGap);
            car.acc =
                car.rev_time > 0
                    ? Reverse(car, dt, gap, rearGap, across)
                    : Follow(car, dt, vDes, gap, leadV, slowAhead);
            float vNew = car.v + car.acc * dt;
            // Braking ends at a standstill instead of turning into backward motion: 0.05 m/s at -9
            // m/s² over 0.02 s would give -0.13, and becomes 0. A car still rolling back with
            // positive acceleration is left to slow down by itself.
            if (vNew < 0 && car.acc < 0 && car.rev_time <= 0)
                vNew = 0;
            car.v = MathF.Max(vNew, -MaxReverse);

            float kappa = Curvature(lane, car.s, tan);
            SteerTowardsTarget(car, dt, kappa);
            Advance(car, lane, dt, kappa);

            // Advance changed s, so the pose needs the lane at the new arc. ReachNewLane must come
            // after Pose because it projects the fresh car.pos and compares the fresh heading.
            lane.Sample(car.s, out lp, out tan, out limit);
            right = RightOf(tan);
            Pose(car, lp, tan, right, dt);
            ReachNewLane(car);
            ReleaseLanes(car);
            UpdateTimers(car, dt);

            float dist = Vector3.Distance(car.pos, m_player_pos);
            if (dist > EngineFixes.traffic_despawn_m)
            {
                Free(car);
                return;
            }
            // Gives up on a car stuck for over 25 s or passing for over 60 s, but only out of the
            // player's sight or far off, as Gone judges.
            if ((car.stuck_time > 25 || car.around_t > 60) && dist > 70 && Gone(car, dist))
            {
                Free(car);
                return;
            }
            if (TakeQueueSurplus(car, gap, leadV, dist))
                return;
            ThinkOfLaneChange(car, dt, dist, gap, leadV, vDes, lp, tan, right);
            Show(car, dt, dist, baseLamps, blink);
        }

        /// <summary>
        /// Resolves two stuck cars facing each other: the one that is passing drops its pass, aims
        /// back at its lane line and backs up if there is room behind.
        /// </summary>
        private static void StandOff(Car car, Car? leader, float gap, float rearGap)
        {
            if (leader is null || car.rev_time > 0 || car.stuck_time <= 1.5f || leader.stuck_time <= 1.5f || gap >= 12)
                return;
            // A dot product below -0.3 means headings more than about 107 degrees apart, so cars
            // pointing the same way or crossing are left out.
            if (Vector3.Dot(car.head, leader.head) >= -0.3f || car.pass != PASS_AROUND)
                return;
            // When both are passing, only the higher id gives way, or both would back off
            // together. With ids 4 and 9, car 4 returns here and car 9 yields.
            if (leader.pass == PASS_AROUND && leader.id > car.id)
                return;
            // While this runs, Reverse ignores the gap ahead as a reason to stop, and
            // SteerTowardsTarget steers towards the lane line even when backing.
            car.yield_t = 6;
            car.pass = PASS_SETTLE;
            car.lat_target = 0;
            car.signal = 0;
            car.occ_lane = -1;
            // Needs slightly more room than the 1.9 m at which Reverse stops, and clears the
            // cooldown so that the wait after an earlier reverse does not linger.
            if (rearGap > 2)
                (car.rev_time, car.rev_cool) = (3, 0);
        }

        /// <summary>Behind a slow car that backs up or passes, keeps more room, and backs up to give it some.</summary>
        private static bool MakeRoomForSlowLeader(Car car, Car? leader, float gap, float rearGap)
        {
            // Only a leader heading broadly the same way, within about 72 degrees, and moving
            // slower than 3 m/s either way counts.
            if (leader is null || Vector3.Dot(car.head, leader.head) <= 0.3f || MathF.Abs(leader.v) >= 3)
                return false;
            if (leader.rev_time <= 0 && leader.pass != PASS_AROUND)
                return false;
            bool mayReverse = car.rev_time <= 0 && car.rev_cool <= 0 && MathF.Abs(car.v) < 0.25f;
            // Setting give_room changes when Reverse ends: it stops once the gap passes 6 m
            // instead of measuring the room needed to turn out.
            if (gap < 3.5f && mayReverse && (leader.rev_time > 0 || leader.stuck_time > 1) && rearGap > 2.5f)
                (car.rev_time, car.give_room) = (2.5f, true);
            return true;
        }

        /// <summary>
        /// The result is never below 3 m/s, which Follow relies on because it divides by it. The
        /// sine makes the speed drift by up to 3.5 percent either way.
        /// </summary>
        private float DesiredSpeed(Car car, float limit, bool leadStill, float gap)
        {
            float wander = 1 + 0.035f * MathF.Sin(car.wander_w * (float)m_clock + car.wander_p);
            float vDes = MathF.Max(limit * car.v_factor * wander, 3);
            if (car.pass == PASS_AROUND)
            {
                vDes = MathF.Min(vDes, 13);
                // Until the car is within 0.3 m of its planned offset, it approaches a standing
                // obstacle at a speed tied to the gap: 10 m allows 8 m/s, and 2 m allows the floor
                // of 3.
                if (leadStill && MathF.Abs(car.lat_target - car.lat) > 0.3f)
                    vDes = MathF.Min(vDes, MathF.Max(0.8f * gap, 3));
            }
            return vDes;
        }

        /// <summary>Backs up when a standing thing is too close to turn out around it.</summary>
        private static void BackUpToTurnOut(Car car, float across, bool leadStill, float gap, float rearGap)
        {
            if (across <= 0.12f || !leadStill || car.rev_time > 0 || car.rev_cool > 0 || car.pass != PASS_AROUND)
                return;
            float move = MoveLength(car, across);
            // Backs up for longer the more room is missing. With a move of 10 m and a gap of 4 m,
            // 4 is under 8, so the time is 6 * 0.5 + 0.5 = 3.5 s.
            if (MathF.Abs(car.v) < 0.25f && gap < 0.8f * move && rearGap > 2.5f)
                car.rev_time = Math.Clamp((move - gap) * 0.5f + 0.5f, 1, 6);
        }

        /// <summary>
        /// Pushes backwards until about -2.2 m/s and then coasts, with MaxReverse as the hard bound
        /// applied by the caller.
        /// </summary>
        private static float Reverse(Car car, float dt, float gap, float rearGap, float across)
        {
            car.rev_time -= dt;
            float acc = car.v > -2.2f ? -2.6f : 0;
            // Ends on time, on an obstacle close behind, or on enough room ahead. What counts as
            // enough depends on the purpose: 6 m when giving room, otherwise the turning-out
            // length plus 0.5 m; a yielding car does not test the gap.
            bool done =
                car.rev_time <= 0
                || rearGap < 1.9f
                || car.give_room && gap > 6
                || !car.give_room && car.yield_t <= 0 && gap > MoveLength(car, across) + 0.5f;
            // The one-second cooldown keeps MakeRoomForSlowLeader and BackUpToTurnOut from
            // starting another reverse straight away. Only Follow counts it down.
            if (done)
                (car.give_room, car.rev_time, car.rev_cool) = (false, 0, 1);
            return acc;
        }

        /// <summary>The Intelligent Driver Model: free-road acceleration less the pull of the gap to the leader.</summary>
        private static float Follow(Car car, float dt, float vDes, float gap, float leadV, bool slowAhead)
        {
            if (car.rev_cool > 0)
                car.rev_cool -= dt;
            // A car in any pass state accelerates at no less than IDM_B, so that it does not
            // linger beside others.
            float a = car.pass != PASS_NONE ? MathF.Max(car.idm_a, IDM_B) : car.idm_a;
            float v = car.v;
            // A car rolling backwards gets a fixed forward push, as the speed ratio is meant for
            // forward travel. At half the desired speed the free-road term is still 94 percent of
            // a.
            float acc = v < 0 ? 3.5f : a * (1 - MathF.Pow(v / vDes, 4));
            // Gaps of 1e8 or more stand for an open road, where only the free-road term applies.
            if (gap < 1e8f)
            {
                // The first match wins, so making room for a slow leader outranks the tight 0.9 m
                // of a passing car.
                float s0 =
                    slowAhead ? 5.5f
                    : car.pass == PASS_AROUND ? 0.9f
                    : car.lead_static ? MathF.Max(car.idm_s0, 5.5f)
                    : car.idm_s0;
                // Adds a time headway and a closing-speed term to the standstill gap. With s0 2,
                // idm_t 1.5 and both cars at 10 m/s it wants 17 m; at exactly that gap the pull
                // equals a. The inner floor keeps a leader pulling away from shrinking the gap
                // below s0.
                float want = s0 + MathF.Max(0, v * car.idm_t + v * (v - leadV) / (2 * MathF.Sqrt(a * IDM_B)));
                // The floor of 0.5 m avoids dividing by zero or by a negative gap when the cars
                // touch or overlap.
                float ratio = want / MathF.Max(gap, 0.5f);
                acc -= a * ratio * ratio;
            }
            // Overrides the model with full braking; Pose clears the emergency flag, so it must be
            // raised again for the next tick.
            if (gap < 0.3f || car.emergency)
                acc = -9;
            return v < 0 ? Math.Clamp(acc, -9, 3.5f) : Math.Clamp(acc, -9, a);
        }

        /// <summary>The lane's turn ahead, radians a metre, positive to the right.</summary>
        internal static float Curvature(TrafficLane lane, float s, Vector3 tan)
        {
            // Compares headings 3 m apart, so tan must belong to s. A turn of 3 degrees over that
            // stretch gives about 0.0175 rad/m, a radius near 57 m.
            lane.Sample(s + 3, out _, out var ahead, out _);
            float degrees = Geometry.SignedAngle(Flat(tan), Flat(ahead), Vector3.UnitY);
            return degrees * MathF.PI / 180 / 3;
        }

        /// <summary>
        /// Turns the offset error into a wanted heading and the heading error into a wheel angle,
        /// on top of the angle that merely holds the lane's curve.
        /// </summary>
        private static void SteerTowardsTarget(Car car, float dt, float kappa)
        {
            float feedForward = MathF.Atan(kappa * car.wheelbase);
            float e = car.lat_target - car.lat;
            // At low speed the error is enlarged by up to 0.4 m, giving a firmer turn: 0.2 becomes
            // 0.4, and 1 becomes 1.4.
            if (MathF.Abs(car.v) < 4)
                e += MathF.Sign(e) * MathF.Min(MathF.Abs(e), 0.4f);
            float limit = MathF.Abs(car.v) < 3 ? 0.6f : 0.45f;
            float theta = Math.Clamp(MathF.Atan2(e, LookAhead(car)), -limit, limit);
            float delta;
            // Backing up reverses the effect of the wheels on the heading, hence the plus sign on
            // psi. A yielding car backs towards its target offset; otherwise the car just
            // straightens along the lane.
            if (car.v >= -0.05f)
                delta = feedForward + 1.6f * (theta - car.psi);
            else if (car.yield_t > 0)
                delta = Math.Clamp(1.6f * (theta + car.psi), -0.5f, 0.5f);
            else
                delta = Math.Clamp(2 * car.psi, -0.5f, 0.5f);

            // Limits sideways acceleration to about 4 m/s²: with a 2.7 m wheelbase at 10 m/s the
            // lock is about 0.108 rad. The second term leaves enough wheel to hold the lane's own
            // curve with a small margin for correction.
            float lock_ = MathF.Max(
                MathF.Min(MathF.Atan(4 * car.wheelbase / MathF.Max(car.v * car.v, 1)), STEER_LOCK),
                MathF.Abs(feedForward) + 0.03f
            );
            delta = Math.Clamp(delta, -lock_, lock_);
            float rate = car.v > 8 ? 0.7f : 1.8f;
            car.steer = Scalar.MoveTowards(car.steer, delta, rate * dt);
        }

        /// <summary>The bicycle model in the lane's frame: offset, arc and heading move with speed and steering.</summary>
        private void Advance(Car car, TrafficLane lane, float dt, float kappa)
        {
            float v = car.v;
            // Uses the heading from before this tick's turn, as does ds.
            car.lat += v * MathF.Sin(car.psi) * dt;
            float ds = v * MathF.Cos(car.psi) * dt;
            // Subtracting kappa * ds accounts for the lane turning under the car: with psi at 0
            // and the wheels at the feed-forward angle, the two terms cancel and the car stays
            // parallel to the lane.
            car.psi = Math.Clamp(car.psi + v / car.wheelbase * MathF.Tan(car.steer) * dt - kappa * ds, -0.75f, 0.75f);
            car.s = lane.Wrap(car.s + ds);
            car.roll += v * dt;
            if (car.pass == PASS_AROUND)
                car.pass_left -= ds;
            // Keeps the car's place in the other lane it occupies up to date; occ_dir gives the
            // direction of travel along that lane's arc.
            if (InOccLane(car))
                car.occ_s = m_lanes.lanes[car.occ_lane].Wrap(car.occ_s + ds * car.occ_dir);
        }

        private void Pose(Car car, Vector3 lp, Vector3 tan, Vector3 right, float dt)
        {
            var h = Vector3.Transform(tan, Geometry.AngleAxis(car.psi * 180 / MathF.PI, Vector3.UnitY));
            float horizontal = MathF.Sqrt(h.X * h.X + h.Z * h.Z);
            // A nearly vertical tangent has no usable horizontal direction, so a fixed one avoids
            // dividing by almost zero.
            var flat = horizontal > 0.0001f ? new Vector3(h.X / horizontal, 0, h.Z / horizontal) : Vector3.UnitZ;
            float baseSlope = horizontal > 0.0001f ? h.Y / horizontal : 0;
            (car.y_want, car.bank_want, car.slope_want) = (0, 0, baseSlope);
            var p0 = lp + right * car.lat;
            // The wants set above describe the lane itself. FollowGround replaces them only when
            // it has usable ground, so otherwise the car eases back to the lane's height and
            // slope.
            FollowGround(car, lp, p0, flat, baseSlope, dt);

            // Easing goes by distance travelled rather than time, but with at least 2 m/s assumed
            // so that a standing car still settles. At dt 0.02 that allows 0.048 m of height a
            // tick.
            float k = MathF.Max(MathF.Abs(car.v), 2) * dt;
            car.y_off = Scalar.MoveTowards(car.y_off, car.y_want, 1.2f * k);
            car.slope = Scalar.MoveTowards(car.slope, car.slope_want, 0.35f * k);
            car.bank = Scalar.MoveTowards(car.bank, car.bank_want, 0.35f * k);

            var forward = Geometry.Normalized(new Vector3(flat.X, car.slope, flat.Z));
            var side = Geometry.Normalized(new Vector3(flat.Z, car.bank, -flat.X));
            var up = Vector3.Cross(forward, side);
            car.rot = Geometry.LookRotation(forward, up);
            car.rot_set = true;
            car.tan = car.head = h;
            car.emergency = false;
            car.pos = p0 + Vector3.UnitY * car.y_off;
        }

        /// <summary>
        /// A car well off its lane line, passing in the lane beside or on the shoulder, takes its height, pitch and bank
        /// from the ground under its wheels rather than from its lane.
        /// </summary>
        private void FollowGround(Car car, Vector3 lp, Vector3 p0, Vector3 flat, float baseSlope, float dt)
        {
            // Blends by distance from the lane line: nothing at 1.6 m, half at 2.0 m, all of it
            // from 2.4 m.
            float f = Math.Clamp((MathF.Abs(car.lat) - GroundFromLat) / GroundBlendLat, 0, 1);
            if (f <= 0 || UserPropLayer.Current is not { } layer || Vector3.Distance(p0, m_player_pos) >= GroundRange)
                return;
            // Probes start from the car's present height, including the eased offset, and are
            // judged against it.
            float g = lp.Y + car.y_off;
            car.g_age += dt;
            if (car.g_age > GroundProbeAge || Vector3.Distance(p0, car.g_at) > GroundProbeMove)
            {
                var side = new Vector3(flat.Z, 0, -flat.X);
                var at = p0 with { Y = g };
                car.g_f = layer.SurfaceHeight(at + flat * (car.wheelbase / 2), GroundProbeAbove);
                car.g_r = layer.SurfaceHeight(at - flat * (car.wheelbase / 2), GroundProbeAbove);
                car.g_l = layer.SurfaceHeight(at - side * (0.8f * car.half_w), GroundProbeAbove);
                car.g_q = layer.SurfaceHeight(at + side * (0.8f * car.half_w), GroundProbeAbove);
                (car.g_at, car.g_age) = (p0, 0);
            }
            // NaN survives addition, so one test on the sum catches a missing result from any of
            // the four probes.
            bool nan = float.IsNaN(car.g_f + car.g_r + car.g_l + car.g_q);
            bool along = MathF.Abs(car.g_f - g) < GroundReachAlong && MathF.Abs(car.g_r - g) < GroundReachAlong;
            bool across = MathF.Abs(car.g_l - g) < GroundReachAcross && MathF.Abs(car.g_q - g) < GroundReachAcross;
            // Partial or implausible ground is rejected as a whole, leaving the lane's values in
            // place, rather than tilting the car by one stray height.
            if (nan || !along || !across)
                return;
            car.y_want = f * ((car.g_f + car.g_r + car.g_l + car.g_q) / 4 - lp.Y);
            float pitch = Math.Clamp((car.g_f - car.g_r) / car.wheelbase, -0.7f, 0.7f);
            car.slope_want = baseSlope + f * (pitch - baseSlope);
            // The side probes lie 1.6 * half_w apart, so this is the rise per metre towards the
            // right.
            car.bank_want = f * Math.Clamp((car.g_q - car.g_l) / (1.6f * car.half_w), -0.6f, 0.6f);
        }

        /// <summary>Once a lane change has brought the car near the new lane, it drives on that lane.</summary>
        private void ReachNewLane(Car car)
        {
            if (car.pass != PASS_CHANGE || car.to_lane < 0 || MathF.Abs(car.lat - car.to_off) >= 0.9f)
                return;
            var target = m_lanes.lanes[car.to_lane];
            // From here the car's state is rewritten in the new lane's frame; its world position
            // does not change, so the switch causes no jump.
            target.Project(car.pos, out float s, out float lat, out _);
            target.Sample(s, out _, out var along, out _);
            float psi = Geometry.SignedAngle(Flat(along), Flat(car.head), Vector3.UnitY) * MathF.PI / 180;
            (car.occ_lane, car.occ_s, car.occ_dir) = (car.lane, car.s, 1);
            // The old lane's line as an offset in the new frame: at -0.8 in the new lane and 2.7
            // in the old, it lies at -3.5. ReleaseLanes measures from this to tell when the car
            // has left the old lane.
            car.occ_off = lat - car.lat;
            (car.lane, car.s, car.to_lane) = (car.to_lane, s, -1);
            (car.lat, car.psi, car.lat_target) = (lat, psi, 0);
            car.edge_lane = -1;
            car.pass = PASS_SETTLE;
        }

        private static void ReleaseLanes(Car car)
        {
            if (InOccLane(car) && car.pass is PASS_NONE or PASS_SETTLE)
            {
                // The old lane stays occupied until the car's near side is beyond that lane's
                // edge.
                if (MathF.Abs(car.lat - car.occ_off) > car.half_w + LANE_HALF)
                    car.occ_lane = -1;
            }
            // Requires both a small offset and a small heading, so a car merely crossing the line
            // at an angle is not taken as settled.
            if (car.pass == PASS_SETTLE && MathF.Abs(car.lat) < 0.1f && MathF.Abs(car.psi) < 0.03f)
                (car.pass, car.occ_lane, car.signal) = (PASS_NONE, -1, 0);
        }

        private void UpdateTimers(Car car, float dt)
        {
            car.stuck_time = MathF.Abs(car.v) < 0.5f ? car.stuck_time + dt : 0;
            // Any sight of the car restarts the count, so Gone needs an unbroken spell out of
            // view.
            car.unseen = InView(car) ? 0 : car.unseen + dt;
            car.change_t += dt;
            car.around_t = car.pass == PASS_AROUND ? car.around_t + dt : 0;
        }

        /// <summary>Marks a car queued, and takes away one that stands in a queue longer than the road allows, unseen.</summary>
        private bool TakeQueueSurplus(Car car, float gap, float leadV, float dist)
        {
            bool was = car.queued;
            car.queued = car.pass == PASS_NONE && gap < 14 && leadV < 1 && car.v < 1;
            // The queued mark is updated even when removal is turned off, since ThinkOfLaneChange
            // also depends on it.
            if (EngineFixes.traffic_queue_max < 1 || dist <= 25 || car.pass != PASS_NONE)
                return false;
            // The jam test needs the car to have been queued on the previous tick too; the second
            // test, on the queue ahead of it, does not.
            bool surplus =
                was && car.queued && m_jam_count > JamLimit
                || AheadToBlock(car.lane, car.s, car) >= EngineFixes.traffic_queue_max;
            if (!surplus || !Gone(car, dist))
                return false;
            // Lowers the shared count at once so that cars moved later in this tick do not also
            // count as surplus on a stale number.
            if (was)
                m_jam_count--;
            m_queue_removed++;
            Free(car);
            return true;
        }

        private void ThinkOfLaneChange(
            Car car,
            float dt,
            float dist,
            float gap,
            float leadV,
            float vDes,
            Vector3 lp,
            Vector3 tan,
            Vector3 right
        )
        {
            if (
                !EngineFixes.traffic_pass
                || dist >= ThinkingRange
                || car.pass != PASS_NONE
                || m_near[car.lane].Length == 0
            )
                return;
            // For a desired 14 m/s, the leader must be slower than 11.5 and the car itself between
            // 4 and 13. A moment outside these limits resets slow_time.
            bool heldUp =
                !car.queued && car.overtakes && gap < 45 && leadV < vDes - 2.5f && car.v > 4 && car.v < vDes - 1;
            car.slow_time = heldUp ? car.slow_time + dt : 0;
            car.think -= dt;
            if (car.think > 0)
                return;
            car.think = 0.5f + 0.5f * (float)m_rng.NextDouble();
            // Two seconds held up, and five since the last change, allow either side. Otherwise a
            // car moving freely may only drift right, and then waits 1.5 s longer before thinking
            // again.
            if (car.slow_time > 2 && car.change_t > 5)
            {
                TryChangeLane(car, rightOnly: false, lp, tan, right);
            }
            else if (!car.queued && car.change_t > 10 && car.v > 5 && m_has_right[car.lane])
            {
                TryChangeLane(car, rightOnly: true, lp, tan, right);
                car.think += 1.5f;
            }
        }

        /// <summary>Places the proxy's object, its level of detail and wheels, and lights its lamps.</summary>
        private void Show(Car car, float dt, float dist, int baseLamps, bool blink)
        {
            car.go?.SetPose(car.pos, car.rot);
            SetLod(car, dist);
            ShowWheels(car, dist);
            bool braking = car.acc < -1 || MathF.Abs(car.v) < 0.3f && car.pass != PASS_AROUND;
            // Holding the brake lamp for 0.35 s after the last braking tick stops it flickering
            // when the acceleration hovers around -1.
            car.brake_hold = car.rev_time <= 0 && braking ? 0.35f : car.brake_hold - dt;
            int lamps = baseLamps;
            if (dist < SignalsShown)
            {
                if (car.brake_hold > 0)
                    lamps |= LAMP_BRAKE;
                if (car.v < -0.1f)
                    lamps |= LAMP_REVERSE;
                if (blink && car.signal < 0)
                    lamps |= LAMP_LEFT;
                if (blink && car.signal > 0)
                    lamps |= LAMP_RIGHT;
            }
            // The visual is refreshed only when the lamp mask changes, which includes each blink
            // and crossing the signal range.
            if (lamps != car.lamp_state)
            {
                car.lamp_state = lamps;
                RefreshVisual(car);
            }
        }

        /// <summary>Whether the camera sees the car's body; true without a camera or a body.</summary>
        internal bool InView(Car car)
        {
            if (car.renderer is not { } renderer)
                return true;
            RefreshPlanes();
            return !m_planes_cam || m_planes.Touches(renderer.WorldBounds);
        }

        /// <summary>
        /// Beyond 230 m being seen no longer matters; between 60 and 230 m the car must have been
        /// out of view for more than 1.5 s.
        /// </summary>
        internal static bool Gone(Car car, float dist) => dist > 230 || car.unseen > 1.5f && dist > 60;

        /// <summary>The diagnostic self-drive: the player's car follows the nearest lane its way, or against it.</summary>
        internal void Autopilot(ref float gas, ref float brake, ref float steer)
        {
            int mode = EngineFixes.diag_traffic_drive;
            // Returns with the pedals and wheel untouched when the mode is off, as it also does
            // when no suitable lane is within 40 m.
            if (mode < 1)
                return;
            int best = -1;
            for (int l = 0; l < m_lanes.lanes.Length; l++)
            {
                if (MathF.Abs(m_pdy[l]) > 6)
                    continue;
                m_lanes.lanes[l].Sample(m_ps[l], out _, out var along, out _);
                bool agrees = Vector3.Dot(along, m_player_fwd) > 0;
                // Mode 2 accepts only lanes running against the player's heading; the other modes
                // accept only those running with it.
                if (agrees == (mode != 2) && (best < 0 || m_pdist[l] < m_pdist[best]))
                    best = l;
            }
            if (best < 0 || m_pdist[best] > 40)
                return;

            float speed = m_player_vel.Length();
            float ahead = 9 + 0.55f * speed;
            var lane = m_lanes.lanes[best];
            // Against the lane's direction, the road ahead of the player lies at smaller arcs, so
            // the look-ahead is subtracted. At 20 m/s it is 20 m.
            lane.Sample(mode == 2 ? m_ps[best] - ahead : m_ps[best] + ahead, out var target, out _, out float limit);
            var toTarget = new Vector3(target.X - m_player_pos.X, 0, target.Z - m_player_pos.Z);
            // Full lock is reached when the target is 22 degrees off the nose.
            steer = Math.Clamp(Geometry.SignedAngle(m_player_fwd, toTarget, Vector3.UnitY) / 22, -1, 1);
            float wanted =
                EngineFixes.diag_traffic_drive_kmh > 0 ? EngineFixes.diag_traffic_drive_kmh / 3.6f : 0.9f * limit;
            // Between the wanted speed and 3 m/s above it neither pedal is touched, which avoids
            // switching between gas and brake.
            if (speed < wanted)
                gas = Math.Clamp((wanted - speed) * 0.35f + 0.2f, 0, 1);
            else if (speed > wanted + 3)
                brake = 0.4f;
        }
    }
}
