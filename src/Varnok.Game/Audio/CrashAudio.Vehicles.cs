/*
 * Decides, vehicle by vehicle, when a crash is heard. CaptureContacts copies the sliding speeds of
 * the nodes between simulation tasks; UpdateVehicles later runs UpdateVehicle on each driveable
 * actor that has graphics and drops the state of the others. There a jolt opens a short window,
 * Gather closes it with one impact sound, and part breaks may follow for a while after. The scrape
 * runs beside this, on a loop source borrowed from m_free_loops and handed back by ReleaseScrape.
 * VehicleState carries the timers from one update to the next.
 */
using System.Numerics;
using Varnok.Game.Gfx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Audio;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Audio;

// Listening to the vehicles: impacts from sudden changes of the mean velocity, part breaks from the beam-break count,
// and a scrape loop while body nodes slide on the ground.
public sealed partial class CrashAudio
{
    public const int IMPACT_FRAMES = 6;
    public const float IMPACT_GATHER_TIME = 0.06f;
    public const float MERGE_DISTANCE = 8;
    public const float MERGE_TIME = 0.15f;
    public const float SCRAPE_MIN_SLIP = 4;
    public const int SCRAPE_MIN_NODES = 2;
    public const float SCRAPE_HOLD_TIME = 0.15f;
    public const float SCRAPE_MIN_VEHICLE_SPEED = 2.5f;
    public const float PART_QUIET_AFTER_IMPACT = 0.5f;
    public const float PART_LIVE_AFTER_IMPACT = 2;
    /// <summary>
    /// A vehicle can play three part breaks from a full store, which then refills by one every two
    /// seconds.
    /// </summary>
    public const float PART_TOKENS_MAX = 3;
    public const float PART_TOKEN_RATE = 0.5f;
    public const float REST_SPEED = 0.6f;
    public const float REST_TIME = 1;

    private const int RecentHits = 8;
    private const float HeavyStrengthTop = 14;
    private const float HeavyCooldown = 0.5f;
    private const float Cooldown = 0.25f;
    private const float PartCooldown = 1;
    private const float PartBreaksForFullStrength = 6;
    private const float PartBreakPitch = 0.9f;
    private const float ScrapeSpeedHeadroom = 2;
    private const float ScrapeShareOfANode = 0.25f;
    private const float ScrapeSpeedRange = 12;
    private const float ScrapeStartTarget = 0.05f;
    private const float ScrapeRisePerSecond = 20;
    private const float ScrapeFallPerSecond = 4;
    private const float ScrapeLoopOffsetShare = 0.8f;
    private const float ScrapeBasePitch = 0.8f;
    private const float ScrapePitchRange = 0.15f;
    /// <summary>
    /// Far above PART_LIVE_AFTER_IMPACT, so parts that break before the first impact stay silent.
    /// </summary>
    private const float NoImpactYet = 100;

    /// <summary>What crash audio knows of one vehicle.</summary>
    private sealed class VehicleState
    {
        /// <summary>
        /// A ring: vel_head is the slot written next, and vel_count tells how many slots are valid.
        /// </summary>
        public readonly Vector3[] vel_hist = new Vector3[IMPACT_FRAMES];
        public int vel_head;
        public int vel_count;
        public float cooldown;
        public int last_tier = -1;
        /// <summary>
        /// Seconds the impact window has been open; negative while it is closed.
        /// </summary>
        public float gather = -1;
        public float gather_dv;
        public float part_cooldown;
        public float part_tokens = PART_TOKENS_MAX;
        public float since_impact = NoImpactYet;
        public float rest_time;
        public SoundEmitter? scrape;
        public float scrape_gain;
        public float scrape_hold;
        public bool seen;

        /// <summary>Per node: the sliding speed of its last ground contact, or -1 without one; taken at the join.</summary>
        public float[] ground_slip = [];

        /// <summary>
        /// The old velocities may stay in the array, because only vel_count entries are read. The
        /// next velocity then has nothing to differ from and gives a change of 0.
        /// </summary>
        public void ClearHistory()
        {
            vel_head = 0;
            vel_count = 0;
        }
    }

