/*
 * Turns damage into positioned sounds with a small pool of one-shot sources and a few looping
 * ones. Get builds the single component, and Init then loads the clips and creates the sources. A
 * hit goes through PlayImpact, which plays at once through Play and queues its tails with
 * PlayLater; Play picks a clip, works out volume and pitch, and hands both to PlayClip.
 * OnLateUpdate drives the rest each frame: the camera, the waiting plays, then the vehicles while
 * the simulation runs. Only the loudness buffer is shared with the mixer's thread, under its own
 * lock.
 */
using System.Numerics;
using System.Text;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Audio;

/// <summary>
/// The sounds of damage: impacts in three strengths with their crunch and debris tails, part breaks, and a scrape loop
/// per vehicle sliding on its body. It watches the vehicles itself and plays recorded clips on its own sources; the
/// glass and other effects ask it to play theirs. Main thread.
/// </summary>
public sealed partial class CrashAudio : Component
{
    /// <summary>What a clip sounds like; also the name of its folder.</summary>
    public enum Category
    {
        /// <summary>
        /// The order matters: the values index the clip, gain and count arrays, and the first three
        /// are also the impact tiers 0 to 2, which are cast straight to this type.
        /// </summary>
        ImpactLight,
        ImpactMedium,
        ImpactHeavy,
        PartBreak,
        MetalScrape,
        GlassCrack,
        GlassShatter,
        Crunch,
        Debris,
        GlassDebris,
    }

    /// <summary>
    /// Must equal the number of categories, as it sizes the per-category arrays and bounds the loop
    /// that loads the folders.
    /// </summary>
    public const int NUM_CATEGORIES = 10;
    public const bool REPLACES_VEHICLE_BREAK_SOUNDS = true;
    public const float MAX_DISTANCE = 200;
    public const float FULL_VOLUME_DISTANCE = 12;
    public const int ONESHOT_SOURCES = 12;
    public const int LOOP_SOURCES = 3;
    public const float SCRAPE_LOWPASS_MIN = 1800;
    public const float SCRAPE_LOWPASS_MAX = 3500;
    public const float CRUNCH_DELAY_MIN = 0.03f;
    public const float CRUNCH_DELAY_MAX = 0.1f;
    public const float DEBRIS_DELAY_MIN = 0.45f;
    public const float DEBRIS_DELAY_MAX = 0.85f;

    private const string FolderPrefix = "CrashSounds/";
    private const string PreparedSuffix = " (crash)";
    private const float PitchSpread = 0.07f;
    private const float HeavyCrunchPitch = 0.9f;
    private const float MediumCrunchGain = 0.55f;
    private const int MeasureFrames = 1024;

    private const float DefaultImpactLight = 1.8f;
    private const float DefaultImpactMedium = 4.5f;
    private const float DefaultImpactHeavy = 7;
    /// <summary>
    /// One gain per category, in the order of the enum: index 2 is ImpactHeavy at 1.0, index 9
    /// GlassDebris at 0.24.
    /// </summary>
    private static readonly float[] DefaultCategoryGain =
    [
        0.55f,
        0.8f,
        1.0f,
        0.5f,
        0.55f,
        0.4f,
        0.57f,
        0.7f,
        0.4f,
        0.24f,
    ];

    public static float IMPACT_LIGHT = DefaultImpactLight;
    public static float IMPACT_MEDIUM = DefaultImpactMedium;
    public static float IMPACT_HEAVY = DefaultImpactHeavy;
    /// <summary>
    /// A copy, so that tuning an entry leaves the defaults intact for ResetStatics.
    /// </summary>
    public static float[] CATEGORY_GAIN = [.. DefaultCategoryGain];

    /// <summary>Told the clip's name and volume before every play.</summary>
    public static Action<string, float>? s_on_play;
    /// <summary>
    /// Play counts under the category asked for, even when the clip was borrowed from another.
    /// </summary>
    public static readonly int[] s_stat_played = new int[NUM_CATEGORIES];
    public static string s_stat_log = "";

    /// <summary>While on, the loudness of the mixed output is measured every frame.</summary>
    public static bool s_measure;
    /// <summary>
    /// A ring of left-channel samples, written by the mixer's thread and summed by Measure, both
    /// under s_measure_lock.
    /// </summary>
    public static readonly float[] s_measure_buf = new float[MeasureFrames];
    /// <summary>
    /// The highest value measured while at least one one-shot was playing; the quiet one below is
    /// the highest with none playing, and a scrape loop does not count as a one-shot.
    /// </summary>
    public static float s_stat_output_rms;
    public static float s_stat_output_rms_quiet;

    private static CrashAudio? s_instance;
    private static readonly System.Threading.Lock s_measure_lock = new();
    private static int s_measure_head;

