using System.Globalization;
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Weather;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Traffic;

// Promotion: just before the player's car can touch a proxy or a shell, the model's parked soft body takes its
// place, pose, speed and wheel spin, so that the crash happens with a real body. Also the fit of the baked pose into
// a simulated body, which tells where a body lies when it becomes a proxy or a shell again.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>The shortest prediction horizon, seconds.</summary>
        private const float MinHorizonSeconds = 0.2f;

        // Only cars this close to the player, in height and in all, are tested, metres (the distance squared).
        private const float TestHeightMetres = 4;
        private const float TestRangeSquared = 4900;

        /// <summary>Within this far (squared) the view test runs, metres².</summary>
        private const float ViewRangeSquared = 22500;

        // The test rectangle: a share of the model's half width, and margins across and along, metres.
        private const float HitWidthShare = 0.88f;
        private const float HitMarginAcross = 0.15f,
            HitMarginAlong = 0.3f;

        // How deep a point of the player's car lies in the rectangle when the cars already overlap, or nearly.
        private const float InsideMetres = 0.8f,
            NearMetres = 0.3f;

        /// <summary>Below this relative speed a car that is not closing in is left alone, m/s.</summary>
        private const float ClosingSpeed = 5;

        /// <summary>A proxy faster than this that creeps into the player from behind brakes instead, m/s.</summary>
        private const float CreepSpeed = 0.5f;

        /// <summary>An undamaged promoted car farther than this from the player can give its body back, metres.</summary>
        private const float HandBackGap = 1.5f;

        /// <summary>Sleeping wrecks within this of the player or of the car may wake at the hit, metres.</summary>
        private const float WakeRadius = 15;

        // A holder of the body stays as a shell within the first distance, or the second when in view, metres.
        private const float ShellNearMetres = 40,
            ShellSeenMetres = 230;

        /// <summary>The brake of a promoted car whose proxy was braking.</summary>
        private const float PromotedBrake = 0.6f;

        /// <summary>A promoted car's box gap to its last frozen place when none was frozen, metres.</summary>
        private const float NoFrozenGap = 10;

        // Nodes farther than this from the body's centre are loose parts that the fit leaves out, metres squared.
        private const float FitRadiusSquared = 20.25f;

        // The shares of the pose's extents that make its front, rear and side regions.
        private const float FitEndShare = 0.25f,
            FitSideShare = 0.3f;

        private const byte FitFront = 1,
            FitRear = 2,
            FitSideLow = 4,
            FitSideHigh = 8;

        /// <summary>Tests every proxy and shell near the player for a touch within the horizon, and promotes it.</summary>
        internal void CheckPromotions(double simClock)
        {
            float horizon = MathF.Max(EngineFixes.traffic_promote_s, MinHorizonSeconds);
            for (int i = m_cars.Count - 1; i >= 0; i--)
            {
                var car = m_cars[i];
                if (car.state is PROXY or SHELL)
                    TestPromotion(car, horizon, simClock);
            }
        }

        /// <summary>What the swept test found for one car.</summary>
        private readonly record struct HitTest(bool Hit, bool Inside, bool Near, Vector3 Relative, bool InView);

        private void TestPromotion(Car car, float horizon, double simClock)
        {
            if (MathF.Abs(car.pos.Y - m_player_pos.Y) > TestHeightMetres)
                return;
            float distSquared = Vector3.DistanceSquared(car.pos, m_player_pos);
            if (distSquared > TestRangeSquared)
                return;

            var m = m_models[car.model];
            var test = SweepPlayer(car, m, horizon) with
            {
                InView = distSquared < ViewRangeSquared && InViewAt(car.pos, 4),
            };
            if (!test.Hit)
                return;
            if (test.Inside || ProxyInProp(car, m))
            {
                RefuseOverlap(car, m, test);
                return;
            }

            var w = test.Relative;
            if (w.LengthSquared() < ClosingSpeed * ClosingSpeed && Vector3.Dot(car.pos - m_player_pos, w) <= 0)
                return;
            bool playerAhead = Vector3.Dot(m_player_pos - car.pos, car.tan) > 0;
            if (!test.Near && car.v > CreepSpeed && w.Length() < ClosingSpeed && playerAhead)
            {
                car.emergency = true;
                return;
            }

            var holder = TakeBodyBack(m);
            bool go = BudgetAllows(car, w.Length(), holder);
            if (holder?.actor is { } held && go)
                HandOver(holder, m, held);
            if (go && m.actor is not null && !m.actor_busy && Promote(car, m, simClock))
                return;
            Deny(car, m, test, go);
        }

        /// <summary>Sweeps the three points of the player's car through the model's rectangle, grown by its width.</summary>
        private HitTest SweepPlayer(Car car, Model m, float horizon)
        {
            var f = FlatUnit(car.tan);
            var r = new Vector3(f.Z, 0, -f.X);
            var b = car.pos + r * m.centre.X + f * m.centre.Z;
            var w = m_player_vel - car.tan * car.v;
            float wx = Vector3.Dot(w, r);
            float wz = Vector3.Dot(w, f);
            float hx = HitWidthShare * m.half_w + m_player_half_w + HitMarginAcross;
            float hz = m.half_l + m_player_half_w + HitMarginAlong;

            bool hit = false,
                inside = false,
                near = false;
            for (int i = -1; i <= 1; i++)
            {
                var p = m_player_pos + m_player_fwd * (m_player_centre_f + (m_player_half_l - m_player_half_w) * i);
                var d = p - b;
                float px = Vector3.Dot(d, r);
                float pz = Vector3.Dot(d, f);
                hit |= SegmentHitsRect(px, pz, wx, wz, hx, hz, horizon);
                inside |= MathF.Abs(pz) < hz - InsideMetres && MathF.Abs(px) < hx - InsideMetres;
                near |= MathF.Abs(pz) < hz - NearMetres && MathF.Abs(px) < hx - NearMetres;
            }
            return new HitTest(hit, inside, near, w, false);
        }

        /// <summary>
        /// The car already overlaps the player's car or a placed prop: two bodies placed in one place explode, so
        /// there is no promotion.
        /// </summary>
        private void RefuseOverlap(Car car, Model m, HitTest test)
        {
            if (car.state == PROXY && !test.InView)
            {
                Free(
                    car,
                    test.Inside
                        ? "it was inside the player car at the hit test (no promotion: two bodies in one place explode)"
                        : "it touched a prop of build mode at the hit test"
                );
                return;
            }
            LogNotSolid(car, m, test.Inside ? "it is inside the player car" : "it touches a prop of build mode");
        }

        /// <summary>
        /// Gives the model's body back at once where its promoted car is undamaged and clear of the player; else names
        /// the car that holds it, the last such car winning.
        /// </summary>
        private Car? TakeBodyBack(Model m)
        {
            if (m.actor is not { } actor || !m.actor_busy)
                return null;
            Car? holder = null;
            // Giving a body back changes states only, never the list.
            foreach (var c2 in m_cars)
            {
                if (c2.actor != actor)
                    continue;
                if (c2.state == PROMOTED && actor.GetNumBrokenBeams() == 0 && GapToPlayer(actor) > HandBackGap)
                {
                    if (c2.from_shell)
                        MakeShell(c2, m, actor);
                    else
                        Demote(c2, m, actor, actor.m_avg_node_velocity.Length());
                }
                else if (c2.state is PROMOTED or WRECK)
                {
                    holder = c2;
                }
            }
            return holder;
        }

        /// <summary>Whether the awake budget lets one more body wake, freezing slow wrecks first where it must.</summary>
        private bool BudgetAllows(Car car, float hitSpeed, Car? holder)
        {
            if (AwakeCount() >= m_max_sim)
                FreezeSlowWrecks(force: false);
            bool allowed = RoomForOneMore(car, hitSpeed, holder);
            if (!allowed && !EngineFixes.traffic_own_body)
            {
                FreezeSlowWrecks(force: true);
                allowed = RoomForOneMore(car, hitSpeed, holder);
            }
            return allowed || EngineFixes.traffic_own_body;
        }

        private bool RoomForOneMore(Car car, float hitSpeed, Car? holder)
        {
            int n = AwakeCount();
            if (holder?.actor is { ar_state: ActorState.LOCAL_SIMULATED })
                n--;
            int k = SleepingWrecksNear(car.pos, WakeRadius, hitSpeed, holder);
            return n + k < m_max_sim + Math.Max(EngineFixes.traffic_sim_extra, 0);
        }

        /// <summary>The car holding the body lets it go: as a shell where the player may see it, else it is freed.</summary>
        private void HandOver(Car holder, Model m, Actor held)
        {
            float dh = Vector3.Distance(holder.pos, m_player_pos);
            if (dh < ShellNearMetres || (dh < ShellSeenMetres && InViewAt(holder.pos, 4)))
            {
                MakeShell(holder, m, held);
                return;
            }
            ParkInPool(m, reset: true);
            m_returns++;
            Free(holder, "wreck handed over to the " + m.id + " the player is about to hit");
        }

        /// <summary>No body for a car about to be hit: it brakes hard, and once close it is logged or taken away.</summary>
        private void Deny(Car car, Model m, HitTest test, bool go)
        {
            m_denied++;
            car.emergency = true;
            if (!test.Near)
                return;
            string reason =
                m.actor is null ? "no pool actor"
                : m.actor_busy ? "its model's actor is out and cannot be taken"
                : !go ? "awake budget full: " + AwakeCount() + " awake, max " + m_max_sim
                : "the promotion failed";
            string why = "no simulated car for it at the hit (" + reason + ")";
            if (car.state == PROXY && !test.InView)
                Free(car, why);
            else
                LogNotSolid(car, m, why);
        }

        /// <summary>Whether a point moving with (wx, wz) is inside the rectangle |x| &lt;= hx, |z| &lt;= hz within the horizon.</summary>
        internal static bool SegmentHitsRect(float px, float pz, float wx, float wz, float hx, float hz, float horizon)
        {
            const float Still = 1e-5f;
            float t0,
                t1;
            if (MathF.Abs(wx) < Still)
            {
                if (MathF.Abs(px) > hx)
                    return false;
                (t0, t1) = (0, horizon);
            }
            else
            {
                float ta = (-hx - px) / wx;
                float tb = (hx - px) / wx;
                t0 = MathF.Max(MathF.Min(ta, tb), 0);
                t1 = MathF.Min(MathF.Max(ta, tb), horizon);
                if (t0 > t1)
                    return false;
            }

            if (MathF.Abs(wz) < Still)
                return MathF.Abs(pz) <= hz;
            float za = (-hz - pz) / wz;
            float zb = (hz - pz) / wz;
            return MathF.Max(t0, MathF.Min(za, zb)) <= MathF.Min(t1, MathF.Max(za, zb));
        }

        /// <summary>Puts the model's pool actor where the car is, moving as it moves; false with nothing changed.</summary>
        internal bool Promote(Car c, Model m, double simClock)
        {
            if (m.actor is not { IsDisposed: false } a || a.ar_num_nodes != m.pose.Length)
                return false;

            var q = c.rot_set ? c.rot : Geometry.LookRotation(c.tan, Vector3.UnitY);
            var vs = QorSpace.FromRender(c.tan * c.v);
            PlaceNodes(a, m, c.pos, q, vs);
            SpinWheels(a, c);
            a.UpdateBoundingBoxes();
            a.calculateAveragePosition();
            a.m_avg_node_position_prev = a.m_avg_node_position;
            a.m_avg_node_velocity = vs;
            a.ar_parking_brake = false;
            a.ar_brake = c.brake_hold > 0 ? PromotedBrake : 0;
            a.setHeadlightsVisible(EngineFixes.traffic_lamps && WeatherSystem.Active > WeatherSystem.Cloudy);
            ShowPromoted(c, m, a);
            a.ResetSleepCounters();
            a.m_ongoing_reset = false;
            a.ar_cab_wake_off = EngineFixes.traffic_lite_cab;

            (c.frozen_gap, c.explosion_frame, c.calm_time, c.ref_valid) = (
                NoFrozenGap,
                a.m_explosion_loop_frame,
                0,
                false
            );
            a.ar_state = ActorState.LOCAL_SIMULATED;
            m.actor_busy = true;
            c.actor = a;
            c.t_state = simClock;
            c.from_shell = c.state == SHELL;
            c.state = PROMOTED;
            c.promote_v = c.v;
            c.player_broken = m_player?.GetNumBrokenBeams() ?? 0;
            c.go?.SetActive(false);
            m_promotions++;
            if (EngineFixes.traffic_log)
                LogPromotion(c, m);
            return true;
        }

        /// <summary>Every node at the car's place in the baked pose, moving with the car.</summary>
        private static void PlaceNodes(Actor a, Model m, Vector3 pos, Quaternion q, Vector3 vs)
        {
            var nodes = a.Nodes;
            for (int i = 0; i < nodes.Length; i++)
            {
                ref var node = ref nodes[i];
                node.AbsPosition = QorSpace.FromRender(pos + Vector3.Transform(m.pose[i], q));
                node.RelPosition = node.AbsPosition - a.ar_origin;
                // The node damping's filter moves with the body too, or it would take the speed for a vibration.
                node.Velocity = node.nd_velocity_lp = vs;
                node.Forces = Vector3.Zero;
            }
        }

        /// <summary>Each wheel turning at road speed, so that its tyre rests on the road where it touches.</summary>
        private static void SpinWheels(Actor a, Car c)
        {
            var ts = QorSpace.FromRender(c.tan);
            var vs = QorSpace.FromRender(c.tan * c.v);
            foreach (var wheel in a.Wheels)
            {
                var p0 = a.ar_nodes[wheel.wh_axis_node_0].AbsPosition;
                var p1 = a.ar_nodes[wheel.wh_axis_node_1].AbsPosition;
                float length = Vector3.Distance(p0, p1);
                var axis = length > 1e-5f ? (p1 - p0) / length : Vector3.Zero;
                var centre = (p0 + p1) / 2;
                float rolling = Vector3.Dot(ts, Vector3.Cross(axis, Vector3.UnitY)) >= 0 ? c.v : -c.v;
                var omega = axis * (rolling / MathF.Max(wheel.wh_radius, 0.1f));
                for (int k = 0; k < wheel.wh_num_nodes; k++)
                    SpinNode(a, wheel.wh_nodes[k], centre, axis, omega, vs);
                for (int k = 0; k < wheel.wh_num_rim_nodes; k++)
                    SpinNode(a, wheel.wh_rim_nodes[k], centre, axis, omega, vs);
                wheel.wh_speed = c.v;
                wheel.wh_avg_speed = c.v;
            }
            a.ar_wheel_speed = c.v;
            a.ar_avg_wheel_speed = c.v;
        }

        /// <summary>A node turning about the axle through centre at Ω on top of the base velocity, simulation space.</summary>
        internal static void SpinNode(Actor a, int id, Vector3 centre, Vector3 axis, Vector3 omega, Vector3 vs)
        {
            if ((uint)id >= (uint)a.ar_num_nodes)
                return;
            ref var node = ref a.ar_nodes[id];
            var o = node.AbsPosition - centre;
            var across = o - axis * Vector3.Dot(axis, o);
            node.Velocity = vs + Vector3.Cross(omega, across);
        }

        /// <summary>Shows the body in the car's paint, its visuals taking the fresh pose as undamaged rest.</summary>
        private static void ShowPromoted(Car c, Model m, Actor a)
        {
            if (a.m_gfx_actor is not { } g)
                return;
            if (m.color_mats is not null && c.color >= 0 && c.color != m.actor_color && g.GetPaintDamage() is { } paint)
            {
                WearPaint(a, paint, PaintBuilds()[c.color]);
                m.actor_color = c.color;
            }
            g.Owner.SetActive(true);
            g.UpdateSimDataBuffer();
            g.RequestVisualUpdate();
            g.GetGlassDamage()?.CaptureReferenceNow();
            g.GetLampDamage()?.SettleNow();
        }

        private void LogPromotion(Car c, Model m) =>
            Log.Info(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "[Qor|Traffic] promoted {0} at {1:F0} km/h, player {2:F1} m away at {3:F0} km/h",
                    m.id,
                    c.v * 3.6f,
                    Vector3.Distance(c.pos, m_player_pos),
                    m_player_vel.Length() * 3.6f
                )
            );

        /// <summary>Where and how the model's body lies in the simulated actor, from its regions' mean points.</summary>
        internal static void FitPose(Model m, Actor a, Car c, out Vector3 pos, out Quaternion rot)
        {
            if (m.fit is null || m.fit.Length != m.pose.Length)
                m.fit = FitRegions(m.pose);
            var sums = new FitSums();
            var ca = QorSpace.ToRender(a.m_avg_node_position);
            int count = Math.Min(a.ar_num_nodes, m.pose.Length);
            for (int i = 0; i < count; i++)
            {
                var w = QorSpace.ToRender(a.ar_nodes[i].AbsPosition);
                if (Vector3.DistanceSquared(w, ca) <= FitRadiusSquared)
                    sums.Add(w, m.pose[i], m.fit[i]);
            }

            rot = c.rot_set ? c.rot : Geometry.LookRotation(c.tan, Vector3.UnitY);
            pos = c.pos;
            if (sums.Count(0) == 0)
                return;
            if (sums.FitsTurn(out var turn))
                rot = turn;
            pos = sums.WorldMean(0) - Vector3.Transform(sums.ModelMean(0), rot);
        }

        /// <summary>The region flags of each pose node: front, rear and the two sides.</summary>
        internal static byte[] FitRegions(Vector3[] pose)
        {
            var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            foreach (var p in pose)
                (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
            var size = max - min;
            var flags = new byte[pose.Length];
            for (int i = 0; i < pose.Length; i++)
            {
                var p = pose[i];
                byte f = 0;
                f |= p.Z > max.Z - FitEndShare * size.Z ? FitFront : (byte)0;
                f |= p.Z < min.Z + FitEndShare * size.Z ? FitRear : (byte)0;
                f |= p.X < min.X + FitSideShare * size.X ? FitSideLow : (byte)0;
                f |= p.X > max.X - FitSideShare * size.X ? FitSideHigh : (byte)0;
                flags[i] = f;
            }
            return flags;
        }

        /// <summary>World and model point sums over all kept nodes (slot 0) and over each region (slots 1 to 4).</summary>
        private sealed class FitSums
        {
            private readonly Vector3[] m_world = new Vector3[5];
            private readonly Vector3[] m_model = new Vector3[5];
            private readonly int[] m_count = new int[5];

            public void Add(Vector3 world, Vector3 model, byte flags)
            {
                Put(0, world, model);
                for (int bit = 0; bit < 4; bit++)
                {
                    if ((flags & (1 << bit)) != 0)
                        Put(bit + 1, world, model);
                }
            }

            private void Put(int slot, Vector3 world, Vector3 model)
            {
                m_world[slot] += world;
                m_model[slot] += model;
                m_count[slot]++;
            }

            public int Count(int slot) => m_count[slot];

            public Vector3 WorldMean(int slot) => m_world[slot] / m_count[slot];

            public Vector3 ModelMean(int slot) => m_model[slot] / m_count[slot];

            /// <summary>The turn that carries the model's forward and up onto the body's, where both are clear.</summary>
            public bool FitsTurn(out Quaternion turn)
            {
                turn = Quaternion.Identity;
                for (int slot = 1; slot <= 4; slot++)
                {
                    if (m_count[slot] == 0)
                        return false;
                }
                var fw = WorldMean(1) - WorldMean(2);
                var sw = WorldMean(4) - WorldMean(3);
                var uw = Vector3.Cross(fw, sw);
                var fm = ModelMean(1) - ModelMean(2);
                var sm = ModelMean(4) - ModelMean(3);
                var um = Vector3.Cross(fm, sm);
                if (fw.LengthSquared() <= 0.25f || fm.LengthSquared() <= 0.25f)
                    return false;
                if (uw.LengthSquared() <= 1e-4f || um.LengthSquared() <= 1e-4f)
                    return false;
                var world = Geometry.LookRotation(Vector3.Normalize(fw), Vector3.Normalize(uw));
                var model = Geometry.LookRotation(Vector3.Normalize(fm), Vector3.Normalize(um));
                turn = world * Quaternion.Inverse(model);
                return true;
            }
        }

        /// <summary>The horizontal unit of a direction, zero when it has none.</summary>
        internal static Vector3 FlatUnit(Vector3 d)
        {
            var flat = new Vector3(d.X, 0, d.Z);
            float length = flat.Length();
            return length > 1e-5f ? flat / length : Vector3.Zero;
        }
    }
}