    private readonly Dictionary<Actor, VehicleState> m_vehicles = [];
    private readonly List<Actor> m_remove = [];

    /// <summary>A reset vehicle's own jolt is no impact, and for half a second nothing is.</summary>
    public static void OnActorReset(Actor actor)
    {
        if (s_instance?.m_vehicles.GetValueOrDefault(actor) is not { } state)
            return;

        state.ClearHistory();
        state.cooldown = HeavyCooldown;
        // Counts as the heaviest tier, so that no jolt is harder and able to cut the cooldown
        // short.
        state.last_tier = 2;
        state.gather = -1;
        state.since_impact = NoImpactYet;
        state.rest_time = 0;
        // Drops breaks counted before the reset, which the next update would otherwise take for
        // contact.
        System.Threading.Interlocked.Exchange(ref actor.m_crash_break_count, 0);
    }

    /// <summary>
    /// Copies the ground contacts of the vehicles it knows, while no simulation task runs, so that each is read whole.
    /// Main thread, after the join and before the next task starts.
    /// </summary>
    public static void CaptureContacts()
    {
        if (s_instance is null)
            return;
        foreach (var (actor, state) in s_instance.m_vehicles)
        {
            var nodes = actor.Nodes;
            // A vehicle met for the first time has an empty array until the next capture;
            // ReadNodes takes the missing entries as no contact.
            if (state.ground_slip.Length != nodes.Length)
                state.ground_slip = new float[nodes.Length];
            for (int i = 0; i < nodes.Length; i++)
                state.ground_slip[i] = nodes[i].nd_has_ground_contact ? nodes[i].nd_last_collision_slip.Length() : -1;
        }
    }

    private void UpdateVehicles(List<Actor> actors, float dt)
    {
        if (m_loops_paused)
        {
            foreach (var state in m_vehicles.Values)
                state.scrape?.Resume();
            m_loops_paused = false;
        }

        // Marks all states unseen, lets the loop below mark the ones still present, and then
        // sweeps out the rest.
        foreach (var state in m_vehicles.Values)
            state.seen = false;
        foreach (var actor in actors)
        {
            // A skipped actor stays unseen, so a vehicle that loses its graphics loses its state
            // and its scrape as well.
            if (actor.ar_driveable == ActorType.NOT_DRIVEABLE || actor.m_gfx_actor is not { } gfx)
                continue;
            if (!m_vehicles.TryGetValue(actor, out var state))
                m_vehicles[actor] = state = new VehicleState();
            state.seen = true;
            UpdateVehicle(actor, gfx, state, dt);
        }

        foreach (var (actor, state) in m_vehicles)
        {
            if (state.seen)
                continue;
            // Must come before the state is dropped, as the state holds the only way back to its
            // borrowed source; without it the loop would play on and be missing from the pool.
            ReleaseScrape(state);
            m_remove.Add(actor);
        }
        foreach (var actor in m_remove)
            m_vehicles.Remove(actor);
        m_remove.Clear();
    }

    /// <summary>
    /// Can be called every frame: the flag lets only the first call through, and the next
    /// UpdateVehicles resumes the loops.
    /// </summary>
    private void PauseLoops()
    {
        if (m_loops_paused)
            return;
        foreach (var state in m_vehicles.Values)
            state.scrape?.Pause();
        m_loops_paused = true;
    }