    /// <summary>The clips of one category, and which was picked last.</summary>
    private sealed class Clips
    {
        public SoundClip[] clips = [];
        /// <summary>
        /// An index into the pool PickClip built, borrowed clips included; -1 before the first
        /// pick.
        /// </summary>
        public int last = -1;
    }

    /// <summary>A play that waits for the game clock.</summary>
    private readonly record struct Pending(
        float time,
        Category cat,
        Vector3 pos,
        float strength,
        float pitch,
        float gain
    );

    /// <summary>A recent impact, against which others close by are merged.</summary>
    private record struct RecentHit(Vector3 pos, float time, int tier);

    /// <summary>
    /// In no order of time, so each update looks through the whole list.
    /// </summary>
    private readonly List<Pending> m_pending = [];
    private readonly Clips[] m_clips = [.. Enumerable.Range(0, NUM_CATEGORIES).Select(_ => new Clips())];
    private readonly Dictionary<SoundClip, SoundClip> m_prepared = [];
    private readonly RecentHit[] m_recent = new RecentHit[RecentHits];
    private int m_recent_next;
    private readonly SoundEmitter[] m_oneshots = new SoundEmitter[ONESHOT_SOURCES];
    private int m_oneshot_next;
    private readonly List<SoundEmitter> m_free_loops = [];
    private bool m_loops_paused;
    private SceneObject? m_cam;
    private bool m_initialised;

    /// <summary>The one crash-audio component, made on first use on an object that outlives scene loads.</summary>
    public static CrashAudio Get()
    {
        // A destroyed instance fails this test too, so the next call builds a new one.
        if (s_instance is { IsDestroyed: false } existing)
            return existing;

        // The object is persistent only while this switch is on; without it, a host lost with its
        // scene is replaced on the next call.
        var host = new SceneObject("Qor CrashAudio") { Persistent = EngineFixes.crash_audio_keep };
        s_instance = host.Add<CrashAudio>();
        s_instance.Init();
        return s_instance;
    }

    /// <summary>Puts the tuning and the statistics back to their first values, for a game started again.</summary>
    public static void ResetStatics()
    {
        IMPACT_LIGHT = DefaultImpactLight;
        IMPACT_MEDIUM = DefaultImpactMedium;
        IMPACT_HEAVY = DefaultImpactHeavy;
        CATEGORY_GAIN = [.. DefaultCategoryGain];
        s_on_play = null;
        Array.Clear(s_stat_played);
        s_stat_log = "";
        s_measure = false;
        s_stat_output_rms = 0;
        s_stat_output_rms_quiet = 0;
    }

    /// <summary>True when played or too far to be heard; false when the category has no clip at all.</summary>
    public bool Play(Category cat, Vector3 pos, float strength, float pitchScale = 1, float gainScale = 1)
    {
        // Too far counts as handled, so the caller has no reason to fall back on another sound.
        // Without a camera the distance is not checked.
        if (m_cam is not null && Vector3.Distance(pos, m_cam.Position) > MAX_DISTANCE)
            return true;
        if (PickClip(cat) is not { } clip)
            return false;

        var prepared = Prepared(clip, loop: false);
        // Strength moves only the last quarter of the volume: a light impact at strength 0.4 gives
        // (0.75 + 0.1) * 0.55 = 0.4675 before gainScale.
        float volume = (0.75f + 0.25f * Scalar.Clamp01(strength)) * CATEGORY_GAIN[(int)cat] * gainScale;
        // A random 0.93 to 1.07 keeps repeats from sounding alike; with the heavy crunch's 0.9 it
        // becomes about 0.84 to 0.96.
        float pitch = Dice.Range(1 - PitchSpread, 1 + PitchSpread) * pitchScale;
        PlayClip(prepared, pos, volume, pitch);
        s_stat_played[(int)cat]++;
        return true;
    }

    public void PlayLater(
        Category cat,
        Vector3 pos,
        float strength,
        float delay,
        float pitchScale = 1,
        float gainScale = 1
    )
    {
        // A category without clips of its own is dropped here, so nothing waits that could not
        // play. The due time is on the game clock.
        if (HasClips(cat))
            m_pending.Add(new Pending(Clock.Time + delay, cat, pos, strength, pitchScale, gainScale));
    }

