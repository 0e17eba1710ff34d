using System.Globalization;
using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

// The staged set-up: models one a frame, then the copies, the lane table and the root, then the prewarm.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        private const string TruckPrefix = "vq_drover";
        private const float TruckWeight = 0.3f;
        private const string RootName = "Qor Traffic";

        /// <summary>A load that runs in the background; the set-up asks each frame whether it is done.</summary>
        private sealed class PendingLoad<T>(Func<T?> load)
            where T : class
        {
            private readonly System.Threading.Tasks.Task<T?> m_job = BackgroundWork.Run(load);

            /// <summary>
            /// Whether the job is done. On a fixed clock, where a run must repeat exactly, the frame that takes the
            /// result must not depend on the machine's load, so the set-up waits for the job there.
            /// </summary>
            public bool IsDone =>
                m_job.IsCompleted || Clock.FixedStep is not null && ((IAsyncResult)m_job).AsyncWaitHandle.WaitOne();

            /// <summary>The result, or the synchronous load's when the job is not done.</summary>
            public T? Take() => m_job.IsCompletedSuccessfully ? m_job.Result : load();
        }

        // The object is built into the scene's templates, which only the main thread may do; its pose text loads
        // in the background.

        /// <summary>One step of the set-up; an asynchronous step loads a model's resources in the background.</summary>
        public void SetupStep(bool async)
        {
            switch (m_setup)
            {
                case SETUP_MODELS:
                    LoadNextModel(async);
                    break;
                case SETUP_COPIES:
                    MakeCopies();
                    break;
                case SETUP_PREWARM:
                    PrewarmNext();
                    break;
            }
        }

        private void LoadNextModel(bool async)
        {
            if (m_models.Count >= m_want_models || m_order_next >= m_order.Length)
            {
                m_setup = SETUP_COPIES;
                return;
            }

            string file = MODEL_FILES[m_order[m_order_next]];
            string id = ModelId(file);
            if (TrafficModels.NeedsBake(id))
            {
                // A step of its own: spawning and settling the cars is the heavy part.
                BakeModels();
                return;
            }
            SceneTemplate? obj;
            string? pose;
            if (!async)
            {
                (obj, pose) = (TrafficModels.LoadObject(id), TrafficModels.LoadPose(id));
            }
            else
            {
                if (m_req_pose is null)
                {
                    m_req_pose = new PendingLoad<string>(() => TrafficModels.LoadPose(id));
                    m_req_time = Clock.RealTime;
                    return;
                }
                if (!m_req_pose.IsDone && Clock.RealTime - m_req_time < ASYNC_LOAD_MAX_S)
                    return;
                (obj, pose) = (TrafficModels.LoadObject(id), m_req_pose.Take());
                m_req_pose = null;
            }

            m_order_next++;
            if (BuildModel(file, obj, pose) is { } model)
                m_models.Add(model);
            if (m_models.Count >= m_want_models || m_order_next >= m_order.Length)
                m_setup = SETUP_COPIES;
        }

        /// <summary>
        /// Bakes, at once and once a run, every model that needs it among those the set-up will still load, from their
        /// cars spread along the first lane of this map, each at its own place. A car that cannot be baked leaves its turn to the next file,
        /// which a later step bakes.
        /// </summary>
        private void BakeModels()
        {
            var lane = m_lanes.lanes[0];
            var jobs = new List<TrafficBake.Job>();
            int end = Math.Min(m_order.Length, m_order_next + m_want_models - m_models.Count);
            for (int k = m_order_next; k < end; k++)
            {
                int index = m_order[k];
                string file = MODEL_FILES[index];
                // Each car has a place of its own, whatever the order, so that its kept settle serves every run.
                float s = lane.length * (0.5f + index / (2f * MODEL_FILES.Length));
                if (TrafficModels.NeedsBake(ModelId(file)))
                    jobs.Add(new TrafficBake.Job(file, lane, s));
            }
            var baked = TrafficBake.BakeAll(jobs);
            for (int i = 0; i < jobs.Count; i++)
            {
                string id = ModelId(jobs[i].File);
                if (baked[i] is var (obj, pose, _))
                    TrafficModels.Register(id, obj, pose);
                else
                    TrafficModels.MarkUnbakeable(id);
            }
        }

        private void MakeCopies()
        {
            if (m_models.Count == 0)
            {
                m_setup = SETUP_DONE;
                return;
            }

            if (m_own)
            {
                int loaded = m_models.Count;
                for (int i = loaded; i < m_auto_cars; i++)
                {
                    if (LoadModel(m_models[i % loaded].file) is { } copy)
                        m_models.Add(copy);
                }
                m_auto_cars = m_models.Count;
                RefreshTargets();
            }
            m_model_count = new int[Math.Max(1, m_models.Count)];
            InitLaneTable();
            m_root = new SceneObject(RootName);
            InitAudio();
            m_prewarm_next = 0;
            m_setup = SETUP_PREWARM;
        }

        private void PrewarmNext()
        {
            if (m_prewarm_next < m_models.Count && !m_prewarm_failed)
            {
                PrewarmModel(m_models[m_prewarm_next]);
                m_prewarm_next++;
                return;
            }

            EndPrewarm();
            m_setup = SETUP_DONE;
            Log.Info(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "[Qor|Traffic] {0}: {1} lanes, {2} models, {3} cars, {4} simulated at once (perf cores {5})",
                    m_lanes.scene,
                    m_lanes.lanes.Length,
                    m_models.Count,
                    m_target_cars,
                    m_max_sim,
                    m_perf
                )
            );
        }

        /// <summary>The set-up's progress and then the pool's, from 0 to 1.</summary>
        public float LoadProgress()
        {
            float setup = m_setup switch
            {
                SETUP_MODELS => 0.5f * Math.Clamp(m_models.Count / (float)Math.Max(1, m_want_models), 0, 1),
                SETUP_COPIES => 0.5f,
                SETUP_PREWARM => 0.5f + 0.5f * Math.Clamp(m_prewarm_next / (float)Math.Max(1, m_models.Count), 0, 1),
                _ => 1,
            };
            float pool = 0;
            if (m_setup == SETUP_DONE)
            {
                foreach (var model in m_models)
                {
                    if (model.spawn_pushed || model.actor is not null)
                        pool += model.actor is not null && model.warm == 0 ? 1 : 0.5f;
                }
                pool = Math.Clamp(pool / Math.Max(1, m_models.Count), 0, 1);
            }
            return 0.6f * setup + 0.4f * pool;
        }

        public static string ModelId(string file)
        {
            int dot = file.LastIndexOf('.');
            return dot < 0 ? file : file[..dot];
        }

        public static float ModelWeight(string file) =>
            file.StartsWith(TruckPrefix, StringComparison.OrdinalIgnoreCase) ? TruckWeight : 1;

        public static Model? LoadModel(string file)
        {
            string id = ModelId(file);
            return BuildModel(file, TrafficModels.LoadObject(id), TrafficModels.LoadPose(id));
        }

        /// <summary>A model from its object and pose text, or null without either; a damaged pose throws.</summary>
        public static Model? BuildModel(string file, SceneTemplate? obj, string? poseText)
        {
            if (obj is null || poseText is null)
                return null;

            var model = new Model
            {
                file = file,
                id = ModelId(file),
                model_obj = obj,
                pose = ReadPose(poseText),
            };
            var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            foreach (var node in model.pose)
                (min, max) = (Vector3.Min(min, node), Vector3.Max(max, node));
            model.centre = (min + max) / 2;
            model.half_l = (max.Z - min.Z) / 2;
            model.half_w = (max.X - min.X) / 2;
            model.height = max.Y - min.Y;
            var renderer = obj.Root.Get<MeshView>();
            bool hasRenderer = renderer is not null;
            model.stock_mats = renderer?.Materials ?? [];
            model.colorable = EngineFixes.traffic_colors && hasRenderer && ModPaintData.HasCar(file);
            InitModelParts(model);
            return model;
        }

        /// <summary>The node positions of a pose text; the count in its first line is checked against its lines first.</summary>
        public static Vector3[] ReadPose(string text)
        {
            string[] lines = text.Split('\n');
            string[] header = lines[0].Trim().Split(' ');
            if (header.Length < 5)
                throw new FormatException("a node pose needs five words in its first line");
            int count = TrafficLanes.ReadInt(header[4]);
            if (count < 1 || count > lines.Length - 1)
                throw new FormatException($"a node pose of {count} nodes in {lines.Length} lines");

            var pose = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                string[] words = lines[i + 1].Split(' ');
                if (words.Length < 3)
                    throw new FormatException($"node {i} of the pose has {words.Length} numbers, not 3");
                pose[i] = new Vector3(
                    TrafficLanes.ReadFloat(words[0]),
                    TrafficLanes.ReadFloat(words[1]),
                    TrafficLanes.ReadFloat(words[2])
                );
            }
            return pose;
        }

        public static void InitModelParts(Model m)
        {
            m.weight = ModelWeight(m.file);
            m.truck = m.file.StartsWith(TruckPrefix, StringComparison.OrdinalIgnoreCase);
            if (m.truck)
                m.colorable = false;
            m.body_mesh = m.model_obj?.Root.Get<MeshView>()?.Mesh;
            var parts = m.model_obj?.Root.Children.Select(child => child.Get<MeshView>())
                .OfType<MeshView>()
                .Where(part => part.Mesh is not null)
                .ToList()
                ?? [];
            m.axle_mesh = [.. parts.Select(part => part.Mesh!)];
            m.axle_mats = [.. parts.Select(part => part.Materials)];
        }

        /// <summary>
        /// Fills the model's pool with its proxy objects and draws the first off screen at two mesh levels, so that
        /// its first appearance on the road does not stall.
        /// </summary>
        private void PrewarmModel(Model m)
        {
            try
            {
                var camera = PrewarmCamera();
                int count = m_own ? 2 : m_auto_cars + 1;
                var proxies = new List<SceneObject>(count);
                for (int i = 0; i < count; i++)
                {
                    var proxy = TakeProxy(m);
                    PartsOf(proxy);
                    proxies.Add(proxy);
                }

                var first = proxies[0];
                first.SetPose(PrewarmSpot, Quaternion.Identity);
                first.SetActive(true);
                camera.Owner.SetPose(PrewarmEye, Varnok.Host.Maths.Geometry.LookRotation(PrewarmTarget - PrewarmEye));
                if (first.Get<DetailGroup>() is { } levels)
                {
                    foreach (int level in (int[])[0, 2])
                    {
                        levels.ForcedLevel = level;
                        camera.Render();
                    }
                    levels.ForcedLevel = -1;
                }
                else
                {
                    PrewarmLevels(first, camera);
                }

                foreach (var proxy in proxies)
                {
                    proxy.SetActive(false);
                    m.free.Add(proxy);
                }
            }
            catch (Exception failure)
            {
                Log.Warning("[Qor|Traffic] prewarm skipped: " + failure.Message);
                m_prewarm_failed = true;
            }
        }

        /// <summary>
        /// Draws a proxy of a single mesh once at each of its levels, which makes the coarser copies of its body and
        /// wheels, and shows the finest again.
        /// </summary>
        private void PrewarmLevels(SceneObject proxy, Camera camera)
        {
            var parts = PartsOf(proxy);
            var renderers = new List<MeshView>();
            if (proxy.Get<MeshView>() is { } body)
                renderers.Add(body);
            renderers.AddRange(parts.axle_r.OfType<MeshView>());
            renderers.AddRange(parts.front_r.OfType<MeshView>());
            for (int level = 0; level < LOD_DISTANCE.Length + 1; level++)
            {
                foreach (var renderer in renderers)
                    TrafficDetail.Show(renderer, level);
                camera.Render();
            }
            foreach (var renderer in renderers)
                TrafficDetail.Show(renderer, 0);
        }

        private static readonly Vector3 PrewarmSpot = new(1024, 950, -1024);
        private static readonly Vector3 PrewarmEye = new(1030, 953, -1015);
        private static readonly Vector3 PrewarmTarget = new(1024, 951, -1024);

        /// <summary>Pixels across the prewarm's picture.</summary>
        private const int PrewarmSize = 64;

        private Camera PrewarmCamera()
        {
            if (m_prewarm_cam?.Get<Camera>() is { } existing)
                return existing;

            m_prewarm_rt = new RenderTarget("Qor Traffic Prewarm", PrewarmSize, PrewarmSize);
            m_prewarm_cam = new SceneObject("Qor Traffic Prewarm");
            var camera = m_prewarm_cam.Add(
                new Camera
                {
                    Clear = CameraClear.Color,
                    NearClip = 0.3f,
                    FarClip = 200,
                    Target = m_prewarm_rt,
                }
            );
            // It draws only when the prewarm asks.
            camera.Enabled = false;
            return camera;
        }

        private void EndPrewarm()
        {
            m_prewarm_cam?.Destroy();
            m_prewarm_cam = null;
            m_prewarm_rt?.Destroy();
            m_prewarm_rt = null;
        }
    }
}