    private void UpdateVehicle(Actor actor, GfxActor gfx, VehicleState state, float dt)
    {
        var buffered = gfx.GetSimNodeBuffer();
        int n = Math.Min(buffered.Length, actor.ar_num_nodes);
        // Leaves before the break count is taken, so breaks wait for an update that has nodes, and
        // no timer moves.
        if (n == 0)
            return;

        // Reads and clears in one atomic step, so a break counted at the same moment on another
        // thread is not lost. Breaks that play no sound in this update are not carried over.
        int breaks = System.Threading.Interlocked.Exchange(ref actor.m_crash_break_count, 0);
        var (sum, bodyContact, sliding, fastestSlip) = ReadNodes(actor, buffered.AsSpan(0, n), state.ground_slip);
        var velocity = sum / n;
        float speed = velocity.Length();
        int slidingNodes = speed < SCRAPE_MIN_VEHICLE_SPEED ? 0 : sliding;
        // One node whipping about must not make the scrape loud: a slip of 20 on a vehicle moving
        // at 5 counts as 7.
        float scrapeSpeed = MathF.Min(fastestSlip, speed + ScrapeSpeedHeadroom);

        float dv = VelocityChange(state, velocity);
        // Judged before this frame's speed counts: a jolt that sets a standing car moving has already ended its rest.
        bool rested = state.rest_time > REST_TIME;
        CountDown(state, speed, dt);
        var position = QorSpace.ToRender(buffered[0].AbsPosition);
        // A broken beam counts as contact even when no body node touches anything.
        bool contact = bodyContact || breaks > 0;

        // Gather runs before a window can open, so a new window starts counting time in the next
        // update.
        bool completed = Gather(state, contact, dv, position, dt);
        if (state.gather < 0 && contact)
            MaybeOpenWindow(state, dv, rested);
        if (state.cooldown <= 0 && state.gather < 0)
            state.last_tier = -1;
        if (!completed)
            MaybePlayPartBreak(state, breaks, position);

        UpdateScrape(state, position, ScrapeTarget(state, slidingNodes, scrapeSpeed, dt), dt);
    }

    /// <summary>Sums the velocities; a body node, neither rim nor tyre, in ground contact and slipping fast, slides.</summary>
    private static (Vector3 Sum, bool BodyContact, int Sliding, float FastestSlip) ReadNodes(
        Actor actor,
        ReadOnlySpan<GfxActor.NodeSB> buffered,
        float[] groundSlip
    )
    {
        var sum = Vector3.Zero;
        bool bodyContact = false;
        int sliding = 0;
        float fastest = 0;
        var nodes = actor.Nodes;
        for (int i = 0; i < buffered.Length; i++)
        {
            // Each buffered node counts towards the mean velocity, wheels included; only the
            // checks below single out body nodes.
            sum += buffered[i].Velocity;
            if (!buffered[i].nd_has_contact || i >= nodes.Length || nodes[i].nd_rim_node || nodes[i].nd_tyre_node)
                continue;
            bodyContact = true;
            // Without a captured ground contact the slip is -1, which never passes the minimum.
            // Such a node still counts as body contact.
            float slip = i < groundSlip.Length ? groundSlip[i] : -1;
            if (slip <= SCRAPE_MIN_SLIP)
                continue;
            sliding++;
            fastest = MathF.Max(fastest, slip);
        }
        return (sum, bodyContact, sliding, fastest);
    }

    /// <summary>The largest change against the last few mean velocities; the new one then joins them.</summary>
    private static float VelocityChange(VehicleState state, Vector3 velocity)
    {
        // Comparing with several frames catches a crash spread over them: at speeds of 10, 8 and 6
        // along one line the last change is 2, but the result is 4. An empty history gives 0.
        float dv = 0;
        for (int i = 0; i < state.vel_count; i++)
            dv = MathF.Max(dv, Vector3.Distance(velocity, state.vel_hist[i]));
        state.vel_hist[state.vel_head] = velocity;
        state.vel_head = (state.vel_head + 1) % IMPACT_FRAMES;
        state.vel_count = Math.Min(state.vel_count + 1, IMPACT_FRAMES);
        return dv;
    }

    private static void CountDown(VehicleState state, float speed, float dt)
    {
        // Runs on below zero on purpose: MaybePlayPartBreak reads from the negative value how long
        // the cooldown has been over.
        state.cooldown -= dt;
        state.part_cooldown -= dt;
        state.part_tokens = MathF.Min(state.part_tokens + PART_TOKEN_RATE * dt, PART_TOKENS_MAX);
        state.since_impact += dt;
        // A single frame at or above REST_SPEED starts the rest over.
        state.rest_time = speed < REST_SPEED ? state.rest_time + dt : 0;
    }

