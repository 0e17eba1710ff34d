using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Maths;

namespace Varnok.Game.Traffic;

// What a proxy sees: obstacle boxes of everything that is not a proxy, the scan in its lane's coordinates, its leader
// and the room behind it, and the queues before standing bodies.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>How far ahead a standing body or car still makes a queue, metres of arc.</summary>
        private const float QUEUE_REACH = 500;

        /// <summary>A car within this far of its lane line counts as in its lane, metres.</summary>
        private const float InLane = 2.2f;

        /// <summary>An obstacle box: a body, the player's car or a prop, turned by its rotation.</summary>
        internal record struct Obst(
            Vector3 c,
            Vector3 ax,
            Vector3 ay,
            Vector3 az,
            float y0,
            float y1,
            float rad,
            Vector3 vel,
            int kind,
            bool still,
            Car? owner
        );

        /// <summary>One thing a proxy sees, in its lane's coordinates.</summary>
        internal record struct Seen(
            float ds,
            float lat,
            float r_s,
            float r_lat,
            float v,
            bool still,
            int kind,
            Car? car
        );

        /// <summary>How often the boxes of the placed props are made again, seconds.</summary>
        private const float PropRebuildSeconds = 0.25f;

        /// <summary>Props farther than this (squared) from the player stand in no proxy's way, metres².</summary>
        private const float PropObstacleRangeSquared = 160000;

        /// <summary>Spare room of the props' projection cache, entries.</summary>
        private const int PropCacheSpare = 64;

        /// <summary>A cached projection of a prop serves hints within this arc of where it was made, metres.</summary>
        private const float PropCacheWindow = 30;

        internal readonly List<Obst> m_obst = [];
        private readonly List<Obst> m_prop_obst = [];
        internal readonly List<Seen> m_seen = [];
        private float m_prop_t;

        // The props' projections onto each lane, lane-major within a prop: arc, lateral and height; NaN arc when none.
        private float[]? m_po_s,
            m_po_lat,
            m_po_dy;
        private int m_po_first;
        private Car? m_lead_car;

        internal static Vector3 Flat(Vector3 v) => v with { Y = 0 };

        /// <summary>Whether a car drives within reach of its lane line.</summary>
        internal static bool InOwnLane(Car car) => MathF.Abs(car.lat) < InLane;

        /// <summary>Whether a car also takes up a second lane, passing or changing lanes.</summary>
        internal static bool InOccLane(Car car) => car.occ_lane >= 0;

        internal static Vector3 RightOf(Vector3 dir)
        {
            var right = new Vector3(dir.Z, 0, -dir.X);
            float length = right.Length();
            return length > 0.0001f ? right / length : Vector3.UnitX;
        }

        internal static Obst BoxObst(int kind, Vector3 centre, Quaternion q, float hx, float hy, float hz)
        {
            var ax = Vector3.Transform(new Vector3(hx, 0, 0), q);
            var ay = Vector3.Transform(new Vector3(0, hy, 0), q);
            var az = Vector3.Transform(new Vector3(0, 0, hz), q);
            float e = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
            (ax, ay, az) = (Flat(ax), Flat(ay), Flat(az));
            float rad = ax.Length() + ay.Length() + az.Length();
            return new Obst(centre, ax, ay, az, centre.Y - e, centre.Y + e, rad, Vector3.Zero, kind, true, null);
        }

        /// <summary>
        /// The boxes of the player's car, of traffic's soft bodies and of its shells, made again each tick, and then
        /// those of the placed props, made again four times a second.
        /// </summary>
        internal void BuildObstacles(float dt)
        {
            m_obst.Clear();
            if (m_player is { } player)
            {
                var box = player.ar_bounding_box;
                var centre = new Vector3(
                    m_player_pos.X + m_player_centre_f * m_player_fwd.X,
                    box.Center.Y,
                    m_player_pos.Z + m_player_centre_f * m_player_fwd.Z
                );
                var look = m_player_fwd.LengthSquared() > 0 ? m_player_fwd : Vector3.UnitZ;
                var obst = BoxObst(
                    2,
                    centre,
                    Geometry.LookRotation(look),
                    m_player_half_w,
                    box.Extents.Y,
                    m_player_half_l
                );
                m_obst.Add(obst with { vel = m_player_vel, still = m_player_still > 0.6f });
            }

            foreach (var car in m_cars)
            {
                var model = m_models[car.model];
                if (car.state is PROMOTED or WRECK && car.actor is { IsDisposed: false } actor)
                {
                    var at = QorSpace.ToRender(actor.m_avg_node_position);
                    var box = actor.ar_bounding_box;
                    var forward = Flat(QorSpace.ToRender(actor.getDirection()));
                    var q = forward.LengthSquared() > 0.000001f ? Geometry.LookRotation(forward) : Quaternion.Identity;
                    var centre = new Vector3(at.X, box.Center.Y, at.Z);
                    var vel = QorSpace.ToRender(actor.m_avg_node_velocity);
                    var obst = BoxObst(1, centre, q, model.half_w, box.Extents.Y, model.half_l);
                    m_obst.Add(obst with { vel = vel, still = vel.LengthSquared() < 1, owner = car });
                }
                else if (car.state == SHELL)
                {
                    var q = Geometry.LookRotation(car.tan);
                    var centre =
                        car.pos
                        + Vector3.Transform(new Vector3(model.centre.X, 0, model.centre.Z), q)
                        + 0.8f * Vector3.UnitY;
                    m_obst.Add(BoxObst(1, centre, q, model.half_w, 0.8f, model.half_l));
                }
            }

            m_prop_t -= dt;
            if (m_prop_t <= 0)
            {
                m_prop_t = PropRebuildSeconds;
                BuildPropObstacles();
            }
            m_po_first = m_obst.Count;
            m_obst.AddRange(m_prop_obst);
        }

        /// <summary>The boxes of the placed props near the player; their cached projections start afresh.</summary>
        private void BuildPropObstacles()
        {
            m_prop_obst.Clear();
            if (UserPropLayer.Current is { HasProps: true } layer)
            {
                foreach (var prop in layer.Props)
                {
                    if (prop.go is not { IsDestroyed: false } go)
                        continue;
                    var pos = prop.IsPhysics ? go.Position : prop.rec.pos;
                    if (Vector3.DistanceSquared(pos, m_player_pos) > PropObstacleRangeSquared)
                        continue;
                    var rot = prop.IsPhysics ? go.Rotation : prop.rec.rot;
                    var half = prop.entry.size * 0.5f;
                    m_prop_obst.Add(BoxObst(3, pos, rot, half.X, half.Y, half.Z));
                }
            }

            int n = m_prop_obst.Count * m_lanes.lanes.Length;
            if (m_po_s is null || m_po_s.Length < n)
                (m_po_s, m_po_lat, m_po_dy) = (
                    new float[n + PropCacheSpare],
                    new float[n + PropCacheSpare],
                    new float[n + PropCacheSpare]
                );
            m_po_s.AsSpan(0, n).Fill(float.NaN);
        }

        /// <summary>
        /// Where a box lies in a lane's coordinates. A prop's projection is kept per lane until the props are made
        /// again, and serves every car whose hint lies near where it was made.
        /// </summary>
        private void ProjectBox(
            Car c,
            TrafficLane lane,
            int box,
            in Obst b,
            float hint,
            out float s,
            out float lat,
            out float dy
        )
        {
            int k = c.lane + m_lanes.lanes.Length * (box - m_po_first);
            bool cached = b.kind == 3 && m_po_s is not null && k >= 0 && k < m_po_s.Length;
            if (cached && !float.IsNaN(m_po_s![k]) && MathF.Abs(lane.Delta(hint, m_po_s[k])) < PropCacheWindow)
            {
                (s, lat, dy) = (m_po_s[k], m_po_lat![k], m_po_dy![k]);
                return;
            }
            lane.ProjectNear(b.c, hint, 30, out s, out lat, out dy);
            if (cached)
                (m_po_s![k], m_po_lat![k], m_po_dy![k]) = (s, lat, dy);
        }

        /// <summary>Fills the seen list of a proxy: the other proxies, then the boxes, in its lane's coordinates.</summary>
        internal void Scan(Car c, TrafficLane lane, Vector3 lp, Vector3 tan, Vector3 right, float reach)
        {
            m_seen.Clear();
            foreach (var o in m_cars)
            {
                if (o == c || o.state != PROXY)
                    continue;
                float ds,
                    lat,
                    v;
                if (o.lane == c.lane)
                {
                    ds = lane.Delta(c.s, o.s);
                    if (MathF.Abs(ds) > reach + 10)
                        continue;
                    (lat, v) = (o.lat, o.v * MathF.Cos(o.psi));
                }
                else
                {
                    if (Flat(o.pos - lp).LengthSquared() > 8100)
                        continue;
                    float hint = c.s + Math.Clamp(Vector3.Dot(tan, o.pos - lp), -30, 90);
                    lane.ProjectNear(o.pos, hint, 30, out float s, out lat, out float dy);
                    if (MathF.Abs(dy) > 3)
                        continue;
                    ds = lane.Delta(c.s, s);
                    v = o.v * Vector3.Dot(tan, o.head);
                }
                bool passedThrough = c.pass == PASS_AROUND && c.occ_dir < 0 && o.lane == c.occ_lane;
                bool still = !passedThrough && MathF.Abs(o.v) < 0.5f && o.stuck_time > 1 && o.rev_time <= 0;
                m_seen.Add(new Seen(ds, lat, o.half_l, o.half_w, v, still, 0, o));
            }

            for (int box = 0; box < m_obst.Count; box++)
            {
                var b = m_obst[box];
                if (b.owner == c)
                    continue;
                if (Flat(b.c - lp).LengthSquared() > (b.rad + 90) * (b.rad + 90))
                    continue;
                float hint = c.s + Math.Clamp(Vector3.Dot(tan, b.c - lp), -30, 90);
                ProjectBox(c, lane, box, b, hint, out float s, out float lat, out float dy);
                float road = b.c.Y - dy;
                if (b.y0 > road + 1.9f || b.y1 < road + 0.3f)
                    continue;
                float rS =
                    MathF.Abs(Vector3.Dot(b.ax, tan))
                    + MathF.Abs(Vector3.Dot(b.ay, tan))
                    + MathF.Abs(Vector3.Dot(b.az, tan));
                float rLat =
                    MathF.Abs(Vector3.Dot(b.ax, right))
                    + MathF.Abs(Vector3.Dot(b.ay, right))
                    + MathF.Abs(Vector3.Dot(b.az, right));
                m_seen.Add(new Seen(lane.Delta(c.s, s), lat, rS, rLat, Vector3.Dot(b.vel, tan), b.still, b.kind, null));
            }
        }

        internal static float LookAhead(Car car) =>
            Math.Clamp(1.1f * MathF.Abs(car.v) + 1, MathF.Max(0.9f * car.wheelbase, 2.2f), 22);

        internal static float MoveLength(Car car, float across)
        {
            float turn = MathF.Max(MathF.Max(1.5f * car.wheelbase, 5.5f), car.v * car.v / 4);
            return MathF.Max(
                2 * MathF.Sqrt(turn * across) + 1.5f,
                (1 + 0.75f * MathF.Log(MathF.Max(4 * across, 1))) * LookAhead(car)
            );
        }

        /// <summary>Where the car's planned sideways move puts it, this far ahead.</summary>
        internal static float LatAt(Car car, float x)
        {
            float d = car.lat_target - car.lat;
            if (MathF.Abs(d) < 0.05f)
                return car.lat;
            float t = Math.Clamp(x / MoveLength(car, MathF.Abs(d)), 0, 1);
            return car.lat + d * t * t * (3 - 2 * t);
        }

        /// <summary>The nearest thing ahead in the car's path and the free room behind it, from the last scan.</summary>
        internal void LeaderFromScan(
            Car c,
            out float gap,
            out float leadV,
            out bool leadStill,
            out int leadKind,
            out float rearGap
        )
        {
            (gap, leadV, leadStill, leadKind, rearGap) = (1e9f, 0, false, -1, 1e9f);
            m_lead_car = null;
            foreach (var e in m_seen)
            {
                float g = c.half_w + c.half_l * MathF.Abs(MathF.Sin(c.psi)) + e.r_lat;
                if (e.ds <= 0)
                {
                    float behind = -e.ds - e.r_s - c.half_l;
                    float y = c.yield_t > 0 ? c.lat_target : c.lat;
                    bool beside = MathF.Min(c.lat, y) - g - 0.2f < e.lat && e.lat < MathF.Max(c.lat, y) + g + 0.2f;
                    if (beside && behind < rearGap)
                        rearGap = behind;
                    continue;
                }

                float h = e.ds - e.r_s - c.half_l;
                if (h > 150)
                    continue;
                float x = MathF.Max(h, 0);
                float path = LatAt(c, x);
                float clearance = MathF.Abs(e.lat - path) - g;
                float speed = e.v;
                if (IsBlockingPasser(c, e, clearance, path, g))
                {
                    h = MathF.Max(h - (MathF.Max(e.car!.pass_left, 0) + 14), 0.5f);
                    speed = 0;
                }
                else
                {
                    if (clearance >= (e.still ? 0.3f : 0.45f))
                        continue;
                    float move = c.lat_target - c.lat;
                    if (h < 0.6f && clearance > 0.05f && MathF.Abs(move) > 0.2f && move * (c.lat - e.lat) > 0)
                        continue;
                    bool oncomingInPassedLane =
                        c.pass == PASS_AROUND
                        && c.occ_dir < 0
                        && e.car is { } other
                        && other.lane == c.occ_lane
                        && e.v < 0
                        && h > c.pass_left + 8;
                    if (oncomingInPassedLane)
                        speed = 0;
                }
                if (h < gap)
                    (gap, leadV, leadStill, leadKind, m_lead_car) = (h, speed, e.still, e.kind, e.car);
            }
        }

        /// <summary>Whether a proxy passing against its direction through the car's lane stands in the car's way.</summary>
        private static bool IsBlockingPasser(Car c, Seen e, float clearance, float path, float g)
        {
            if (e.car is not { pass: PASS_AROUND, occ_dir: < 0 } passer || passer.occ_lane != c.lane)
                return false;
            float final = e.lat - (passer.lat_target - passer.lat);
            return clearance < 0.45f
                || MathF.Abs(final - path) < g + 0.45f
                || MathF.Abs(final - c.lat_target) < g + 0.45f;
        }

        /// <summary>Counts the queued proxies, and marks the lanes that each standing traffic body stands on.</summary>
        internal void ScanQueues()
        {
            m_jam_count = m_cars.Count(car => car.state == PROXY && car.queued);
            foreach (var car in m_cars)
            {
                if (
                    car.state is not (PROMOTED or WRECK or SHELL)
                    || Vector3.DistanceSquared(car.pos, car.obs_pos) < 0.04f
                )
                    continue;
                car.obs_n = 0;
                car.obs_pos = car.pos;
                for (int i = 0; i < m_lanes.lanes.Length && car.obs_n < 2; i++)
                {
                    float d = m_lanes.lanes[i].Project(car.pos, out float s, out _, out float dy);
                    if (d > 2.6f || MathF.Abs(dy) > 3)
                        continue;
                    if (car.obs_n == 0)
                        (car.obs_l0, car.obs_s0) = (i, s);
                    else
                        (car.obs_l1, car.obs_s1) = (i, s);
                    car.obs_n++;
                }
            }
        }

        /// <summary>The mark of a body on a lane, or NaN when it has none there.</summary>
        internal static float MarkOn(Car car, int lane) =>
            car.obs_n >= 1 && car.obs_l0 == lane ? car.obs_s0
            : car.obs_n >= 2 && car.obs_l1 == lane ? car.obs_s1
            : float.NaN;

        /// <summary>How many proxies stand queued ahead of a position before the nearest block, or -1 with no block.</summary>
        internal int AheadToBlock(int l, float s, Car? x)
        {
            var lane = m_lanes.lanes[l];
            float a = QUEUE_REACH;
            foreach (var o in m_cars)
            {
                if (o == x)
                    continue;
                if (o.state == PROXY && o.lane == l && o.queued)
                    a = MathF.Min(a, lane.Wrap(o.s - s));
                else if (
                    (o.state == WRECK && !o.limp || o.state == SHELL)
                    && MarkOn(o, l) is var mark
                    && !float.IsNaN(mark)
                )
                    a = MathF.Min(a, lane.Wrap(mark - s));
            }
            if (m_player_still > 2 && MathF.Abs(m_plat[l]) < 2.4f && MathF.Abs(m_pdy[l]) < 3)
                a = MathF.Min(a, lane.Wrap(m_ps[l] - s));
            if (a >= QUEUE_REACH)
                return -1;

            int count = 0;
            foreach (var o in m_cars)
            {
                if (o == x || o.state != PROXY || o.lane != l || !InOwnLane(o))
                    continue;
                float w = lane.Wrap(o.s - s);
                if (w < a || o.queued && w < a + 60)
                    count++;
            }
            return count;
        }
    }
}