    /// <summary>Plays on the next idle one-shot source; with none idle, the one whose turn it is is cut off.</summary>
    public void PlayClip(SoundClip clip, Vector3 pos, float volume, float pitch)
    {
        // The listener gets the clip's plain name, and the volume before clamping and before the
        // master volume.
        s_on_play?.Invoke(clip.Name.Replace(PreparedSuffix, ""), volume);

        var source = m_oneshots[m_oneshot_next];
        // The search starts at the source whose turn it is and wraps: with the turn at 10, and 10
        // and 11 busy, source 0 is taken if idle.
        for (int i = 0; i < ONESHOT_SOURCES; i++)
        {
            var candidate = m_oneshots[(m_oneshot_next + i) % ONESHOT_SOURCES];
            if (!candidate.IsPlaying)
            {
                source = candidate;
                break;
            }
        }
        // The turn moves on by one whichever source was taken, so that with all busy the cuts go
        // round the pool.
        m_oneshot_next = (m_oneshot_next + 1) % ONESHOT_SOURCES;

        // Stopped first, so that a sound being cut off is not heard jumping to the new position.
        source.Stop();
        source.Owner.Position = pos;
        source.Clip = clip;
        source.Pitch = pitch;
        // Clamped before the master volume is applied: 1.3 at a master of 0.5 gives 0.5, not 0.65.
        source.Volume = Scalar.Clamp01(volume) * App.audio_master_volume.getFloat();
        source.Play();
    }

    public bool HasClips(Category cat) => m_clips[(int)cat].clips.Length > 0;

    /// <summary>Replaces a category's clips, and prepares each.</summary>
    public void SetClips(Category cat, IEnumerable<SoundClip>? clips)
    {
        var entry = m_clips[(int)cat];
        entry.clips = [.. clips ?? []];
        // The old index referred to the clips just replaced. A null list leaves the category
        // empty.
        entry.last = -1;
        foreach (var clip in entry.clips)
            Prepared(clip, loop: cat == Category.MetalScrape);
    }

    /// <summary>Reads every category again from its folder.</summary>
    public void ResetClips()
    {
        for (int cat = 0; cat < NUM_CATEGORIES; cat++)
            SetClips((Category)cat, Packaged.LoadAll<SoundClip>(FolderPrefix + (Category)cat));
    }

    public void StopAll()
    {
        // Without this, queued crunches and debris would still start after the stop.
        m_pending.Clear();
        foreach (var source in m_oneshots)
            source.Stop();
        foreach (var state in m_vehicles.Values)
            ReleaseScrape(state);
    }

    protected override void OnDestroyed()
    {
        // An instance that has already been replaced must not clear the reference to its
        // successor.
        if (s_instance == this)
            s_instance = null;
        Mixer.Tap -= MeasureTap;
    }

    protected override void OnLateUpdate()
    {
        HitchProbe.Switch(HitchProbe.AUDIO);
        if (m_cam is not { IsDestroyed: false })
            m_cam = Camera.Main?.Owner;
        if (s_measure)
            Measure();
        // Comes before the early returns below, so a due play is not held back when the simulation
        // is not running.
        UpdatePending();

        if (App.g_game_context?.GetActorManager().OrNull() is not { } actors)
        {
            // With no game left, the scrapes are released before the table that leads to their
            // states is cleared.
            foreach (var state in m_vehicles.Values)
                ReleaseScrape(state);
            m_vehicles.Clear();
            m_pending.Clear();
            m_loops_paused = false;
            return;
        }

        float dt = Clock.DeltaTime;
        if (dt <= 0)
            return;
        if (App.SimRunning)
            UpdateVehicles(actors.GetActors(), dt);
        else
            PauseLoops();
    }

    private void Init()
    {
        if (m_initialised)
            return;
        m_initialised = true;

        ResetClips();
        for (int i = 0; i < ONESHOT_SOURCES; i++)
            m_oneshots[i] = NewSource("CrashOneShot" + i, loop: false);
        for (int i = 0; i < LOOP_SOURCES; i++)
        {
            var loop = NewSource("CrashLoop" + i, loop: true);
            loop.LowPassCutoff = SCRAPE_LOWPASS_MIN;
            loop.LowPassResonance = 1;
            m_free_loops.Add(loop);
        }
        Mixer.Tap -= MeasureTap;
        // Removed and then added, so the static handler is subscribed once even if it already was.
        Mixer.Tap += MeasureTap;
    }

    /// <summary>
    /// Each source sits on a child object of its own, so PlayClip can move one without moving the
    /// others. Its range ends where Play stops playing.
    /// </summary>
    private SoundEmitter NewSource(string name, bool loop)
    {
        var source = new SceneObject(name, Owner).Add<SoundEmitter>();
        source.Loop = loop;
        source.SpatialBlend = 1;
        source.MinDistance = FULL_VOLUME_DISTANCE;
        source.MaxDistance = MAX_DISTANCE;
        source.DopplerLevel = 0;
        source.Priority = 0;
        return source;
    }

