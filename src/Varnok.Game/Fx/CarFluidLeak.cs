/*
 * Turns beam strain in three body zones into leaks of coolant, oil and fuel, and lays the lost
 * litres on the ground. Create returns an object with its zones built, or null. Accumulate then
 * takes buffered nodes with simulated time and decides how strong a leak is, while Update runs on
 * frame time and drains it through Drain into puddles, drips or spots. The two meet in m_s, where
 * a source keeps its level and remaining litres, and in m_active, which lets Update leave at once
 * when nothing leaks. Reset empties the sources and begins a new grace; Destroy releases what was
 * laid under the owner number.
 */
using System.Numerics;
using Varnok.Game.Gfx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Fx;

/// <summary>The fluids that a damaged vehicle loses; the number indexes every per-fluid table.</summary>
public enum Fluid
{
    Coolant,
    Oil,
    Fuel,
}

/// <summary>
/// Makes a damaged vehicle lose coolant, oil and fuel: three zones on the body whose beams are watched for strain,
/// each starting a leak that drains away into puddles, spots and drips. Main thread; owned by the vehicle's visuals.
/// </summary>
public sealed partial class CarFluidLeak
{
    public const int K_NODES = 10;
    public const int MIN_BEAMS = 12;
    public const int MAX_BEAMS = 256;
    public const float SCAN_PERIOD = 0.2f;
    public const float GRACE = 2;
    public const float BROKEN_STRAIN = 0.15f;
    public const int HIST_BINS = 40;
    public const float HIST_STEP = 0.0025f;

    /// <summary>Full leak volume of each fluid, litres, and its drain time constant, seconds.</summary>
    public static readonly float[] V0 = [5, 4, 8];
    public static readonly float[] TAU = [25, 90, 60];

    /// <summary>The colour of each fluid's drips.</summary>
    public static readonly Color[] DROP =
    [
        new(0.25f, 0.75f, 0.2f, 0.8f),
        new(0.05f, 0.035f, 0.02f, 0.95f),
        new(0.8f, 0.75f, 0.55f, 0.5f),
    ];

    /// <summary>Vehicle files whose engine sits behind the cabin.</summary>
    public static readonly string[] MID_ENGINE = ["vq_scythe.qorr"];

    /// <summary>
    /// The drain is exponential and would not reach zero by itself, so a leak ends below this
    /// volume: 5 litres of coolant with a time constant of 25 s get there after about 138 s.
    /// </summary>
    private const float DryLitres = 0.02f;
    private const float SlowSpeed = 0.35f;
    private const float DripReach = 35;
    private const float SpotReach = 60;
    private const float LeakBelowAnchors = 0.03f;

    private static readonly int[] s_hist = new int[HIST_BINS + 1];
    private static readonly ProfileMarker s_pm_scan = new("Qor.LeakScan");
    private static readonly ProfileMarker s_pm_upd = new("Qor.Leak");
    /// <summary>
    /// The number tags a vehicle's puddles and spots and seeds its random sequence. ResetStatics
    /// starts again from 1, so objects created before that call must be gone, or two would share a
    /// number.
    /// </summary>
    private static int s_next_owner = 1;
    internal static int s_stat_scans;
    internal static readonly int[] s_stat_started = new int[3];

    private readonly GfxActor m_gfx;
    private readonly Actor m_actor;
    private readonly Zone[] m_z = new Zone[3];
    private readonly Source[] m_s = new Source[3];
    /// <summary>
    /// Count of sources that are on: Start adds one, Drain takes one off when a source runs dry,
    /// Reset and Destroy set it to zero.
    /// </summary>
    private int m_active;
    /// <summary>
    /// NaN means that no buffer has been accepted yet; the first one sets the scan clock and the
    /// grace.
    /// </summary>
    private double m_time = double.NaN;
    private double m_scan_time;
    private double m_grace_until;
    private readonly int m_owner;
    private uint m_rng;

