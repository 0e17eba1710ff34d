using System.Globalization;
using System.Numerics;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

// The lane table, the proxy pools and their parts, the model choice and disposal.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>Samples per lane when finding the lanes beside it.</summary>
        private const int LaneTableSamples = 16;

        /// <summary>How far beside a lane another lane counts as running beside it, metres.</summary>
        private const float NearLaneMin = 2.4f,
            NearLaneMax = 6;

        /// <summary>The most height between two lanes that run beside each other, metres.</summary>
        private const float NearLaneHeight = 2;

        /// <summary>The dot product of two lanes' directions above which they run the same way.</summary>
        private const float SameWay = 0.7f;

        private const float DefaultWheelRadius = 0.33f;
        private const float MinWheelRadius = 0.15f,
            MaxWheelRadius = 1;
        private const float MinSteerDegrees = 30,
            MaxSteerDegrees = 1080;
        private const float DefaultWheelbase = 2.6f;

        /// <summary>Wheel positions further apart than this give the wheelbase, metres.</summary>
        private const float MeasurableWheelbase = 1.5f;

        /// <summary>Finds, for every lane, the lanes that run beside it and whether one runs the same way on its right.</summary>
        internal void InitLaneTable()
        {
            var lanes = m_lanes.lanes;
            m_near = new int[lanes.Length][];
            m_has_right = new bool[lanes.Length];
            for (int i = 0; i < lanes.Length; i++)
            {
                var near = new List<int>();
                for (int j = 0; j < lanes.Length; j++)
                {
                    if (j != i && RunsBeside(lanes[i], lanes[j], ref m_has_right[i]))
                        near.Add(j);
                }
                m_near[i] = [.. near];
            }
        }

        private static bool RunsBeside(TrafficLane lane, TrafficLane other, ref bool sameWayOnRight)
        {
            bool beside = false;
            for (int k = 0; k < LaneTableSamples; k++)
            {
                lane.Sample((k + 0.5f) * lane.length / LaneTableSamples, out var at, out var tan, out _);
                float distance = other.Project(at, out float s, out float lat, out float dy);
                if (distance < NearLaneMin || distance > NearLaneMax || MathF.Abs(dy) > NearLaneHeight)
                    continue;
                beside = true;
                other.Sample(s, out _, out var otherTan, out _);
                if (Vector3.Dot(tan, otherTan) > SameWay && lat < 0)
                    sameWayOnRight = true;
            }
            return beside;
        }

        /// <summary>A proxy object of a model from its pool, last in first out, or a new one.</summary>
        internal SceneObject TakeProxy(Model m)
        {
            if (m.free.Count > 0)
            {
                var last = m.free[^1];
                m.free.RemoveAt(m.free.Count - 1);
                return last;
            }
            var proxy = m.model_obj!.Instantiate(m_root);
            proxy.Name = "Traffic " + m.id;
            return proxy;
        }

        /// <summary>The wheels, axles and steering wheel of a proxy object, found once.</summary>
        internal ProxyParts PartsOf(SceneObject proxy)
        {
            if (m_parts.TryGetValue(proxy, out var known))
                return known;

            var (axles, front) = (
                new List<(SceneObject, MeshView?, float)>(),
                new List<(SceneObject, MeshView?, float)>()
            );
            var parts = new ProxyParts();
            foreach (var child in proxy.Children)
            {
                if (child.Get<MeshView>() is not { } renderer)
                    continue;
                if (child.Name.StartsWith("axle", StringComparison.Ordinal))
                    axles.Add((child, renderer, WheelRadius(child.Name)));
                else if (child.Name.StartsWith("wheel", StringComparison.Ordinal))
                    front.Add((child, renderer, WheelRadius(child.Name)));
                else if (child.Name.StartsWith("steer", StringComparison.Ordinal))
                    ReadSteeringWheel(parts, child, renderer);
            }
            (parts.axles, parts.axle_r, parts.axle_radius) = Split(axles);
            (parts.front, parts.front_r, parts.front_radius) = Split(front);

            float rear = Math.Min(0, axles.Count > 0 ? axles.Min(part => part.Item1.LocalPosition.Z) : 0);
            float ahead = Math.Max(
                0,
                axles.Concat(front).Select(part => part.Item1.LocalPosition.Z).DefaultIfEmpty(0).Max()
            );
            parts.wheelbase = ahead - rear > MeasurableWheelbase ? ahead - rear : DefaultWheelbase;
            m_parts[proxy] = parts;
            return parts;
        }

        private static (SceneObject[], MeshView?[], float[]) Split(
            List<(SceneObject Part, MeshView? View, float Radius)> parts
        ) =>
            (
                [.. parts.Select(part => part.Part)],
                [.. parts.Select(part => part.View)],
                [.. parts.Select(part => part.Radius)]
            );

        /// <summary>The radius after the name's first space, 0.33 m without one; text that is no number gives 0.</summary>
        internal static float WheelRadius(string name)
        {
            int space = name.IndexOf(' ');
            float radius = DefaultWheelRadius;
            if (space > 0)
            {
                radius = float.TryParse(
                    name[(space + 1)..],
                    NumberStyles.Float | NumberStyles.AllowThousands,
                    CultureInfo.InvariantCulture,
                    out float read
                )
                    ? read
                    : 0;
            }
            return Math.Clamp(radius, MinWheelRadius, MaxWheelRadius);
        }

        /// <summary>A "steer" child names its turning axis and its turn at full lock: "steer x y z degrees".</summary>
        private static void ReadSteeringWheel(ProxyParts parts, SceneObject child, MeshView renderer)
        {
            string[] words = child.Name.Split(' ');
            if (words.Length < 5)
                return;
            var numbers = new float[4];
            for (int i = 0; i < 4; i++)
            {
                if (
                    !float.TryParse(
                        words[i + 1],
                        NumberStyles.Float | NumberStyles.AllowThousands,
                        CultureInfo.InvariantCulture,
                        out numbers[i]
                    )
                )
                    return;
            }
            var axis = new Vector3(numbers[0], numbers[1], numbers[2]);
            parts.steer_tf = child;
            parts.steer_r = renderer;
            parts.steer_base = child.LocalRotation;
            parts.steer_axis = axis.Length() > 0.00001f ? Vector3.Normalize(axis) : Vector3.Zero;
            parts.steer_deg = Math.Clamp(numbers[3], MinSteerDegrees, MaxSteerDegrees);
        }

        /// <summary>Gives a car the parts of its proxy object and the sizes of its model.</summary>
        internal void TakeParts(Car car)
        {
            var parts = PartsOf(car.go!);
            var model = m_models[car.model];
            (car.axles, car.axle_r, car.axle_radius) = (parts.axles, parts.axle_r, parts.axle_radius);
            (car.front, car.front_r, car.front_radius) = (parts.front, parts.front_r, parts.front_radius);
            (car.steer_tf, car.steer_r, car.steer_base) = (parts.steer_tf, parts.steer_r, parts.steer_base);
            (car.steer_axis, car.steer_deg) = (parts.steer_axis, parts.steer_deg);
            car.wheelbase = Math.Clamp(parts.wheelbase, 2, 5.5f);
            car.half_w = Math.Clamp(0.88f * model.half_w, 0.75f, 1.4f);
            car.half_l = Math.Clamp(model.half_l, 1.6f, 5);
            car.renderer = car.go!.Get<MeshView>();
            car.lod = -2;
            car.lamp_state = -1;
        }

        /// <summary>Whether a model's soft body is on the road, so that none of its proxies can become it.</summary>
        internal static bool ModelOut(Model m) => m.actor is not null && m.actor_busy && m.warm == 0;

        /// <summary>The model for a new car, or -1 when none may be used.</summary>
        internal int PickModel()
        {
            if (EngineFixes.traffic_own_body)
            {
                Array.Clear(m_model_count);
                foreach (var car in m_cars)
                {
                    if (car.state != FREE && car.model < m_model_count.Length)
                        m_model_count[car.model]++;
                }
                return PickByWeight(k =>
                    m_model_count[k] == 0 && m_models[k] is { actor: not null, actor_busy: false, warm: 0 }
                );
            }

            if (m_models.Count < 2)
                return 0;
            Array.Clear(m_model_count);
            foreach (var car in m_cars)
            {
                if (car.state == PROXY && car.model < m_model_count.Length)
                    m_model_count[car.model]++;
            }
            bool anyIn = m_models.Any(model => !ModelOut(model));
            bool Considered(int k) => !anyIn || !ModelOut(m_models[k]);
            int pick = m_rng.Next(3) == 0 ? PickByWeight(Considered) : PickLeastUsed(Considered);
            return Math.Max(pick, 0);
        }

        /// <summary>A weighted draw among the models that qualify, in one pass; -1 when none does.</summary>
        private int PickByWeight(Func<int, bool> qualifies)
        {
            int pick = -1;
            float sum = 0;
            for (int k = 0; k < m_models.Count; k++)
            {
                if (!qualifies(k))
                    continue;
                sum += m_models[k].weight;
                if (m_rng.NextDouble() * sum < m_models[k].weight)
                    pick = k;
            }
            return pick;
        }

        private int PickLeastUsed(Func<int, bool> considered)
        {
            int pick = -1;
            double best = double.MaxValue;
            for (int k = 0; k < m_models.Count; k++)
            {
                if (!considered(k))
                    continue;
                double score = (m_model_count[k] + 0.5 + 0.4 * m_rng.NextDouble()) / m_models[k].weight;
                if (score < best)
                    (best, pick) = (score, k);
            }
            return pick;
        }

        private int m_remodel_scan;

        /// <summary>Gives at most one far proxy whose model's body is on the road another model, a car a tick.</summary>
        internal void ScanRemodel()
        {
            if (m_cars.Count == 0 || m_models.Count < 2)
                return;
            m_remodel_scan = (m_remodel_scan + 1) % m_cars.Count;
            var car = m_cars[m_remodel_scan];
            if (EngineFixes.traffic_own_body || car.state != PROXY || !ModelOut(m_models[car.model]))
                return;
            float d = Vector3.Distance(car.pos, m_player_pos);
            if (d < 110 && !(car.unseen > 1 && d > 40))
                return;
            int next = PickModel();
            if (next == car.model || ModelOut(m_models[next]))
                return;

            var old = m_models[car.model];
            car.go!.SetActive(false);
            old.free.Add(car.go);
            if (old.truck != m_models[next].truck)
                InitDriver(car, m_models[next]);
            car.model = next;
            car.color = PickColor(next);
            car.go = TakeProxy(m_models[next]);
            TakeParts(car);
            RefreshVisual(car);
            var facing = car.head.LengthSquared() > 0.5f ? car.head : car.tan;
            car.go.SetPose(car.pos, car.rot_set ? car.rot : Host.Maths.Geometry.LookRotation(facing));
            SetLod(car, d);
            car.edge_lane = -1;
            car.go.SetActive(true);
            m_remodels++;
        }

        /// <summary>Drops the cached parts, the lamp textures and the lamp material caches.</summary>
        internal void DisposeParts()
        {
            foreach (var texture in m_owned_tex)
                texture.Destroy();
            m_owned_tex.Clear();
            foreach (var model in m_models)
            {
                model.lamp_tex.Clear();
                model.mat_sets.Clear();
                model.lamp_copy.Clear();
                model.lamp_slot = [];
            }
            m_parts.Clear();
        }

        /// <summary>Releases everything the manager made; the pool actors stay with the actor manager.</summary>
        public void Dispose()
        {
            m_req_pose = null;
            EndPrewarm();
            m_setup = SETUP_DONE;
            if (m_warming)
            {
                GfxActor.s_ignore_camera_view = m_warm_saved_ignore;
                m_warming = false;
            }
            foreach (var model in m_models)
            {
                model.actor = null;
                model.free.Clear();
                foreach (var material in model.owned)
                    material.Destroy();
                model.owned.Clear();
                model.color_mats = null;
            }
            DisposeParts();
            foreach (var car in m_cars)
            {
                if (car.limp && car.actor is { IsDisposed: false } limping)
                    EndLimp(car, limping);
                (car.actor, car.go) = (null, null);
            }
            m_cars.Clear();
            m_player = null;
            m_root?.Destroy();
            m_root = null;
        }
    }
}
