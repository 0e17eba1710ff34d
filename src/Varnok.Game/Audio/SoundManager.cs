/*
 * Shares a small pool of host sources among many sounds and keeps each loaded clip by file name.
 * createSound gives a sound a slot in audio_sources, and from then on recomputeSource is the way
 * in for changes: it works out the audibility, then retires the host source, updates it, or looks
 * for one through FindSourceFor. assign and retire keep hardware_sources_map, the sound's
 * hardware_index and the in-use count in step, so source ownership should change only through
 * them. Update expects the listener position to be set first. Once the device object is destroyed,
 * the manager counts as disabled and most entry points do nothing.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Audio;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Audio;

/// <summary>
/// Lets up to 8192 virtual sounds share 32 host sources: whenever a sound changes, its audibility at the listener
/// decides whether it gets, keeps, takes or gives back a source. Also caches the clip of every sound file. Main thread.
/// </summary>
public sealed partial class SoundManager
{
    public const float MAX_DISTANCE = 500;
    public const float ROLLOFF_FACTOR = 1;
    /// <summary>
    /// Within this distance a sound keeps its full gain; beyond it the gain falls off. It is also
    /// the MinDistance of the host sources, so change both uses together.
    /// </summary>
    public const float REFERENCE_DISTANCE = 7.5f;
    public const int MAX_HARDWARE_SOURCES = 32;
    /// <summary>
    /// Limits two separate things: the sound slots in audio_sources and the cached clips in
    /// audio_buffers.
    /// </summary>
    public const int MAX_AUDIO_BUFFERS = 8192;

    private const string DeviceObjectName = "Qor SoundManager";
    private const float AirSpeedOfSound = 343.3f;
    private const float WaterSpeedOfSound = 1522;
    private const float WaterAirAbsorption = 0.00668f;

    /// <summary>Gains never pass 1, so no sound is louder than this.</summary>
    private const float LoudestAudibility = 1;

    /// <summary>
    /// The manager built last. The device handler is static, so it reaches the current manager
    /// through this field.
    /// </summary>
    private static SoundManager? s_audio_reset_owner;

    private int hardware_sources_num;
    /// <summary>
    /// Equals the number of entries in hardware_sources_map that are not -1. FindSourceFor trusts
    /// it to tell whether a free entry exists, so a wrong count would make it index with -1.
    /// </summary>
    private int hardware_sources_in_use_count;
    /// <summary>
    /// For each host source, the slot in audio_sources of the sound holding it, or -1 when free. It
    /// is the reverse of the sound's hardware_index, and both must change together.
    /// </summary>
    private readonly int[] hardware_sources_map = new int[MAX_HARDWARE_SOURCES];
    private readonly SoundEmitter[] hardware_sources = new SoundEmitter[MAX_HARDWARE_SOURCES];
    /// <summary>
    /// Counts the slots handed out so far and does not fall on release. After three sounds,
    /// releasing slot 1 leaves it at 3 and pushes 1 on the free stack, so the next sound takes slot
    /// 1 and the one after it slot 3.
    /// </summary>
    private int m_audio_sources_in_use_count;
    private readonly Sound?[] audio_sources = new Sound?[MAX_AUDIO_BUFFERS];
    private readonly Stack<int> m_free_source_slots = new();
    /// <summary>
    /// Keeps the warning about full slots to one log line, since sounds may be asked for again and
    /// again while none is free.
    /// </summary>
    private bool m_sources_full_logged;
    private int audio_buffers_in_use_count;
    private readonly SoundClip?[] audio_buffers = new SoundClip?[MAX_AUDIO_BUFFERS];
    private readonly string?[] audio_buffer_file_name = new string?[MAX_AUDIO_BUFFERS];
    /// <summary>
    /// Maps a file name to its index in audio_buffers. The comparison is ordinal, so names that
    /// differ in case are separate clips.
    /// </summary>
    private readonly Dictionary<string, int> m_buffer_index = new(StringComparer.Ordinal);
    private bool m_listener_is_underwater;
    private Vector3 m_listener_position;
    private readonly SceneObject audio_device;
    private float m_air_absorption_factor = 1;
    private float m_speed_of_sound = AirSpeedOfSound;
    private float m_doppler_factor = 1;

    public SoundManager()
    {
        // Removes a device object left by an earlier manager, which also turns that manager
        // disabled, as isDisabled looks at the object.
        Stage.FindObject(DeviceObjectName)?.DestroyNow();
        audio_device = new SceneObject(DeviceObjectName) { Persistent = true };
        for (int i = 0; i < MAX_HARDWARE_SOURCES; i++)
        {
            var source = new SceneObject("hardware source " + i, audio_device).Add<SoundEmitter>();
            source.SpatialBlend = 1;
            source.MinDistance = REFERENCE_DISTANCE;
            source.MaxDistance = MAX_DISTANCE;
            hardware_sources[i] = source;
            hardware_sources_map[i] = -1;
        }
        hardware_sources_num = MAX_HARDWARE_SOURCES;

        // Must come after the loop, because it sets the level on every element of
        // hardware_sources.
        SetDopplerFactor(App.audio_doppler_factor.getFloat());
        m_speed_of_sound = AirSpeedOfSound;
        s_audio_reset_owner = this;
        // Removing the static handler before adding it keeps a single subscription however many
        // managers are built; a second one would run RestartLoops twice per change.
        Mixer.DeviceChanged -= OnDeviceChanged;
        Mixer.DeviceChanged += OnDeviceChanged;
    }

    public bool isDisabled() => audio_device.IsDestroyed;

    public int getNumHardwareSources() => hardware_sources_num;

    public SoundEmitter? getHardwareSource(int index) =>
        index >= 0 && index < hardware_sources_num ? hardware_sources[index] : null;

    public int getNumHardwareSourcesInUse() => hardware_sources_in_use_count;

    public Vector3 GetListenerPosition() => m_listener_position;

    public bool ListenerIsUnderwater() => m_listener_is_underwater;

    public float GetSpeedOfSound() => m_speed_of_sound;

    public void SetSpeedOfSound(float speed) => m_speed_of_sound = speed;

    public float GetDopplerFactor() => m_doppler_factor;

    public float GetAirAbsorptionFactor() => m_air_absorption_factor;

    public void SetAirAbsorptionFactor(float factor) => m_air_absorption_factor = factor;

    /// <summary>
    /// In simulation space. Only the position counts here, to judge audibility; the host hears from the camera.
    /// </summary>
    public void SetListener(Vector3 position, Vector3 direction, Vector3 up, Vector3 velocity) =>
        m_listener_position = position;

    /// <summary>After the listener was set: under water or not, and the doppler level.</summary>
    public void Update(float dt)
    {
        if (isDisabled())
            return;

        var terrain = App.g_game_context?.GetTerrain();
        // Without a game context, terrain or water the listener counts as above water.
        m_listener_is_underwater = terrain?.getWater()?.IsUnderWater(m_listener_position) ?? false;

        bool paused = App.g_game_context?.GetActorManager().OrNull()?.IsSimulationPaused() ?? false;
        float doppler =
            paused && App.audio_sim_pause_disables_doppler_effect.getBool() ? 0 : App.audio_doppler_factor.getFloat();
        // The level is pushed to the sources only when it differs, so an unchanged setting costs
        // no pass over them each frame.
        if (doppler != m_doppler_factor)
            SetDopplerFactor(doppler);

        // With this setting off, the absorption and speed of sound stay as the setters left them;
        // with it on, they are overwritten on each update.
        if (!App.audio_engine_controls_environmental_audio.getBool())
            return;
        m_air_absorption_factor = m_listener_is_underwater ? WaterAirAbsorption : 1;
        m_speed_of_sound = m_listener_is_underwater ? WaterSpeedOfSound : AirSpeedOfSound;
    }

    public void SetDopplerFactor(float factor)
    {
        m_doppler_factor = factor;
        foreach (var source in hardware_sources)
            source.DopplerLevel = factor;
    }

    /// <summary>
    /// Mutes the mixer only. Sources keep their assignments and go on running, so resumeAllSounds
    /// just has to restore the volume.
    /// </summary>
    public void pauseAllSounds()
    {
        if (!isDisabled())
            Mixer.Volume = 0;
    }

    public void resumeAllSounds()
    {
        if (!isDisabled())
            Mixer.Volume = App.audio_master_volume.getFloat();
    }

    public void setMasterVolume(float volume)
    {
        if (isDisabled())
            return;
        App.audio_master_volume.setVal(volume);
        Mixer.Volume = volume;
    }

    /// <summary>A map was unloaded. Sounds belong to their vehicles, which release them themselves.</summary>
    public void CleanUp() { }

    /// <summary>A sound of the file in a free slot, or null when none is free or the file cannot be read.</summary>
    public Sound? createSound(string filename, string resource_group_name = "")
    {
        if (isDisabled())
            return null;

        // Full only when no released slot waits on the stack and the count has reached the end of
        // the array.
        if (m_free_source_slots.Count == 0 && m_audio_sources_in_use_count >= MAX_AUDIO_BUFFERS)
        {
            if (!m_sources_full_logged)
                Log.Warning($"SoundManager: all {MAX_AUDIO_BUFFERS} sound slots in use");
            m_sources_full_logged = true;
            return null;
        }

        if (audio_buffers_in_use_count >= MAX_AUDIO_BUFFERS)
        {
            Log.Info($"SoundManager: Reached MAX_AUDIO_BUFFERS limit ({MAX_AUDIO_BUFFERS})");
            return null;
        }

        // The clip is found before a slot is taken, so a file that fails to load uses up no slot.
        if (FindBuffer(filename, resource_group_name) is not { } buffer)
            return null;

        // Released slots go first; only with an empty stack does the count move on to a slot not
        // used before.
        int slot = m_free_source_slots.Count > 0 ? m_free_source_slots.Pop() : m_audio_sources_in_use_count++;
        var sound = new Sound(buffer, this, slot);
        audio_sources[slot] = sound;
        return sound;
    }

    /// <summary>Gives back the sound's host source and frees its slot; the clip stays cached.</summary>
    public void releaseSound(Sound? sound)
    {
        // Null, an already released sound and an index out of range are ignored, so releasing
        // twice cannot push the same slot on the free stack twice.
        if (sound is null || sound.released || sound.source_index < 0 || sound.source_index >= MAX_AUDIO_BUFFERS)
            return;
        // The slot must still hold this very sound; otherwise the release would silence and evict
        // another one.
        if (audio_sources[sound.source_index] != sound)
            return;

        // Must run before the slot is cleared, because retire looks the sound up through
        // audio_sources.
        retire(sound.source_index);
        sound.released = true;
        audio_sources[sound.source_index] = null;
        m_free_source_slots.Push(sound.source_index);
    }

    /// <summary>The host told us that its audio device changed.</summary>
    public static void OnAudioConfigChanged(bool deviceChanged) => s_audio_reset_owner?.RestartLoops();

    /// <summary>
    /// Called with what changed about a sound. The value is read for gain, loop and pitch, and the
    /// vector for position only, where it must not be null.
    /// </summary>
    internal void recomputeSource(int source_index, Sound.RecomputeSource reason, float value, Vector3? vector)
    {
        if (isDisabled())
            return;

        var sound = audio_sources[source_index]!;
        sound.audibility = computeAudibility(sound, reason);
        // Zero means the sound cannot be heard or should not play, so its source is freed at once
        // for others.
        if (sound.audibility == 0)
        {
            retire(source_index);
            return;
        }

        if (sound.hardware_index < 0)
        {
            // If a source is won, assign copies the sound's whole state to it, so the single
            // change named by the reason needs no handling here.
            FindSourceFor(source_index);
            return;
        }

        var source = hardware_sources[sound.hardware_index];
        switch (reason)
        {
            case Sound.RecomputeSource.REASON_PLAY:
                source.Play();
                break;
            case Sound.RecomputeSource.REASON_STOP:
                source.Stop();
                break;
            case Sound.RecomputeSource.REASON_GAIN:
                source.Volume = value * App.audio_master_volume.getFloat();
                break;
            case Sound.RecomputeSource.REASON_LOOP:
                source.Loop = value > 0.5f;
                break;
            case Sound.RecomputeSource.REASON_PTCH:
                source.Pitch = value;
                break;
            case Sound.RecomputeSource.REASON_POSN:
                source.Owner.Position = QorSpace.ToRender(vector!.Value);
                break;
            case Sound.RecomputeSource.REASON_VLCT:
                break;
        }
    }

    /// <summary>
    /// Returns 0 for a sound that needs no source, else its gain lowered by distance. It can also
    /// clear should_play, so it is not a pure query.
    /// </summary>
    private float computeAudibility(Sound sound, Sound.RecomputeSource reason)
    {
        if (!sound.enabled)
            return 0;

        // A one-shot whose source has stopped has ended, unless this is a new play of it: a one-shot that nothing
        // moved since it ended still holds its source, and playing it again must start that source anew.
        bool ended = sound.hardware_index >= 0 && !sound.isPlaying();
        // Clearing the flag makes the next test return 0, so the caller retires the source: a
        // finished one-shot gives its source back at its next recompute, not at the moment it
        // ends.
        if (!sound.loop && sound.should_play && ended && reason != Sound.RecomputeSource.REASON_PLAY)
            sound.should_play = false;
        if (!sound.should_play || sound.gain == 0)
            return 0;

        float distance = Vector3.Distance(sound.position, m_listener_position);
        if (distance > MAX_DISTANCE)
            return 0;
        if (distance < REFERENCE_DISTANCE)
            return sound.gain;
        // With a rolloff of 1 this equals gain times reference over distance. At gain 1, distance
        // 15 gives 7.5 / 15 = 0.5, and the limit of 500 gives 0.015, beyond which the result drops
        // to 0.
        return sound.gain
            * REFERENCE_DISTANCE
            / (REFERENCE_DISTANCE + ROLLOFF_FACTOR * (distance - REFERENCE_DISTANCE));
    }

    /// <summary>A free source, else the quietest held by a sound less audible than this one.</summary>
    private void FindSourceFor(int source_index)
    {
        if (hardware_sources_in_use_count < hardware_sources_num)
        {
            // A count below the total guarantees that some entry is -1, so the search finds an
            // index.
            assign(Array.IndexOf(hardware_sources_map, -1), source_index);
            return;
        }

        int victim = 0;
        // If each holder is at full level, victim stays 0 but is not used, because no newcomer can
        // exceed this level and the test below returns.
        float level = LoudestAudibility;
        for (int i = 0; i < hardware_sources_num; i++)
        {
            // All sources are taken here, so each entry is a valid slot. The value compared dates
            // from that holder's own last recompute and is not refreshed.
            float held = audio_sources[hardware_sources_map[i]]!.audibility;
            if (held < level)
                (victim, level) = (i, held);
        }

        // The newcomer must be strictly louder, so equal sounds do not keep taking a source from
        // each other. If the quietest holder is at 0.2, a newcomer at 0.2 gets nothing and one at
        // 0.3 takes over.
        if (audio_sources[source_index]!.audibility <= level)
            return;
        // The loser keeps its should_play flag, so a later recompute of its own may win it a
        // source again. Retiring first also frees the entry that assign fills.
        retire(hardware_sources_map[victim]);
        assign(victim, source_index);
    }

    /// <summary>
    /// Expects a free host source and a sound without one. It links the two, then copies the
    /// sound's state, since the source still carries the settings of its previous holder.
    /// </summary>
    private void assign(int hardware_index, int source_index)
    {
        var sound = audio_sources[source_index]!;
        var source = hardware_sources[hardware_index];
        hardware_sources_map[hardware_index] = source_index;
        sound.hardware_index = hardware_index;

        source.Clip = sound.buffer;
        source.Volume = sound.gain * App.audio_master_volume.getFloat();
        source.Loop = sound.loop;
        source.Pitch = sound.pitch;
        source.Owner.Position = QorSpace.ToRender(sound.position);
        if (sound.should_play)
            source.Play();
        hardware_sources_in_use_count++;
    }

    /// <summary>
    /// Stops and unlinks the sound's host source. A sound without one is left alone, so callers
    /// need not check and the count cannot fall twice.
    /// </summary>
    private void retire(int source_index)
    {
        var sound = audio_sources[source_index]!;
        if (sound.hardware_index < 0)
            return;

        hardware_sources[sound.hardware_index].Stop();
        hardware_sources_map[sound.hardware_index] = -1;
        sound.hardware_index = -1;
        hardware_sources_in_use_count--;
    }

    /// <summary>
    /// Looks up by file name alone, so the group matters only when the file is first loaded. A
    /// failed load is not remembered, and the next request tries again.
    /// </summary>
    private SoundClip? FindBuffer(string filename, string group)
    {
        if (m_buffer_index.TryGetValue(filename, out int index))
            return audio_buffers[index];
        if (loadWAVFile(filename, group, out var clip) != 0)
            return null;

        audio_buffers[audio_buffers_in_use_count] = clip;
        audio_buffer_file_name[audio_buffers_in_use_count] = filename;
        m_buffer_index[filename] = audio_buffers_in_use_count++;
        return clip;
    }

    private static void OnDeviceChanged() => OnAudioConfigChanged(deviceChanged: true);

    /// <summary>
    /// Starts looping sounds whose host source has stopped although they should play. One-shots are
    /// left out, as a stopped one may simply have ended.
    /// </summary>
    private void RestartLoops()
    {
        try
        {
            for (int i = 0; i < hardware_sources_num; i++)
            {
                if (hardware_sources_map[i] < 0 || audio_sources[hardware_sources_map[i]] is not { } sound)
                    continue;
                var source = hardware_sources[i];
                if (sound.loop && sound.should_play && source.Clip is not null && !source.IsPlaying)
                    source.Play();
            }
        }
        catch (Exception failure)
        {
            // A failure ends the pass and is logged, so it does not reach whoever raised the
            // device event.
            Log.Error(failure);
        }
    }
}