    private CarFluidLeak(GfxActor gfx)
    {
        m_gfx = gfx;
        m_actor = gfx.GetActor();
        m_owner = s_next_owner++;
        // Rand is a xorshift, which would stay at zero forever from a zero seed; the constant
        // keeps small owner numbers away from that and gives each a different start.
        m_rng = unchecked((uint)m_owner * 7919u) ^ 0x9E3779B9u;
    }

    public static void ResetStatics()
    {
        s_next_owner = 1;
        s_stat_scans = 0;
        Array.Clear(s_stat_started);
    }

    /// <summary>The leak object of a drivable vehicle with an engine, or none when its zones cannot be found.</summary>
    public static CarFluidLeak? Create(GfxActor gfx)
    {
        if (!EngineFixes.fluid_leak || gfx.GetActor() is not { } actor)
            return null;
        if (actor.ar_driveable == ActorType.NOT_DRIVEABLE || actor.ar_engine is null)
            return null;
        // Node 0 must exist because its position is used for the prewarming below.
        if (actor.ar_num_nodes < 1 || actor.ar_num_wheels < 2)
            return null;

        var leak = new CarFluidLeak(gfx);
        if (!leak.BuildZones())
            return null;
        for (int f = 0; f < 3; f++)
            leak.m_s[f].puddle = -1;
        CrashFx.Get().PrewarmLeak(QorSpace.ToRender(actor.ar_nodes[0].AbsPosition));
        return leak;
    }

    public bool IsLeaking(int fluid) => m_s[fluid].on;

    public float GetLevel(int fluid) => m_s[fluid].level;

    public float GetVolume(int fluid) => m_s[fluid].volume;

    public int GetPuddle(int fluid) => m_s[fluid].puddle;

    public bool IsZoneOn(int fluid) => m_z[fluid].on;

    public float GetZoneStrain(int fluid) => m_z[fluid].strain;

    public int GetZoneBeamCount(int fluid) => m_z[fluid].on ? m_z[fluid].beam.Length : 0;

    public int[] GetZoneNodes(int fluid) => m_z[fluid].nodes;

    /// <summary>The zone's strain from the nodes as buffered now, every beam counted at once; -1 when unknown.</summary>
    public float DebugZoneStrainNow(int fluid)
    {
        NodeSB[]? buffer = m_gfx.GetSimDataBuffer().simbuf_nodes;
        if (!m_z[fluid].on || buffer is null || buffer.Length != m_actor.ar_num_nodes)
            return -1;
        // The scan works on prev, so its values are set aside and copied back; the next periodic
        // scan then finds them as they were.
        float[] kept = (float[])m_z[fluid].prev.Clone();
        Array.Fill(m_z[fluid].prev, float.MaxValue);
        float strain = ScanZone(ref m_z[fluid], buffer);
        kept.CopyTo(m_z[fluid].prev, 0);
        return strain;
    }

    /// <summary>Starts a zone's leak at a level, as a crash of that strength would.</summary>
    public void DebugForceLeak(int fluid, float level)
    {
        if (!m_z[fluid].on)
            return;
        ref Source s = ref m_s[fluid];
        // Start at level 0 grants 40 % of the full volume and the lines below raise it to the
        // level asked for: oil at 0.5 gets 4 * 0.7 = 2.8 litres at a volume scale of 1. A source
        // that already holds more keeps it.
        if (!s.on)
            Start(fluid, 0);
        s.level = Sat(level);
        s.volume = MathF.Max(s.volume, V0[fluid] * VolumeScale * (0.4f + 0.6f * s.level));
    }