    /// <summary>Collects the largest change of an open window; true when the window closed with an impact.</summary>
    private bool Gather(VehicleState state, bool contact, float dv, Vector3 position, float dt)
    {
        if (state.gather < 0)
            return false;
        if (contact)
            state.gather_dv = MathF.Max(state.gather_dv, dv);
        // The window closes on a whole frame: with a dt of 0.016 that is the fourth update, at
        // 0.064 seconds.
        state.gather += dt;
        if (state.gather < IMPACT_GATHER_TIME)
            return false;

        int tier = TierOf(state.gather_dv);
        var (lo, hi) = tier switch
        {
            2 => (IMPACT_HEAVY, HeavyStrengthTop),
            1 => (IMPACT_MEDIUM, IMPACT_HEAVY),
            _ => (IMPACT_LIGHT, IMPACT_MEDIUM),
        };
        // Where the jolt lies within its tier, 0 at the lower bound and 1 at the upper; the test
        // for equal bounds avoids a division by zero.
        float strength = hi == lo ? 0 : Scalar.Clamp01((state.gather_dv - lo) / (hi - lo));
        if (!MergesWithRecent(position, tier))
            PlayImpact(tier, position, strength);

        state.since_impact = 0;
        // A hit that was merged and not played is recorded too, with its own time and place, and
        // can silence others in turn. The index wraps at RecentHits, so m_recent needs at least
        // that many entries.
        m_recent[m_recent_next] = new RecentHit(position, Clock.Time, tier);
        m_recent_next = (m_recent_next + 1) % RecentHits;
        AppendToLog(tier, state.gather_dv);
        // Otherwise the speeds from before the crash would be measured again and look like another
        // jolt.
        state.ClearHistory();
        state.last_tier = tier;
        state.gather = -1;
        state.cooldown = tier == 2 ? HeavyCooldown : Cooldown;
        return true;
    }

    /// <summary>Two vehicles hitting each other are heard once, unless the second hit is the harder one.</summary>
    private bool MergesWithRecent(Vector3 position, int tier)
    {
        foreach (var hit in m_recent)
        {
            // A time of 0 marks an entry that holds no hit yet.
            bool young = hit.time > 0 && Clock.Time - hit.time < MERGE_TIME;
            if (young && hit.tier >= tier && Vector3.Distance(hit.pos, position) < MERGE_DISTANCE)
                return true;
        }
        return false;
    }

    /// <summary>A vehicle at rest needs twice the jolt; a harder jolt cuts a cooldown short.</summary>
    private static void MaybeOpenWindow(VehicleState state, float dv, bool rested)
    {
        float threshold = rested ? 2 * IMPACT_LIGHT : IMPACT_LIGHT;
        // The cooldown only blocks jolts up to the last tier: after a medium impact another medium
        // one is ignored, while a heavy one opens a window at once.
        if (dv < threshold || state.cooldown > 0 && TierOf(dv) <= state.last_tier)
            return;
        state.gather = 0;
        // The opening jolt is the first candidate, so it counts even if the rest of the window is
        // quieter.
        state.gather_dv = dv;
    }

    private void MaybePlayPartBreak(VehicleState state, int breaks, Vector3 position)
    {
        // Parts are heard only between the crash itself and two seconds after it: from 0.75
        // seconds after a light or medium impact, from 1 second after a heavy one. Cooldown and
        // tokens then thin out a long series.
        bool due =
            state.since_impact < PART_LIVE_AFTER_IMPACT
            && breaks > 0
            && state.cooldown <= -PART_QUIET_AFTER_IMPACT
            && state.part_tokens >= 1
            && state.gather < 0
            && state.part_cooldown <= 0;
        // Without clips nothing is played, so no token is spent.
        if (!due || !HasClips(Category.PartBreak))
            return;

        Play(Category.PartBreak, position, Scalar.Clamp01(breaks / PartBreaksForFullStrength), PartBreakPitch);
        state.part_cooldown = PartCooldown;
        state.part_tokens--;
    }

