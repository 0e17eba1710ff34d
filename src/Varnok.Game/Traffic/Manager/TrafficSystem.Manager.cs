/*
 * Holds the state of a map's traffic and decides how much of it the device can carry. The
 * constructor turns device facts into budgets with SetBudgets, seeds the random generator, draws
 * the model order from it and derives the working targets with RefreshTargets, so budgets must
 * come before targets and the generator before the order. SetupStep then runs until SetupPending
 * is false, inside the constructor or, with traffic_setup_pump on, after it returns. The per-tick
 * methods of the same class move the cars in m_cars between proxy, promoted, wreck and shell, and
 * Stats and Hud count them from those states.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

public static partial class TrafficSystem
{
    /// <summary>
    /// The traffic of one loaded map: its budgets, models, proxy pools, cars and pool actors, set up over several
    /// frames and ticked once a frame by the facade. Main thread; the simulation thread never touches it.
    /// </summary>
    public sealed partial class Manager : IDisposable
    {
        public const int SETUP_MODELS = 0;
        public const int SETUP_COPIES = 1;
        public const int SETUP_PREWARM = 2;
        public const int SETUP_DONE = 3;

        /// <summary>Seconds of real time after which a background model load is finished at once.</summary>
        public const float ASYNC_LOAD_MAX_S = 20;

        /// <summary>The seed of diagnostic drives, which must repeat.</summary>
        private const int DiagnosticSeed = 20261110;

        /// <summary>Mixed into the seed per manager made, so that two loads in one tick differ.</summary>
        private const int LoadSeedPrime = 7919;

        private readonly Dictionary<SceneObject, ProxyParts> m_parts = [];
        private readonly List<Texture> m_owned_tex = [];
        internal int m_passes,
            m_lane_changes,
            m_remodels;
        internal int[][] m_near = [];
        internal bool[] m_has_right = [];
        internal readonly TrafficLanes m_lanes;
        internal readonly List<Model> m_models = [];
        internal readonly List<Car> m_cars = [];
        internal SceneObject? m_root;
        private readonly Random m_rng;
        private int[] m_model_count = [];
        internal double m_clock = -1;
        internal Actor? m_player;
        internal Vector3 m_player_pos,
            m_player_vel,
            m_player_fwd;
        internal float m_player_half_l = 2.3f,
            m_player_half_w = 0.95f;
        internal float m_player_centre_f;
        internal bool m_fill = true;
        internal int m_target_cars;
        internal int m_max_sim;
        internal int m_lod_bias;
        internal int m_auto_cars,
            m_auto_sim,
            m_auto_jam;
        internal int m_jam_count;
        internal float m_player_still;
        /// <summary>
        /// m_returns goes up when a body is parked in its pool again, as after a demotion, a shell,
        /// a far release or an explosion reset.
        /// </summary>
        internal int m_promotions,
            m_denied,
            m_returns;
        internal int m_car_ids;
        internal double m_pool_deadline = -1;
        /// <summary>
        /// One slot per lane in each array, allocated once in the constructor and sized by the lane
        /// count.
        /// </summary>
        internal readonly float[] m_ps,
            m_plat,
            m_pdy,
            m_pdist;
        internal int m_setup = SETUP_MODELS;
        /// <summary>
        /// A permutation of indices into MODEL_FILES, fixed for the life of this manager.
        /// </summary>
        private readonly int[] m_order;
        internal int m_want_models;
        private int m_order_next;
        private int m_prewarm_next;
        private readonly int m_perf;
        private readonly bool m_own = EngineFixes.traffic_own_body;
        private bool m_prewarm_failed;
        private PendingLoad<string>? m_req_pose;
        private float m_req_time;
        private SceneObject? m_prewarm_cam;
        private RenderTarget? m_prewarm_rt;
        internal int m_spawn_next = -1;
        private string? m_hud;
        private int m_hud_key;
        internal bool m_warming,
            m_warm_saved_ignore;
        internal int m_proxy_warm = 6;
        internal bool m_clear_wanted;
        internal int m_resumed,
            m_shells,
            m_queue_removed;

        public Manager(TrafficLanes lanes)
        {
            m_lanes = lanes;
            int count = lanes.lanes.Length;
            (m_ps, m_plat, m_pdy, m_pdist) = (new float[count], new float[count], new float[count], new float[count]);
            m_perf = MobileThreadBoost.PerfCoreCount;
            SetBudgets(
                new DeviceBudget(
                    Device.IsMobile,
                    m_perf,
                    Device.MemoryMegabytes,
                    GameSettings.WeakGpu,
                    nint.Size,
                    IPhone: Device.Platform == PlatformKind.Ios
                )
            );
            m_rng = new Random(Seed());
            m_order = ModelOrder();
            // No model is loaded yet, so with traffic_own_body on this gives a target of 0 cars,
            // and the target can rise only when RefreshTargets runs again after models arrive.
            RefreshTargets();
            if (!EngineFixes.traffic_setup_pump)
            {
                // Blocks until setup is done, so SetupStep has to bring m_setup to SETUP_DONE in
                // the end or the constructor does not return.
                while (SetupPending)
                    SetupStep(async: false);
            }
        }

        public bool SetupPending => m_setup != SETUP_DONE;

        public int NumModels => m_models.Count;

        /// <summary>The facts of a device that the budgets are chosen from; memory in megabytes.</summary>
        public readonly record struct DeviceBudget(
            bool Mobile,
            int PerfCores,
            int MemoryMb,
            bool WeakGpu,
            int PointerBytes,
            bool IPhone
        )
        {
            /// <summary>
            /// A core count of 0 is not few, so such a phone gets the model and car numbers of one
            /// with three or more cores, though m_auto_sim still falls to 1.
            /// </summary>
            public bool FewCores => Mobile && PerfCores is 1 or 2;
        }

        /// <summary>How many cars, models and soft bodies at once the device can afford, as the switches allow.</summary>
        internal void SetBudgets(DeviceBudget device)
        {
            // A switch of 1 or more overrides the device table; 0 or less leaves the choice to the
            // device.
            m_want_models = EngineFixes.traffic_models >= 1 ? EngineFixes.traffic_models : DeviceModels(device);
            m_auto_sim =
                !device.Mobile ? 3
                : device.PerfCores >= 3 ? 2
                : 1;
            m_auto_cars =
                !device.Mobile ? 14
                : device.WeakGpu ? 6
                : 10;
            // Here a model has a single body, so more models than cars would be wasted and the car
            // budget caps them. A phone with 8000 MB, four fast cores and a strong GPU gets 6 cars
            // and 4 models; RefreshTargets then holds the target to the models loaded, 4 at most.
            if (EngineFixes.traffic_own_body)
            {
                int cars = OwnBodyCars(device);
                if (!device.Mobile && EngineFixes.traffic_models < 1)
                    m_want_models = MODEL_FILES.Length - 1;
                m_auto_cars = cars;
                m_want_models = Math.Min(m_want_models, cars);
            }
            bool weakMobile = device.Mobile && device.WeakGpu;
            m_lod_bias = weakMobile ? 2 : 0;
            m_auto_jam = weakMobile ? 3 : 4;
        }

        private static int DeviceModels(DeviceBudget device)
        {
            if (!device.Mobile)
                return 5;
            // Memory is tested before cores: below 3500 MB the answer is 1 however many cores
            // there are. With 6000 MB, both two and four fast cores give 3.
            if (device.MemoryMb < 3500)
                return 1;
            if (device.FewCores)
                return device.MemoryMb >= 5500 ? 3 : 2;
            return device.MemoryMb >= 7000 ? 4 : 3;
        }

        /// <summary>The car budget when every car has a body of its own.</summary>
        private static int OwnBodyCars(DeviceBudget device)
        {
            int cars = 8;
            if (device.Mobile)
            {
                int budget =
                    device.MemoryMb < 3500 ? 3
                    : device.FewCores ? (device.MemoryMb >= 5500 ? 4 : 3)
                    : device.MemoryMb >= 7000 ? 6
                    : 5;
                cars = device.WeakGpu ? Math.Min(budget, 4) : budget;
                bool lowMemory =
                    device.MemoryMb < 2600 || device.PointerBytes < 8 || (device.IPhone && device.MemoryMb <= 3499);
                // Can only lower the budget, and only when the switch is at least 1.
                if (EngineFixes.traffic_low_ram_cars >= 1 && lowMemory)
                    cars = Math.Min(cars, EngineFixes.traffic_low_ram_cars);
            }
            // An explicit count replaces the device budget, low-memory limit included, but stops
            // at 12: a switch of 20 gives 12.
            if (EngineFixes.traffic_cars >= 1)
                cars = Math.Min(EngineFixes.traffic_cars, 12);
            return cars;
        }

        /// <summary>The car and simulation targets, from the switches, the budgets and the player's switch.</summary>
        internal void RefreshTargets()
        {
            m_max_sim = EngineFixes.traffic_max_sim >= 1 ? EngineFixes.traffic_max_sim : m_auto_sim;
            // The switch has three ranges: 1 or more is the count itself, negative means no
            // traffic, and 0 takes the device budget.
            m_target_cars =
                EngineFixes.traffic_cars >= 1 ? EngineFixes.traffic_cars
                : EngineFixes.traffic_cars < 0 ? 0
                : m_auto_cars;
            // Comes after the switch so that the player's hold wins over an explicit count.
            if (s_user_hold)
                m_target_cars = 0;
            if (EngineFixes.traffic_own_body)
                m_target_cars = Math.Min(m_target_cars, m_models.Count);
        }

        private static int Seed()
        {
            // Returns before s_loads is touched, so each diagnostic manager draws the same
            // sequence, model order included.
            if (EngineFixes.diag_traffic_drive != 0)
                return DiagnosticSeed;
            s_loads++;
            // The casts keep the low 32 bits of the tick count, the part that changes fastest.
            return (int)(uint)Clock.UtcNow.Ticks ^ (s_loads * LoadSeedPrime);
        }

        /// <summary>The files in a random order in which light files come late: each drawn by u^(1/weight), highest first.</summary>
        private int[] ModelOrder()
        {
            var keys = new double[MODEL_FILES.Length];
            // With the same draw of 0.5, weight 1 gives a key of 0.5 and weight 0.5 gives 0.25, so
            // the lighter file sorts later, though a lucky draw can still put it first.
            for (int i = 0; i < keys.Length; i++)
                keys[i] = Math.Pow(m_rng.NextDouble(), 1 / ModelWeight(MODEL_FILES[i]));
            return [.. Enumerable.Range(0, keys.Length).OrderByDescending(i => keys[i])];
        }

        /// <summary>The 13 counters of the tools that test traffic.</summary>
        public int[] Stats() =>
            [
                m_cars.Count(car => car.state == PROXY),
                m_cars.Count(IsAwakeBody),
                m_cars.Count(car => car.state == WRECK),
                m_promotions,
                m_denied,
                m_returns,
                m_jam_count,
                m_queue_removed,
                m_passes,
                m_lane_changes,
                m_remodels,
                m_resumed,
                m_shells,
            ];

        /// <summary>The diagnostic HUD's text, made again only when one of its numbers changed.</summary>
        public string Hud()
        {
            int proxies = 0,
                awake = 0,
                wrecks = 0;
            foreach (var car in m_cars)
            {
                proxies += car.state == PROXY ? 1 : 0;
                awake += IsAwakeBody(car) ? 1 : 0;
                wrecks += car.state == WRECK ? 1 : 0;
            }
            // Ten proxies, three awake bodies and one wreck, with no promotions or denials, give
            // 31 * (31 * 313 + 1) = 300824. Overflow may wrap because the key is only compared for
            // equality.
            int key = unchecked(31 * (31 * (awake + 31 * proxies) + wrecks) + 977 * m_promotions + 7919 * m_denied);
            // The null test is needed on the first call: with all counts zero the key is 0, which
            // equals the initial m_hud_key.
            if (m_hud is null || key != m_hud_key)
            {
                m_hud = $" tr{proxies}/{awake}/{wrecks} p{m_promotions} d{m_denied}";
                m_hud_key = key;
            }
            return m_hud;
        }

        /// <summary>
        /// The state pattern binds before the &amp;&amp;, so promoted cars and wrecks alike need a
        /// simulated actor. An awake wreck therefore counts both as awake and as a wreck, while a
        /// frozen one counts only as a wreck.
        /// </summary>
        private static bool IsAwakeBody(Car car) =>
            car.state is PROMOTED or WRECK && car.actor is { ar_state: Sim.Records.ActorState.LOCAL_SIMULATED };
    }
}