    /// <summary>Scans the zones every 0.2 s of simulated time, after a grace, and starts the leaks they call for.</summary>
    public void Accumulate(NodeSB[]? buffer, double simTime)
    {
        if (buffer is null || buffer.Length != m_actor.ar_num_nodes)
            return;
        if (double.IsNaN(m_time))
        {
            m_scan_time = simTime;
            m_grace_until = simTime + GRACE;
        }
        // Stored before the early returns, because Reset counts its new grace from this time.
        m_time = simTime;
        if (!EngineFixes.fluid_leak || simTime < m_grace_until || simTime - m_scan_time < SCAN_PERIOD)
            return;
        if (m_actor.ar_state == ActorState.LOCAL_SLEEPING)
            return;
        // Set to the present time, not moved on by one period, so a long gap is followed by one
        // scan and not by a burst.
        m_scan_time = simTime;
        s_stat_scans++;

        using var _ = s_pm_scan.Sample();
        for (int f = 0; f < 3; f++)
        {
            // A full level cannot rise further, so its zone needs no scan.
            if (!m_z[f].on || m_s[f].level >= 1)
                continue;
            float strain = ScanZone(ref m_z[f], buffer);
            m_z[f].strain = strain;
            // The floor keeps the division below from dividing by zero when a threshold is tuned
            // to nothing.
            float threshold = MathF.Max(Threshold(f), 0.0001f);
            if (strain < threshold)
                continue;
            // The level is full at 2.5 times the threshold: with a threshold of 0.02, a strain of
            // 0.035 gives 0.015 / 0.03 = 0.5. Just at the threshold it is 0.01.
            float level = MathF.Max(0.01f, Sat((strain - threshold) / (1.5f * threshold)));
            ref Source s = ref m_s[f];
            if (!s.on)
                Start(f, level);
            else if (level > s.level)
            {
                // Adds only the difference between the two levels in Start's formula, so fuel
                // going from 0.5 to 1 gains 0.6 * 0.5 * 8 = 2.4 litres at scale 1, and what has
                // already drained stays lost.
                s.volume += 0.6f * (level - s.level) * V0[f] * VolumeScale;
                s.level = level;
            }
        }
    }

    /// <summary>Drains the leaking fluids into puddles while the car stands, spots while it moves, drips nearby.</summary>
    public void Update(bool paused, bool particles)
    {
        if (m_active == 0 || !EngineFixes.fluid_leak || paused)
            return;
        NodeSB[]? buffer = m_gfx.GetSimDataBuffer().simbuf_nodes;
        if (buffer is null || buffer.Length != m_actor.ar_num_nodes || !CrashFx.HasInstance())
            return;
        CrashFx hub = CrashFx.Get();
        if (hub.GetPuddles() is not { } puddles)
            return;
        float dt = Clock.DeltaTime * hub.GetSimSpeed();
        // Written as a negation so that NaN leaves here as well as zero.
        if (!(dt > 0))
            return;

        using var _ = s_pm_upd.Sample();
        float now = puddles.Now;
        int level = hub.GetQualityLevel();
        Wavefield? water = App.g_game_context?.GetTerrain()?.m_wavefield;
        for (int f = 0; f < 3; f++)
        {
            if (m_s[f].on)
                Drain(f, buffer, dt, now, level, water, hub, puddles, particles);
        }
    }

    /// <summary>
    /// Returns the sources to their initial state without releasing puddles, which Destroy does. If
    /// no buffer has come yet, no grace is set here, since the first Accumulate sets it.
    /// </summary>
    public void Reset()
    {
        Array.Clear(m_s);
        for (int f = 0; f < 3; f++)
        {
            m_s[f].puddle = -1;
            m_z[f].strain = 0;
            if (m_z[f].on)
                Array.Clear(m_z[f].prev);
        }
        m_active = 0;
        if (!double.IsNaN(m_time))
            m_grace_until = m_time + GRACE;
    }

    public void Destroy()
    {
        m_active = 0;
        if (CrashFx.HasInstance() && CrashFx.Get().GetPuddles() is { } puddles)
            puddles.Release(m_owner);
    }

    private static float VolumeScale => MathF.Max(0, EngineFixes.fluid_leak_volume);

    private static float Sat(float value) => Math.Clamp(value, 0, 1);

    private static float Threshold(int fluid) =>
        fluid switch
        {
            0 => EngineFixes.fluid_leak_strain_coolant,
            1 => EngineFixes.fluid_leak_strain_oil,
            _ => EngineFixes.fluid_leak_strain_fuel,
        };