    /// <summary>With fewer than two clips of its own, an impact borrows those of a neighbouring strength.</summary>
    private SoundClip? PickClip(Category cat)
    {
        var own = m_clips[(int)cat];
        IEnumerable<SoundClip> candidates = own.clips;
        if (own.clips.Length < 2)
            candidates = candidates.Concat(Borrowed(cat));

        var pool = candidates.ToArray();
        if (pool.Length == 0)
            return null;

        int index = Dice.Range(0, pool.Length);
        // A repeat moves on to the next clip and wraps: in a pool of 3, drawing 2 after 2 gives 0.
        if (pool.Length > 1 && index == own.last)
            index = (index + 1) % pool.Length;
        own.last = index;
        return pool[index];
    }

    /// <summary>
    /// Medium tosses a coin between its two neighbours on each pick. Borrowing goes one step only:
    /// light never reaches heavy when medium is empty. Other categories borrow nothing.
    /// </summary>
    private SoundClip[] Borrowed(Category cat) =>
        cat switch
        {
            Category.ImpactLight or Category.ImpactHeavy => m_clips[(int)Category.ImpactMedium].clips,
            Category.ImpactMedium when Dice.Value < 0.5f => m_clips[(int)Category.ImpactLight].clips,
            Category.ImpactMedium => m_clips[(int)Category.ImpactHeavy].clips,
            _ => [],
        };

    /// <summary>
    /// Anything below medium is tier 0, even below IMPACT_LIGHT, so this does not filter out weak
    /// hits. With the defaults, 5.2 gives 1 and exactly 7 gives 2.
    /// </summary>
    private static int TierOf(float dv) =>
        dv >= IMPACT_HEAVY ? 2
        : dv >= IMPACT_MEDIUM ? 1
        : 0;

    /// <summary>
    /// Light is the impact alone. Medium adds a crunch at 0.55 gain after 0.03 to 0.1 s. Heavy has
    /// a deeper crunch at full gain, and debris after 0.45 to 0.85 s.
    /// </summary>
    private void PlayImpact(int tier, Vector3 pos, float strength)
    {
        Play((Category)tier, pos, strength);
        if (tier == 0)
            return;

        bool heavy = tier == 2;
        float crunchDelay = Dice.Range(CRUNCH_DELAY_MIN, CRUNCH_DELAY_MAX);
        PlayLater(
            Category.Crunch,
            pos,
            strength,
            crunchDelay,
            heavy ? HeavyCrunchPitch : 1,
            heavy ? 1 : MediumCrunchGain
        );
        if (heavy)
            PlayLater(Category.Debris, pos, strength, Dice.Range(DEBRIS_DELAY_MIN, DEBRIS_DELAY_MAX));
    }

    /// <summary>Due plays leave the list from its end, so that removing them moves nothing still waiting.</summary>
    private void UpdatePending()
    {
        for (int i = m_pending.Count - 1; i >= 0; i--)
        {
            var pending = m_pending[i];
            if (pending.time > Clock.Time)
                continue;
            m_pending.RemoveAt(i);
            Play(pending.cat, pending.pos, pending.strength, pending.pitch, pending.gain);
        }
    }

    private static void AppendToLog(int tier, float dv)
    {
        const int LogLength = 300;
        var log = new StringBuilder(s_stat_log)
            .Append(' ')
            .Append((Category)tier)
            .Append(':')
            .Append(dv.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        string text = log.ToString();
        // Keeps the newest 300 characters, so the oldest entry left may lack its beginning.
        s_stat_log = text.Length > LogLength ? text[^LogLength..] : text;
    }

    private void Measure()
    {
        double sum = 0;
        // Held only for the sum, because the mixer's thread waits on the same lock. The ring's
        // starting point does not matter to a sum of squares.
        lock (s_measure_lock)
        {
            foreach (float sample in s_measure_buf)
                sum += sample * sample;
        }
        float rms = (float)Math.Sqrt(sum / MeasureFrames);
        if (m_oneshots.Any(source => source.IsPlaying))
            s_stat_output_rms = MathF.Max(s_stat_output_rms, rms);
        else
            s_stat_output_rms_quiet = MathF.Max(s_stat_output_rms_quiet, rms);
    }

    /// <summary>Keeps the last mixed frames of the left channel. The mixer's thread.</summary>
    private static void MeasureTap(ReadOnlySpan<Vector2> frames)
    {
        // Checked before the lock, so the mixer never waits while measuring is off.
        if (!s_measure)
            return;
        lock (s_measure_lock)
        {
            foreach (var frame in frames)
            {
                s_measure_buf[s_measure_head] = frame.X;
                s_measure_head = (s_measure_head + 1) % MeasureFrames;
            }
        }
    }
}
