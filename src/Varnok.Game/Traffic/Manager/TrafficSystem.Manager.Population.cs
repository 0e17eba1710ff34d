using System.Numerics;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

// Population around the player: placing and taking away proxies, their level of detail, wheels and engine sounds.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>Level-of-detail distances, metres.</summary>
        public static readonly float[] LOD_DISTANCE = [28, 55, 95, 150, 230];

        private const string CarClipPath = "QorContent/QorResources/sounds/Sounds/traffic_car_engine";
        private const string TruckClipPath = "QorContent/QorResources/sounds/Sounds/traffic_truck_engine";

        // Where new proxies are placed around the player: a close ring while filling, metres.
        private const float FillNear = 70;
        private const int FillTries = 24,
            RunningTries = 2;

        /// <summary>Within this far a new proxy is never placed where the camera sees it, metres.</summary>
        private const float HiddenPlacement = 230;

        /// <summary>No proxy is placed this close ahead of or behind another on its lane, metres of arc.</summary>
        private const float LaneSpacing = 28;

        /// <summary>No proxy is placed up to this far behind the player in the player's lane while filling, metres.</summary>
        private const float FillBehindPlayer = 160;

        // The wheels spin out to this far, and the steering wheel shows out to the nearer one, metres.
        private const float WheelsShown = 90,
            SteeringWheelShown = 30;

        private SoundEmitter?[] m_snd = [];
        private Car?[] m_snd_car = [];
        private float[] m_snd_vol = [];
        private SoundClip? m_clip_car,
            m_clip_truck;
        private float m_snd_t;

        /// <summary>Keeps the proxies around the player at the target: the farthest go, new ones come out of sight.</summary>
        internal void Populate()
        {
            int count = m_cars.Count(car => car.state == PROXY);
            while (count > m_target_cars)
            {
                var farthest = m_cars
                    .Where(car => car.state == PROXY)
                    .MaxBy(car => Vector3.DistanceSquared(car.pos, m_player_pos))!;
                Free(farthest, "fewer cars wanted (traffic_cars)");
                count--;
            }

            float near = m_fill ? FillNear : EngineFixes.traffic_spawn_m;
            float far = Math.Max(near + 40, EngineFixes.traffic_despawn_m - 30);
            for (int tries = m_fill ? FillTries : RunningTries; tries > 0 && count < m_target_cars; tries--)
            {
                if (TryPlace(near, far) is not { } placed)
                    continue;
                if (placed < 0)
                    break;
                count++;
            }

            if (!EngineFixes.traffic_own_body || !PoolStillComing())
                m_fill = false;
        }

        private bool PoolStillComing() =>
            m_spawn_next >= 0 || m_models.Any(model => model.spawn_pushed && model.actor is null || model.warm != 0);

        /// <summary>One try to place a proxy: 1 when placed, null when the spot fails, -1 when no model may be used.</summary>
        private int? TryPlace(float near, float far)
        {
            int i = m_rng.Next(m_lanes.lanes.Length);
            var lane = m_lanes.lanes[i];
            if (m_pdist[i] > far)
                return null;
            float f = near + (far - near) * (float)m_rng.NextDouble();
            if (m_rng.Next(2) == 0)
                f = -f;
            float d = lane.Wrap(m_ps[i] + f);
            lane.Sample(d, out var at, out var tan, out float limit);
            float dist = Vector3.Distance(at, m_player_pos);
            if (dist < 0.85f * near || dist > EngineFixes.traffic_despawn_m - 10)
                return null;
            if (!m_fill && dist < HiddenPlacement && InViewAt(at, 4))
                return null;
            if (EngineFixes.traffic_queue_max >= 1 && AheadToBlock(i, d, null) is var q and >= 0)
            {
                if (q >= EngineFixes.traffic_queue_max || m_jam_count >= JamLimit)
                    return null;
            }
            if (m_fill && f > -FillBehindPlayer && f < 0 && MathF.Abs(m_plat[i]) < 2.4f)
                return null;
            if (!SpotClear(i, lane, d, at))
                return null;

            int model = PickModel();
            if (model < 0)
                return -1;
            PlaceProxy(model, i, d, at, tan, limit, dist);
            return 1;
        }

        private int JamLimit => EngineFixes.traffic_jam_max >= 1 ? EngineFixes.traffic_jam_max : m_auto_jam;

        private bool SpotClear(int i, TrafficLane lane, float d, Vector3 at)
        {
            foreach (var o in m_cars)
            {
                if (o.state == PROXY && o.lane == i)
                {
                    float ahead = lane.Wrap(o.s - d);
                    if (ahead < LaneSpacing || ahead > lane.length - LaneSpacing)
                        return false;
                }
                if (o.state == PROXY && o.occ_lane == i && lane.Wrap(o.occ_s - d) < 220)
                    return false;
                if (o.state is PROMOTED or WRECK or SHELL && Vector3.DistanceSquared(o.pos, at) < 900)
                    return false;
            }
            return true;
        }

        internal void PlaceProxy(int model, int lane, float d, Vector3 at, Vector3 tan, float limit, float dist)
        {
            var car = new Car
            {
                state = PROXY,
                model = model,
                color = PickColor(model),
                lane = lane,
                s = d,
                id = ++m_car_ids,
                pos = at,
                tan = tan,
                head = tan,
            };
            InitDriver(car, m_models[model]);
            car.v = limit * car.v_factor;
            car.go = TakeProxy(m_models[model]);
            car.rot = Geometry.LookRotation(tan);
            car.rot_set = true;
            TakeParts(car);
            RefreshVisual(car);
            car.go.SetPose(at, car.rot);
            SetLod(car, dist);
            car.go.SetActive(true);
            m_cars.Add(car);
        }

        /// <summary>Draws a driver: how fast against the lane's speed, how hard it pulls away, how close it follows.</summary>
        internal void InitDriver(Car car, Model model)
        {
            float U() => (float)m_rng.NextDouble();
            if (model.truck)
            {
                car.v_factor = 0.62f + 0.18f * U();
                car.idm_a = 0.9f + 0.4f * U();
                car.idm_t = 1.5f + 0.7f * U();
                car.overtakes = false;
            }
            else
            {
                float kind = U();
                car.v_factor =
                    kind < 0.17f ? 0.66f + 0.14f * U()
                    : kind < 0.75f ? 0.84f + 0.16f * U()
                    : 1.03f + 0.15f * U();
                car.idm_a = 1.2f + 1.2f * U();
                car.idm_t = (car.v_factor > 1.02f ? 0.8f : 1.1f) + 0.8f * U();
                car.overtakes = m_rng.Next(6) != 0;
            }
            car.idm_s0 = 2.6f + 1.8f * U();
            car.wander_w = 0.12f + 0.2f * U();
            car.wander_p = 6.28f * U();
            car.think = 0.5f + U();
            car.snd_pitch = (model.truck ? 0.78f : 0.92f) + 0.2f * U();
            car.change_t = 4 * U();
        }

        /// <summary>The mesh level of a proxy by its distance, forced on its body, wheels and steering wheel.</summary>
        internal void SetLod(Car car, float dist)
        {
            int i = 0;
            while (i < LOD_DISTANCE.Length && dist > LOD_DISTANCE[i])
                i++;
            int level = i + (EngineFixes.traffic_lod >= 0 ? EngineFixes.traffic_lod : m_lod_bias);
            if (level == car.lod || car.renderer is null)
                return;
            car.lod = level;
            ForceLevel(car.renderer, level);
            foreach (var axle in car.axle_r)
                ForceLevel(axle, level);
            foreach (var wheel in car.front_r)
                ForceLevel(wheel, level);
            ForceLevel(car.steer_r, Math.Min(level, 1));
        }

        /// <summary>
        /// Forces a renderer's level where its object has levels of detail; a single mesh shows its own coarser
        /// copies instead.
        /// </summary>
        private static void ForceLevel(MeshView? renderer, int level)
        {
            if (renderer is null)
                return;
            if (renderer.Owner.Get<DetailGroup>() is { } levels)
                levels.ForcedLevel = Math.Min(level, levels.Levels.Count - 1);
            else
                TrafficDetail.Show(renderer, level);
        }

        /// <summary>Spins the wheels by the distance rolled and turns the front ones and the steering wheel by the steering.</summary>
        internal void ShowWheels(Car car, float dist)
        {
            bool steeringShown = dist < SteeringWheelShown;
            if (car.steer_r is { } steeringWheel && steeringWheel.Enabled != steeringShown)
                steeringWheel.Enabled = steeringShown;
            if (dist > WheelsShown || !EngineFixes.traffic_wheels)
                return;

            for (int i = 0; i < car.axles.Length; i++)
                car.axles[i].LocalRotation = Spin(car.roll, car.axle_radius[i]);
            float steerDegrees = car.steer * 180 / MathF.PI;
            for (int i = 0; i < car.front.Length; i++)
            {
                car.front[i].LocalRotation =
                    Geometry.AngleAxis(steerDegrees, Vector3.UnitY) * Spin(car.roll, car.front_radius[i]);
            }
            if (steeringShown && car.steer_tf is { } steer)
            {
                float turn = car.steer / STEER_LOCK * car.steer_deg;
                steer.LocalRotation = car.steer_base * Geometry.AngleAxis(turn, car.steer_axis);
            }
            if (MathF.Abs(car.roll) > 1000)
                car.roll -= MathF.Sign(car.roll) * 1000;
        }

        private static Quaternion Spin(float roll, float radius) =>
            Geometry.AngleAxis(roll / radius * 180 / MathF.PI % 360, Vector3.UnitX);

        /// <summary>Gives a proxy's body the materials of its paint and lamps.</summary>
        internal void RefreshVisual(Car car)
        {
            if (car.renderer is { } renderer)
                renderer.Materials = MatSet(m_models[car.model], car.color, car.lamp_state);
        }

        /// <summary>The few looping engine sources that the nearest proxies play, made once during the set-up.</summary>
        internal void InitAudio()
        {
            if (!EngineFixes.traffic_sound || m_root is null)
                return;
            m_clip_car = Packaged.Load<SoundClip>(CarClipPath);
            if (m_clip_car is null)
                return;
            m_clip_truck = Packaged.Load<SoundClip>(TruckClipPath) ?? m_clip_car;
            int sources = Device.IsMobile ? 3 : 4;
            (m_snd, m_snd_car, m_snd_vol) = (new SoundEmitter?[sources], new Car?[sources], new float[sources]);
            for (int i = 0; i < sources; i++)
            {
                var holder = new SceneObject("Traffic engine " + i, m_root);
                m_snd[i] = holder.Add(
                    new SoundEmitter
                    {
                        Loop = true,
                        SpatialBlend = 1,
                        MinDistance = 4,
                        MaxDistance = 90,
                        DopplerLevel = 0.7f,
                        Priority = 170,
                        Volume = 0,
                    }
                );
            }
        }

        /// <summary>Moves the engine sources with their proxies, hands them to nearer ones and sets pitch and volume.</summary>
        internal void UpdateAudio(float dt)
        {
            if (m_snd.Length == 0)
                return;
            float gain = Math.Max(EngineFixes.traffic_sound_gain, 0);
            m_snd_t -= dt;
            bool assign = m_snd_t <= 0;
            if (assign)
            {
                m_snd_t = 0.3f;
                FreeFarthestSource();
            }

            for (int i = 0; i < m_snd.Length; i++)
            {
                if (m_snd[i] is not { } source)
                    continue;
                if (m_snd_car[i] is { } held && (held.state != PROXY || Distance2(held) > 95 * 95))
                    m_snd_car[i] = null;
                if (m_snd_car[i] is null && assign && NearestUnheard(80) is { } next)
                {
                    m_snd_car[i] = next;
                    source.Clip = m_models[next.model].truck ? m_clip_truck : m_clip_car;
                    source.Owner.Position = next.pos;
                    m_snd_vol[i] = 0;
                }

                float target = 0;
                if (dt > 0 && gain > 0 && m_snd_car[i] is { } car)
                {
                    source.Owner.Position = car.pos + new Vector3(0, 0.6f, 0);
                    float speed = MathF.Abs(car.v);
                    source.Pitch =
                        car.snd_pitch
                        * (0.55f + 0.85f * MathF.Min(speed / 28, 1) + 0.1f * Math.Clamp(car.acc / 2, -1, 1));
                    target =
                        gain * (0.3f + 0.45f * MathF.Min(speed / 15, 1) + 0.25f * Math.Clamp(car.acc / 1.5f, 0, 1));
                }
                m_snd_vol[i] = Scalar.MoveTowards(m_snd_vol[i], target, dt > 0 ? 2.5f * dt : 0.05f);
                source.Volume = m_snd_vol[i];
                if (m_snd_vol[i] > 0.002f && !source.IsPlaying)
                    source.Play();
                else if (m_snd_vol[i] <= 0.002f && source.IsPlaying)
                    source.Stop();
            }
        }

        /// <summary>When every source plays, the farthest lets go if a proxy without one is less than half as far.</summary>
        private void FreeFarthestSource()
        {
            int farthest = -1;
            float worst = -1;
            for (int i = 0; i < m_snd_car.Length; i++)
            {
                if (m_snd_car[i] is not { state: PROXY } car)
                    return;
                float d2 = Distance2(car);
                if (d2 > worst)
                    (worst, farthest) = (d2, i);
            }
            if (farthest >= 0 && NearestUnheard(float.MaxValue) is { } closer && Distance2(closer) < worst / 4)
                m_snd_car[farthest] = null;
        }

        private Car? NearestUnheard(float within)
        {
            Car? best = null;
            float bestD2 = within * within;
            foreach (var car in m_cars)
            {
                if (car.state != PROXY || Array.IndexOf(m_snd_car, car) >= 0)
                    continue;
                float d2 = Distance2(car);
                if (d2 < bestD2)
                    (best, bestD2) = (car, d2);
            }
            return best;
        }

        private float Distance2(Car car) => Vector3.DistanceSquared(car.pos, m_player_pos);
    }
}