    /// <summary>
    /// Call only for a source that is off, as both callers check; m_active goes up unconditionally
    /// and a second call would count the source twice.
    /// </summary>
    private void Start(int fluid, float level)
    {
        ref Source s = ref m_s[fluid];
        s.on = true;
        // A time far enough in the past makes the first Drain look up the ground instead of
        // trusting the zeroed ground_y.
        s.ground_t = -10;
        s.puddle = -1;
        s.level = level;
        s.volume = (0.4f + 0.6f * level) * V0[fluid] * VolumeScale;
        m_active++;
        s_stat_started[fluid]++;
    }

    private void Drain(
        int f,
        NodeSB[] buffer,
        float dt,
        float now,
        int level,
        Wavefield? water,
        CrashFx hub,
        FluidPuddles puddles,
        bool particles
    )
    {
        ref Source s = ref m_s[f];
        ref readonly Zone z = ref m_z[f];
        // A fixed share of the remainder is lost per second, so the flow weakens as the fluid runs
        // out: 5 litres of coolant start at 5 / 25 = 0.2 litres a second. The loss is taken before
        // the ground and water tests, so fluid also disappears while the car is in the air or
        // under water.
        float rate = s.volume / TAU[f];
        float lost = MathF.Min(s.volume, dt * rate);
        s.volume -= lost;
        if (s.volume < DryLitres)
        {
            s.on = false;
            m_active--;
            s.puddle = -1;
            return;
        }

        NodeSB a = buffer[z.anchor_a];
        NodeSB b = buffer[z.anchor_b];
        Vector3 leak = QorSpace.ToRender((a.AbsPosition + b.AbsPosition) * 0.5f) - new Vector3(0, LeakBelowAnchors, 0);
        Vector3 velocity = QorSpace.ToRender((a.Velocity + b.Velocity) * 0.5f);
        // Vertical motion is left out, so a body bouncing on the spot still counts as standing.
        float speed = new Vector2(velocity.X, velocity.Z).Length();

        // The ground height is cached and looked up again after a second or a quarter of a metre
        // of horizontal travel.
        if (now - s.ground_t > 1 || FlatDistance(leak, s.ground_at) > 0.25f)
        {
            s.ground_y = CrashFx.Ground(leak);
            s.ground_at = leak;
            s.ground_t = now;
        }
        float ground = s.ground_y;
        // Fluid lands only when the leak point is between 0.3 m below and 1.5 m above the ground.
        // The finite test is needed because NaN would pass both comparisons. Dropping the puddle
        // makes the next landing begin without one.
        if (!float.IsFinite(ground) || leak.Y < ground - 0.3f || leak.Y > ground + 1.5f)
        {
            s.puddle = -1;
            return;
        }
        if (water is not null && water.IsUnderWater(QorSpace.FromRender(new Vector3(leak.X, ground + 0.02f, leak.Z))))
        {
            s.puddle = -1;
            return;
        }

        var at = new Vector3(leak.X, ground, leak.Z);
        if (speed < SlowSpeed)
        {
            s.puddle = puddles.Feed(s.puddle, f, at, lost, m_owner);
            if (level >= 1 && EngineFixes.fluid_leak_drips && particles && hub.IsWithin(leak, DripReach))
                Drip(ref s, f, leak, velocity, ground, rate, dt, hub);
        }
        else
        {
            LaySpots(ref s, f, leak, at, velocity, speed, rate, dt, hub, puddles);
        }
    }

