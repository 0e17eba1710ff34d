/*
 * Plays the sounds of one template for one vehicle: an optional start sound, an optional stop
 * sound and a row of sounds with reference pitches. The constructor creates them through the
 * SoundManager, and any of them may be null when that fails, so calls on them are guarded.
 * setPitch works out a pitch gain per sound and then calls setGain, which multiplies it by the
 * overall gain; lastgain carries that gain from one setPitch to the next. runOnce, start, stop and
 * kill decide what plays, independently of the gains. releaseSounds ends the instance's use of its
 * sounds.
 */
using System.Numerics;
using Varnok.Host.Platform;

namespace Varnok.Game.Audio;

/// <summary>
/// A template bound to one vehicle: its sounds, and the cross-fade between them by reference pitch. Made by
/// <see cref="SoundScriptManager"/>. Main thread.
/// </summary>
public sealed class SoundScriptInstance
{
    public const float PITCHDOWN_FADE_FACTOR = 3;
    public const float PITCHDOWN_CUTOFF_FACTOR = 5;
    public const int ACTOR_ID_UNKNOWN = -1;
    public const int ACTOR_ID_TERRAIN_OBJECT = -2;

    internal readonly string instance_name;
    internal readonly SoundScriptTemplate templ;
    internal readonly SoundManager sound_manager;
    private readonly Sound? start_sound;
    private readonly Sound? stop_sound;
    private readonly Sound?[] sounds = new Sound?[SoundScriptManager.MAX_SOUNDS_PER_SCRIPT];
    private float start_sound_pitchgain;
    private float stop_sound_pitchgain;
    /// <summary>
    /// Share of each sound in the cross-fade, from 0 to 1, at the same index as sounds. setGain
    /// multiplies it by the overall gain.
    /// </summary>
    private readonly float[] sounds_pitchgain = new float[SoundScriptManager.MAX_SOUNDS_PER_SCRIPT];
    /// <summary>
    /// Overall gain last passed to setGain, before the pitch gains are applied, so that setPitch
    /// can apply it again.
    /// </summary>
    private float lastgain = 1;
    /// <summary>
    /// Together with the link type and item id below, this is what a trigger or modulation must
    /// match exactly to reach the instance.
    /// </summary>
    internal readonly int actor_id;
    internal readonly int sound_link_type;
    internal readonly int sound_link_item_id;

    internal SoundScriptInstance(
        int actor_id,
        SoundScriptTemplate templ,
        SoundManager sound_manager,
        string instance_name,
        int sound_link_type,
        int sound_link_item_id
    )
    {
        this.actor_id = actor_id;
        this.templ = templ;
        this.sound_manager = sound_manager;
        this.instance_name = instance_name;
        this.sound_link_type = sound_link_type;
        this.sound_link_item_id = sound_link_item_id;

        if (templ.has_start_sound)
            start_sound = sound_manager.createSound(templ.start_sound_name);
        if (templ.has_stop_sound)
            stop_sound = sound_manager.createSound(templ.stop_sound_name);
        for (int i = 0; i < templ.free_sound; i++)
            sounds[i] = sound_manager.createSound(templ.sound_names[i]);

        // Fills the pitch gains before any sound plays. At 0, sounds with a reference above 0
        // start silent, while those with reference 0 get full gain.
        setPitch(0);
        setGain(1);
        Log.Info("SoundScriptInstance: instance created: " + instance_name);
    }

    /// <summary>
    /// The used part of the array only; entries within it can still be null.
    /// </summary>
    private ReadOnlySpan<Sound?> Pitched => sounds.AsSpan(0, templ.free_sound);

    /// <summary>Plays every sound once, unless the start sound is still playing from the last time.</summary>
    public void runOnce()
    {
        if (start_sound is not null && start_sound.isPlaying())
            return;

        start_sound?.play();
        foreach (var sound in Pitched)
        {
            if (sound is null || sound.isPlaying())
                continue;
            // Clears the loop flag that an earlier start() may have left, or the sound would not
            // end by itself.
            sound.setLoop(false);
            sound.play();
        }
        if (stop_sound is not null && !stop_sound.isPlaying())
            stop_sound.play();
    }

    /// <summary>
    /// Stopping the start sound first makes it begin anew. The others are set to loop before they
    /// play.
    /// </summary>
    public void start()
    {
        start_sound?.stop();
        start_sound?.play();
        foreach (var sound in Pitched)
        {
            sound?.setLoop(true);
            sound?.play();
        }
    }

    /// <summary>
    /// Leaves the start sound alone, so it can play to its end; kill() cuts it off as well.
    /// </summary>
    public void stop()
    {
        foreach (var sound in Pitched)
            sound?.stop();
        PlayStopSound();
    }

    public void kill()
    {
        foreach (var sound in Pitched)
            sound?.stop();
        start_sound?.stop();
        PlayStopSound();
    }

    /// <summary>Sets the playback pitches and shares the gain between the two sounds nearest the value.</summary>
    public void setPitch(float value)
    {
        if (start_sound is not null)
            start_sound_pitchgain = EndSoundPitch(start_sound, templ.start_sound_pitch, value);

        if (templ.free_sound > 0)
            CrossFade(value);

        if (stop_sound is not null)
            stop_sound_pitchgain = EndSoundPitch(stop_sound, templ.stop_sound_pitch, value);

        // Needed last: the new pitch gains reach the sounds only through setGain.
        setGain(lastgain);
    }

