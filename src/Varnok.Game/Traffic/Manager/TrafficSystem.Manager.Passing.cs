using System.Numerics;
using Varnok.Game.Build.Layer;

namespace Varnok.Game.Traffic;

// When a proxy leaves its lane line: passing standing things at an offset, settling back, giving way to a car that
// passes towards it, and changing to a lane beside it.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>Half a lane's width, metres.</summary>
        private const float LANE_HALF = 1.75f;

        /// <summary>The farthest a car passes beside its lane line, metres.</summary>
        private const float EDGE_MAX = 9.5f;

        /// <summary>The length of a car that a lane window must leave free, metres.</summary>
        private const float CAR_LENGTH = 5.2f;

        /// <summary>The spacing of the road-edge probes across the road, metres.</summary>
        private const float EDGE_STEP = 0.35f;

        /// <summary>The first road-edge probe lies this far beside the lane line, metres.</summary>
        private const float EdgeFirstProbe = 2.1f;

        /// <summary>The road's surface is looked up from this far above its lane point, metres.</summary>
        private const float EdgeProbeAbove = 1.4f;

        // A probe whose surface lies more than this plus a share of its offset from the lane's height is off the road.
        private const float EdgeRise = 0.2f,
            EdgeRisePerMetre = 0.07f;

        /// <summary>A road-edge measurement serves this far of arc, metres.</summary>
        private const float EdgeCacheArc = 12;

        // The boxes that check the path at an offset for the map's barriers, posts and walls: how far they stand
        // above the lane, their half height, and the arc before the first, metres.
        private const float PathBoxLift = 1,
            PathBoxHalfHeight = 0.55f,
            PathFirstBox = 4;

        private const float Impossible = 1e9f;
        private const int NeighbourCapacity = 4;

        private int m_nb_n;
        private readonly int[] m_nb_lane = new int[NeighbourCapacity];
        private readonly float[] m_nb_s = new float[NeighbourCapacity];
        private readonly float[] m_nb_off = new float[NeighbourCapacity];
        private readonly bool[] m_nb_same = new bool[NeighbourCapacity];

        private static bool InReach(Car car, Seen e, float d) =>
            e.still && e.ds + e.r_s >= -(car.half_l + 1) && e.ds - e.r_s - car.half_l <= d;

        private static int TowardLine(Car car) => car.lat >= 0 ? -1 : 1;

        /// <summary>The lateral planner: sets where the car wants to be across its lane, from what it sees.</summary>
        internal void Plan(Car car, int lane, Vector3 lp, Vector3 tan, Vector3 right)
        {
            if (car.rev_time > 0)
                return;
            float look = Math.Clamp(3 * car.v + 14, 20, 70);
            if (car.pass == PASS_CHANGE)
            {
                if (m_seen.Any(e => InReach(car, e, look) && MathF.Abs(e.lat - car.to_off) < Width(car, e)))
                {
                    car.pass = PASS_SETTLE;
                    car.to_lane = -1;
                    car.lat_target = 0;
                    car.signal = TowardLine(car);
                }
                return;
            }

            bool blocked = false,
                beside = false,
                targetBlocked = false;
            foreach (var e in m_seen)
            {
                if (!e.still || e.ds - e.r_s - car.half_l > look)
                    continue;
                float w = Width(car, e);
                float far = e.ds + e.r_s;
                blocked |= MathF.Abs(e.lat) < w && far >= -(car.half_l + 1);
                beside |= MathF.Abs(e.lat) < w && far > -(car.half_l + 4);
                targetBlocked |= MathF.Abs(e.lat - car.lat_target) < w && far >= -(car.half_l + 1);
            }

            if (car.pass == PASS_AROUND && !targetBlocked)
            {
                if (!beside && LaneFree(car, lane, car.s, 7, 10, 0))
                {
                    car.pass = PASS_SETTLE;
                    car.lat_target = 0;
                    car.signal = TowardLine(car);
                    return;
                }
            }
            if (car.pass == PASS_SETTLE)
                car.lat_target = HoldForPasser(car, look) ? car.lat : 0;
            if (car.pass != PASS_AROUND && !blocked)
                return;
            if (car.yield_t > 0 && car.pass == PASS_AROUND)
            {
                car.lat_target = car.lat;
                return;
            }
            if (car.pass == PASS_AROUND && GiveWayHeadOn(car, look))
                return;

            PrepareNeighbours(car, lp, tan, right);
            SearchOffset(car, lane, look);
        }

        private static float Width(Car car, Seen e) => e.r_lat + car.half_w + 0.3f;

        /// <summary>A settling car holds its offset while a car passing towards it through its lane goes by.</summary>
        private bool HoldForPasser(Car car, float look)
        {
            foreach (var e in m_seen)
            {
                if (e.car is not { pass: PASS_AROUND, occ_dir: < 0 } passer || passer.occ_lane != car.lane)
                    continue;
                if (e.ds < -(car.half_l + passer.half_l) || e.ds > look + 40)
                    continue;
                float w = passer.half_w + car.half_w + 0.6f;
                float final = e.lat - (passer.lat_target - passer.lat);
                bool nearLine = MathF.Abs(final) < w || MathF.Abs(e.lat) < w;
                bool clear = MathF.Abs(final - car.lat) >= w && MathF.Abs(e.lat - car.lat) >= w;
                if (nearLine && clear)
                    return true;
            }
            return false;
        }

        /// <summary>Of two cars passing towards each other into one gap, the one with the higher number backs off.</summary>
        private bool GiveWayHeadOn(Car car, float look)
        {
            foreach (var e in m_seen)
            {
                if (e.car is not { pass: PASS_AROUND } other || other.id > car.id)
                    continue;
                if (e.ds < -6 || e.ds > look + 40 || Vector3.Dot(car.head, other.head) > -0.3f)
                    continue;
                float w = other.half_w + car.half_w + 0.4f;
                float final = e.lat - (other.lat_target - other.lat);
                if (MathF.Abs(final - car.lat_target) > w && MathF.Abs(e.lat - car.lat_target) > w)
                    continue;
                car.lat_target = 0;
                car.yield_t = 6;
                car.pass = PASS_SETTLE;
                car.signal = 0;
                car.occ_lane = -1;
                car.rev_time = 3;
                car.rev_cool = 0;
                return true;
            }
            return false;
        }

        /// <summary>Looks for the cheapest offset left or right of each standing thing, nearer each stage.</summary>
        private void SearchOffset(Car car, int lane, float look)
        {
            float bestCost = 1e8f,
                bestU = 0,
                bestFar = 0;
            (int Lane, float S, float Off, bool Same) bestEnter = (-1, 0, 0, true);
            float[] stages = [look, MathF.Max(0.55f * look, 20), 20];
            for (int stage = 0; stage < stages.Length && bestCost >= 1e8f; stage++)
            {
                float d = stages[stage];
                if (stage == 1 && d > look - 2 || stage == 2 && 20 > 0.55f * look - 2)
                    continue;
                float blockFar = 0;
                foreach (var e in m_seen)
                {
                    if (InReach(car, e, d) && MathF.Abs(e.lat) < Width(car, e))
                        blockFar = MathF.Max(blockFar, e.ds + e.r_s);
                }
                foreach (var e in m_seen)
                {
                    if (!InReach(car, e, d))
                        continue;
                    float farEnd = MathF.Max(blockFar, e.ds + e.r_s);
                    foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                    {
                        float u = e.lat + side * (e.r_lat + car.half_w + 0.55f);
                        if (MathF.Abs(u) > EDGE_MAX)
                            continue;
                        float cost = TryOffset(car, lane, u, d, farEnd, out var enter) + (side > 0 ? 0.3f : 0);
                        if (cost < bestCost)
                            (bestCost, bestU, bestFar, bestEnter) = (cost, u, blockFar, enter);
                    }
                }
            }

            if (bestCost >= 1e8f)
            {
                if (car.pass == PASS_AROUND)
                    car.lat_target = car.lat;
                return;
            }
            if (car.pass != PASS_AROUND)
                m_passes++;
            car.pass = PASS_AROUND;
            car.lat_target = bestU;
            (car.occ_lane, car.occ_s, car.occ_off) = (bestEnter.Lane, bestEnter.S, bestEnter.Off);
            car.occ_dir = bestEnter.Same ? 1 : -1;
            car.queued = false;
            car.signal = bestU < car.lat ? -1 : 1;
            car.stuck_time = 0;
            car.pass_left = bestFar + car.half_l + 6;
        }

        /// <summary>The cost of driving at lateral offset u past the things ahead; 1e9 where it is impossible.</summary>
        internal float TryOffset(
            Car car,
            int lane,
            float u,
            float d,
            float farEnd,
            out (int Lane, float S, float Off, bool Same) enter
        )
        {
            enter = (-1, 0, 0, true);
            foreach (var e in m_seen)
            {
                if (InReach(car, e, d) && MathF.Abs(e.lat - u) < e.r_lat + car.half_w + 0.3f)
                    return Impossible;
                if (e.car is not { pass: PASS_AROUND } other || e.ds < -12 || e.ds > farEnd + 50)
                    continue;
                if (Vector3.Dot(car.head, other.head) > -0.3f)
                    continue;
                float w = other.half_w + car.half_w + 0.4f;
                if (MathF.Abs(e.lat - (other.lat_target - other.lat) - u) < w || MathF.Abs(e.lat - u) < w)
                    return Impossible;
            }

            float cost = 0.4f * MathF.Abs(u) + MathF.Abs(u - car.lat);
            if (u - car.half_w >= -LANE_HALF && u + car.half_w <= LANE_HALF)
                return cost;
            EdgeLimits(car, lane, d);
            if (car.edge_l < -(u - car.half_w) || car.edge_r < u + car.half_w)
                return Impossible;
            if (PathHitsMap(car, lane, u, farEnd))
                return Impossible;
            if (m_nb_n < 1)
                return cost + 2;

            bool entered = false;
            for (int i = 0; i < m_nb_n; i++)
            {
                float off = m_nb_off[i];
                if (u + car.half_w < off - LANE_HALF + 0.3f || u - car.half_w > off + LANE_HALF - 0.3f)
                    continue;
                bool free = m_nb_same[i]
                    ? LaneFree(car, m_nb_lane[i], m_nb_s[i], 10, farEnd + 12, 2.5f)
                    : LaneFree(car, m_nb_lane[i], m_nb_s[i], car.half_l + farEnd + 20, 8, 3.5f);
                if (!free)
                    return Impossible;
                enter = (m_nb_lane[i], m_nb_s[i], off, m_nb_same[i]);
                entered = true;
                if (!m_nb_same[i])
                    cost += 0.6f;
            }
            bool outside = u - car.half_w < -5.75f || u + car.half_w > 5.75f;
            return !entered || outside ? cost + 2 : cost;
        }

        /// <summary>
        /// The usable width either side of the lane line, probed on the map's surface a little ahead and at the look
        /// distance: the road ends one step before the surface leaves its height by more than a kerb's rise. Without
        /// the prop layer's probes of the map a car keeps to its own lane's width.
        /// </summary>
        internal void EdgeLimits(Car car, int lane, float look)
        {
            var road = m_lanes.lanes[lane];
            if (car.edge_lane == lane && car.edge_l >= 0 && MathF.Abs(road.Delta(car.edge_s, car.s)) < EdgeCacheArc)
                return;
            (car.edge_lane, car.edge_s) = (lane, car.s);
            (car.edge_l, car.edge_r) = (LANE_HALF, LANE_HALF);
            if (UserPropLayer.Current is not { } layer)
                return;
            car.edge_l = EdgeOf(layer, road, car.s, look, -1);
            car.edge_r = EdgeOf(layer, road, car.s, look, 1);
        }

        /// <summary>The usable width on one side of the lane line: -1 left, +1 right.</summary>
        private static float EdgeOf(UserPropLayer layer, TrafficLane road, float s, float look, int side)
        {
            float limit = EDGE_MAX;
            limit = ProbeEdge(layer, road, s + 5, side, limit);
            if (limit > LANE_HALF)
                limit = ProbeEdge(layer, road, s + MathF.Max(0.6f * look, 10), side, limit);
            return limit;
        }

        /// <summary>
        /// Walks out from the lane line at one arc until the surface leaves the road's height. A barrier that stands
        /// on the lane's own edge, as a median does, lies between the lane line and the first step, so the lane's edge
        /// is probed first: the walk would step over it.
        /// </summary>
        private static float ProbeEdge(UserPropLayer layer, TrafficLane road, float at, int side, float limit)
        {
            road.Sample(at, out var p, out var tan, out _);
            var right = RightOf(tan);
            if (OffRoad(layer, p, right, side, LANE_HALF))
                return LANE_HALF;
            for (int k = 0; EdgeFirstProbe + EDGE_STEP * k <= limit; k++)
            {
                float o = EdgeFirstProbe + EDGE_STEP * k;
                if (OffRoad(layer, p, right, side, o))
                    return o - EDGE_STEP;
            }
            return limit;
        }

        /// <summary>Whether the surface this far beside the lane point is missing or off the road's height.</summary>
        private static bool OffRoad(UserPropLayer layer, Vector3 p, Vector3 right, int side, float o)
        {
            float height = layer.SurfaceHeight(p + right * (side * o), EdgeProbeAbove);
            return float.IsNaN(height) || MathF.Abs(height - p.Y) > EdgeRise + EdgeRisePerMetre * o;
        }

        /// <summary>Whether the path at offset u past the things ahead meets the map's barriers, posts or walls.</summary>
        private bool PathHitsMap(Car car, int lane, float u, float farEnd)
        {
            if (UserPropLayer.Current is not { } layer)
                return false;
            var road = m_lanes.lanes[lane];
            var half = new Vector3(car.half_w, PathBoxHalfHeight, car.half_w);
            for (int i = 0; i <= 3; i++)
            {
                road.Sample(car.s + PathFirstBox + (car.half_l + farEnd + 4) * i / 3, out var p, out var tan, out _);
                if (layer.BoxHitsMap(p + RightOf(tan) * u + PathBoxLift * Vector3.UnitY, 0, half))
                    return true;
            }
            return false;
        }

        /// <summary>Whether a window of a lane, from behind to ahead of an arc position, is free of cars coming into it.</summary>
        internal bool LaneFree(Car car, int l, float s, float behind, float ahead, float approach)
        {
            var lane = m_lanes.lanes[l];
            float c0 = lane.Wrap(s - behind);
            float n = behind + ahead + CAR_LENGTH;
            foreach (var o in m_cars)
            {
                if (o == car || o.state == FREE)
                    continue;
                if (o.state == PROXY)
                {
                    if (o.lane == l && InOwnLane(o))
                    {
                        if (lane.Wrap(o.s - c0) < n)
                            return false;
                        if (approach <= 0)
                        {
                            if (o.occ_lane == l && lane.Wrap(o.occ_s - c0) < n)
                                return false;
                            continue;
                        }
                        if (o.v > 0.5f && lane.Wrap(c0 - o.s) < o.v * approach + 12)
                            return false;
                    }
                    if (o.occ_lane == l)
                    {
                        float extra = o.occ_dir < 0 && o.v > 0.5f && approach > 0 ? o.v * approach : 0;
                        if (lane.Wrap(o.occ_s - c0) < n + extra)
                            return false;
                    }
                    continue;
                }

                if (MarkOn(o, l) is var mark && !float.IsNaN(mark) && lane.Wrap(mark - c0) < n)
                    return false;
                if (o.state == PROMOTED && Vector3.Distance(o.pos, m_player_pos) < 60)
                    return false;
            }

            if (MathF.Abs(m_plat[l]) < 2.8f && MathF.Abs(m_pdy[l]) < 3)
            {
                if (lane.Wrap(m_ps[l] - c0) < n)
                    return false;
                lane.Sample(m_ps[l], out _, out var along, out _);
                float p = Vector3.Dot(along, m_player_vel);
                if (approach > 0 && p > 1 && lane.Wrap(c0 - m_ps[l]) < p * approach + 15)
                    return false;
            }
            return true;
        }

        /// <summary>The lanes beside the car's position: each one's arc there, its offset and whether it runs the same way.</summary>
        internal void PrepareNeighbours(Car car, Vector3 lp, Vector3 tan, Vector3 right)
        {
            m_nb_n = 0;
            foreach (int j in m_near[car.lane])
            {
                if (m_nb_n >= NeighbourCapacity)
                    break;
                var other = m_lanes.lanes[j];
                if (other.Project(lp, out float sj, out _, out float dy) > 7 || MathF.Abs(dy) > 2)
                    continue;
                other.Sample(sj, out var at, out var along, out _);
                m_nb_lane[m_nb_n] = j;
                m_nb_s[m_nb_n] = sj;
                m_nb_off[m_nb_n] = Vector3.Dot(right, at - lp);
                m_nb_same[m_nb_n] = Vector3.Dot(tan, along) > 0;
                m_nb_n++;
            }
        }

        /// <summary>The nearest thing ahead on another lane, and its speed along that lane.</summary>
        internal void Leader(int l, float s, int dir, Vector3 fwd, ref float gap, ref float speed)
        {
            var lane = m_lanes.lanes[l];
            float Distance(float x) => (dir > 0 ? lane.Wrap(x - s) : lane.Wrap(s - x)) - CAR_LENGTH;
            void Consider(float d, float v, ref float gap, ref float speed)
            {
                if (d < 150 && d < gap)
                    (gap, speed) = (d, v);
            }

            foreach (var o in m_cars)
            {
                if (o.state == PROXY)
                {
                    if (o.lane == l && InOwnLane(o))
                        Consider(Distance(o.s), o.v * dir, ref gap, ref speed);
                    if (o.occ_lane == l)
                    {
                        float d = Distance(o.occ_s);
                        if (o.occ_dir * dir < 0)
                            Consider(MathF.Max(d - (MathF.Max(o.pass_left, 0) + 14), 0.5f), 0, ref gap, ref speed);
                        else
                            Consider(d, o.occ_dir * dir * o.v, ref gap, ref speed);
                    }
                }
                else if (o.state is PROMOTED or WRECK or SHELL && MarkOn(o, l) is var mark && !float.IsNaN(mark))
                {
                    Consider(Distance(mark), 0, ref gap, ref speed);
                }
            }
            if (MathF.Abs(m_plat[l]) < 2.4f && MathF.Abs(m_pdy[l]) < 3)
                Consider(Distance(m_ps[l]), Vector3.Dot(fwd, m_player_vel), ref gap, ref speed);
        }

        /// <summary>Starts a change to a free lane beside the car that runs its way; true when one started.</summary>
        internal bool TryChangeLane(Car car, bool rightOnly, Vector3 lp, Vector3 tan, Vector3 right)
        {
            var toCar = car.pos - m_player_pos;
            if (toCar.Length() < 90 && m_player_vel.Length() > 6 && Vector3.Dot(m_player_vel, toCar) > 0)
                return false;
            float behind = rightOnly ? 22 : 10;
            float ahead = rightOnly ? 55 : 30;
            foreach (int j in m_near[car.lane])
            {
                var other = m_lanes.lanes[j];
                float d = other.Project(car.pos, out float sj, out float latOnJ, out float dy);
                if (d < 2.4f || d > 6 || MathF.Abs(dy) > 2)
                    continue;
                other.Sample(sj, out var at, out var along, out float limit);
                if (Vector3.Dot(tan, along) < 0.7f || rightOnly && latOnJ > 0)
                    continue;
                if (!LaneFree(car, j, sj, behind, ahead, 2.5f))
                    continue;
                float h = rightOnly ? MathF.Min(car.v, limit * car.v_factor) : car.v;
                float gap = 1e9f,
                    leadSpeed = 0;
                Leader(j, sj, 1, along, ref gap, ref leadSpeed);
                if (leadSpeed < h - 2.5f && gap < (h - leadSpeed) * 10 + 45)
                    continue;
                float u = Vector3.Dot(right, at - lp);
                if (
                    m_seen.Any(e =>
                        e.still
                        && e.ds + e.r_s > -(car.half_l + 1)
                        && e.ds - e.r_s - car.half_l < 4 * car.v + 30
                        && MathF.Abs(e.lat - u) < e.r_lat + car.half_w + 0.3f
                    )
                )
                    continue;

                car.pass = PASS_CHANGE;
                car.to_lane = car.occ_lane = j;
                car.to_off = car.occ_off = car.lat_target = u;
                car.occ_s = sj;
                car.occ_dir = 1;
                car.slow_time = 0;
                car.change_t = 0;
                car.signal = u < car.lat ? -1 : 1;
                m_lane_changes++;
                return true;
            }
            return false;
        }
    }
}