    private void Drip(
        ref Source s,
        int f,
        Vector3 leak,
        Vector3 velocity,
        float ground,
        float rate,
        float dt,
        CrashFx hub
    )
    {
        // Drips per second follow the flow: 0.2 litres a second gives 8, and the clamp holds the
        // count between 1.5 and 12.
        s.drip_acc += dt * Math.Clamp(40 * rate, 1.5f, 12);
        float fall = MathF.Max(leak.Y - ground, 0.05f);
        // Time of free fall from the leak point to the ground, so a drip ends about where it
        // lands: 0.2 m takes 0.2 s.
        float life = MathF.Sqrt(2 * fall / 9.81f);
        for (int n = 0; s.drip_acc >= 1 && n < 4; n++)
        {
            s.drip_acc -= 1;
            float r1 = Rand();
            float r2 = Rand();
            float r3 = Rand();
            var from = new Vector3(leak.X + (r1 - 0.5f) * 0.08f, leak.Y, leak.Z + (r2 - 0.5f) * 0.08f);
            hub.EmitDrip(from, velocity, life, 0.006f + 0.003f * r3, DROP[f]);
        }
        // At most four drips leave per call and at most two stay owed, so a long frame does not
        // cause a lasting burst.
        s.drip_acc = MathF.Min(s.drip_acc, 2);
    }

    /// <summary>A trail of spots behind a moving car, spaced by its speed, each holding the litres of one spacing.</summary>
    private void LaySpots(
        ref Source s,
        int f,
        Vector3 leak,
        Vector3 at,
        Vector3 velocity,
        float speed,
        float rate,
        float dt,
        CrashFx hub,
        FluidPuddles puddles
    )
    {
        s.puddle = -1;
        s.spot_dist += dt * speed;
        // Spots are paid from a budget that refills by 6 a second and holds 2. At 30 m/s a spacing
        // of 3 m would ask for 10 a second, and the budget limits that.
        s.spot_budget = MathF.Min(2, s.spot_budget + 6 * dt);
        float spacing = Math.Clamp(0.16f * speed, 0.4f, 3) * (0.7f + 0.6f * Rand());
        if (s.spot_dist < spacing || s.spot_budget < 1)
            return;
        // Distance and budget are spent before the reach test, so an unseen stretch of road is not
        // made up for later.
        s.spot_dist = 0;
        s.spot_budget -= 1;
        if (!hub.IsWithin(leak, SpotReach))
            return;
        // Litres lost in the time the car needs for one spacing. Drain comes here only from
        // SlowSpeed upwards, which keeps the divisor off zero.
        float litres = rate * spacing / speed;
        // Radius of a disc with that volume: litres become cubic metres, and dividing by the film
        // thickness gives the area.
        float radius = Math.Clamp(MathF.Sqrt(litres * 0.001f / (FluidPuddles.FILM[f] * MathF.PI)), 0.025f, 0.12f);
        float stretch = 1 + 0.12f * MathF.Min(speed, 15);
        puddles.AddSpot(f, at, velocity, radius, stretch, m_owner);
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>The vehicle's own sequence, shared by its three fluids.</summary>
    private float Rand()
    {
        uint x = m_rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_rng = x;
        // The upper 24 bits divided by 2^24 fit a float exactly, so the result lies in 0 to 1 and
        // never reaches 1.
        return (x >> 8) / 16777216f;
    }

    /// <summary>One leak zone: its nodes, the plain beams around them with their reference lengths, its leak point.</summary>
    private struct Zone
    {
        public bool on;
        public int[] nodes;
        public int[] beam;
        public int[] p1;
        public int[] p2;
        public float[] l0;
        public float[] prev;
        public int anchor_a;
        public int anchor_b;
        public float strain;
    }

    /// <summary>One fluid's leak.</summary>
    private struct Source
    {
        public bool on;
        /// <summary>
        /// Strength from 0 to 1. While the source is on a scan can only raise it, and it outlasts
        /// the leak running dry.
        /// </summary>
        public float level;
        public float volume;
        public float spot_dist;
        public float drip_acc;
        public float spot_budget;
        public float ground_y;
        public float ground_t;
        /// <summary>
        /// The value Feed last returned, passed back to it on the next call; -1 stands for none,
        /// which is why Create and Reset overwrite the zero.
        /// </summary>
        public int puddle;
        public Vector3 ground_at;
    }
}