    /// <summary>
    /// The product reaches each sound, while the plain value is stored. With a pitch gain of 0.25,
    /// setGain(0.8) gives that sound 0.2 and keeps 0.8 for the next setPitch.
    /// </summary>
    public void setGain(float value)
    {
        start_sound?.setGain(start_sound_pitchgain * value);
        for (int i = 0; i < templ.free_sound; i++)
            sounds[i]?.setGain(sounds_pitchgain[i] * value);
        stop_sound?.setGain(stop_sound_pitchgain * value);
        lastgain = value;
    }

    public void setPosition(Vector3 position)
    {
        start_sound?.setPosition(position);
        foreach (var sound in Pitched)
            sound?.setPosition(position);
        stop_sound?.setPosition(position);
    }

    public void setVelocity(Vector3 velocity)
    {
        start_sound?.setVelocity(velocity);
        foreach (var sound in Pitched)
            sound?.setVelocity(velocity);
        stop_sound?.setVelocity(velocity);
    }

    public void setEnabled(bool enabled)
    {
        start_sound?.setEnabled(enabled);
        foreach (var sound in Pitched)
            sound?.setEnabled(enabled);
        stop_sound?.setEnabled(enabled);
    }

    /// <summary>Hands every sound back to the manager.</summary>
    public void releaseSounds()
    {
        sound_manager.releaseSound(start_sound);
        foreach (var sound in Pitched)
            sound_manager.releaseSound(sound);
        sound_manager.releaseSound(stop_sound);
    }

    /// <summary>A sound fades in between a fifth and a third of its reference pitch; reference 0 is always on.</summary>
    public static float pitchgain_cutoff(float sourcepitch, float targetpitch)
    {
        if (sourcepitch == 0 || targetpitch > sourcepitch / PITCHDOWN_FADE_FACTOR)
            return 1;
        if (targetpitch < sourcepitch / PITCHDOWN_CUTOFF_FACTOR)
            return 0;

        float cutoff = sourcepitch / PITCHDOWN_CUTOFF_FACTOR;
        // Linear between the two limits. Reference 3000 gives limits of 600 and 1000, so a target
        // of 800 yields (800 - 600) / 400 = 0.5.
        return (targetpitch - cutoff) / (sourcepitch / PITCHDOWN_FADE_FACTOR - cutoff);
    }

    public SoundScriptTemplate getTemplate() => templ;

    public Sound? getStartSound() => start_sound;

    public Sound? getStopSound() => stop_sound;

    public Sound? getSound(int index) => index >= 0 && index < templ.free_sound ? sounds[index] : null;

    public float getStartSoundPitchgain() => start_sound_pitchgain;

    public float getStopSoundPitchgain() => stop_sound_pitchgain;

    public float getSoundPitchgain(int index) => index >= 0 && index < templ.free_sound ? sounds_pitchgain[index] : 0;

    public int getActorInstanceId() => actor_id;

    public string getInstanceName() => instance_name;

    private void PlayStopSound()
    {
        stop_sound?.stop();
        stop_sound?.play();
    }

    /// <summary>
    /// Returns the pitch gain for a start or stop sound and sets its playback pitch to value over
    /// reference. A reference of 0, or a gain of 0, leaves the pitch as it was, which also avoids
    /// dividing by zero.
    /// </summary>
    private static float EndSoundPitch(Sound sound, float reference, float value)
    {
        float gain = pitchgain_cutoff(reference, value);
        if (reference != 0 && gain != 0)
            sound.setPitch(value / reference);
        return gain;
    }

    /// <summary>
    /// Needs at least one sound, which setPitch checks. The references are expected in ascending
    /// order, as the search takes the first one above the value.
    /// </summary>
    private void CrossFade(float value)
    {
        var pitches = templ.sound_pitches.AsSpan(0, templ.free_sound);
        int upper = pitches.Length;
        for (int i = 0; i < pitches.Length; i++)
        {
            if (pitches[i] > value)
            {
                upper = i;
                break;
            }
        }

        // Resets each share first, so sounds away from the value fall silent, except those with
        // reference 0, which stay at full gain.
        for (int i = 0; i < pitches.Length; i++)
            sounds_pitchgain[i] = pitches[i] == 0 ? 1 : 0;

        if (upper == 0)
        {
            // Below the lowest reference there is no neighbour to blend with, so the first sound
            // fades out by the cutoff rule.
            sounds_pitchgain[0] = pitchgain_cutoff(pitches[0], value);
            if (sounds_pitchgain[0] != 0 && pitches[0] != 0)
                sounds[0]?.setPitch(value / pitches[0]);
        }
        else if (upper == pitches.Length)
        {
            // At or above the highest reference the last sound carries on alone at full gain, its
            // pitch rising with the value.
            int last = pitches.Length - 1;
            sounds_pitchgain[last] = 1;
            if (pitches[last] != 0)
                sounds[last]?.setPitch(value / pitches[last]);
        }
        else
        {
            // The references on each side differ, since the lower is at most the value and the
            // upper is above it, so the divisor is positive. With 2000 and 3000 and a value of
            // 2250, the shares are 0.75 and 0.25 and the pitches 1.125 and 0.75.
            Blend(upper - 1, value, (pitches[upper] - value) / (pitches[upper] - pitches[upper - 1]));
            Blend(upper, value, (value - pitches[upper - 1]) / (pitches[upper] - pitches[upper - 1]));
        }
    }

    /// <summary>A neighbour without a pitch, or without a sound, keeps full gain and its pitch.</summary>
    private void Blend(int index, float value, float share)
    {
        float reference = templ.sound_pitches[index];
        if (reference == 0 || sounds[index] is not { } sound)
        {
            sounds_pitchgain[index] = 1;
            return;
        }

        sounds_pitchgain[index] = share;
        sound.setPitch(value / reference);
    }
}