    private static float ScrapeTarget(VehicleState state, int slidingNodes, float scrapeSpeed, float dt)
    {
        if (slidingNodes < SCRAPE_MIN_NODES)
        {
            // One update with fewer than two sliding nodes starts the hold time over, so brief
            // touches make no scrape.
            state.scrape_hold = 0;
            return 0;
        }

        state.scrape_hold += dt;
        if (state.scrape_hold < SCRAPE_HOLD_TIME)
            return 0;
        // Four sliding nodes or a speed of 16 fill their factor. Two nodes at a speed of 10 give
        // 0.5 · 0.5 = 0.25.
        return Scalar.Clamp01(slidingNodes * ScrapeShareOfANode)
            * Scalar.Clamp01((scrapeSpeed - SCRAPE_MIN_SLIP) / ScrapeSpeedRange);
    }

    private void UpdateScrape(VehicleState state, Vector3 position, float target, float dt)
    {
        if (state.scrape is null && !StartScrape(state, position, target))
            return;

        var source = state.scrape!;
        // A full rise takes 0.05 seconds and a full fall 0.25, so the scrape sets in quickly and
        // dies away softly.
        float step = (target > state.scrape_gain ? ScrapeRisePerSecond : ScrapeFallPerSecond) * dt;
        // Within one step the gain takes the target itself, which prevents swinging around it and
        // lets a fade reach exactly 0.
        state.scrape_gain =
            MathF.Abs(target - state.scrape_gain) <= step
                ? target
                : state.scrape_gain + MathF.CopySign(step, target - state.scrape_gain);

        source.Owner.Position = position;
        source.Volume =
            state.scrape_gain * CATEGORY_GAIN[(int)Category.MetalScrape] * App.audio_master_volume.getFloat();
        source.Pitch = ScrapeBasePitch + ScrapePitchRange * state.scrape_gain;
        source.LowPassCutoff =
            state.scrape_gain < 0
                ? SCRAPE_LOWPASS_MIN
                : SCRAPE_LOWPASS_MIN + (SCRAPE_LOWPASS_MAX - SCRAPE_LOWPASS_MIN) * MathF.Min(state.scrape_gain, 1);

        // Waits until the fade is done, so the loop is not cut off. A running scrape also survives
        // targets too small to start one.
        if (target <= 0 && state.scrape_gain <= 0)
            ReleaseScrape(state);
    }

    /// <summary>Takes a free loop source and enters its clip at a random place, so that scrapes differ.</summary>
    private bool StartScrape(VehicleState state, Vector3 position, float target)
    {
        // A refusal is not remembered; the next update tries again while the vehicle still slides.
        if (target <= ScrapeStartTarget || m_free_loops.Count == 0)
            return false;
        if (m_cam is not null && Vector3.Distance(position, m_cam.Position) > MAX_DISTANCE)
            return false;

        var clip = PickClip(Category.MetalScrape) is { } recorded ? Prepared(recorded, loop: true) : SynthScrape();
        var source = m_free_loops[^1];
        m_free_loops.RemoveAt(m_free_loops.Count - 1);
        state.scrape = source;
        state.scrape_gain = 0;
        source.Clip = clip;
        // Starts silent; UpdateScrape goes on in the same update to set place, volume and pitch.
        source.Volume = 0;
        source.Play();
        // Stays within the first 80 % of the clip; the synthetic scrape of four seconds starts
        // somewhere in its first 3.2.
        source.Time = Dice.Range(0, ScrapeLoopOffsetShare * clip.Seconds);
        s_stat_played[(int)Category.MetalScrape]++;
        return true;
    }

    /// <summary>
    /// Does nothing for a vehicle without a loop, so callers need not check. Clearing the field as
    /// the source returns to the pool keeps two vehicles from driving the same one.
    /// </summary>
    private void ReleaseScrape(VehicleState state)
    {
        if (state.scrape is not { } source)
            return;
        source.Stop();
        m_free_loops.Add(source);
        state.scrape = null;
        state.scrape_gain = 0;
    }
}
