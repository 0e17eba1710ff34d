/*
 * Records what the game wants of one sound and reports each change to the manager. The setters
 * share one path: they ignore a released sound or a value that changes nothing, store the new
 * value, then call recomputeSource with this sound's index and a reason. The value is stored first
 * so that the manager finds the sound up to date. Wanting to play and being heard are separate:
 * should_play holds the wish, hardware_index the host source, if there is one.
 */
using System.Numerics;
using Varnok.Host.Audio;

namespace Varnok.Game.Audio;

/// <summary>
/// One virtual sound: it keeps its clip, gain, pitch, loop, position and velocity whether or not it holds one of the
/// manager's host sources at the moment. Made only by <see cref="SoundManager"/>. Main thread.
/// </summary>
public sealed class Sound
{
    /// <summary>Why a sound's hold on a host source is looked at again.</summary>
    public enum RecomputeSource
    {
        REASON_PLAY,
        REASON_STOP,
        REASON_GAIN,
        REASON_LOOP,
        REASON_PTCH,
        REASON_POSN,
        REASON_VLCT,
    }

    /// <summary>Moves shorter than this, in metres squared, are not passed on.</summary>
    private const float MoveThresholdSq = 1e-10f;

    internal float audibility;
    internal float gain;
    internal float pitch = 1;
    internal bool loop;
    internal bool enabled = true;
    internal bool should_play;
    /// <summary>
    /// Negative while the sound holds no host source.
    /// </summary>
    internal int hardware_index = -1;
    internal readonly SoundClip buffer;
    internal Vector3 position;
    internal Vector3 velocity;
    internal readonly SoundManager sound_manager;
    internal readonly int source_index;
    /// <summary>
    /// Once set, play, stop and the setters do nothing, while the getters still answer.
    /// </summary>
    internal bool released;

    internal Sound(SoundClip buffer, SoundManager sound_manager, int source_index) =>
        (this.buffer, this.sound_manager, this.source_index) = (buffer, sound_manager, source_index);

    public void play()
    {
        if (released)
            return;
        // The wish stays recorded even if no host source is held.
        should_play = true;
        sound_manager.recomputeSource(source_index, RecomputeSource.REASON_PLAY, 0, null);
    }

    public void stop()
    {
        if (released)
            return;
        should_play = false;
        sound_manager.recomputeSource(source_index, RecomputeSource.REASON_STOP, 0, null);
    }

    public void setGain(float value)
    {
        if (released || value == gain)
            return;
        gain = value;
        sound_manager.recomputeSource(source_index, RecomputeSource.REASON_GAIN, value, null);
    }

    public void setPitch(float value)
    {
        if (released || value == pitch)
            return;
        pitch = value;
        sound_manager.recomputeSource(source_index, RecomputeSource.REASON_PTCH, value, null);
    }

    public void setLoop(bool value)
    {
        if (released || value == loop)
            return;
        loop = value;
        sound_manager.recomputeSource(source_index, RecomputeSource.REASON_LOOP, value ? 1 : 0, null);
    }

    public void setEnabled(bool value)
    {
        if (released || value == enabled)
            return;
        enabled = value;
        // Switching off is reported with the same reason as switching on; the enabled field tells
        // them apart.
        sound_manager.recomputeSource(source_index, RecomputeSource.REASON_PLAY, 0, null);
    }

    public void setPosition(Vector3 value)
    {
        // Measured from the last position stored, not the last one passed in, so a slow drift adds
        // up until it is reported. The limit is a distance of 0.00001 m.
        if (released || Vector3.DistanceSquared(value, position) < MoveThresholdSq)
            return;
        position = value;
        sound_manager.recomputeSource(source_index, RecomputeSource.REASON_POSN, 0, value);
    }

    public void setVelocity(Vector3 value)
    {
        if (released || Vector3.DistanceSquared(value, velocity) < MoveThresholdSq)
            return;
        velocity = value;
        sound_manager.recomputeSource(source_index, RecomputeSource.REASON_VLCT, 0, value);
    }

    /// <summary>
    /// False for a sound that was told to play but holds no host source; should_play is not
    /// consulted.
    /// </summary>
    public bool isPlaying() =>
        hardware_index >= 0 && sound_manager.getHardwareSource(hardware_index) is { IsPlaying: true };

    public float getAudibility() => audibility;

    public float getGain() => gain;

    public float getPitch() => pitch;

    public bool getLoop() => loop;

    public bool getEnabled() => enabled;

    public int getCurrentHardwareIndex() => hardware_index;

    public SoundClip getBuffer() => buffer;

    public Vector3 getPosition() => position;

    public Vector3 getVelocity() => velocity;

    public int getSourceIndex() => source_index;
}
